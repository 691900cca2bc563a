/*
 * Checks that an emote sent by one player shows up for both, over the avatar and in the public
 * chat. The constructor and the seeding prepare the stub backend first, then the server and both
 * clients start, and the test drives client A by clicks while polling both windows. The helpers at
 * the end turn each automation reply into lists that the waits and assertions query. The chat half
 * runs in the same session as the HUD half, after the button cooldown has ended.
 */
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// Emotes between two players as real processes: a city server and two headless registered clients against the stub
/// backend. The first player, a subscriber owning two emotes, taps one on the HUD panel, then sends one through the
/// public chat's picker, by clicks through its automation endpoint; both windows are read back.
/// </summary>
public sealed class EmoteProcessTests : IDisposable
{
    private const string ShotsVariable = "EMOTE_SHOTS_DIR";

    private readonly CityRun _run = new("emote", "city-token-E", "emote-driver");

    /// <summary>
    /// Set on the stub in the constructor, so it holds before the test seeds an account or launches
    /// a client.
    /// </summary>
    public EmoteProcessTests() => _run.Stub.Store<ProfileStore>().RegisteredByDefault = true;

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_tapped_emote_bubbles_over_its_player_in_both_windows_and_a_picked_one_reaches_the_other_chat()
    {
        var package = new JObject { ["id"] = 3, ["title"] = "اشتراک", ["rarity"] = 1, ["features"] = new JObject { ["emote_in_chat"] = null } };
        var userA = _run.SeedSubscriber("client-a", package);
        _run.SeedSubscriber("client-b", null);
        // Only A's assets are edited, so the counts of two expected below come from the two
        // cosmetics added here.
        _run.Stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            p.Assets["subscription"].Add(new JObject
            {
                ["id"] = "sub-1", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = package }, ["expired_at"] = null, ["quantity"] = 1,
            });
            // The post-increment gives love id 40 and laugh id 41.
            var id = 40;
            foreach (var key in new[] { "love", "laugh" })
                p.Assets["cosmetic"].Add(new JObject
                {
                    ["id"] = "emote-" + key, ["expired_at"] = null, ["quantity"] = 1,
                    ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = id++, ["title"] = key, ["category"] = "emote", ["addressable_id"] = key } },
                });
        });

        var port = _run.StartServer();
        var (a, _) = _run.StartClient("client-a", port);
        var (b, _) = _run.StartClient("client-b", port);
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => ((JArray)view.Call("ListAvatars")!).Count == 2, "both avatars", seconds: 60);
        // Taken from A's own window, where isLocal marks A; the client id then identifies A in B's
        // window too.
        var aId = (ulong)((JArray)a.Call("ListAvatars")!).OfType<JObject>().Single(x => (bool)x["isLocal"]!)["clientId"]!;

        // The HUD panel: the toolbar's emote tab, then a tap on an emote.
        a.Click("/Toolbar/Emote");
        a.WaitUntil(() => Buttons(a).Count == 2, "A's two emote buttons", seconds: 60);
        CityRun.Shots(ShotsVariable, "emote-panel", (a, "A"));
        a.Click("/Emote love");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Bubbles(view).Any(x => (ulong?)x["owner"] == aId && (string?)x["key"] == "love" && (bool)x["loaded"]!), "the bubble over A");
        // Read once without polling, so it must come while the cooldown still runs, ahead of the
        // screenshots.
        Assert.All(Buttons(a), x => Assert.False((bool)x["interactable"]!));
        CityRun.Shots(ShotsVariable, "emote-bubble", (a, "A"), (b, "B"));
        a.WaitUntil(() => Buttons(a).All(x => (bool)x["interactable"]!), "A's buttons back after the cooldown", seconds: 20);

        // The public chat's picker.
        foreach (var view in new[] { a, b }) view.Click("/Toolbar/Chat");
        a.Click("/ChatScreen/inputBg/emote");
        a.WaitUntil(() => a.IsActive("/EmotePicker/frame") && Picker(a).Count == 2, "A's picker open with two emotes", seconds: 30);
        a.Click("/EmotePicker/frame/emotes/Emote laugh");
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => Lines(view).Any(l => (bool)l["isEmote"]!), "the emote line listed");
        CityRun.Shots(ShotsVariable, "emote-chat", (a, "A"), (b, "B"));
        // The wait above is met by one or more emote lines; this fails if B lists a second one.
        Assert.Equal(1, Lines(b).Count(l => (bool)l["isEmote"]!));
    }

    /// <summary>
    /// Asks the client anew on each call, so a condition polled through these helpers sees current
    /// state.
    /// </summary>
    private static JObject Emotes(AutomationClient view) => (JObject)view.Call("GetEmotes")!;

    private static List<JObject> Bubbles(AutomationClient view) => ((JArray)Emotes(view)["bubbles"]!).OfType<JObject>().ToList();

    private static List<JObject> Buttons(AutomationClient view) => ((JArray)Emotes(view)["buttons"]!).OfType<JObject>().ToList();

    private static List<string> Picker(AutomationClient view) => ((JArray)Emotes(view)["picker"]!).Select(x => (string)x!).ToList();

    private static List<JObject> Lines(AutomationClient view) => ((JArray)((JObject)view.Call("GetChat")!)["lines"]!).OfType<JObject>().ToList();
}
