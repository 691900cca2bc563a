using Game.Player;
using Game.Social;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Platform.Net.Session;

#pragma warning disable IDE1006 // member names the navigation contract gives

namespace Game.Progression.Onboarding;

/// <summary>The navigation arrow: its targets, its signals, the service that runs one navigation at a time and its HUD widget.</summary>
public static class QuestNavigation
{
    public const string CancelledText = "مسیریابی قبلی لغو شد!";
    public const string FriendCancelledText = "مسیریابی دوستت لغو شد!";
    public const string CancelFindFriendContent = "cancel_find_friend";
    public const string ArrowId = "arrow";

    /// <summary>A navigation target: a name and the transform the arrow points at.</summary>
    public sealed record Target(string name, Transform target);

    public static class Signals
    {
        /// <summary>Starts the arrow titled <paramref name="title"/> at the target registered under <paramref name="target"/>, cancelling a running one.</summary>
        public readonly record struct ActiveNavigation(string target, string title);

        /// <summary>Ends the navigation of <paramref name="target"/>: by the player (button or arrival) or replaced by another.</summary>
        public readonly record struct CancelNavigation(bool cancelWithButton, string target);

        /// <summary>Declares the arrow's signals in <paramref name="container"/> unless its bus already knows them.</summary>
        public static void Declare(DiContainer container)
        {
            var bus = SignalBusInstaller.Install(container);
            if (!bus.IsSignalDeclared<ActiveNavigation>()) container.DeclareSignal<ActiveNavigation>();
            if (!bus.IsSignalDeclared<CancelNavigation>()) container.DeclareSignal<CancelNavigation>();
        }
    }

    /// <summary>
    /// Runs one navigation at a time: the widget in the HUD's upper right column, its pointer turned toward the target
    /// every frame. A replaced navigation says so in a snack; one ended by the player does not.
    /// </summary>
    public sealed class Manager(SignalBus signalBus, TriggerManager triggers, Manager.View view, Manager.LocalAvatar? avatar = null,
        [InjectOptional] ActiveTargetManager? friends = null) : IInitializable, ITickable, IDisposable
    {
        /// <summary>The widget: its factory, the HUD column it sits in, the snack that says a navigation was replaced.</summary>
        [DependencyGroup]
        public sealed record View(UiManager.Factory Factory, [InjectOptional] HUDAutoLayout? Hud = null, [InjectOptional] SnackWithText.Factory? Snacks = null);

        /// <summary>Where the local avatar the arrow starts from is found: the scene's own avatar, else the local client's player object.</summary>
        [DependencyGroup]
        public sealed record LocalAvatar([InjectOptional] EngineWorld? World = null, [InjectOptional] NetworkManager? Network = null);

        private bool active;
        private string? targetId;
        private Transform? target;
        private Transform? playerTransform;
        private UiManager? instance;
        private bool findingFriend;
        private IDisposable? _set, _cancel;

        public bool IsActive => active;
        public string? TargetId => targetId;
        public UiManager? Instance => instance is { IsDestroyed: false } ? instance : null;

        /// <summary>The local avatar's transform; by default the local client's player object.</summary>
        public Func<Transform?>? LocalPlayer { get; set; }

        public void Initialize()
        {
            _set ??= signalBus.Subscribe<Signals.ActiveNavigation>(s => SetTarget(s.target, s.title));
            _cancel ??= signalBus.Subscribe<Signals.CancelNavigation>(s => Cancel(s.cancelWithButton, s.target));
        }

        public void Dispose()
        {
            _set?.Dispose();
            _cancel?.Dispose();
            (_set, _cancel) = (null, null);
        }

        public void SetTarget(string name, string title)
        {
            if (targetId is { } old) signalBus.Fire(new Signals.CancelNavigation(false, old));
            if (!triggers.HasTrigger(name)) return;
            playerTransform = LocalPlayerTransform();
            instance = view.Factory.Create(new UiManager.Data(name, title));
            view.Hud?.SetTransform(instance.Transform, HUDAutoLayout.Position.RightUp, 1);
            target = triggers.GetTriggerTransform(name);
            findingFriend = (friends ?? ActiveTargetManager.instance)?.compassIsFindingFriend == true;
            active = true;
            targetId = name;
            Tick();
        }

        public void Cancel(bool cancelWithButton, string name)
        {
            if (targetId is null || targetId != name) return;
            if (instance is { IsDestroyed: false } shown) EngineObject.Destroy(shown.GameObject);
            if (!cancelWithButton) view.Snacks?.Create(new NormalSnackData { Body = findingFriend ? FriendCancelledText : CancelledText });
            active = false;
            (target, targetId, instance, findingFriend) = (null, null, null, false);
        }

        public void Tick()
        {
            if (playerTransform is not { IsDestroyed: false }) playerTransform = LocalPlayerTransform();
            if (!active || instance is not { IsDestroyed: false } widget || playerTransform is not { IsDestroyed: false } player
                || target is not { IsDestroyed: false } goal) return;
            var d = goal.Position - player.Position;
            var direction = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
            widget.LookAtPosition(direction);
        }

        private Transform? LocalPlayerTransform()
        {
            if (LocalPlayer is { } given) return given();
            // The avatar the owner tagged as its own, as arrival at a place knows it; else the local client's player object.
            if (avatar?.World?.FindObjectsOfType<PlayerBase>().FirstOrDefault(p => p.GameObject.CompareTag(PlayerBase.MainPlayerTag)) is { } own) return own.Transform;
            var net = avatar?.Network ?? NetworkManager.Singleton;
            return net?.SpawnManager?.GetPlayerNetworkObject(net.LocalClientId)?.GameObject.Transform;
        }
    }

    /// <summary>The HUD widget: a title, a pointer whose up side faces the target, and a cancel button.</summary>
    public sealed class UiManager : Behaviour
    {
        public readonly record struct Data(string id, string title);

        public Transform? pointer;
        public Label? text;
        public Data data;
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public ActiveTargetManager? activeTargetManager;

        protected override void Start()
        {
            if (text is not null) text.Text = data.title;
        }

        /// <summary>Turns the pointer's up axis onto <paramref name="direction"/> (no turn for the zero vector).</summary>
        public void LookAtPosition(Vector3 direction)
        {
            if (pointer is null) return;
            pointer.Rotation = direction == Vector3.Zero
                ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X) - MathF.PI / 2);
        }

        public void Cancel()
        {
            signalBus?.Fire(new Signals.CancelNavigation(true, data.id));
            var friends = activeTargetManager ?? ActiveTargetManager.instance;
            if (friends?.compassIsFindingFriend == true)
            {
                EventTracker.SelectContent([new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, CancelFindFriendContent)]);
                friends.RemovePlayerFromFollowersServerRPC();
            }
            else signalBus?.TryFire(new Game.Core.GameEvents.Quests.OnActiveQuestSet(true, null, false, null));
        }

        public sealed class Factory : PlaceholderFactory<Data, UiManager>;
    }

    /// <summary>The world arrow bound under <see cref="ArrowId"/>: each call makes one under the given parent.</summary>
    public sealed class ArrowTemplate(Func<Transform, ArrowAnimation> make)
    {
        public ArrowAnimation Instantiate(Transform parent) => make(parent);
    }

    /// <summary>The service, its widget factory, its signals and the world arrow under "arrow".</summary>
    public sealed class Installer(Func<DiContainer, UiManager.Data, UiManager> widget, Func<DiContainer, Transform, ArrowAnimation> arrow) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Signals.Declare(Container);
            if (!Container.HasBinding<TriggerManager>()) Container.Bind<TriggerManager>().AsSingle();
            if (Container.HasBinding<Manager>()) return;
            Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            Container.BindFactory<UiManager.Data, UiManager, UiManager.Factory>().FromMethod(widget);
            var c = Container;
            Container.Bind<ArrowTemplate>().WithId(ArrowId).FromInstance(new ArrowTemplate(parent => arrow(c, parent)));
        }
    }
}

/// <summary>
/// The navigation targets in the order they were added; several may share a name and a look-up takes the first
/// whose object still exists, so a friend found again after rejoining is pointed at by the live avatar.
/// </summary>
public sealed class TriggerManager
{
    private readonly List<QuestNavigation.Target> triggers = [];

    public IReadOnlyList<QuestNavigation.Target> Triggers => triggers;

    public void AddTrigger(QuestNavigation.Target target) => triggers.Add(target);

    public QuestNavigation.Target? GetTrigger(string name) => triggers.FirstOrDefault(t => t.name == name && !t.target.IsDestroyed);

    public bool HasTrigger(string name) => GetTrigger(name) is not null;

    public Transform GetTriggerTransform(string name) =>
        GetTrigger(name)?.target ?? throw new KeyNotFoundException("no navigation target named " + name);
}

/// <summary>The friend finder's arrow: its targets go to the navigation targets, and it starts with the arrow's signal.</summary>
public sealed class QuestNavigationArrow(TriggerManager triggers, [InjectOptional] SignalBus? signals = null) : INavigationArrow
{
    public void AddTarget(string name, Transform target) => triggers.AddTrigger(new QuestNavigation.Target(name, target));

    public void Navigate(string target, string title) => signals?.TryFire(new QuestNavigation.Signals.ActiveNavigation(target, title));
}
