/*
 * Builds the chat tab on a test canvas and checks what its line lists, line views and two panels
 * show, with no server behind them. The ChatTab constructor binds services into the fixture's
 * container, builds the screen from it and then resolves the two line pools, so bindings must
 * precede the screen. Tests make a record with Line and hand it to Add, which spawns a view from a
 * pool, puts it in a list and runs a layout pass. Positions, visibility and labels are then read
 * straight from the views. Mutes, Profiles and Remote are shared between the container and the
 * tests, so a test can change them mid-way.
 */
using System.Numerics;
using Game.Player.Mute;
using Game.Chat.Mute;
using Game.Chat.Public;
using Game.Player;
using Game.Social.Reports;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Message = Game.Chat.Public.Message;
using Platform.UI.Canvas;
using ChatRecord = Game.Chat.Chat;

namespace Game.Tests.Chat;

/// <summary>The chat tab on a canvas: its pools, its two lists, its line views and its guest panel, without a network.</summary>
internal sealed class ChatTab : IDisposable
{
    /// <param name="configure">Runs on the fresh fixture before the line pools are made (their lines take what it binds).</param>
    public ChatTab(float width = 1280, float height = 720, Action<UiFixture>? configure = null)
    {
        Ui = new UiFixture(width, height);
        configure?.Invoke(Ui);
        // The user name "me" is the one Add compares a sender with, so the account and the choice
        // of pool must keep the same text.
        Profiles.SetAccount(new UserAccount { Id = "me", UserName = "me", DisplayName = "من" });
        var c = Ui.Container;
        c.BindInstance<IProfileRepository>(Profiles);
        c.BindInstance<IPlayerMuteService>(Mutes);
        // The flow is built by hand on the same Mutes and Profiles the container holds; a mute a
        // test makes through _tab.Mutes is therefore what the line views look up.
        c.BindInstance(new PlayerMuteFlow(Mutes, Profiles, Ui.Resolve<Confirmation.Modal.Factory>(), Ui.Resolve<SnackWithText.Factory>(),
            new PlayerMuteEventHelper(Telemetry.Service)));
        c.BindInstance<Game.Backend.Rest.IApiHandler>(new Tests.Net.ScriptedApi());
        c.Install<Report.Installer>();
        Remote = new ChatRemote(Ui.Driver);
        c.BindInstance(Remote.Manager);
        // Takes the manager inside Remote and the loop of the fixture's driver, so it must come
        // after Remote is created.
        c.BindInstance(new Game.Chat.CoolDown.CoolDownVm(Remote.Manager, Ui.Driver.Loop));
        c.Install<ChatBlock.Installer>();
        new Game.Chat.Installer.ListInstaller(null).Install(c);
        // Reward items come from a builder method here, which lets the guest panel's factory work
        // without a template.
        c.BindFactory<Platform.UI.Graphics.Sprite?, string, LimitaionRewardItem, LimitaionRewardItem.Factory>()
            .FromMethod((x, sprite, name) => ChatViews.RewardItem(x, sprite, name));
        var panel = UIViews.NewObject(Ui.World, "ChatPanel", Ui.Pages.Transform, new Vector2(440, height - 32)).GetComponent<RectTransform>()!;
        // 220 is half the panel's width of 440. With the default canvas width of 1280 the x offset
        // is 640 - 220 - 112 = 308.
        panel.AnchoredPosition = new Vector2(width / 2 - 220 - 112, 0);
        UIViews.AddPanel(panel.GameObject, UIViews.White);
        Panel = panel;
        Screen = ChatViews.BuildScreen(c, panel);
        Ui.UI.UpdateCanvases();
        // Resolved once and kept, so that a test can compare a pool's idle count before and after
        // an add.
        Own = Ui.Resolve<Message.PoolOwn>();
        Other = Ui.Resolve<Message.PoolOther>();
    }

    public UiFixture Ui { get; }
    public ChatRemote Remote { get; }
    public EmptyProfileRepository Profiles { get; } = new();
    public PlayerMuteService Mutes { get; } = new();
    public TelemetryRig Telemetry { get; } = new();
    public RectTransform Panel { get; }
    public ChatViews.Screen Screen { get; }
    public Message.PoolOwn Own { get; }
    public Message.PoolOther Other { get; }

    /// <summary>
    /// Makes a record as if it had been relayed. A type starting with "private" gets the place id
    /// "p-1" and others an empty one. The sender is set after ChatRig.Record returns, replacing
    /// whatever that put there. The ranges are a flat run of start and length pairs, so [6, 11]
    /// masks 11 characters from position 6.
    /// </summary>
    public static ChatRecord Line(string user, string name, string text, string type = "public_chat", bool vip = false, params int[] ranges)
    {
        var record = ChatRig.Record(text, type, type.StartsWith("private", StringComparison.Ordinal) ? "p-1" : "", ranges);
        record.sender = new Game.Chat.User { username = new(user), name = new(name) };
        record.hasSubscription = vip;
        return record;
    }

    /// <summary>Lists a relayed line as the manager does: from the pool its sender belongs to, into its list.</summary>
    public Message Add(ChatRecord record, MessageContainer? list = null)
    {
        var own = record.sender.username.Value == "me";
        var view = own ? Own.Spawn(record, ReportSource.PUBLIC) : Other.Spawn(record, ReportSource.PUBLIC);
        (list ?? Screen.PublicList).AddNewMessage(view.Rect, view);
        // Runs layout at once, so the caller can read heights, positions and visibility right
        // after the add.
        Ui.UI.UpdateCanvases();
        return view;
    }

    public void Dispose()
    {
        // The UI goes first, while the services its views were bound to still exist.
        Ui.Dispose();
        Remote.Dispose();
        Profiles.Dispose();
        Mutes.Dispose();
        Telemetry.Dispose();
    }
}

public sealed class ChatListTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with empty lists and
    /// fresh pools.
    /// </summary>
    private readonly ChatTab _tab = new();

    public void Dispose() => _tab.Dispose();

    /// <summary>
    /// A world position changes when the content scrolls, unlike AnchoredPosition, which is
    /// relative to the parent. It tells whether a line moved on screen.
    /// </summary>
    private static float ScreenY(Message m) => m.Rect.WorldCenter.Y;

    /// <summary>
    /// Fills the list to its limit and adds one more. Every seventh line, the first included, has a
    /// longer text, so the line that drops out is not of the common height and a fixed row height
    /// would not satisfy the sums.
    /// </summary>
    [Fact]
    public void The_fifty_first_line_gives_the_first_back_to_its_pool_and_nothing_on_screen_moves()
    {
        var list = _tab.Screen.PublicList;
        var lines = new List<Message>();
        for (var i = 0; i < 50; i++) lines.Add(_tab.Add(ChatTab.Line("u" + i, "نفر " + i, i % 7 == 0 ? "یک پیام بلندتر که به دو خط می‌رسه و جای بیشتری می‌گیره" : "پیام " + i)));
        var first = lines[0];
        // The height and the position below are read before the extra add, because that add
        // recycles the first view and shifts the second.
        var height = first.Rect.Height;
        var second = lines[1];
        var before = second.Rect.AnchoredPosition.Y;
        // Lines outside the viewport are inactive, so the last active one is the lowest line on
        // screen.
        var visible = lines.Last(l => l.GameObject.ActiveSelf);
        var onScreen = ScreenY(visible);
        var idleBefore = _tab.Other.NumInactive;

        _tab.Add(ChatTab.Line("u50", "نفر ۵۰", "آخری"));
        Assert.Equal(MessageContainer.MaxBubbles, list.ActiveMessages.Count);
        Assert.DoesNotContain(list.ActiveMessages, m => ReferenceEquals(m.message, first));
        // Add spawns the new view before the list sees it, so this needs an idle view in the pool:
        // n idle views become n - 1, then n again when the oldest returns.
        Assert.Equal(idleBefore, _tab.Other.NumInactive); // one back, one taken
        Assert.False(first.GameObject.ActiveSelf);
        // Y grows upward, so closing the gap left by the first line raises the second by that
        // line's height plus one spacing.
        Assert.Equal(before + height + MessageContainer.Spacing, second.Rect.AnchoredPosition.Y, 3);
        // At the bottom, the list followed the new line; the line that was visible moved up by the new one only.
        Assert.Equal(onScreen + _tab.Screen.PublicList.ActiveMessages.Last().chatBubble.Height + MessageContainer.Spacing, ScreenY(visible), 1);
    }

    [Fact]
    public void Scrolled_up_another_players_line_keeps_the_view_and_shows_the_snap_button_an_own_line_snaps_down()
    {
        var list = _tab.Screen.PublicList;
        for (var i = 0; i < 20; i++) _tab.Add(ChatTab.Line("u" + i, "نفر", "پیام " + i));
        // Axis 1 is vertical, where 1 is the top and 0 the bottom. The twenty lines are there to
        // overflow the viewport, without which there would be nothing to scroll.
        list.scrollRect!.SetNormalizedPosition(1, 1);
        _tab.Ui.UI.UpdateCanvases();
        var top = list.ActiveMessages.First().message;
        var at = ScreenY(top);
        _tab.Add(ChatTab.Line("u99", "نفر", "تازه"));
        Assert.Equal(at, ScreenY(top), 1);
        Assert.True(list.snapButton!.ActiveSelf);
        Assert.True(top.GameObject.ActiveSelf);
        // The new line lies below the viewport, so its view is switched off although it is in the
        // list.
        Assert.False(list.ActiveMessages.Last().chatBubble.GameObject.ActiveSelf);

        // The sender "me" makes this an own line, which scrolls to the bottom even though the
        // reader had scrolled up.
        _tab.Add(ChatTab.Line("me", "من", "مال خودم"));
        Assert.Equal(0f, list.scrollRect.VerticalNormalizedPosition, 3);
        Assert.False(list.snapButton.ActiveSelf);
        Assert.True(list.ActiveMessages.Last().chatBubble.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Guards the visibility check against testing only a line's edges: a line larger than the
    /// viewport can cover it with both edges outside.
    /// </summary>
    [Fact]
    public void A_line_taller_than_the_viewport_stays_visible_while_any_part_of_it_overlaps()
    {
        var list = _tab.Screen.PublicList;
        var tall = _tab.Add(ChatTab.Line("u1", "نفر", "x"));
        // The height is forced after the add, so the three lines that follow are placed with the
        // tall one already above them.
        tall.Rect.SizeDelta = tall.Rect.SizeDelta with { Y = 2000 };
        for (var i = 0; i < 3; i++) _tab.Add(ChatTab.Line("u2", "نفر", "بعدی " + i));
        var viewport = list.scrollRect!.Viewport!.Height;
        Assert.True(2000 > viewport);
        // The content's offset is where the viewport's top is: inside the tall line, then past its end.
        list.content!.AnchoredPosition = new Vector2(0, 1000);
        // The offset was set by hand, so the check is called directly. At 1000 the line's top edge
        // is far above the viewport, yet its lower half still covers it.
        list.UpdateBubblesAndSnapButtonVisibility();
        Assert.True(tall.GameObject.ActiveSelf);
        // One unit beyond the tall line and the gap after it, the nearest offset at which no part
        // of it can overlap.
        list.content.AnchoredPosition = new Vector2(0, 2000 + MessageContainer.Spacing + 1);
        list.UpdateBubblesAndSnapButtonVisibility();
        Assert.False(tall.GameObject.ActiveSelf);
    }

    [Fact]
    public void Emote_system_and_player_lines_show_what_belongs_to_them()
    {
        var emote = _tab.Add(ChatTab.Line("u1", "نفر", "wave", "public_emote"));
        Assert.False(emote.chat!.GameObject.ActiveSelf);
        Assert.False(emote.reportButton!.ActiveSelf);
        Assert.True(emote.emoteParent!.GameObject.ActiveSelf);
        // An emote has no text to measure, so the container's height comes from the fixed emote
        // size plus the padding.
        Assert.Equal(emote.containerEmoteSize.Y + emote.padding, emote.messageContainer!.SizeDelta.Y, 1);

        // Markup is rendered for the system sender, whose text carries a colour tag, and such a
        // line offers no mute button.
        var system = _tab.Add(ChatTab.Line("admin", "داور", "<color=#ff0000>دور تموم شد</color>", "private_chat"), _tab.Screen.PlaceList);
        Assert.False(system.muteButton!.ActiveSelf);
        Assert.True(system.chat!.RichText);

        // Tags typed by a player, in the name or in the text, are shown as plain characters. The
        // text keeps them, and switching RichText off is what stops them from being applied.
        var player = _tab.Add(ChatTab.Line("u2", "<b>باب</b>", "<b>x</b> سلام", vip: true));
        Assert.True(player.muteButton!.ActiveSelf);
        Assert.False(player.chat!.RichText);
        Assert.False(player.user!.RichText);
        Assert.Equal("<b>x</b> سلام", player.chat.Text);
        // Another player's subscriber line is drawn white on its background; one's own lines stay black.
        Assert.True(player.subscriptionBackGround!.GameObject.ActiveSelf);
        Assert.Equal(Message.White, player.chat.Color);
        var mine = _tab.Add(ChatTab.Line("me", "من", "سلام", vip: true));
        Assert.Equal(Message.Black, mine.chat!.Color);
    }

    /// <summary>
    /// "visit " takes positions 0 to 5, so the range [6, 11] covers exactly "example.com". The view
    /// shows the masked form while the record keeps the original for the report.
    /// </summary>
    [Fact]
    public void The_mute_option_knows_a_muted_sender_by_name_and_a_message_report_carries_the_unmasked_text()
    {
        var line = _tab.Add(ChatTab.Line("sara", "سارا", "visit example.com now", ranges: [6, 11]));
        Assert.Equal("visit *********** now", line.chat!.Text);
        line.OnClick();
        Assert.Equal(PlayerMuteFlow.MuteLabel, line.muteButtonText!.Text);
        _tab.Mutes.Mute(null, "sara", "سارا"); // not in the city: no registry entry
        // A second click, because the label is checked for the mute state as it stands when the
        // options open.
        line.OnClick();
        Assert.Equal(PlayerMuteFlow.UnmuteLabel, line.muteButtonText.Text);

        line.ReportMessage();
        // Inactive objects are searched too, so the modal is found even before it is shown; Single
        // also proves that one report opened one modal.
        var modal = _tab.Ui.Modals.GetComponentsInChildren<Report.Modal>(includeInactive: true).Single();
        Assert.Equal(("sara", "visit example.com now", ReportType.CHAT, ReportSource.PUBLIC),
            (modal.data!.reportedUsername, modal.data.content, modal.data.reportType, modal.data.source));
        Assert.Equal(Message.ReportMessageTitle, modal.titleText!.Text);
    }

    [Fact]
    public void The_chat_blocked_modal_shows_the_remote_words_as_they_are_when_it_opens_and_keeps_its_own_without_them()
    {
        // The value has to be in place before the first fetch, since the modal takes its words
        // from what was fetched.
        _tab.Remote.Values[ChatBlock.Key] = new Newtonsoft.Json.Linq.JObject
        {
            ["block_chair_chat"] = true, ["block_reason_title"] = "چت بسته‌ست", ["block_reason_description"] = "تا یه ساعت دیگه صبر کن",
        };
        _tab.Remote.FirstFetch();
        var modal = _tab.Ui.Resolve<ChatBlockerModal.Factory>().Create();
        _tab.Ui.Step(2);
        Assert.Equal(("چت بسته‌ست", "تا یه ساعت دیگه صبر کن"), (modal.titleText!.Text, modal.descriptionText!.Text));
        modal.CloseModal();
        // Removing the value has an effect after the refetch. The modal created next gets no
        // remote words, so its texts must stay as the factory made them.
        _tab.Remote.Values.Remove(ChatBlock.Key);
        _tab.Remote.Refetch();
        var bare = _tab.Ui.Resolve<ChatBlockerModal.Factory>().Create();
        _tab.Ui.Step(2);
        Assert.Equal(("", ""), (bare.titleText!.Text, bare.descriptionText!.Text));
    }

    [Fact]
    public void The_guest_panel_builds_its_rewards_once_and_in_a_game_shows_the_game_text_without_the_register_button()
    {
        var panel = _tab.Screen.Limitation;
        panel.GameObject.SetActive(true);
        // A reward of zero gets no item: coins is 0, so three items are expected, for the skin,
        // the gems and the phone.
        var rewards = new SignUpRewards { skin = "girl1", coins = 0, gems = 20, mobile = 1 };
        panel.BuildRewardItems(rewards);
        // Changed coins make a rebuild visible: a second run would add a coins item or repeat the
        // others, and the names below would differ.
        panel.BuildRewardItems(rewards with { coins = 500 });
        _tab.Ui.Step(2);
        var names = panel.rewardsParent!.GetComponentsInChildren<LimitaionRewardItem>().Select(i => i.itemNameTxt!.Text).ToArray();
        Assert.Equal([ChatLimitation.CharacterTxt, "20 الماس", ChatLimitation.PhoneTxt], names);

        panel.ShowState(PlayerGameState.State.InGame);
        Assert.Equal(ChatLimitation.LimitTextInGame, panel.limitText!.Text);
        Assert.False(panel.openModalBtn!.ActiveSelf);
        panel.ShowState(PlayerGameState.State.Free);
        Assert.True(panel.openModalBtn.ActiveSelf);
        Assert.Contains("ثبت\u200cنام", ChatLimitation.LimitTextGeneral, StringComparison.Ordinal);
    }
}
