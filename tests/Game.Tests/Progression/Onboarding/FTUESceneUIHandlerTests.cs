using System.Numerics;
using Game.Chat.Private;
using Game.Core;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Social.Phone;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Tooltips;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using R3;
using TestKit;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The signed-in account, loaded only when the test answers the fetch.</summary>
public sealed class HeldAccount : IProfileRepository
{
    private readonly ReactiveProperty<IUserAccount?> _account = new(null);

    /// <summary>
    /// Stays pending until the test sets a result, which lets a test act while the account is still
    /// loading. Every GetAccount call awaits this same task.
    /// </summary>
    public TaskCompletionSource<IUserAccount> Fetch { get; } = new();

    public ReadOnlyReactiveProperty<IUserAccount?> Account => _account;

    public async Task<IUserAccount> GetAccount()
    {
        var account = await Fetch.Task;
        // Set once the fetch has completed and before the caller gets its result, so whoever
        // resumes from GetAccount already finds the account here.
        _account.Value = account;
        return account;
    }
}

/// <summary>
/// Writes each opening as one line, such as "me Default HUD", so a single comparison covers the
/// user, the option, the source and the number of openings.
/// </summary>
public sealed class RecordingProfileOpener : IProfileModalOpener
{
    public List<string> Opened { get; } = [];

    public void Open(string userId, OpenPanelOption option, ProfileOpenSource source) => Opened.Add($"{userId} {option} {source}");
}

/// <summary>The scene's handler over a UI fixture, a recording tour and whatever collaborators a case gives it.</summary>
internal sealed class HandlerRig : IDisposable
{
    public UiFixture Ui { get; } = new(1280, 720);
    public OnboardingTargetRegistry Registry { get; } = new();
    public Game.Tests.Social.Phone.RecordingOnboarding Onboarding { get; } = new();
    public RecordingTabs Tabs { get; } = new();
    public HeldChatList Chats { get; } = new();
    public FakeLogger Logger { get; } = new();
    public SignalBus Bus { get; } = new();
    public List<FocusedTooltip.Data> Focused { get; } = [];
    /// <summary>
    /// Takes the three signals in one list, so their order relative to each other can be checked as
    /// well as their number.
    /// </summary>
    public List<string> Fired { get; } = [];
    /// <summary>
    /// Null until Start has run, in spite of its type, which is why Dispose calls it conditionally.
    /// </summary>
    public FTUESceneUIHandler Handler { get; private set; } = null!;

    public HandlerRig()
    {
        Bus.DeclareSignal<GameEvents.Toolbar.OnPhoneOpen>();
        Bus.DeclareSignal<GameEvents.PrivateChat.OnCreateChatConversation>();
        Bus.DeclareSignal<GameEvents.CloseProfileModal>();
        Bus.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(() => Fired.Add("phone open"));
        Bus.Subscribe<GameEvents.PrivateChat.OnCreateChatConversation>(s => Fired.Add("chat " + s.userId));
        Bus.Subscribe<GameEvents.CloseProfileModal>(() => Fired.Add("close profile"));
        var c = Ui.Container;
        // Installs the tooltips with a factory that records the data and returns a bare tooltip,
        // so the manager has a current one to track while the tests inspect what was asked for.
        c.Install(new FocusedTooltipInstaller((_, _, d) =>
        {
            Focused.Add(d);
            var go = Ui.World.CreateObject("focused");
            // Deactivated before the component is added, so the tooltip is attached to an object
            // that is not active and never appears on the canvas.
            go.SetActive(false);
            return go.AddComponent<FocusedTooltip>();
        }));
    }

    /// <summary>The HUD's rectangle on the canvas, where the notices hang and a finger reaches them.</summary>
    public void HangHud()
    {
        // Created with no size and then stretched over the canvas; without the stretch the notices
        // would hang in an empty rectangle. It has to be bound before a notice is shown.
        var hud = Game.UI.UIViews.NewObject(Ui.World, "HUD", Ui.Canvas.Transform, System.Numerics.Vector2.Zero).GetComponent<Platform.UI.Canvas.RectTransform>()!;
        hud.StretchToParent();
        Ui.Container.BindInstance(hud).WithId(Game.UI.HudIds.Hud);
    }

    /// <summary>
    /// Every collaborator that is switched off or left null reaches the handler as null, which is
    /// how a test gets to a fallback. Call it once per rig: a second call would replace Handler,
    /// and Dispose would release just the newer one.
    /// </summary>
    public FTUESceneUIHandler Start(bool tooltips = true, PostView.Factory? posts = null, IProfileRepository? profiles = null, IProfileModalOpener? opener = null,
        bool notices = true)
    {
        var c = Ui.Container;
        StartChatNotification.Factory? noticeFactory = null;
        if (notices)
        {
            c.BindFactory<StartChatNotification.Data, StartChatNotification, StartChatNotification.Factory>().FromMethod(StartChatNotification.Build);
            noticeFactory = c.Resolve<StartChatNotification.Factory>();
        }
        Handler = new FTUESceneUIHandler(Registry, Onboarding, tooltips ? c.Resolve<FocusedTooltipManager>() : null, postViewFactory: posts, signalBus: Bus,
            profileModalFactory: opener, profileRepository: profiles, startChatNotificationFactory: noticeFactory, phoneTabManager: Tabs, chatListProvider: Chats,
            loop: Ui.Driver.Loop, log: Logger.Core);
        Handler.Initialize();
        return Handler;
    }

    /// <summary>
    /// Makes a 60 by 40 rectangle on the canvas. Each name adds a child with a 10 by 10 rectangle,
    /// while a null adds a plain object, the case where a child exists but cannot be aimed at.
    /// </summary>
    public RectTransform Target(string name, params string?[] children)
    {
        var rt = UIViews.NewObject(Ui.World, name, Ui.Canvas.Transform, new Vector2(60, 40)).GetComponent<RectTransform>()!;
        foreach (var child in children)
        {
            if (child is null) Ui.World.CreateObject("plain", rt.Transform);
            else UIViews.NewObject(Ui.World, child, rt.Transform, new Vector2(10, 10));
        }
        return rt;
    }

    /// <summary>
    /// The handler goes first, while the fixture whose loop and objects it uses still exists.
    /// </summary>
    public void Dispose()
    {
        Handler?.Dispose();
        Ui.Dispose();
    }
}

public sealed class FTUESceneUIHandlerTests
{
    [Fact]
    public void A_tooltip_needs_a_registered_target_and_aims_at_its_first_child_rectangle_when_it_has_one()
    {
        using var rig = new HandlerRig();
        var handler = rig.Start();
        var data = new TooltipData { text = "x" };
        // Nothing is registered under the key yet, so the call reports false and no tooltip is
        // requested.
        Assert.False(handler.ShowFocusedTooltip(OnboardingTargetKey.RenameButton, data));
        Assert.Empty(rig.Focused);

        // The three shapes a target can have here: no child, a child without a rectangle, and a
        // child with one.
        var bare = rig.Target("bare");
        var plainChild = rig.Target("plain child", [null]);
        var aimed = rig.Target("aimed", "aim");
        foreach (var (key, target) in new[] { (OnboardingTargetKey.ProfileHudButton, bare), (OnboardingTargetKey.ToolbarPhoneButton, plainChild), (OnboardingTargetKey.RenameButton, aimed) })
        {
            rig.Registry.Register(key, target);
            rig.Focused.Clear();
            Assert.True(handler.ShowFocusedTooltip(key, data));
            var shown = Assert.Single(rig.Focused);
            Assert.Same(target, shown.referenceTransform);
            Assert.Same(data, shown.toolTipData);
            // Only the third target has an indicator, its child's rectangle. For the other two the
            // expected value is null, so the tooltip has just its reference rectangle.
            Assert.Same(target == aimed ? aimed.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null, shown.indicatorTarget);
            // One at a time: the next waits until this one closes.
            rig.Ui.Driver.Run(() => EngineObject.DestroyImmediate(rig.Ui.Resolve<FocusedTooltipManager>().Current!.GameObject));
        }

        // This rig registers the target but has no tooltip manager, so the false result can come
        // only from the missing manager, which is also logged.
        using var without = new HandlerRig();
        without.Registry.Register(OnboardingTargetKey.RenameButton, without.Target("t"));
        Assert.False(without.Start(tooltips: false).ShowFocusedTooltip(OnboardingTargetKey.RenameButton, data));
        Assert.Contains(FTUESceneUIHandler.NoTooltipManager, without.Logger.Lines);
    }

    [Fact]
    public void Without_the_post_purchase_page_the_tour_goes_on_at_once()
    {
        using var rig = new HandlerRig();
        var closed = 0;
        rig.Start().OpenPostPurchaseModal(new ProductResource { id = 3 }, () => closed++);
        // No step is taken between the call and this check, so the callback must have run inside
        // OpenPostPurchaseModal itself; otherwise a missing page would hold up the tour.
        Assert.Equal(1, closed);
        Assert.Contains("[Onboarding] [Warning] PostView.Factory is null in FTUESceneUIHandler.", rig.Logger.Lines);
    }

    [Fact]
    public void Leaving_the_page_before_the_account_is_loaded_reopens_the_own_profile_once_it_is_then_the_tour_goes_on()
    {
        using var rig = new HandlerRig();
        var pages = new List<(PostView Page, PostView.Data Data)>();
        // Keeps every page with its data, so the test can check what the page was told and later
        // destroy that same page.
        rig.Ui.Container.BindFactory<PostView.Data, PostView, PostView.Factory>().FromMethod((_, d) =>
        {
            var go = rig.Ui.World.CreateObject("post");
            go.SetActive(false);
            var page = go.AddComponent<PostView>();
            pages.Add((page, d));
            return page;
        });
        var accounts = new HeldAccount();
        var opener = new RecordingProfileOpener();
        var handler = rig.Start(posts: rig.Ui.Resolve<PostView.Factory>(), profiles: accounts, opener: opener);
        var closed = 0;
        rig.Ui.Driver.Run(() => handler.OpenPostPurchaseModal(new ProductResource { id = 3 }, () => closed++));
        var (page, data) = Assert.Single(pages);
        Assert.Equal((3, false, "بزن بریم"), (data.product!.id, data.useActivateButton, data.continueButtonText));
        // An open profile is told to close as the page is opened, before the player has left the
        // page.
        Assert.Equal(["close profile"], rig.Fired);
        // Steps with the page still open, to show that the profile does not come back while the
        // player is on it.
        rig.Ui.Step(5);
        Assert.Empty(opener.Opened);

        // Destroying the page is how the test leaves it. The account is still pending, so neither
        // the profile nor the callback may follow yet.
        rig.Ui.Driver.Run(() => EngineObject.Destroy(page.GameObject));
        rig.Ui.Step(5);
        Assert.Empty(opener.Opened);
        Assert.Equal(0, closed);
        accounts.Fetch.SetResult(new Profile { Id = "me" });
        // Completing the fetch is the second of the two conditions, after the page's end. Once the
        // callback has run, exactly one opening is expected.
        Assert.True(rig.Ui.Driver.StepUntilReal(() => closed == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(["me Default HUD"], opener.Opened);
    }

    [Theory]
    [InlineData("cached")]
    [InlineData("fetched")]
    [InlineData("failed")]
    public void The_first_chat_opens_the_phone_on_the_chat_list_and_the_tour_completes_even_when_the_fetch_fails(string list)
    {
        using var rig = new HandlerRig();
        // A held chat with f1 makes a fetch needless, so Fetches stays at 0; the other two cases
        // ask once.
        if (list == "cached") rig.Chats.Held.Add(new ChatSummary(1, "f1", "دوست", "", null, 0, false, DateTime.MinValue, "f1"));
        // Queues a failure for the single fetch, which the handler must log and survive.
        if (list == "failed") rig.Chats.Failures.Enqueue("throw");
        var handler = rig.Start();
        var completed = 0;
        rig.Ui.Driver.Run(() => handler.OpenDirectChat("f1", () => completed++));
        // Waits for the handler's own task and not for the callback, so whatever the task does
        // after the callback is recorded before the checks.
        Assert.True(rig.Ui.Driver.StepUntilReal(() => handler.DirectChat!.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, completed);
        Assert.Equal(list == "cached" ? 0 : 1, rig.Chats.Fetches);
        if (list == "failed")
        {
            Assert.Single(rig.Logger.Errors);
            // The tab calls match those of a successful run. The last release matters most here:
            // without it a failed fetch would leave the phone forced to the chat list.
            Assert.Equal(["release", "force ChatList", "switch ChatList", "release"], rig.Tabs.Calls);
            // The phone opens before the chat is looked up, so that signal is there, but no
            // conversation signal follows a failed fetch.
            Assert.Equal(["phone open"], rig.Fired);
            return;
        }
        Assert.Equal(["release", "force ChatList", "switch ChatList", "release"], rig.Tabs.Calls);
        Assert.Equal(["phone open", "chat f1"], rig.Fired);
        Assert.Empty(rig.Logger.Errors);
    }

    [Fact]
    public void A_second_notice_sends_the_first_away_and_its_button_counts_once()
    {
        using var rig = new HandlerRig();
        rig.HangHud();
        var handler = rig.Start();
        // The first notice adds 1 and the second adds 10, so the total shows which button counted
        // and how often: 10 means the second one, once.
        var pressed = 0;
        Assert.True(handler.ShowStartChatPopup("f1", "سارا", null, () => pressed++));
        rig.Ui.Step(2);
        var first = handler.ActiveStartChatPopup!;
        Assert.Equal("با سارا رفیق شدی!", first.title!.Text);
        Assert.True(handler.ShowStartChatPopup("f2", "<b>بابک</b>", null, () => pressed += 10));
        rig.Ui.Step(2);
        var second = handler.ActiveStartChatPopup!;
        // Both notices exist for a while: the older one slides out while the newer one is already
        // the active one.
        Assert.True(first.IsSlidingOut);
        // The name is shown as written, never read as markup.
        Assert.Equal("با <b>بابک</b> رفیق شدی!", second.title!.Text);
        Assert.False(second.title.RichText);
        // Time enough for the first notice to finish its slide and be destroyed, while the second
        // one stays.
        rig.Ui.Seconds(1.2);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        rig.Ui.Tap(second.startChatButton!);
        // The notice still exists after the first tap and can be tapped again, but the second tap
        // must not run the callback.
        rig.Ui.Tap(second.startChatButton!);
        Assert.Equal(10, pressed);
        rig.Ui.Seconds(1.2);
        Assert.True(second.IsDestroyed);

        // Without a factory no notice is built, so this rig needs no HUD; the call returns false
        // and logs the reason.
        using var without = new HandlerRig();
        Assert.False(without.Start(notices: false).ShowStartChatPopup("f1", "سارا", null, () => { }));
        Assert.Contains(FTUESceneUIHandler.NoNoticeFactory, without.Logger.Lines);
    }

    /// <summary>
    /// Pictures go to the folder named by the environment variable, or to the system's temporary
    /// folder when it is not set.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    /// <summary>Pictures for the developer to look at: the profile and accept tooltips in the tour's green, and the start-chat notice.</summary>
    [Fact]
    public void The_tour_tooltips_and_the_notice_as_a_player_sees_them()
    {
        using var rig = new HandlerRig();
        using var screen = new HeadlessScreen(1280, 720);
        screen.Use(rig.Ui.UI);
        // The rig's own container already has the recording tooltip factory, so the real installer
        // goes into a sub-container, and the manager must be resolved from there.
        var c = rig.Ui.Container.CreateSubContainer("real tooltips");
        c.Install(new FocusedTooltipInstaller());
        // Built directly because Start would take the tooltip manager from the rig's container and
        // so get the recording one.
        var handler = new FTUESceneUIHandler(rig.Registry, rig.Onboarding, c.Resolve<FocusedTooltipManager>(), log: rig.Logger.Core, loop: rig.Ui.Driver.Loop);
        handler.Initialize();
        var target = rig.Target("profile", "aim");
        target.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(80, -80), new Vector2(90, 90));
        rig.Registry.Register(OnboardingTargetKey.ProfileHudButton, target);
        var green = new TooltipData { style = TooltipPosition.BottomRight, overrideBgColor = OnboardingColors.BrandGreen, overrideTextColor = new Platform.Engine.Mathematics.Color(1, 1, 1, 1) };
        green.text = GuideToProfileStepResolver.Text;
        rig.Ui.Driver.Run(() => Assert.True(handler.ShowFocusedTooltip(OnboardingTargetKey.ProfileHudButton, green)));
        rig.Ui.Seconds(1);
        // Brings the canvases up to date after the last step, so the picture shows the tooltip as
        // it stands now.
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, Shot("onboarding-profile-tooltip.png"));
        var current = c.Resolve<FocusedTooltipManager>().Current!;
        // Zero missing glyphs means the fonts can draw every character of the Persian text.
        Assert.All(current.GameObject.GetComponentsInChildren<Platform.UI.Graphics.Label>(), l => Assert.Equal(0, l.MissingGlyphs));
        // One tooltip shows at a time, so this one has to be gone before the next can appear.
        rig.Ui.Driver.Run(() => EngineObject.DestroyImmediate(current.GameObject));

        var accept = rig.Target("accept", "aim");
        accept.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(150, 44));
        rig.Registry.Register(OnboardingTargetKey.FriendRequestAcceptButton, accept);
        // Uses the same colours as the profile tooltip but the other bottom side, so the two
        // pictures cover both placements.
        var acceptTip = new TooltipData { text = GuideToAcceptFriendRequestStepResolver.Text, style = TooltipPosition.BottomLeft, overrideBgColor = green.overrideBgColor, overrideTextColor = green.overrideTextColor };
        rig.Ui.Driver.Run(() => Assert.True(handler.ShowFocusedTooltip(OnboardingTargetKey.FriendRequestAcceptButton, acceptTip)));
        rig.Ui.Seconds(1);
        rig.Ui.UI.UpdateCanvases();
        screen.Shoot(rig.Ui.UI, Shot("onboarding-accept-tooltip.png"));
        rig.Ui.Driver.Run(() => EngineObject.DestroyImmediate(c.Resolve<FocusedTooltipManager>().Current!.GameObject));
        // The rig disposes just the handler made by its Start method, so this one is released by
        // hand.
        handler.Dispose();

        using var hud = new HandlerRig();
        screen.Use(hud.Ui.UI);
        // The canvas's own rectangle serves as the HUD here, so HangHud is not needed.
        hud.Ui.Container.BindInstance(hud.Ui.Canvas.GetComponent<RectTransform>()!).WithId(HudIds.Hud);
        var notices = hud.Start();
        // The name contains Persian digits, which puts them through the glyph check below, and a
        // drawn circle takes the place of a profile picture.
        hud.Ui.Driver.Run(() => notices.ShowStartChatPopup("f1", "سارا ۱۴۰۳", Platform.UI.Graphics.Sprite.Circle(64, new Platform.Engine.Rendering.Rgba32(255, 170, 60, 255)), () => { }));
        hud.Ui.Seconds(1.3);
        hud.Ui.UI.UpdateCanvases();
        screen.Shoot(hud.Ui.UI, Shot("onboarding-start-chat-notice.png"));
        Assert.All(notices.ActiveStartChatPopup!.GameObject.GetComponentsInChildren<Platform.UI.Graphics.Label>(), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
