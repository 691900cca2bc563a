/*
 * Runs one city server and two headless clients against an in-process stub backend, and checks
 * profile behaviour both in what the windows show and in what the stub stored or logged. Each test
 * seeds accounts first, then starts the server and the clients, and waits until both windows list
 * two avatars before it acts. The clients run on their own time, so a step polls for its result
 * before the next one builds on it, and the single-shot asserts lean on the wait before them. The
 * small helpers read the automation endpoint afresh at each call, so their results are snapshots.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The profile in two real windows against the stub: a subscriber opens the own profile from the HUD portrait and
/// writes a bio, the other player taps that avatar and reads it, then opens a banned guest's profile by id; and one
/// player buys the skin seen on the other's profile through its quick purchase button.
/// </summary>
public sealed class ProfileProcessTests : IDisposable
{
    private const string Token = "city-token-profile";
    private const string DriverToken = "profile-driver";
    private const string ShotsVariable = "PARK_PROFILE_SHOTS";
    private const string NameA = "آرمان";
    /// <summary>
    /// Forty characters, all of them single UTF-16 units, so the editor's counter is expected to
    /// read 160 - 40 = 120 once it is typed.
    /// </summary>
    private const string Bio = "سلام! من عاشق پارکم و هر روز عصر اینجام.";
    private const string Modal = "ProfileModal/panel";
    private const string LockText = "هنوز تغیراتت بیوگرافیت رو ثبت نکردی!";

    /// <summary>
    /// xunit builds a new instance of the class for each test, so both tests can use the same
    /// client names without sharing a run, its stub or its accounts.
    /// </summary>
    private readonly CityRun _run = new("profile", Token, DriverToken);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The Z is plain text in the format and nothing is converted, so the caller must pass a UTC
    /// time; a local one would be labelled as UTC and shift the expiry or ban it describes.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Ties a client to a known user id: the device id written to the client's folder is the same
    /// one the stub maps to the user. Both tests call it before StartClient, and keep the returned
    /// id to find the account in the stores later.
    /// </summary>
    private string SeedAccount(string client, JObject profile)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        File.WriteAllText(Path.Combine(_run.ClientFolder(client), "install-id"), device);
        _run.Stub.Store<StartupStore>().Devices[device] = user;
        // The null subscription goes in first so that the profile merged after it can replace it;
        // an account whose seed names no subscription stays without one.
        _run.Stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = null });
        _run.Stub.Store<ProfileStore>().Merge(user, profile);
        return user;
    }

    /// <summary>
    /// Takes the first active match and skips hidden copies at the same path. It gives null when
    /// none is active, so a comparison inside a wait just stays false until the element shows.
    /// </summary>
    private static string? Text(AutomationClient view, string suffix) =>
        (string?)view.Elements(suffix).FirstOrDefault(e => (bool)e["active"]!)?["text"];

    private static void Press(AutomationClient view, string suffix, double seconds = 30)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix + " to appear", seconds);
        view.Click(suffix);
    }

    /// <summary>
    /// Looks for the exact text among the active elements wherever they sit, so a longer message
    /// that merely contains it does not count.
    /// </summary>
    private static bool Snack(AutomationClient view, string text) => view.Elements("").Any(e => (bool)e["active"]! && (string?)e["text"] == text);

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    [Fact]
    public void A_subscriber_writes_a_bio_that_a_tap_on_the_avatar_shows_the_other_player_who_also_sees_a_banned_guest()
    {
        // Used both in A's profile and in A's owned subscription below. Json.NET clones a token
        // that already has a parent, so the second use is a separate copy.
        var package = new JObject { ["id"] = 3, ["title"] = "اشتراک", ["rarity"] = 0, ["features"] = new JObject() };
        var userA = SeedAccount("client-a", new JObject
        {
            ["name"] = NameA, ["username"] = "arman_1403", ["verified_at"] = "2024-08-11T10:00:00.000000Z",
            ["created_at"] = "2024-08-11T10:00:00.000000Z", ["bio"] = "", ["active_subscription"] = package,
            ["equipment"] = new JObject { ["skin"] = "girl1", ["aura"] = "sparkle" },
        });
        // The profile itself carries no end date; this asset, thirty days ahead, is the only
        // seeded one for the expiry row that A reads later.
        _run.Stub.Store<ShopCatalogueStore>().Edit(userA, p => p.Assets["subscription"].Add(new JObject
        {
            ["id"] = "sub-1", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = package },
            ["expired_at"] = Stamp(DateTime.UtcNow.AddDays(30)), ["quantity"] = 1,
        }));
        var userB = SeedAccount("client-b", new JObject
        {
            ["name"] = "بهار", ["username"] = "bahar_2", ["verified_at"] = "2025-01-02T00:00:00.000000Z",
            ["equipment"] = new JObject { ["skin"] = "girl1" },
        });
        // B owns the skin A wears, so A's profile offers B no purchase.
        _run.Stub.Store<ShopCatalogueStore>().Edit(userB, p => p.Assets["cosmetic"].Add(new JObject
        {
            ["id"] = "girl-1", ["quantity"] = 1,
            ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 62, ["title"] = "دختر", ["category"] = "skin", ["addressable_id"] = "girl1" } },
        }));
        // C gets a profile but no device or client, so C never counts among the two avatars and is
        // reached only by id. The null verified_at is what the guest mark is checked against at
        // the end.
        var userC = Guid.NewGuid().ToString("D");
        _run.Stub.Store<ProfileStore>().Merge(userC, new JObject
        {
            ["name"] = "کاوه", ["username"] = "kaveh_9", ["verified_at"] = null, ["active_subscription"] = null,
            ["created_at"] = "2025-03-25T08:00:00.000000Z", ["equipment"] = new JObject { ["skin"] = "girl1" },
        });

        var port = _run.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _run.StartClient("client-a", port).Driver;
        var b = _run.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Avatars(view).Count == 2, "both avatars", seconds: 90);

        // A: the HUD portrait with the subscription ring, then a mouse tap on it.
        a.WaitUntil(() => a.IsActive("PlayerProfileHUD/vipBorder") && Text(a, "PlayerProfileHUD/displayName") == NameA, "A's framed portrait", seconds: 60);
        CityRun.Shots(ShotsVariable, "0-hud-portrait", (a, "A"));
        Press(a, "PlayerProfileHUD");
        a.WaitUntil(() => Text(a, Modal + "/profileContent/top/info/nameRow/displayNameText") == NameA, "A's own profile");
        a.WaitUntil(() => a.IsActive("characterArea/" + "CharacterPreviewRawImage"), "the animated preview", seconds: 60);
        Assert.True(a.IsActive("nameRow/vipBadge"));
        Assert.True(a.IsActive("info/subscriptionExpireDateRow"));
        CityRun.Shots(ShotsVariable, "1-own-profile", (a, "A"));

        // A writes a bio by keyboard; leaving mid-edit is refused with the lock snack.
        Press(a, "bioButtons/editBioButton");
        // TypeText names no target, so the field has to be pressed first to receive the keys.
        Press(a, "bioForOwner/BioInputField");
        a.Call("TypeText", Bio);
        a.WaitUntil(() => Text(a, "bioForOwner/BioInputField") == Bio, "the typed bio");
        a.WaitUntil(() => Text(a, "bioButtons/characterCount") == (160 - Bio.Length).ToString(CultureInfo.InvariantCulture), "the counter");
        CityRun.Shots(ShotsVariable, "2-bio-editor", (a, "A"));
        // The press itself succeeds; the refusal shows in the lock snack and in the profile
        // content still being active afterwards.
        Press(a, "header/close");
        a.WaitUntil(() => Snack(a, LockText), "the lock snack");
        Assert.True(a.IsActive(Modal + "/profileContent"));
        CityRun.Shots(ShotsVariable, "3-lock-snack", (a, "A"));
        a.WaitUntil(() => !Snack(a, LockText), "the lock snack gone", seconds: 15);
        Press(a, "bioButtons/applyEditBioButton");
        // Reads the stub's store and not the window, so it proves that the bio reached the
        // backend; B can only see it later if it did.
        a.WaitUntil(() => (string?)_run.Stub.Store<ProfileStore>().Get(userA)["bio"] == Bio, "the saved bio");
        a.WaitUntil(() => Snack(a, "تغییرات ثبت شد"), "the saved snack");

        // A closes and reopens the own profile and reads the expiry row.
        a.WaitUntil(() => !Snack(a, "تغییرات ثبت شد"), "the saved snack gone", seconds: 15);
        Press(a, "header/close");
        a.WaitUntil(() => !a.IsActive(Modal), "the profile closed");
        Press(a, "PlayerProfileHUD");
        // Only the shape is checked, as the date depends on the day of the run: a text like "08:30
        // - 1404/05/12" passes, one with the date first does not. In .NET \d also matches Persian
        // digits. The null pattern keeps a missing row away from IsMatch, which throws on null.
        a.WaitUntil(() => Text(a, "subscriptionExpireDateRow/subscriptionExpireDateText") is { } t && System.Text.RegularExpressions.Regex.IsMatch(t, @"^\d\d:\d\d - \d{4}/\d\d/\d\d$"),
            "the expiry in reading order");
        CityRun.Shots(ShotsVariable, "4-own-profile-again", (a, "A"));
        Press(a, "header/close");

        // B: A steps aside so the two avatars do not overlap, then a mouse tap on A's avatar.
        var start = Avatars(b).Single(x => !(bool)x["isLocal"]!);
        // A short step to the open lawn on the right: a long walk would take A under the HUD's right-hand columns.
        a.StepAside(1f);
        // Both positions come from B's window. With a step of 1, a start at x = 2.0 should end
        // near 3.0; the 0.6 limit leaves room for a step that falls a little short, and the
        // animation check waits for the walk to end.
        b.WaitUntil(() => Avatars(b).Single(x => !(bool)x["isLocal"]!) is { } seen && Math.Abs((float)seen["x"]! - (float)start["x"]!) > 0.6f
            && (string?)seen["animState"] != "Run", "A standing aside in B's window", seconds: 60);
        // The avatar has stopped in the world, but the taps below use screen coordinates, so those
        // must have settled too.
        b.WaitUntilStill(() => Avatars(b).Single(x => !(bool)x["isLocal"]!)["screenX"]?.ToString(), "A's avatar in B's window");
        // A tap while the camera still settles can miss: tap again where the avatar now is.
        var opened = false;
        var missed = new List<string>();
        // At most five taps, each given eight seconds. The position is read again on every pass,
        // because the last one may be out of date.
        for (var i = 0; i < 5 && !opened; i++)
        {
            var target = Avatars(b).Single(x => !(bool)x["isLocal"]!);
            b.Call("ClickAt", (float)target["screenX"]!, (float)target["screenY"]!);
            try
            {
                // A tap that hit opens the modal at once; its profile may load slowly on a loaded machine, and a
                // second tap then would land on the open modal.
                b.WaitUntil(() => b.IsActive(Modal), "A's profile modal in B", seconds: 8);
                opened = true;
            }
            catch (Xunit.Sdk.FailException)
            {
                // Asks what lay at the very point that was tapped, so the final failure message
                // can tell a covered avatar from a plain miss.
                missed.Add(string.Join(", ", ((JArray)b.Call("UiAt", (float)target["screenX"]!, (float)target["screenY"]!)!).Select(p => (string)p!)));
                CityRun.Shots(ShotsVariable, "5-missed-tap-" + i, (b, "B"));
            }
        }
        // The message is built before the assert runs, so B is asked for its avatars and log even
        // when the tap worked. "rror" and "xception" match either case of the first letter.
        Assert.True(opened, "no tap on A's avatar opened A's profile in B; the UI under the taps: [" + string.Join(" | ", missed) + "]; B sees " + new JArray(Avatars(b)).ToString(Newtonsoft.Json.Formatting.None)
            + "; B's log: " + string.Join(" | ", ((JArray)b.Call("GetLogLines", 0)!).Select(l => (string)l!).Where(l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal)).TakeLast(20)));
        b.WaitUntil(() => Text(b, "nameRow/displayNameText") == NameA, "A's profile in B", seconds: 60);
        b.WaitUntil(() => Text(b, "bioForOthers/bioTextForOthers") == Bio, "A's new bio in B", seconds: 60);
        // These absences mean something only because A's name and bio were waited for; on a
        // profile still loading they would hold trivially.
        Assert.False(b.IsActive("info/subscriptionExpireDateRow"));
        Assert.True(b.IsActive("nameRow/vipBadge"));
        Assert.False(b.IsActive("characterArea/quickPurchaseSkin"));
        CityRun.Shots(ShotsVariable, "5-a-seen-by-b", (b, "B"));
        Press(b, "header/close");
        b.WaitUntil(() => !b.IsActive(Modal), "B's profile closed");

        // C's profile by id: a guest banned for two days and five hours more.
        _run.Stub.Store<AuthStore>().BanRecordsJson = new JArray(new JObject
        {
            ["uuid"] = userC, ["disabled_at"] = Stamp(DateTime.UtcNow.AddHours(-1)),
            ["unbanned_at"] = Stamp(DateTime.UtcNow.AddDays(2).AddHours(5).AddMinutes(30)),
        }).ToString();
        Assert.True((bool)b.Call("OpenProfile", userC)!);
        // The ban was seeded with 30 extra minutes, so the remaining time still counts as two days
        // and five hours after the seconds spent loading; without them it would already have
        // dropped to four hours.
        b.WaitUntil(() => Text(b, "info/banStatusText") == "⏳2 روز و 5 ساعت تا پایان مسدودی⏳" && b.IsActive("nameRow/notRegisteredMark"),
            "C's ban line and guest mark", seconds: 60);
        CityRun.Shots(ShotsVariable, "6-banned-guest", (b, "B"));
    }

    [Fact]
    public void A_skin_seen_on_another_profile_is_bought_from_its_preview()
    {
        // A wears a skin that is not seeded among B's assets, unlike in the other test, so here
        // the quick purchase button is expected.
        var userA = SeedAccount("client-a", new JObject
        {
            ["name"] = NameA, ["username"] = "arman_1403", ["verified_at"] = "2024-08-11T10:00:00.000000Z",
            ["equipment"] = new JObject { ["skin"] = "wolf1" },
        });
        var userB = SeedAccount("client-b", new JObject
        {
            ["name"] = "بهار", ["username"] = "bahar_2", ["verified_at"] = "2025-01-02T00:00:00.000000Z",
            ["equipment"] = new JObject { ["skin"] = "girl1" },
        });

        var port = _run.StartServer();
        var a = _run.StartClient("client-a", port).Driver;
        var b = _run.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Avatars(view).Count == 2, "both avatars", seconds: 90);

        // B opens A's profile: A wears the wolf, which B does not own, and B's 100 gems cover its 40.
        Assert.True((bool)b.Call("OpenProfile", userA)!);
        b.WaitUntil(() => Text(b, "nameRow/displayNameText") == NameA, "A's profile in B", seconds: 60);
        // The button's spotlight comes first, once; a tap inside its window presses the button.
        b.WaitUntil(() => b.IsActive("GeneralTooltip"), "the button's spotlight tooltip", seconds: 30);
        CityRun.Shots(ShotsVariable, "7-quick-purchase-spotlight", (b, "B"));
        Press(b, "quickPurchaseSkin/quickPurchaseButton");
        // A timeout here is turned into a fuller failure: Assert.Fail throws, so the test never
        // goes on without the preview.
        try { b.WaitUntil(() => b.IsActive("GeneralPreviewModal/modal/mainButtonTop/purchaseButton"), "the wolf's preview", seconds: 30); }
        catch (Xunit.Sdk.FailException)
        {
            CityRun.Shots(ShotsVariable, "7-no-preview", (b, "B"));
            var el = b.Elements("quickPurchaseSkin/quickPurchaseButton").First();
            var under = (JArray)b.Call("UiAt", (float)el["x"]! + (float)el["width"]! / 2, (float)el["y"]! + (float)el["height"]! / 2)!;
            Assert.Fail("no preview after the button's press; the UI under the button: " + string.Join(", ", under.Select(p => (string)p!)) + "; the stub heard: " + string.Join(" | ", _run.Stub.Log.Snapshot().Where(r => r.Path.Contains("cosmetics", StringComparison.Ordinal) || r.Path.Contains("wallet", StringComparison.Ordinal)).Select(r => r.Method + " " + r.RawPath))
                + "; B's errors: " + string.Join(" | ", ((JArray)b.Call("GetLogLines", 0)!).Select(l => (string)l!).Where(l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal) || l.Contains("quick", StringComparison.OrdinalIgnoreCase)).TakeLast(20)));
        }
        Assert.Single(_run.Stub.Log.ForPath("/api/products/cosmetics/wolf1", "GET"));
        CityRun.Shots(ShotsVariable, "8-quick-purchase-preview", (b, "B"));

        // The wait above already saw this button active, so a bare click is enough; the
        // confirmation appears only after it and needs Press to wait.
        b.Click("GeneralPreviewModal/modal/mainButtonTop/purchaseButton");
        Press(b, "ConfirmationModal/panel/confirm");
        b.WaitUntil(() => b.IsActive("PostView/card"), "the post-purchase screen", seconds: 30);
        // Exactly one request may match, so a purchase sent twice fails as surely as one never
        // sent.
        Assert.Single(_run.Stub.Log.ForPath("/api/products/203/purchase", "POST"));
        var store = _run.Stub.Store<ShopCatalogueStore>();
        // The stub serves the clients from this same process, so the list is read under the
        // store's lock to keep a request from changing it midway.
        lock (store.Gate) Assert.Contains(store.Player(userB).Assets["cosmetic"], x => (string?)x["grantable"]!["item"]!["addressable_id"] == "wolf1");
        CityRun.Shots(ShotsVariable, "9-quick-purchase-bought", (b, "B"));
    }
}
