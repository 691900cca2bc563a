using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The guided first steps in real windows against the stub, on fresh data folders: the social-identity branch from the
/// first move to the rename, and the friend-guidance branch from a friend request to the first private chat.
/// </summary>
[RunsLong(150)]
public sealed class OnboardingProcessTests : IDisposable
{
    private const string Token = "city-token-onboarding";
    private const string DriverToken = "onboarding-driver";
    private const string ShotsVariable = "PARK_ONBOARDING_SHOTS";
    private const string ProfileTip = "می\u200cخوای سریع تو جمع جا بیفتی؟ \u2028یه تیپ خفن بساز و اسمت رو ردیف کن تا بری تو چشم.";
    private const string SkinTip = "با این تیپ ساده نری تو پارک!\u2028کاراکترت رو خفن کن.";
    private const string RenameTip = "تو پارک قراره چی صدات کنن؟\u2028یه اسم خفن ردیف کن!";
    private const string PhoneTip = "گوشیتو چک کن! 📱";
    private const string RequestsTip = "ببین کیا منتظر رفاقت باهاتن.";
    private const string AcceptTip = "بگو پایه\u200cام! 👊";
    private const string Shop = "InitialSkinShopModal";
    private const string Bench = "Bench_3";
    private const string PhonePanel = "Panel گوشی";

    private readonly CityRun _run = new("onboarding", Token, DriverToken);

    // These runs are the tour's own: the switch that other runs start with is taken out.
    private static readonly Dictionary<string, string?> TourOn = new() { ["DEBUG_SKIP_TOUR"] = null };

    public void Dispose() => _run.Dispose();

    /// <summary>A guest made a moment ago under a default name, owning no skin; the user id.</summary>
    private string SeedNewGuest(string client, string name) => _run.SeedAccount(client, new JObject
    {
        ["name"] = name, ["verified_at"] = null, ["active_subscription"] = null,
        ["created_at"] = DateTime.UtcNow.AddMinutes(-1).ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture),
        ["equipment"] = new JObject { ["skin"] = "boy1" },
    });

    private static bool Shows(AutomationClient view, string text) => view.Elements("").Any(e => (bool)e["active"]! && (string?)e["text"] == text);

    private static void Press(AutomationClient view, string suffix, double seconds = 30)
    {
        view.WaitUntil(() => view.IsActive(suffix), suffix + " to appear", seconds);
        view.Click(suffix);
    }

    private static int Sent(ProgramProcess client, string funnel, string state) =>
        client.Lines.Count(l => l.Contains($"[Analytics] Sent {funnel} event: state={state}", StringComparison.Ordinal)
            && (l.Contains($"state={state} ", StringComparison.Ordinal) || l.Contains($"state={state},", StringComparison.Ordinal) || l.TrimEnd().EndsWith("state=" + state, StringComparison.Ordinal)));


    /// <summary>The stored value of the device key ending in <paramref name="key"/>, as the client's preferences file holds it.</summary>
    private string? Stored(string client, string key)
    {
        foreach (var file in Directory.EnumerateFiles(_run.ClientFolder(client), "preferences.json", SearchOption.AllDirectories))
        {
            JObject prefs;
            try { prefs = JObject.Parse(File.ReadAllText(file)); }
            catch (IOException) { continue; }
            catch (Newtonsoft.Json.JsonReaderException) { continue; }
            foreach (var token in prefs.Descendants().OfType<JProperty>())
                if (token.Name.EndsWith(key, StringComparison.Ordinal)) return (string?)token.Value["value"];
        }
        return null;
    }

    /// <summary>A short walk: the key is held until the own avatar has moved, however few frames a loaded machine gives it.</summary>
    private static void Step(AutomationClient view, string key)
    {
        static float X(AutomationClient v) => (float)v.AvatarOf(v)["x"]!;
        var from = X(view);
        view.Call("KeyDown", key);
        try { view.WaitUntil(() => Math.Abs(X(view) - from) > 0.3f, "a step to the " + key, seconds: 30); }
        finally { view.Call("KeyUp", key); }
    }

    [Fact]
    public void A_new_guest_is_walked_from_the_first_move_through_the_free_character_to_the_rename()
    {
        var user = SeedNewGuest("guest", "مهمان123");
        static JObject Free(int id, string skin) => new()
        {
            ["id"] = id, ["price"] = 0, ["currency"] = "coin",
            ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 500 + id, ["title"] = skin, ["category"] = "skin", ["addressable_id"] = skin } },
        };
        _run.Stub.Store<ShopCatalogueStore>().Edit(user, p => p.Catalogues["initial_character"] = new JArray(Free(1, "girl1"), Free(2, "female-astronaut")));
        var port = _run.StartServer();
        var (a, process) = _run.StartClient("guest", port, TourOn);
        // On a failure the last window and the client's log go to the shots folder, when one is named.
        try { WalkSocialIdentity(a, process); }
        catch
        {
            try { CityRun.Shots(ShotsVariable, "x-fail", (a, "a")); }
            catch (HttpRequestException) { } // the client has quit
            if (Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } dir) File.WriteAllLines(Path.Combine(dir, "client.log"), process.Lines);
            throw;
        }
    }

    private void WalkSocialIdentity(AutomationClient a, ProgramProcess process)
    {
        a.WaitUntil(() => a.Avatars().Count == 1, "the own avatar", seconds: 90);
        a.WaitUntil(() => a.IsActive("PlayerProfileHUD"), "the HUD portrait", seconds: 60);
        // The tour counts moves from the loading's end; the loading screen covers the city until then.
        a.WaitUntil(() => !a.IsActive("LoadingScreen/artwork"), "the loading's end", seconds: 60);

        // Standing still, the tour waits; its ten seconds start at the first move.
        Assert.False(a.IsActive("FocusedTooltip"));
        Assert.Equal(0, Sent(process, "social_identity", "10s_reached"));
        var moved = DateTime.UtcNow;
        Step(a, "Right");
        a.WaitUntil(() => a.IsActive("FocusedTooltip") && Shows(a, ProfileTip), "the profile tooltip", seconds: 60);
        Assert.True(DateTime.UtcNow - moved >= TimeSpan.FromSeconds(9.5), "the profile tooltip came before ten seconds");
        CityRun.Shots(ShotsVariable, "0-profile-tooltip", (a, "a"));

        // The tap on the portrait passes through the tooltip and opens the own profile, where the next tooltip points at the character.
        a.Click("PlayerProfileHUD");
        a.WaitUntil(() => Shows(a, SkinTip), "the change-character tooltip");
        Press(a, "buttonsForOwner/changeCharacterButton");
        a.WaitUntil(() => a.IsActive("cards/girl1") && a.IsActive("cards/female-astronaut"), "the stub's free characters");
        a.WaitUntil(() => a.IsActive(Shop + "/panel/preview/playerImage"), "the previewed character", seconds: 60);
        CityRun.Shots(ShotsVariable, "1-first-character-shop", (a, "a"));
        Press(a, "cards/female-astronaut");
        CityRun.Shots(ShotsVariable, "2-first-character-shop-second", (a, "a"));

        Press(a, Shop + "/panel/buttons/submit");
        a.WaitUntil(() => _run.Stub.Log.ForPath("api/products/2/purchase", "POST").Count == 1, "the claim");
        a.WaitUntil(() => a.IsActive("PostView/card/continueButton") && Shows(a, "بزن بریم"), "the post-purchase page");
        CityRun.Shots(ShotsVariable, "3-post-purchase", (a, "a"));
        Press(a, "PostView/card/continueButton");
        a.WaitUntil(() => Shows(a, RenameTip), "the rename tooltip on the reopened profile", seconds: 60);
        Assert.True(a.IsActive("buttonsForOwner/renameButton"));
        // The undimmed window lies on the rename button itself once the profile has settled.
        a.WaitUntil(() => Box(a, "FocusedTooltip/window") is var w && Box(a, "buttonsForOwner/renameButton") is var r
            && Math.Abs(w.X0 - r.X0) < 2 && Math.Abs(w.X1 - r.X1) < 2 && Math.Abs(w.Y0 - r.Y0) < 2 && Math.Abs(w.Y1 - r.Y1) < 2, "the window on the rename button");
        CityRun.Shots(ShotsVariable, "4-rename-tooltip", (a, "a"));

        Press(a, "buttonsForOwner/renameButton");
        Press(a, "RenamePanel/panel/inputField");
        a.Call("TypeText", "آوا");
        Press(a, "RenamePanel/panel/buttons/confirm");
        Press(a, "ConfirmModal/panel/buttons/confirm");
        a.WaitUntil(() => (string?)a.Call("GetAccount")!["name"] == "آوا", "the renamed account");
        a.WaitUntil(() => Sent(process, "social_identity", "name_changed") == 1, "the rename in the funnel");

        foreach (var state in new[] { "10s_reached", "profile", "skin_select_modal", "skin_selected", "name_change_modal", "name_changed" })
            Assert.True(Sent(process, "social_identity", state) == 1, state + " sent " + Sent(process, "social_identity", state) + " times");
        Assert.Single(_run.Stub.Log.ForPath("api/products/2/purchase", "POST"));
        Assert.Empty(_run.Stub.Log.ForPath("api/products/1/purchase", "POST"));
        // Quitting saves the device's preferences.
        process.Interrupt();
        Assert.Equal(0, process.WaitForExit(30));
        Assert.Equal("15", Stored("guest", "FTUE_Completed_Steps_Flags"));
    }

    [Fact]
    public void A_new_guest_asked_for_friendship_is_walked_to_the_accept_and_into_the_first_chat()
    {
        _run.StartRealtime();
        SeedNewGuest("guest", "مهمان45");
        // Teleport walks the guest up to a bench; it is a debug power of a LocalTest server only.
        var port = _run.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1" });
        var (a, process) = _run.StartClient("guest", port, TourOn);
        a.WaitUntil(() => a.Avatars().Count == 1, "the guest's avatar", seconds: 90);
        // The friend is a registered player who has done the tour: it can write the first message.
        _run.SeedAccount("friend", new JObject { ["verified_at"] = "2025-01-01T10:00:00.000000Z" });
        var b = _run.StartClient("friend", port).Driver;
        foreach (var view in new[] { a, b })
            view.WaitUntil(() => view.Avatars().Count == 2, "both avatars", seconds: 90);
        var friendName = (string)b.Call("GetAccount")!["name"]!;
        try { WalkFriendGuidance(a, b, process, friendName); }
        catch
        {
            try { CityRun.Shots(ShotsVariable, "y-fail", (a, "a")); }
            catch (HttpRequestException) { } // the client has quit
            if (Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } dir) File.WriteAllLines(Path.Combine(dir, "friend-client.log"), process.Lines);
            throw;
        }
    }

    private static List<JObject> Places(AutomationClient view) => ((JArray)view.Call("GetPlaces")!).OfType<JObject>().ToList();

    private static JObject Place(AutomationClient view, string name) => Places(view).Single(p => (string)p["name"]! == name);

    private static int Flags(AutomationClient view) => (int?)view.Call("GetTourFlags") ?? 0;

    /// <summary>The screen rectangle of the one active element at <paramref name="suffix"/>: left, bottom, right, top.</summary>
    private static (float X0, float Y0, float X1, float Y1) Box(AutomationClient view, string suffix)
    {
        var e = Assert.Single(view.Elements(suffix), e => (bool)e["active"]!);
        return ((float)e["x"]!, (float)e["y"]!, (float)e["x"]! + (float)e["width"]!, (float)e["y"]! + (float)e["height"]!);
    }

    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 - 0.5f && b.X0 < a.X1 - 0.5f && a.Y0 < b.Y1 - 0.5f && b.Y0 < a.Y1 - 0.5f;

    private void WalkFriendGuidance(AutomationClient a, AutomationClient b, ProgramProcess process, string friendName)
    {
        // The guest sits on a bench before anyone asks: the notice will wait for it to stand.
        a.WaitUntil(() => Places(a).Any(p => (string)p["name"]! == Bench), "the park's benches", seconds: 60);
        var bench = Place(a, Bench);
        a.Call("GoToPosition", (float)bench["x"]!, (float)bench["y"]! - 0.4f);
        a.WaitUntil(() => (bool)Place(a, Bench)["iconShown"]!, "the sit icon over the bench");
        Assert.True((bool)a.Call("TapSitIcon", Bench)!);
        a.WaitUntil(() => (bool)Place(a, Bench)["localSeated"]! && (bool)a.Call("HasExitPanel")!, "seated with the exit panel");

        // The second account asks the first, as the operator's script does.
        using (var http = new HttpClient())
            Assert.True(http.PostAsync(_run.Stub.BaseUrl + FriendshipModule.OperatorRequestEndpoint, new StringContent("{}")).GetAwaiter().GetResult().IsSuccessStatusCode);
        // The request's own pop-up gives way to the tour.
        a.WaitUntil(() => a.IsActive("FocusedTooltip") && Shows(a, PhoneTip) && !a.IsActive("PopNotification/buttons/accept"), "the phone tooltip");
        Assert.Equal(16, Flags(a) & 16);
        CityRun.Shots(ShotsVariable, "5-phone-tooltip", (a, "a"));
        a.Click("/Phone");
        a.WaitUntil(() => Sent(process, "friend_guidance", "phone_clicked") == 1, "the phone in the funnel");
        a.WaitUntil(() => Shows(a, RequestsTip), "the requests-tab tooltip");
        Press(a, "status/requests");
        a.WaitUntil(() => Shows(a, AcceptTip), "the accept tooltip");
        Assert.Equal(32, Flags(a) & 32);
        CityRun.Shots(ShotsVariable, "6-accept-tooltip", (a, "a"));
        Press(a, "FriendRequest/accept");
        var users = _run.Stub.Sessions.Users;
        a.WaitUntil(() => _run.Stub.Store<FriendshipStore>().FriendsOf(users[0]).Contains(users[1]), "the friendship");
        a.WaitUntil(() => Sent(process, "friend_guidance", "req_accepted") == 1, "the accept in the funnel");
        Assert.Equal(16 | 32 | 64, Flags(a) & (16 | 32 | 64));

        // Seated, the notice is held back; standing up brings it.
        a.WaitUntil(() => process.Lines.Any(l => l.Contains("The start-chat notice waits until the player is free.", StringComparison.Ordinal)), "the notice held back");
        Assert.False(a.IsActive("StartChatNotification"));
        Assert.Equal(0, Sent(process, "friend_guidance", "show_start_chat"));
        Assert.True((bool)a.Call("PressExitPanel")!);
        a.WaitUntil(() => !(bool)Place(a, Bench)["localSeated"]!, "the guest stood up");

        var title = "با " + friendName + " رفیق شدی!";
        a.WaitUntil(() => a.IsActive("StartChatNotification") && Shows(a, title), "the start-chat notice", seconds: 60);
        Assert.Contains("Suggestion: StartChatNotification", ((JArray)a.Call("GetHudOrder")!).Select(o => (string)o!));
        // Where the notice and the phone come to rest (both slide): beside the open phone and clear of the corner's
        // profile card, never over either.
        a.WaitUntilStill(() => (Box(a, "StartChatNotification"), a.IsActive(PhonePanel) ? Box(a, PhonePanel) : default), "the notice and the phone");
        CityRun.Shots(ShotsVariable, "7-start-chat-notice", (a, "a"));
        if (a.IsActive(PhonePanel)) Assert.False(Overlap(Box(a, "StartChatNotification"), Box(a, PhonePanel)), "the notice covers the phone");
        Assert.False(Overlap(Box(a, "StartChatNotification"), Box(a, "PlayerProfileHUD")), "the notice is under the profile card");
        Press(a, "StartChatNotification/start");
        a.WaitUntil(() => a.IsActive("/Conversation/inputPanel/input") && !a.IsActive("/Conversation/loading"), "the first conversation", seconds: 60);
        a.WaitUntil(() => (Flags(a) & 384) == 384, "the tour's chat steps");
        CityRun.Shots(ShotsVariable, "8-first-conversation", (a, "a"));

        // A guest cannot write yet: the friend's first message, arriving in the open conversation, is the first one.
        Assert.Equal(0, Sent(process, "friend_guidance", "first_msg"));
        // The friend's own card about the accepted request goes first.
        if (b.IsActive("/PopNotification/close")) b.Click("/PopNotification/close");
        b.WaitUntil(() => !b.IsActive("/PopNotification/close"), "the friend's card gone");
        b.Tap("/Phone");
        b.Tap("/segments/chatTab");
        b.Tap("/ChatUserList/newChat");
        b.Tap("/NewChatCard");
        b.WaitUntil(() => b.IsActive("/Conversation/inputPanel/input") && !b.IsActive("/Conversation/loading"), "the friend's conversation");
        b.Click("/Conversation/inputPanel/input");
        b.Call("TypeText", "سلام رفیق");
        b.Tap("/Conversation/inputPanel/send");
        a.WaitUntil(() => a.Elements("/OtherMessage/bubble/text").Any(e => (string?)e["text"] == "سلام رفیق" && (bool)e["active"]!), "the friend's message");
        a.WaitUntil(() => Sent(process, "friend_guidance", "first_msg") == 1, "the first message in the funnel");
        CityRun.Shots(ShotsVariable, "9-first-message", (a, "a"));
        foreach (var state in new[] { "phone_clicked", "requests_list_clicked", "req_accepted", "show_start_chat", "btn_start_chat", "first_msg" })
            Assert.True(Sent(process, "friend_guidance", state) == 1, state + " sent " + Sent(process, "friend_guidance", state) + " times");
        // Quitting saves the device's preferences: the whole friend branch, none of the identity one.
        process.Interrupt();
        Assert.Equal(0, process.WaitForExit(30));
        Assert.Equal("496", Stored("guest", "FTUE_Completed_Steps_Flags"));
    }
}
