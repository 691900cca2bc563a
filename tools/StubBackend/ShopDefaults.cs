/*
 * Builds one JSON string, once, when the class's static fields are initialised. The text starts as
 * a compile-time template in which picture addresses carry a short token in place of their folder,
 * and two chained replacements put the real folder addresses in. Nothing here parses or checks the
 * result, so a syntax slip in the template compiles and shows up only when something reads the
 * JSON. The finished string is immutable, so concurrent readers can share it without a lock, and a
 * caller that needs a different catalogue has to build its own text.
 */
namespace Tools.StubBackend;

/// <summary>
/// The catalogue every player starts with, by shop key, over the default content pack's ids: skins with variants,
/// a discount, limited stock, coin and gem packages, single and rental mounts, pets, emotes, gestures, personal
/// offers with a card size and a sale window, and subscriptions. Product ids are unique across the shops.
/// The subscriptions' and eggs' pictures are the local run's content host's, under "files/subscriptions/" and "files/eggs/".
/// </summary>
public static class ShopDefaults
{
    /// <summary>Where the seeded subscription pictures are served in a local run.</summary>
    public const string SubscriptionPictures = RemoteConfigStore.LocalContentHost + "files/subscriptions/";

    /// <summary>Where the seeded egg pictures are served in a local run.</summary>
    public const string EggPictures = RemoteConfigStore.LocalContentHost + "files/eggs/";

    /// <summary>
    /// Each token becomes a whole folder address that already ends in a slash, so "{Files}gold.png"
    /// turns into SubscriptionPictures followed by "gold.png"; a slash after a token would be
    /// doubled. Replace swaps all occurrences and does nothing for a token it doesn't find, so a
    /// misspelt token stays in the JSON without an error. The addresses go in unescaped and must
    /// not hold quotes or backslashes. This initialiser can read CatalogueJson although it is
    /// declared further down because that is a const; as a static readonly field it would still be
    /// null here, since static initialisers run in textual order, and the call would throw.
    /// </summary>
    public static readonly string Catalogue = CatalogueJson.Replace("{Files}", SubscriptionPictures, StringComparison.Ordinal)
        .Replace("{Eggs}", EggPictures, StringComparison.Ordinal);

    /// <summary>
    /// The raw literal isn't interpolated, so JSON braces and the tokens are plain text; a "$"
    /// prefix would make single braces into expressions. The closing quotes set the indentation
    /// stripped from each line, and a non-blank line indented less won't compile. Item ids, unlike
    /// product ids, recur: cosmetic 22 is sold as 402 and 1004 and is also in egg 1302, so a change
    /// to it belongs in all three places. Sitting time is in seconds: 3600 is titled one hour, 600
    /// ten minutes. Each egg's weights add up to 100, as in 30 + 5 + 50 + 15. Egg 1302's expiry has
    /// a +03:30 offset, making its midnight 20:30 UTC the day before.
    /// </summary>
    private const string CatalogueJson = """
        {
          "exchange": [
            {"id": 101, "price": 20, "currency": "gem", "grantable": {"type": "currency_package", "item": {"amount": 500, "currency": "coin", "title": "۵۰۰ سکه", "image": ""}}},
            {"id": 102, "price": 80, "currency": "gem", "discount": {"id": 1, "price": 60, "ended_at": "2030-01-01T00:00:00Z"},
             "grantable": {"type": "currency_package", "item": {"amount": 2500, "currency": "coin", "title": "۲۵۰۰ سکه", "image": ""}}},
            {"id": 103, "price": 1000, "currency": "coin", "grantable": {"type": "currency_package", "item": {"amount": 10, "currency": "gem", "title": "۱۰ الماس", "image": ""}}}
          ],
          "skin": [
            {"id": 201, "price": 300, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 1, "title": "فضانورد", "category": "skin", "rarity": 1, "addressable_id": "male-astronaut"}}},
            {"id": 202, "price": 300, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 2, "title": "فضانورد", "category": "skin", "rarity": 1, "addressable_id": "female-astronaut", "parent_id": 1}}},
            {"id": 203, "price": 40, "currency": "gem", "discount": {"id": 2, "price": 30, "ended_at": "2030-01-01T00:00:00Z"},
             "grantable": {"type": "cosmetic", "item": {"id": 3, "title": "گرگ", "category": "skin", "rarity": 2, "addressable_id": "wolf1"}}},
            {"id": 204, "price": 500, "currency": "coin", "stock": {"remaining": 5, "sold": 45},
             "grantable": {"type": "cosmetic", "item": {"id": 4, "title": "گوسفند", "category": "skin", "rarity": 3, "addressable_id": "sheep1"}}}
          ],
          "mount": [
            {"id": 301, "price": 800, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 11, "title": "اسکوتر", "category": "mount", "rarity": 1, "addressable_id": "scooter"}}},
            {"id": 302, "price": 5, "currency": "gem", "duration": 60, "grantable": {"type": "cosmetic", "item": {"id": 12, "title": "اسب کوچک", "category": "mount", "rarity": 2, "addressable_id": "pony"}}}
          ],
          "pet": [
            {"id": 401, "price": 400, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 21, "title": "گربه", "category": "pet", "rarity": 0, "addressable_id": "cat"}}},
            {"id": 402, "price": 15, "currency": "gem", "grantable": {"type": "cosmetic", "item": {"id": 22, "title": "سگ", "category": "pet", "rarity": 1, "addressable_id": "dog"}}}
          ],
          "emote": [
            {"id": 501, "price": 100, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 31, "title": "خنده", "category": "emote", "rarity": 0, "addressable_id": "laugh"}}},
            {"id": 502, "price": 100, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 32, "title": "عشق", "category": "emote", "rarity": 0, "addressable_id": "love"}}},
            {"id": 503, "price": 5, "currency": "gem", "grantable": {"type": "cosmetic", "item": {"id": 33, "title": "وای", "category": "emote", "rarity": 1, "addressable_id": "wow"}}}
          ],
          "backpack": [
            {"id": 601, "price": 3, "currency": "gem", "grantable": {"type": "consumable", "item": {"title": "معجون بزرگی", "key": "1", "amount": 1, "category": "default"}}},
            {"id": 602, "price": 3, "currency": "gem", "grantable": {"type": "consumable", "item": {"title": "معجون کوچکی", "key": "2", "amount": 1, "category": "default"}}},
            {"id": 603, "price": 20, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "تاس", "key": "3", "amount": 1, "category": "default"}}},
            {"id": 604, "price": 20, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "بطری", "key": "4", "amount": 1, "category": "default"}}},
            {"id": 605, "price": 30, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "بمب دود", "key": "5", "amount": 1, "category": "default"}}},
            {"id": 606, "price": 5, "currency": "gem", "grantable": {"type": "consumable", "item": {"title": "آتش‌بازی", "key": "6", "amount": 1, "category": "default"}}},
            {"id": 607, "price": 40, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "رقص", "key": "7", "amount": 1, "category": "default"}}},
            {"id": 608, "price": 30, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "توپ", "key": "8", "amount": 1, "category": "default"}}},
            {"id": 609, "price": 8, "currency": "gem", "grantable": {"type": "consumable", "item": {"title": "نامرئی", "key": "9", "amount": 1, "category": "default"}}},
            {"id": 610, "price": 50, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "غذای پت", "key": "10", "amount": 1, "category": "default"}}},
            {"id": 611, "price": 25, "currency": "coin", "grantable": {"type": "consumable", "item": {"title": "گلوله‌ی برفی", "key": "11", "amount": 1, "category": "default"}}}
          ],
          "sitting_time": [
            {"id": 701, "price": 3, "currency": "gem", "grantable": {"type": "currency_package", "item": {"amount": 3600, "currency": "sitting_time", "title": "یک ساعت نشستن", "image": ""}}},
            {"id": 702, "price": 200, "currency": "coin", "grantable": {"type": "currency_package", "item": {"amount": 600, "currency": "sitting_time", "title": "ده دقیقه نشستن", "image": ""}}}
          ],
          "friend_capacity": [
            {"id": 801, "price": 10, "currency": "gem", "grantable": {"type": "currency_package", "item": {"amount": 0, "currency": "friend_capacity", "title": "۱۰ دوست بیشتر", "image": ""}}}
          ],
          "gesture": [
            {"id": 901, "price": 150, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 41, "title": "دست تکان دادن", "category": "gesture", "rarity": 0, "addressable_id": "wave"}}},
            {"id": 902, "price": 150, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 42, "title": "دست زدن", "category": "gesture", "rarity": 0, "addressable_id": "clap"}}}
          ],
          "personal": [
            {"id": 1003, "price": 250, "currency": "coin", "shop_size": 3, "label": "ویژه", "availability": {"started_at": "2026-01-01T00:00:00Z", "ended_at": "2030-01-01T00:00:00Z"},
             "grantable": {"type": "cosmetic", "item": {"id": 4, "title": "گوسفند", "category": "skin", "rarity": 3, "addressable_id": "sheep1"}}},
            {"id": 1001, "price": 20, "currency": "gem", "shop_size": 2, "availability": {"started_at": "2026-01-01T00:00:00Z", "ended_at": "2030-01-01T00:00:00Z"},
             "grantable": {"type": "cosmetic", "item": {"id": 51, "title": "هاله‌ی درخشان", "category": "aura", "rarity": 3, "addressable_id": "sparkle"}}},
            {"id": 1002, "price": 600, "currency": "coin", "shop_size": 1, "availability": {"started_at": "2026-01-01T00:00:00Z", "ended_at": "2030-01-01T00:00:00Z"},
             "grantable": {"type": "cosmetic", "item": {"id": 52, "title": "هاله‌ی قلب", "category": "aura", "rarity": 2, "addressable_id": "hearts"}}},
            {"id": 1004, "price": 10, "currency": "gem", "shop_size": 0, "grantable": {"type": "cosmetic", "item": {"id": 22, "title": "سگ", "category": "pet", "rarity": 1, "addressable_id": "dog"}}},
            {"id": 1005, "price": 5, "currency": "gem", "grantable": {"type": "cosmetic", "item": {"id": 12, "title": "اسب کوچک", "category": "mount", "rarity": 2, "addressable_id": "pony"}}}
          ],
          "subscription": [
            {"id": 1101, "price": 50, "currency": "gem", "duration": 43200,
             "grantable": {"type": "subscription", "item": {"id": 1, "title": "اشتراک نقره‌ای", "rarity": 1, "image": "{Files}silver.png",
               "features": {"character_appearance": {"description": "ظاهر ویژه", "image": "{Files}character_appearance.png"}, "bubble_chat": {"description": "حباب گفت‌وگوی ویژه", "image": "{Files}bubble_chat.png"}}}}},
            {"id": 1102, "price": 120, "currency": "gem", "duration": 43200,
             "grantable": {"type": "subscription", "item": {"id": 2, "title": "اشتراک طلایی", "rarity": 2, "image": "{Files}gold.png",
               "features": {"character_appearance": {"description": "ظاهر ویژه", "image": "{Files}character_appearance.png"}, "voice_chat": {"description": "تماس صوتی", "image": "{Files}voice_chat.png"}, "delete_chat": {"description": "پاک کردن گفت‌وگو", "image": "{Files}delete_chat.png"}}}}}
          ],
          "gacha": [
            {"id": 1301, "price": 30, "currency": "gem", "grantable": {"type": "gacha", "item": {"id": 71, "title": "تخم‌مرغ درخشان", "image": "",
              "expired_at": "2030-01-01T00:00:00Z", "items": [
                {"id": 1, "weight": 12.5, "grantable": {"type": "cosmetic", "item": {"id": 51, "title": "هاله‌ی درخشان", "category": "aura", "rarity": 3, "addressable_id": "sparkle"}}},
                {"id": 2, "weight": 87.5, "claimed_at": "2026-01-01T00:00:00Z", "grantable": {"type": "cosmetic", "item": {"id": 21, "title": "گربه", "category": "pet", "rarity": 0, "addressable_id": "cat"}}}
              ]}}},
            {"id": 1302, "price": 100, "currency": "gem", "grantable": {"type": "gacha", "item": {"id": 72, "title": "تخم‌مرغ جنگل", "image": "{Eggs}forest.png",
              "expired_at": "2030-06-01T00:00:00+03:30", "items": [
                {"id": 11, "weight": 30, "grantable": {"type": "cosmetic", "item": {"id": 3, "title": "گرگ", "category": "skin", "rarity": 2, "addressable_id": "wolf1"}}},
                {"id": 12, "weight": 5, "grantable": {"type": "cosmetic", "item": {"id": 12, "title": "اسب کوچک", "category": "mount", "rarity": 3, "addressable_id": "pony"}}},
                {"id": 13, "weight": 50, "grantable": {"type": "currency_package", "item": {"amount": 20, "currency": "gem", "title": "۲۰ الماس", "image": ""}}},
                {"id": 14, "weight": 15, "grantable": {"type": "cosmetic", "item": {"id": 22, "title": "سگ", "category": "pet", "rarity": 1, "addressable_id": "dog"}}}
              ]}}},
            {"id": 1303, "price": 800, "currency": "coin", "grantable": {"type": "gacha", "item": {"id": 73, "title": "تخم‌مرغ دریا", "image": "{Eggs}sea.png",
              "expired_at": "2030-01-01T00:00:00Z", "items": [
                {"id": 21, "weight": 40, "grantable": {"type": "currency_package", "item": {"amount": 1500, "currency": "coin", "title": "۱۵۰۰ سکه", "image": ""}}},
                {"id": 22, "weight": 60, "claimed_at": "", "grantable": {"type": "cosmetic", "item": {"id": 52, "title": "هاله‌ی قلب", "category": "aura", "rarity": 2, "addressable_id": "hearts"}}}
              ]}}}
          ],
          "initial_character": [
            {"id": 1201, "price": 0, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 61, "title": "پسر", "category": "skin", "rarity": 0, "addressable_id": "boy1"}}},
            {"id": 1202, "price": 0, "currency": "coin", "grantable": {"type": "cosmetic", "item": {"id": 62, "title": "دختر", "category": "skin", "rarity": 0, "addressable_id": "girl1"}}}
          ]
        }
        """;
}
