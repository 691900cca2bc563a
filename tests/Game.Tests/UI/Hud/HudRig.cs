/*
 * Builds a HUD on the UI fixture and surrounds it with hand-written collaborators whose inputs a
 * test sets and whose calls it reads back. HudRig's constructor binds the collaborators,
 * subscribes its recorder to the toolbar signals, builds the views, runs the caller's callback,
 * and then injects the hierarchy and steps one frame. Whatever the HUD must find at injection
 * therefore has to be bound by the end of that callback. Afterwards a test drives the HUD with Tap
 * and the fixture's time, and reads Signals, Analytics.Calls, Store and the panel positions.
 */
using Game.Screens.Hud;
using System.Numerics;
using TestKit;
using Game.Core;
using Game.Core.DataStore;
using Game.UI;
using Platform.Core.DI;
using Platform.Core.Logging;
using Platform.Core.Signals;
using Platform.UI.Canvas;
using Platform.UI.Events;
using R3;

namespace Game.Tests.UI.Hud;

public sealed record TestAccount(string Id, bool IsRegistered, DateTime CreatedAt) : IHudAccount
{
    public DateTime GetCreatedAt() => CreatedAt;
}

/// <summary>An account whose creation time does not read as a date.</summary>
public sealed record UnreadableAccount(string Id) : IHudAccount
{
    public bool IsRegistered => false;
    /// <summary>
    /// Throws when the date is asked for, not at construction, so the account can be put in a
    /// session first and the failure reaches whichever code reads the date.
    /// </summary>
    public DateTime GetCreatedAt() => throw new FormatException("Invalid date format");
}

/// <summary>
/// The fields are the writable side of the read-only interface members. Ended and Current push to
/// subscribers, whereas FirstSession and State are plain values: changing them notifies nobody and
/// shows at the next read.
/// </summary>
public sealed class TestSession : IHudSession
{
    /// <summary>
    /// A Subject keeps no past value, so a listener must subscribe before the test calls OnNext or
    /// it misses the event.
    /// </summary>
    public readonly Subject<Unit> Ended = new();
    public readonly ReactiveProperty<IHudAccount?> Current = new(null);
    public bool? FirstSession = true;
    public int State = PlayerState.Free;

    public Observable<Unit> LoadingEnded => Ended;
    public ReadOnlyReactiveProperty<IHudAccount?> Account => Current;
    public bool? IsFirstSession => FirstSession;
    public int LocalPlayerState => State;
}

public sealed class RecordingAnalytics : IHudAnalytics
{
    /// <summary>
    /// One string per call, in call order, with the parts joined by "|". A SelectContent call with
    /// one extra pair reads "select|app_bar|invite_friends|content_id=invite_friends".
    /// </summary>
    public readonly List<string> Calls = [];

    public void SelectContent(string contentType, string content, params (string Name, string Value)[] more) =>
        Calls.Add(string.Join("|", new[] { "select", contentType, content }.Concat(more.Select(m => m.Name + "=" + m.Value))));

    public void NewUserLimitation(string source) => Calls.Add("limitation|" + source);
    public void SidebarButton(TabData.Type tab) => Calls.Add("sidebar|" + tab);
}

public sealed class TestPrompt(bool hasRewards) : ISignUpRewardsPrompt
{
    /// <summary>
    /// Holds accepted prompts alone: without rewards TryShow returns false before recording, so an
    /// empty list can also mean that a call was refused.
    /// </summary>
    public readonly List<(string Title, string Body)> Shown = [];

    public bool TryShow(string titleText, string bodyText)
    {
        if (!hasRewards) return false;
        Shown.Add((titleText, bodyText));
        return true;
    }
}

public sealed class TestGates : IElementManagementVm
{
    /// <summary>
    /// The one gate a test can move. It starts false, which keeps the referral tab out of the
    /// visible set, and the other gates stay true.
    /// </summary>
    public readonly ReactiveProperty<bool> ThirdDay = new(false);
    public ReadOnlyReactiveProperty<bool> IsRegistered { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<bool> IsSecondSessionAndLater { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<bool> IsSecondDayAndLater { get; } = new ReactiveProperty<bool>(true);
    public ReadOnlyReactiveProperty<bool> IsThirdDayAndLater => ThirdDay;
}

public sealed class MemoryDataStore : IDataStoreManager
{
    public readonly Dictionary<string, object?> Values = [];
    /// <summary>
    /// A missing key gives default, while a stored value is unboxed by a cast with no conversion:
    /// an int read back as long throws InvalidCastException. Read with the type that was written.
    /// </summary>
    public T? Get<T>(string key) => Values.TryGetValue(key, out var v) ? (T?)v : default;
    public void Set<T>(string key, T value) => Values[key] = value;
    public void Set<T>(string key, T value, DataStoreMode mode) => Values[key] = value;
    public bool Has(string key) => Values.ContainsKey(key);
    public void Delete(string key) => Values.Remove(key);
    /// <summary>
    /// The modes are ignored here as in Set, so clearing a single mode empties the whole store.
    /// </summary>
    public void Clear(params DataStoreMode[] modes) => Values.Clear();
}

/// <summary>The HUD built as the "Game" scene builds it, on the UI fixture, with the toolbar signals declared and test collaborators.</summary>
public sealed class HudRig : IDisposable
{
    public UiFixture F { get; } = new(1280, 720);
    public CaptureLogSink Log { get; } = new();
    public SignalBus Bus { get; }
    public TestSession Session { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public TestGates Gates { get; } = new();
    public MemoryDataStore Store { get; }
    public HudScreenViews.Built Hud { get; }
    public List<string> Signals { get; } = [];

    /// <summary>
    /// Pass the same store to a second rig to play a later start on the same device; with null each
    /// rig gets an empty one. The beforeStart callback receives a rig whose Hud is built but not
    /// yet injected, so it can add or replace collaborators and still touch the views.
    /// </summary>
    public HudRig(Action<HudRig>? beforeStart = null, MemoryDataStore? store = null, bool registered = false)
    {
        Store = store ?? new MemoryDataStore();
        // The screen managers draw over the HUD, as in the client.
        F.Canvas.SortingOrder = 2000;
        F.Container.Log = new EngineLog(Log);
        Bus = SignalBusInstaller.Install(F.Container);
        UISignals.Declare(F.Container, MissingSubscriberBehavior.Ignore);
        // Set before injection so the HUD starts with an account present. The creation time comes
        // from the fixture's clock, not the machine's, which makes the account brand new in test
        // time.
        Session.Current.Value = new TestAccount("u1", registered, F.Driver.Time.GetUtcNow().UtcDateTime);
        F.Container.BindInstance<IHudSession>(Session);
        F.Container.BindInstance<IHudAnalytics>(Analytics);
        F.Container.BindInstance<IElementManagementVm>(Gates);
        F.Container.BindInstance<IDataStoreManager>(Store);
        // Subscribed before the HUD is built, so a signal is noted before the toolbar reacts to
        // it. A close fired from inside the handling of an open is then listed after that open, an
        // order the tests compare exactly.
        Record<GameEvents.Toolbar.OnChatOpen>(); Record<GameEvents.Toolbar.OnChatClose>();
        Record<GameEvents.Toolbar.OnPhoneOpen>(); Record<GameEvents.Toolbar.OnPhoneClose>();
        Record<GameEvents.Toolbar.OnSettingOpen>(); Record<GameEvents.Toolbar.OnSettingClose>();
        Record<GameEvents.Toolbar.OnEmoteOpen>(); Record<GameEvents.Toolbar.OnEmoteClose>();
        Record<GameEvents.Toolbar.OnRandomChatOpen>(); Record<GameEvents.Toolbar.OnRandomChatClose>();
        Record<GameEvents.Toolbar.OnReferralOpen>(); Record<GameEvents.Toolbar.OnReferralClose>();
        var host = F.World.CreateObject("HUD");
        Hud = HudScreenViews.Build(host);
        beforeStart?.Invoke(this);
        F.Container.InjectHierarchy(host);
        // One frame and a canvas update let start-up work and layout settle, since Tap aims at an
        // object's centre and needs its final place.
        F.Step();
        F.UI.UpdateCanvases();
    }

    /// <summary>
    /// Stores the bare type name, without the enclosing GameEvents.Toolbar, so tests compare with
    /// "OnChatOpen".
    /// </summary>
    void Record<T>() => Bus.Subscribe<T>(() => Signals.Add(typeof(T).Name));

    public Toolbar.Manager Toolbar => Hud.Toolbar;

    /// <summary>
    /// Finds hidden tabs too, because buttonList keeps inactive buttons. A type missing from the
    /// list makes First throw.
    /// </summary>
    public TabData Tab(TabData.Type type) => Toolbar.buttonList.First(t => t.type == type);

    public T Button<T>() where T : Game.UI.Buttons.Button => (T)Toolbar.buttonList.First(t => t.button is T).button;

    /// <summary>A press and release on the object's centre, through the event system in one frame, whatever it meets there.</summary>
    public void Tap(Platform.Engine.Scene.Component target) => target.TapOver(() => F.Step());

    /// <summary>
    /// Local X of the sliding panel: HudViews.PanelWidth when closed and -HudViews.ToolbarWidth
    /// when fully open.
    /// </summary>
    public float PanelX(TabData.Type type) => Tab(type).panel!.Transform.LocalPosition.X;

    public void Dispose() => F.Dispose();
}
