/*
 * Writes the consumables' tables, pictures, sounds and guide animations, and lists all but the
 * animations in one "consumables" bundle added to _builtin. WriteConsumables drives the work: it
 * writes the catalogue, collects an entry for each saved asset, and calls WriteTerms, which writes
 * the rule cards and hands back their entry for the same list. Both methods also record keys in
 * _requireBuiltIn, so a key must be spelled the same there, in its entry and in the tables that
 * refer to it. The GIFs come last and are found by path instead of by key.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>
    /// The consumable catalogue: the twelve usable backpack items in guide-card order, with their kinds, cooldowns,
    /// durations and tuning. Kinds: 0 a one-shot action seen by everybody, 1 a timed effect on the player.
    /// </summary>
    private void WriteConsumables()
    {
        // The three numbers after the description are duration, global cooldown and local
        // cooldown, in that order: 45, 5, 60 for scale_up. The compiler can't catch a swap, since
        // all are ints.
        object Item(int id, string nameId, int type, string name, string description, int duration, int global, int local,
            Dictionary<string, object>? extra = null, bool stackable = false, int maxStack = 0, bool multiStep = false, bool visible = true)
        {
            // A dictionary lets rows differ in their keys: dice has just these 13, dance has a
            // 14th, radius. gifPath repeats nameId, so renaming an item also means renaming its
            // GIF.
            var row = new Dictionary<string, object>
            {
                ["id"] = id, ["nameId"] = nameId, ["type"] = type, ["globalCooldown"] = global, ["localCooldown"] = local,
                ["name"] = name, ["gifPath"] = nameId, ["description"] = description, ["duration"] = duration,
                ["isStackable"] = stackable, ["maxStack"] = maxStack, ["isMultiStep"] = multiStep, ["clientVisible"] = visible,
            };
            // Tuning values go in last, so an extra key equal to a common one would replace it. A
            // null extra adds nothing.
            foreach (var (k, v) in extra ?? []) row[k] = v;
            return row;
        }

        Json("data/settings/consumable_data.json", new
        {
            consumablesData = new[]
            {
                Item(1, "scale_up", 1, "معجون بزرگی", "آواتارت برای مدتی بزرگ‌تر می‌شه.", 45, 5, 60,
                    new() { ["scaleUpFactor"] = 1.4, ["tweenDuration"] = 1.0 }),
                Item(2, "scale_down", 1, "معجون کوچکی", "آواتارت برای مدتی کوچک‌تر می‌شه.", 45, 5, 60,
                    new() { ["scaleDownFactor"] = 0.7, ["tweenDuration"] = 1.0 }),
                Item(3, "dice", 0, "تاس", "یک تاس بالای سرت می‌چرخه و همه عددش رو می‌بینن.", 8, 5, 10),
                Item(4, "bottle", 0, "بطری", "بطری می‌چرخه و به سمت یکی از اطرافیانت می‌ایسته.", 8, 5, 10),
                Item(5, "smoke_bomb", 0, "بمب دود", "ابری از دود دورت رو می‌گیره.", 6, 5, 15),
                Item(6, "firework", 0, "آتش‌بازی", "آسمون بالای سرت رو با آتش‌بازی روشن کن.", 8, 5, 20),
                Item(7, "dance", 0, "رقص", "همه‌ی کسایی که نزدیکت هستن با تو می‌رقصن.", 10, 5, 30,
                    new() { ["radius"] = 5.0 }),
                Item(8, "ball", 0, "توپ", "یک توپ وسط پارک می‌ندازی که همه می‌تونن بهش ضربه بزنن.", 60, 5, 60),
                Item(9, "invisibility", 1, "نامرئی", "برای مدتی کسی تو رو نمی‌بینه.", 30, 5, 90,
                    new() { ["ownInvisibility"] = 0.3, ["otherInvisibility"] = 0.0, ["tweenDuration"] = 1.0 }),
                Item(10, "pet_food", 1, "غذای پت", "پتت رو سیر کن تا بزرگ‌تر بشه.", 60, 5, 60,
                    new() { ["scaleFactor"] = 1.5 }),
                Item(11, "snowball", 0, "گلوله‌ی برفی", "یک گلوله‌ی برفی به سمت بقیه پرتاب کن.", 20, 5, 10,
                    new() { ["aoe"] = 5.0, ["parts"] = 5, ["intimacy"] = 0.3 }, multiStep: true),
                Item(12, "snow", 1, "برفی", "برف گلوله‌ای که بهت خورده روی آواتارت می‌مونه.", 20, 5, 0,
                    new() { ["partsRate"] = 0.3, ["minimumParts"] = 0, ["intimacy"] = 0.3 }, stackable: true, maxStack: 3, visible: false),
            },
        });
        const string key = "Consumables/ConsumableData";
        // The value joins the kind and name that the entry below also carries, so change them
        // together.
        _requireBuiltIn[key] = "table:ConsumableData";
        var entries = new List<object> { Entry(key, "table", "data/settings/consumable_data.json", "ConsumableData") };
        // These sprites sit directly under "Consumables/", beside the tables and firework sounds,
        // so a sprite must not take one of those names. The icons have their own prefix and may
        // repeat an object's name.
        entries.AddRange(SaveEach(ConsumableArt.Objects(), "art/consumables", n => $"Consumables/{n}"));
        entries.AddRange(SaveEach(ConsumableArt.Icons(), "art/consumables/icons", n => $"Consumables/Icons/{n}"));
        // The firework's one-shot sounds: a rise for each spark born, a crackle for each that dies.
        Bytes("sounds/consumables/firework_born.wav", Synth.Effect("Hoo"));
        // The path must equal the one the bytes were just written to. The wolf call in
        // WriteFreezeTag uses the same "Hoo" effect, so changing that effect alters both sounds.
        entries.Add(Entry("Consumables/firework_born", "sound", "sounds/consumables/firework_born.wav"));
        Bytes("sounds/consumables/firework_die.wav", Synth.Effect("Hit"));
        entries.Add(Entry("Consumables/firework_die", "sound", "sounds/consumables/firework_die.wav"));
        // This prefix must match the one in WriteTerms, where the cards and the required keys
        // build the same names.
        entries.AddRange(SaveEach(ConsumableArt.TermIcons(), "art/consumables/terms", n => $"Consumables/Terms/{n}"));
        entries.AddRange(SaveEach(ConsumableArt.SnowBallPages(), "art/consumables/snowball_tutorial", n => $"Consumables/SnowBallTutorial/{n}"));
        entries.Add(WriteTerms());
        // The local's name becomes the property name of the anonymous object, so renaming the
        // variable would change the bundle's shape.
        _builtin.Add(new { bundle = "consumables", entries });
        // The guide's animations, opened by path as "<raw>/Gif/<gifPath>.gif".
        var gifs = ConsumableGifArt.All().ToList();
        // One slot per GIF lets the parallel loop store results without a lock. The drawings run
        // at the same time, so they must not share changing state. Files are written afterwards,
        // one by one in list order.
        var bytes = new byte[gifs.Count][];
        Parallel.For(0, gifs.Count, i => bytes[i] = ConsumableGifArt.Gif(gifs[i].Draw));
        for (var i = 0; i < gifs.Count; i++) Bytes($"{RawFilesFolder}/Gif/{gifs[i].Name}.gif", bytes[i]);
    }

    /// <summary>The guide's rule cards ("TermsData"): titled groups of lines, each with the key of its icon.</summary>
    private object WriteTerms()
    {
        // Turns a short icon name into its full key, "buy" into "Consumables/Terms/buy", so the
        // name must be one that TermIcons draws.
        static object Card(string text, string icon) => new { text, icon = "Consumables/Terms/" + icon };
        Json("data/settings/consumable_terms.json", new
        {
            terms = new object[]
            {
                new
                {
                    // The cards are fixed text: the second one's wait of a few seconds reflects
                    // the global cooldown of 5 in the catalogue and won't follow a change there.
                    title = "قانون‌های کوله",
                    cards = new[]
                    {
                        Card("هر افزونه رو با یه ضربه می‌خری و همون لحظه استفاده می‌کنی.", "buy"),
                        Card("بعد از هر استفاده، همه‌ی افزونه‌ها چند ثانیه صبر می‌کنن.", "cooldown"),
                        Card("افزونه‌های شخصی رو هر وقت بخوای می‌تونی متوقف کنی.", "stop"),
                    },
                },
                new
                {
                    title = "محیطی یا شخصی؟",
                    cards = new[]
                    {
                        Card("محیطی: همه‌ی بازیکن‌های اطرافت می‌بیننش.", "action"),
                        Card("شخصی: فقط روی خودت اثر می‌ذاره تا وقتش تموم بشه.", "effect"),
                    },
                },
            },
        });
        const string key = "Consumables/TermsData";
        _requireBuiltIn[key] = "table:TermsData";
        // Names come from the sheet itself, so a new icon or tutorial page becomes required
        // without an edit here. WriteConsumables saves the pictures.
        foreach (var n in ConsumableArt.TermIcons().Names) _requireBuiltIn[$"Consumables/Terms/{n}"] = "sprite";
        foreach (var n in ConsumableArt.SnowBallPages().Names) _requireBuiltIn[$"Consumables/SnowBallTutorial/{n}"] = "sprite";
        return Entry(key, "table", "data/settings/consumable_terms.json", "TermsData");
    }
}
