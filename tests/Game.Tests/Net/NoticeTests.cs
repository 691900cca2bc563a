/*
 * Checks the notices a player sees when connecting fails or the connection drops. ConnectorSnack
 * takes its notices from a SignalBus and drives a view whose slides end only when the test calls
 * Finish, so a notice or a click can be placed in the middle of a slide. Reconnect.Manager runs
 * against a CityRig client: a drop shows one notice, its button reconnects, and the new connection
 * hides the background.
 */
using Game.Core;
using Game.Net;
using Game.UI;
using Platform.Core.Signals;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Net;

public class NoticeTests
{
    private sealed class SnackView : IConnectorSnackView
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// The completion of the slide in progress, or null when none is waiting.
        /// </summary>
        public Action? Arrive;
        public (string title, bool showTitle, string body, string button) Texts;
        public float LastDuration;

        public void SetTexts(string title, bool showTitle, string body, string buttonText) => Texts = (title, showTitle, body, buttonText);
        public void RebuildLayout() => Log.Add("layout");
        public void SetPanelVisible(bool visible) => Log.Add(visible ? "shown" : "hidden");
        public void KillSlide() { }

        public void Slide(bool inward, float duration, Ease ease, Action onComplete)
        {
            Log.Add(inward ? "in" : "out");
            LastDuration = duration;
            Arrive = onComplete;
        }

        /// <summary>
        /// Ends the current slide and throws if there is none. Arrive is cleared before the call
        /// because the callback may start the next slide, which stores its own completion there;
        /// clearing afterwards would lose it.
        /// </summary>
        public void Finish()
        {
            var a = Arrive;
            Arrive = null;
            a!();
        }
    }

    private static SnackWithButtonData Notice(string title, Action action) =>
        new() { Title = title, Body = "b", ButtonSnackData = new ButtonSnackData { ButtonText = "تلاش مجدد", Complete = action } };

    private static SignalBus Signals()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<GameEvents.InitUIManagerSnackData>();
        bus.DeclareSignal<GameEvents.PlayerDespawned>();
        bus.DeclareSignal<GameEvents.OnStartConnect>();
        return bus;
    }

    [Fact]
    public void The_connection_snack_slides_runs_one_action_and_keeps_a_notice_that_arrives_mid_slide()
    {
        // The loader is static. With none set, the built-in duration of 1.5 checked below applies.
        AnimationSetting.ResourceLoader = null;
        var bus = Signals();
        var view = new SnackView();
        using var snack = new ConnectorSnack(view, bus);
        var ran = new List<string>();

        bus.Fire(new GameEvents.InitUIManagerSnackData(Notice("", () => ran.Add("first"))));
        Assert.False(view.Texts.showTitle);
        Assert.Equal(1.5f, view.LastDuration);
        // The snack is still sliding in, so this notice has to wait and its texts must not appear
        // until the slide has finished.
        bus.Fire(new GameEvents.InitUIManagerSnackData(Notice("دوم", () => ran.Add("second")))); // during the slide
        view.Finish(); // first in; the kept notice slides in at once
        Assert.Equal("دوم", view.Texts.title);
        Assert.True(view.Texts.showTitle);
        view.Finish();

        // The second click falls into the slide out and must not start another one or queue the
        // action twice.
        snack.ButtonClick();
        snack.ButtonClick();
        Assert.Equal(1, view.Log.Count(l => l == "out"));
        // The action waits for the end of the slide out. Only the second notice's action runs
        // then, because the first was replaced.
        Assert.Empty(ran);
        view.Finish();
        Assert.Equal(["second"], ran);
        Assert.Equal("hidden", view.Log[^1]);
    }

    [Fact]
    public void A_notice_while_shown_replaces_the_action()
    {
        var bus = Signals();
        var view = new SnackView();
        using var snack = new ConnectorSnack(view, bus);
        var ran = new List<string>();
        bus.Fire(new GameEvents.InitUIManagerSnackData(Notice("a", () => ran.Add("a"))));
        view.Finish();
        bus.Fire(new GameEvents.InitUIManagerSnackData(Notice("b", () => ran.Add("b"))));
        // The second notice starts a slide even though the snack is already shown, so there is one
        // to finish before the click.
        view.Finish();
        snack.ButtonClick();
        view.Finish();
        Assert.Equal(["b"], ran);
    }

    [Fact]
    public void Slide_timings_come_from_the_animation_setting_when_present()
    {
        var setting = new AnimationSetting();
        setting.snackSetting.openDuration = 0.25f;
        // The static loader is visible to later tests, so the finally block must remove it even
        // when the assertion fails.
        AnimationSetting.ResourceLoader = _ => setting;
        try
        {
            var snack = new ConnectorSnack(new SnackView(), null);
            Assert.Equal(0.25f, snack.InTiming.duration);
        }
        finally
        {
            AnimationSetting.ResourceLoader = null;
        }
    }

    private sealed class ReconnectView(Component orderTransform) : Reconnect.IView
    {
        public bool Background;
        /// <summary>
        /// Starts as true so that the later check proves HideLoading was called.
        /// </summary>
        public bool Loading = true;
        public void SetBackgroundVisible(bool visible) => Background = visible;
        public bool LoadingExists => true;
        public void HideLoading() => Loading = false;
        public Component OrderTransform => orderTransform;
    }

    private sealed class Snacks : Reconnect.ISnacks
    {
        public readonly List<SnackWithButtonData> Shown = [];
        /// <summary>
        /// What the manager is told is still on screen. The test removes entries itself, as nothing
        /// here does so when a button is pressed.
        /// </summary>
        public readonly HashSet<object> OnScreen = [];

        public object Show(SnackWithButtonData data)
        {
            Shown.Add(data);
            OnScreen.Add(data);
            // The data object doubles as the handle that IsOnScreen is later asked about.
            return data;
        }

        public bool IsOnScreen(object snack) => OnScreen.Contains(snack);
    }

    [Fact]
    public void Drops_show_one_notice_and_a_connection_hides_it()
    {
        using var rig = new CityRig();
        rig.StartServer();
        var c = rig.AddClient("lea", proxy: new Game.Net.Proxy.NetcodeUdpReverseProxy());
        var view = new ReconnectView(c.World.CreateObject("reconnect").Transform);
        var snacks = new Snacks();
        var order = new FakeHudOrder();
        using var manager = new Reconnect.Manager(snacks, view, c.Signals, c.Connector, order);
        // Started before the join, so the manager is already listening when the connection comes
        // and goes.
        Assert.True(manager.Start(isServer: false, c.Manager));
        Assert.Equal("Reconnect", order.Set[^1].Id);
        Assert.Same(view.OrderTransform, order.Set[^1].Target);
        Assert.Null(rig.Join(c));

        rig.Server.Manager.Shutdown();
        rig.StepUntil(() => !c.Manager.IsConnectedClient);
        // The drop, the despawn signal and the direct call are three chances to show a notice;
        // while the first is on screen the others must add none.
        c.Signals.Fire(new GameEvents.PlayerDespawned());
        manager.ShowSnack();
        var notice = Assert.Single(snacks.Shown);
        Assert.Equal((Reconnect.Manager.TitleText, Reconnect.Manager.ButtonText), (notice.Title, notice.ButtonSnackData!.ButtonText));
        Assert.True(view.Background);
        Assert.False(view.Loading);

        // The server has to be back before the button is pressed, or that attempt would fail.
        rig.StartServer();
        snacks.OnScreen.Clear(); // a pressed snack removes itself
        notice.ButtonSnackData.Complete!();
        // Waits for the background as well as the connection, because hiding it is the manager's
        // answer to being connected again.
        rig.StepUntil(() => c.Manager.IsConnectedClient && !view.Background);
    }

    [Fact]
    public void On_the_server_the_manager_does_nothing()
    {
        using var rig = new CityRig();
        var c = rig.AddClient("max");
        using var manager = new Reconnect.Manager(new Snacks(), new ReconnectView(c.World.CreateObject("reconnect").Transform), c.Signals, c.Connector);
        // Start reports false on a server and leaves the manager inactive, so a caller can tell
        // that nothing was set up.
        Assert.False(manager.Start(isServer: true, c.Manager));
        Assert.False(manager.IsActive);
    }
}
