using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The profile's achievements tab in two real windows against the stub: A claims a reached tier from the own tier
/// cards and sees the rewards and the coins rise; B taps A's avatar and reads A's badges, the claimed tier's among them.
/// </summary>
public sealed class ProfileAchievementsProcessTests : IDisposable
{
    private const string Token = "city-token-achievements";
    private const string DriverToken = "achievements-driver";
    private const string ShotsVariable = "PARK_ACHIEVEMENT_SHOTS";
    private const string NameA = "آرمان";
    private const string Tab = "tabs/achievementsTab";

    private readonly CityRun _run = new("achievements", Token, DriverToken);

    public void Dispose() => _run.Dispose();

    private static bool Shows(AutomationClient view, string text) => view.Elements("").Any(e => (bool)e["active"]! && (string?)e["text"] == text);

    private static void Press(AutomationClient view, string suffix, double seconds = 30)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix + " to appear", seconds);
        view.Click(suffix);
    }

    /// <summary>Taps the centre of the one active element at <paramref name="suffix"/>, where its siblings' copies share its path.</summary>
    private static void TapActive(AutomationClient view, string suffix)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix + " to appear");
        var e = Assert.Single(view.Elements(suffix), x => (bool)x["active"]!);
        view.Call("ClickAt", (float)e["x"]! + (float)e["width"]! / 2, (float)e["y"]! + (float)e["height"]! / 2);
    }

    /// <summary>The coins the HUD counter shows now; null while it shows none.</summary>
    private static int? Coins(AutomationClient view) => view.Elements("").Where(e => (bool)e["active"]! && ((string)e["path"]!).Contains("CurrencyDisplay/coins", StringComparison.Ordinal))
        .Select(e => int.TryParse((string?)e["text"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (int?)null)
        .FirstOrDefault(n => n is not null);

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    [Fact]
    public void A_claims_a_tier_from_the_own_profile_and_B_sees_the_badge_on_As_profile()
    {
        var userA = _run.SeedAccount("client-a", new JObject
        {
            ["name"] = NameA, ["verified_at"] = "2024-08-11T10:00:00.000000Z", ["active_subscription"] = null, ["equipment"] = new JObject { ["skin"] = "girl1" },
        });
        var userB = _run.SeedAccount("client-b", new JObject { ["name"] = "بهار", ["verified_at"] = "2025-01-02T00:00:00.000000Z", ["active_subscription"] = null });
        // B owns the skin A wears, so A's profile offers B no purchase (whose guide would take B's first tap).
        _run.Stub.Store<ShopCatalogueStore>().Edit(userB, p => p.Assets["cosmetic"].Add(new JObject
        {
            ["id"] = "girl-1", ["quantity"] = 1,
            ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 62, ["title"] = "دختر", ["category"] = "skin", ["addressable_id"] = "girl1" } },
        }));
        var achievements = _run.Stub.Store<AchievementStore>();
        // A has sat long enough for the bench achievement's first tier ("تازه‌وارد", 50 coins) and not claimed it.
        achievements.SetProgress(userA, "sitting_time", 4);
        // The granted coins reach A's wallet as the backend's push.
        _run.StartRealtime();
        var port = _run.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var a = _run.StartClient("client-a", port).Driver;
        var b = _run.StartClient("client-b", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Avatars(view).Count == 2, "both avatars", seconds: 90);
        try { Walk(a, b, userA); }
        catch
        {
            try { CityRun.Shots(ShotsVariable, "x-fail", (a, "A"), (b, "B")); }
            catch (HttpRequestException) { } // a client has quit
            throw;
        }
    }

    private void Walk(AutomationClient a, AutomationClient b, string userA)
    {
        // A: the own profile's achievements tab, one tier card per achievement, the bench one claimable.
        a.WaitUntil(() => Coins(a) == 2000, "A's coins on the HUD", seconds: 60);
        Press(a, "PlayerProfileHUD", 60);
        Press(a, Tab);
        a.WaitUntil(() => a.Elements("playerAchievements/AchievementCard").Count(e => (bool)e["active"]!) == _run.Stub.Store<AchievementStore>().Catalogue.Count
            && a.IsActive("AchievementCard/claim/claimButton"), "A's tier cards", seconds: 60);
        CityRun.Shots(ShotsVariable, "0-tier-cards", (a, "A"));

        TapActive(a, "AchievementCard/claim/claimButton");
        // Answered, not only arrived: the stub logs a request before its route has changed the store.
        a.WaitUntil(() => _run.Stub.Log.ForPath("api/achievements/sitting_time/claim", "POST") is [{ ResponseStatus: > 0 }], "the claim answered", seconds: 30);
        Assert.Equal([21], _run.Stub.Store<AchievementStore>().ClaimedBy(userA));
        // The rewards wait their turn in the modal queue: they show once the profile, itself a modal, has closed.
        // Read until two reads a moment apart agree: a queued modal is made before the queue holds it back.
        Assert.False(a.WaitUntilStill(() => a.IsActive("RewardsReceivedModal/panel"), "the rewards modal held back"));
        Press(a, "header/close");
        a.WaitUntil(() => !a.IsActive("ProfileModal/panel"), "A's profile closed");
        a.WaitUntil(() => a.IsActive("RewardsReceivedModal") && Shows(a, "تبریک!"), "the rewards modal");
        CityRun.Shots(ShotsVariable, "1-rewards-modal", (a, "A"));
        Press(a, "RewardsReceivedModal/panel/buttons/close");
        a.WaitUntil(() => Coins(a) == 2050, "the coins risen by the tier's 50", seconds: 30);

        // B: A steps aside from the spawn point, B taps A's avatar and opens the achievements tab.
        var start = Avatars(b).Single(x => !(bool)x["isLocal"]!);
        a.StepAside(1f);
        b.WaitUntil(() => Avatars(b).Single(x => !(bool)x["isLocal"]!) is { } seen && Math.Abs((float)seen["x"]! - (float)start["x"]!) > 0.6f
            && (string?)seen["animState"] != "Run", "A standing aside in B's window", seconds: 60);
        var opened = false;
        for (var i = 0; i < 5 && !opened; i++)
        {
            var target = Avatars(b).Single(x => !(bool)x["isLocal"]!);
            b.Call("ClickAt", (float)target["screenX"]!, (float)target["screenY"]!);
            try
            {
                b.WaitUntil(() => Shows(b, NameA) && b.IsActive(Tab), "A's profile in B", seconds: 8);
                opened = true;
            }
            catch (Xunit.Sdk.FailException)
            {
                // The camera was still settling: tap again where the avatar is now.
            }
        }
        Assert.True(opened, "no tap on A's avatar opened A's profile in B");
        Press(b, Tab);
        b.WaitUntil(() => b.Elements("userAchievements/UserAchievementCard").Count(e => (bool)e["active"]!) == _run.Stub.Store<AchievementStore>().Catalogue.Count,
            "A's badges in B", seconds: 60);
        // The bench badge is the claimed tier's; the others show their achievements' own names.
        b.WaitUntil(() => Shows(b, "تازه‌وارد") && Shows(b, "دعوت از دوستان"), "the claimed tier's badge and a default one");
        Assert.False(b.IsActive("AchievementCard/claim/claimButton"));
        CityRun.Shots(ShotsVariable, "2-badges-seen-by-b", (b, "B"));
    }
}
