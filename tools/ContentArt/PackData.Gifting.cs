/*
 * Writes the gifting preset messages as a JSON settings table, marks the table's key as a required
 * built-in and registers it as the only entry of the "gifting" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The gifting screens' preset messages; "default" stands for sending none.</summary>
    private void WriteGifting()
    {
        Json("data/settings/gift_page_data.json", new
        {
            messages = new[]
            {
                new { text = "default" },
                new { text = "تولدت مبارک! 🎂" },
                new { text = "مرسی که همیشه هستی 💛" },
                new { text = "یه هدیه‌ی کوچیک برای یه رفیق بزرگ!" },
                new { text = "بریم یه دور تو پارک بچرخیم؟" },
            },
        });
        // One constant feeds both the requirement and the entry, so the two cannot drift apart.
        const string key = "Gifting/GiftPageData";
        _requireBuiltIn[key] = "table:GiftPageData";
        _builtin.Add(new { bundle = "gifting", entries = new List<object> { Entry(key, "table", "data/settings/gift_page_data.json", "GiftPageData") } });
    }
}
