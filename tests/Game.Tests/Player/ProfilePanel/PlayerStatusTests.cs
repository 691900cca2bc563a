/*
 * Checks the status line on the profile modal, the dialog that picks a status, and the lookup
 * behind both. The statuses come from remote configuration, so a test first writes a list into the
 * stub gate and refetches, then sets the player's status, and opens the panel last, which then
 * draws from both. Choices are followed through the analytics calls and the PATCH requests that
 * reach the stub.
 */
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Tests.Auth;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.UI.Graphics;
using Tools.StubBackend;

namespace Game.Tests.Player.ProfilePanel;

[Collection(SignUpCollection.Name)]
public sealed class PlayerStatusTests
{
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    // Upper-case member names: the configuration is matched in any letter case.
    const string ListJson = """
        {"PLAYERSTATUSCATEGORIES": [{"ID": 1, "DESCRIPTION": "حال"}],
         "playerstatus": [
           {"id": 0, "playerStatusCategoryId": 1, "description": "بدون وضعیت"},
           {"id": 3, "playerStatusCategoryId": 1, "description": "دنبال دوست می‌گردم"},
           {"id": 1, "playerStatusCategoryId": 9, "description": "حوصله‌م سر رفته"},
           {"id": 12, "playerStatusCategoryId": 1, "description": "دارم بازی می‌کنم"}]}
        """;

    /// <summary>
    /// Starts from the default configuration and replaces the status list, or removes its key when
    /// list is null. The refetch must report success, otherwise the client would go on with the old
    /// configuration and the test would prove nothing.
    /// </summary>
    static void UseStatusList(ProfileFixture p, string? list)
    {
        var data = JObject.Parse(RemoteConfigStore.DefaultJson);
        if (list is null) data.Remove(PlayerStatusFetcher.PlayerProfileStatusesConfigKey);
        else data[PlayerStatusFetcher.PlayerProfileStatusesConfigKey] = JObject.Parse(list);
        var gate = p.F.Gate;
        gate.Store.DataJson = data.ToString();
        gate.Run(async () => Assert.True(await gate.Ormund.RequestReFetchRemoteConfig()));
    }

    /// <summary>
    /// Writes the status into the stub's profile, then has the client read the account again,
    /// because the change to the store alone does not reach the client. Call it before opening the
    /// panel.
    /// </summary>
    static void SetOwnStatus(ProfileFixture p, int status)
    {
        var f = p.F;
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject { ["name"] = "آرمان", ["status"] = status, ["verified_at"] = "2024-08-11T10:00:00.000000Z" });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
    }

    /// <summary>
    /// Finds the line even when it is hidden, which several cases below expect.
    /// </summary>
    static PlayerStatusUIUpdater Line(Game.Screens.Profile.Selector s) => s.GameObject.GetComponentInChildren<PlayerStatusUIUpdater>(true)!;

    /// <summary>
    /// Picks the analytics calls whose item_list_id is "status" and returns their item ids in the
    /// order they were sent.
    /// </summary>
    static List<string> ChooseEvents(ProfileFixture p) => p.F.Mobile.Calls
        .Where(c => c.Parameters.TryGetValue("item_list_id", out var l) && (string)l == "status")
        .Select(c => (string)c.Parameters["item_id"]).ToList();

    [Fact]
    public void Selector_orders_cards_marks_the_current_one_and_stores_only_a_change()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        UseStatusList(p, ListJson);
        SetOwnStatus(p, 3);
        var panel = p.Open("");
        var status = ProfileFixture.Manager(panel).StatusManager!;
        Assert.True(Line(panel).GameObject.ActiveSelf);
        Assert.Equal("دنبال دوست می‌گردم", Line(panel).statusText!.Text);
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-status-line.png"));

        // A selector is destroyed on confirm or back, so each round needs a new one. The 0.6
        // seconds let it finish opening before its cards are read.
        PlayerProfileStatusSelector Open()
        {
            f.Act(() => ProfileFixture.Manager(panel).OnClickOpenEditStatusButton());
            f.Seconds(0.6);
            return status.OpenSelector!;
        }

        var selector = Open();
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-status-selector.png"));
        var cards = selector.cardsParent!.GameObject.GetComponentsInChildren<StatusCard>(true);
        // The configuration lists 0, 3, 1, 12. Status 0 goes to its own card and the rest keep
        // that order, so the cards are not sorted by id.
        Assert.Equal([3, 1, 12], cards.Select(c => c.status!.StatusId));
        Assert.Equal(0, selector.notHaveStatusCard!.status!.StatusId);
        Assert.Same(cards[0], selector.activeStatusCard);
        Assert.True(cards[0].toggleFullImage!.GameObject.ActiveSelf);
        Assert.False(cards[1].toggleFullImage!.GameObject.ActiveSelf);
        // A label with missing glyphs would draw gaps in the Persian text, so the message names
        // the object and its text.
        Assert.All(selector.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));

        // Away and back again: two choose events, nothing stored.
        var patches = f.Requests(ProfileRepositoryEndpoint, "PATCH").Count;
        // The second click on cards[1] changes nothing and sends no event, which leaves "1" and
        // "3". Confirm then finds 3 chosen and 3 stored, so Saving stays null and no PATCH goes
        // out.
        f.Act(() => { cards[1].OnClick(); cards[1].OnClick(); cards[0].OnClick(); selector.OnConfirmClick(); });
        f.Seconds(0.6);
        Assert.Equal(["1", "3"], ChooseEvents(p));
        Assert.True(selector.IsDestroyed);
        Assert.Null(status.Saving);
        Assert.Equal(patches, f.Requests(ProfileRepositoryEndpoint, "PATCH").Count);

        // Picking 12 stores it through the panel's save rules and redraws the line.
        selector = Open();
        // The earlier cards went away with the first selector, so they are looked up again in the
        // new one.
        cards = selector.cardsParent!.GameObject.GetComponentsInChildren<StatusCard>(true);
        f.Act(() => { cards[2].OnClick(); selector.OnConfirmClick(); });
        f.Await(status.Saving);
        f.Await(ProfileFixture.Manager(panel).Fetch);
        f.Seconds(0.3);
        Assert.Equal(["1", "3", "12"], ChooseEvents(p));
        // The exact body shows that the status is the one value sent; the other two groups stay
        // empty.
        Assert.Equal("""{"private":{},"equipment":{},"status":12}""", f.Requests(ProfileRepositoryEndpoint, "PATCH")[^1].Body);
        Assert.Contains(p.S.SelectContents, e => e.TryGetValue("content_type", out var t) && (string)t == "status"
            && e.TryGetValue("content_id", out var c) && (string)c == "12");
        Assert.Contains("تغییرات ثبت شد", p.SnackBodies);
        Assert.Equal("دارم بازی می‌کنم", Line(panel).statusText!.Text);

        // Back stores nothing.
        selector = Open();
        var before = f.Requests(ProfileRepositoryEndpoint, "PATCH").Count;
        // Clicks a card other than the current one and leaves by Back: the choice is dropped
        // although it differs from the stored status.
        f.Act(() => { selector.cardsParent!.GameObject.GetComponentsInChildren<StatusCard>(true)[1].OnClick(); selector.OnBackClick(); });
        f.Seconds(0.6);
        Assert.True(selector.IsDestroyed);
        Assert.Equal(before, f.Requests(ProfileRepositoryEndpoint, "PATCH").Count);
    }

    static string ProfileRepositoryEndpoint => Game.Player.ProfileRepository.UpdateEndpoint;

    /// <summary>
    /// Status 0 shows its text to the owner, who can edit it, and hides the line from others. An id
    /// absent from the list, such as 77, is treated as 0 for both. Without a list the line is
    /// hidden even from the owner.
    /// </summary>
    [Theory]
    // owner?, status, list present?, line shown?, line text
    [InlineData(true, 0, true, true, "بدون وضعیت")]
    [InlineData(false, 0, true, false, "")]
    [InlineData(false, 3, true, true, "دنبال دوست می‌گردم")]
    [InlineData(false, 1, true, true, "حوصله‌م سر رفته")] // its category is not listed
    [InlineData(false, 77, true, false, "")] // unknown ids count as no status
    [InlineData(true, 77, true, true, "بدون وضعیت")]
    [InlineData(true, 3, false, false, "")]
    public void Status_line_for_owner_and_others(bool owner, int statusId, bool listed, bool shown, string text)
    {
        using var p = new ProfileFixture();
        var f = p.F;
        UseStatusList(p, listed ? ListJson : null);
        string id;
        if (owner)
        {
            SetOwnStatus(p, statusId);
            // An empty id opens the player's own profile.
            id = "";
        }
        else id = p.NewPlayer(new JObject { ["name"] = "سارا", ["status"] = statusId });
        var panel = p.Open(id);
        var line = Line(panel);
        Assert.Equal(shown, line.GameObject.ActiveSelf);
        if (shown) Assert.Equal(text, line.statusText!.Text);
        // Editing needs both ownership and a list to choose from.
        Assert.Equal(owner && listed, line.editButtonsForStatus!.ActiveSelf);
        // Counts the log lines that name the configuration key: a missing list must be reported
        // once, a present one not at all.
        var errors = f.LogText.Count(l => l.Contains(PlayerStatusFetcher.PlayerProfileStatusesConfigKey, StringComparison.Ordinal));
        Assert.Equal(listed ? 0 : 1, errors);
    }

    [Fact]
    public void Lookup_keeps_text_without_a_category_and_never_throws_without_a_list()
    {
        // With no configuration at all, Initialize still completes. Asking for id 5 gives a blank
        // status with id 0, not 5, and the full list is empty instead of null.
        var none = new PlayerStatusFetcher(null, new Game.Core.LoggerCore());
        none.Initialize();
        Assert.False(none.Available);
        Assert.Equal(new PlayerProfileStatus("", "", 0, 0), none.GetPlayerStatus(5));
        Assert.Empty(none.GetAllPlayerStatuses());
    }
}
