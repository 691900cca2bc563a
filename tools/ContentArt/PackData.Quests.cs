/*
 * Holds the place tutorials' texts and turns them into the "TutorialCollection" table.
 * PlaceTutorials drives both the table's rows and the list of required quest icons, and its icon
 * names also select the tutorial pictures. WriteQuestTutorials saves the navigation art and the
 * pictures, writes the table, records what must be built in and registers the "tutorial_quests"
 * bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The place quests' names, in the quest table's order, with their icon and two or three tutorial pages.</summary>
    internal static readonly (string Location, string Icon, (string Header, string[] Paragraphs)[] Pages)[] PlaceTutorials =
    [
        ("Tag", "sprt_quest_icons_tag", [
            ("گرگم‌به‌هوا", ["اینجا زمین گرگم‌به‌هواست. یکی گرگ می‌شود و باید بقیه را بگیرد.", "هر کس گرفته شود، گرگ بعدی است."]),
            ("چطور بازی کنم؟", ["وارد زمین شو تا بازی با بقیه‌ی بازیکن‌ها شروع شود.", "وقتی زمان تمام شود، کسی که کمتر گرگ بوده می‌برد."]),
        ]),
        ("Lucky", "sprt_quest_icons_lucky_wheel", [
            ("گردونه شانس", ["هر روز یک بار می‌توانی گردونه را بچرخانی و جایزه بگیری."]),
            ("جایزه‌ها", ["سکه، الماس و آیتم‌های ویژه روی گردونه منتظرت هستند.", "فردا دوباره سر بزن!"]),
        ]),
        ("Cafe", "sprt_quest_icons_cafe", [
            ("کافی‌شاپ", ["پشت میز کافه بنشین و با دوستانت گپ بزن."]),
            ("وقت نشستن", ["هر نشستن زمان دارد و با بلیت بیشتر می‌شود.", "با صدا هم می‌توانی با هم‌میزی‌هایت حرف بزنی."]),
        ]),
        ("Uno&Ludo", "sprt_quest_icons_board_game", [
            ("بازی‌های تخته‌ای", ["اونو، منچ و بازی‌های دیگر روی این میزها بازی می‌شوند."]),
            ("نشستن پشت میز", ["کنار میز برو و روی صندلی بنشین.", "وقتی بازیکن‌ها کامل شوند بازی شروع می‌شود."]),
            ("برنده شو", ["برنده‌ی هر بازی جایزه می‌گیرد. موفق باشی!"]),
        ]),
        ("Shop", "sprt_quest_icons_shop", [
            ("فروشگاه", ["اینجا لباس و ظاهر تازه برای شخصیتت پیدا می‌کنی."]),
            ("پرو کن", ["هر لباس را قبل از خرید روی شخصیتت ببین.", "با سکه و الماس خرید کن."]),
            ("هر روز سر بزن", ["آیتم‌های فروشگاه عوض می‌شوند. چیزی را از دست نده!"]),
        ]),
        ("ChairGame", "sprt_quest_icons_chair_game", [
            ("صندلی‌بازی", ["با شروع موسیقی دور صندلی‌ها راه برو."]),
            ("بنشین!", ["وقتی موسیقی قطع شد زود روی یک صندلی بنشین.", "آخرین نفری که می‌ماند برنده است."]),
        ]),
        ("PetShop", "sprt_quest_icons_petshop", [
            ("پت شاپ", ["اینجا حیوان خانگی برای همراهی‌ات پیدا می‌کنی."]),
            ("همراه تو", ["حیوان خانگی‌ات همه‌جا دنبالت می‌آید.", "آن را به دوستانت نشان بده!"]),
        ]),
        ("Train", "sprt_quest_icons_train", [
            ("ایستگاه قطار", ["با قطار به شهرهای دیگر سفر کن."]),
            ("شهرهای دیگر", ["در هر شهر بازیکن‌های تازه‌ای منتظرت هستند.", "هر وقت خواستی برگرد."]),
        ]),
        ("Football", "sprt_quest_icons_footbal", [
            ("زمین فوتبال", ["توپ را به دروازه‌ی حریف برسان."]),
            ("گل بزن!", ["هر گل روی تابلوی امتیاز ثبت می‌شود.", "با دوستانت تیم بشوید."]),
        ]),
    ];

    /// <summary>The place tutorials ("TutorialCollection"), their pictures, and the navigation pointer and world arrow.</summary>
    private void WriteQuestTutorials()
    {
        var entries = SaveEach(QuestArt.Navigation(), "art/ui/quest_navigation", n => $"TutorialQuests/{n}");
        // The tag icon is drawn from its frame in the quest icon sheet and put in front of
        // PlaceIcons, so that Pictures handles it like the other places.
        var pictures = QuestArt.Pictures(QuestArt.PlaceIcons.Prepend(("sprt_quest_icons_tag", c => Icons.Quests().DrawFrame("sprt_quest_icons_tag", c))));
        entries.AddRange(SaveEach(pictures, "art/ui/tutorial_pictures", n => $"TutorialQuests/pictures/{n}"));
        // The pages of one place share one picture, named by cutting the prefix off the icon:
        // "sprt_quest_icons_tag" becomes "TutorialQuests/pictures/tag". The result has to match a
        // name saved from the pictures above, so an icon renamed in PlaceTutorials must be renamed
        // in the art too. An icon without the prefix would keep its whole name.
        var tutorials = PlaceTutorials.Select(t => new
        {
            tutorialName = t.Location,
            pages = t.Pages.Select(p => new
            {
                header = p.Header,
                picture = "TutorialQuests/pictures/" + t.Icon.Replace("sprt_quest_icons_", ""),
                items = p.Paragraphs.Select(x => new { paragraph = x }).ToArray(),
            }).ToArray(),
        }).ToArray();
        Json("data/settings/tutorial_collection.json", new { tutorials });
        // The key doubles as the table's type name, both in the requirement and in the entry.
        const string key = "TutorialCollection";
        _requireBuiltIn[key] = "table:" + key;
        // The brackets name one frame of the icon sheet: Tag requires
        // "TutorialQuests/sprt_quest_icons[sprt_quest_icons_tag]". The loop records requirements
        // only and adds no entry for these frames.
        foreach (var t in PlaceTutorials) _requireBuiltIn[$"TutorialQuests/sprt_quest_icons[{t.Icon}]"] = "sprite";
        // This key follows the pattern of the navigation sprites saved at the start, so a new name
        // for the arrow there must be repeated here.
        _requireBuiltIn["TutorialQuests/arrow"] = "sprite";
        entries.Add(Entry(key, "table", "data/settings/tutorial_collection.json", key));
        _builtin.Add(new { bundle = "tutorial_quests", entries });
    }
}
