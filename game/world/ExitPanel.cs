using Platform.Engine.Physics;
using Platform.Net.Session;

namespace Game.World;

/// <summary>Screens of the places.</summary>
public static class Place
{
    /// <summary>The on-screen button with which a seated player stands up from any place but a musical chair.</summary>
    public static class ExitPanel
    {
        public const string OrderId = "Exit Panel";
        public const string ButtonText = "بلند شو";

        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, System.Runtime.CompilerServices.StrongBox<int>> Holds = new();

        /// <summary>
        /// Hides the button of the world's exit panels, open ones and those opened later, until the returned hold is disposed: a table
        /// screen with its own leave button keeps the player from standing up past its confirmation and covers the panel's
        /// spot. The panels still close when the player stands up.
        /// </summary>
        public static IDisposable Hide(EngineWorld world)
        {
            Holds.GetOrCreateValue(world).Value++;
            Show(world, false);
            var released = false;
            return R3.Disposable.Create(() =>
            {
                if (released) return;
                released = true;
                var count = Holds.GetOrCreateValue(world);
                count.Value = Math.Max(0, count.Value - 1);
                if (count.Value == 0) Show(world, true);
            });
        }

        /// <summary>Whether a screen holds the world's exit panels hidden.</summary>
        public static bool IsHidden(EngineWorld world) => Holds.TryGetValue(world, out var count) && count.Value > 0;

        private static void Show(EngineWorld world, bool shown)
        {
            foreach (var modal in world.FindObjectsOfType<Modal>(includeInactive: true))
                if (!modal.IsDestroyed) modal.exitButton?.GameObject.SetActive(shown);
        }

        /// <summary>Closes every open exit panel of the world.</summary>
        public static void DestroyOpen(EngineWorld world)
        {
            foreach (var modal in world.FindObjectsOfType<Modal>())
                if (!modal.IsDestroyed) modal.Close();
        }

        /// <summary>The panel made for one successful sit: its place and avatar.</summary>
        public sealed class Modal : Behaviour
        {
#pragma warning disable IDE1006 // the panel template's member names
            public GameEvents.PlaceEvents.AddToPlaceComplete data;
            public Button? exitButton;
#pragma warning restore IDE1006

            private SignalBus? _signals;
            private NetworkManager? _network;
            private IDisposable? _exitSubscription;
            private Action<ulong>? _onDisconnect;

            [Inject]
            public void Construct([InjectOptional] SignalBus? signals) => _signals = signals;

            public sealed class Factory : PlaceholderFactory<GameEvents.PlaceEvents.AddToPlaceComplete, Modal>;

            protected override void Start()
            {
                exitButton?.OnClick.AddListener(Exit);
                if (IsHidden(World)) exitButton?.GameObject.SetActive(false);
                _network = data.place is { IsDestroyed: false } place ? place.NetworkManager : null;
                if (_network is not null)
                {
                    _onDisconnect = _ => Exit();
                    _network.OnClientDisconnectCallback += _onDisconnect;
                }
                _exitSubscription = _signals?.Subscribe<GameEvents.PlaceEvents.ExitPlace>(_ => Close());
            }

            /// <summary>The panel's button: stands the player up and closes the panel.</summary>
            public void Exit()
            {
                if (IsDestroyed) return;
                var (place, avatar) = (data.place, data.playerBase);
                Unsubscribe();
                try { _signals?.Fire(new GameEvents.PlaceEvents.ExitPlace(place, avatar)); }
                catch (Exception e) { Logger.LogError(e); }
                if (avatar is { IsDestroyed: false } && avatar.Rigidbody is { } body) body.BodyType = BodyType2D.Dynamic;
                Close();
            }

            public void Close()
            {
                Unsubscribe();
                if (!GameObject.IsDestroyed) Destroy(GameObject);
            }

            private void Unsubscribe()
            {
                _exitSubscription?.Dispose();
                _exitSubscription = null;
                if (_network is not null && _onDisconnect is not null) _network.OnClientDisconnectCallback -= _onDisconnect;
                _onDisconnect = null;
            }

            protected override void OnDestroy() => Unsubscribe();

            /// <summary>The default template: one stand-up button at the bottom of the screen.</summary>
            public static Modal Template(DiContainer c, GameEvents.PlaceEvents.AddToPlaceComplete data)
            {
                var world = c.Resolve<EngineWorld>();
                var root = UIViews.Template(world, "ExitPanel", new Vector2(260, 96));
                var rect = root.GetComponent<RectTransform>()!;
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
                rect.Pivot = new Vector2(0.5f, 0f);
                rect.AnchoredPosition = new Vector2(0, 36);
                var button = UIViews.AddClickingButton(world, root.Transform, "exit", new Vector2(260, 96), UIViews.Red, UIViews.White, 32);
                button.GetComponentInChildren<Platform.UI.Graphics.Label>(true)!.Text = ButtonText;
                var modal = root.AddComponent<Modal>();
                modal.exitButton = button;
                modal.data = data;
                return UIViews.Finish(c, root, modal);
            }
        }

        /// <summary>Opens an exit panel under the HUD after every successful sit but one on a musical chair.</summary>
        public sealed class Creator : IInitializable, IDisposable
        {
            private readonly Modal.Factory _factory;
            private readonly SignalBus _signals;
            private readonly IHudOrder? _order;
            private IDisposable? _subscription;

            public Creator(Modal.Factory factory, SignalBus signals, [InjectOptional] IHudOrder? order)
            {
                _factory = factory;
                _signals = signals;
                _order = order;
            }

            public void Initialize() => _subscription ??= _signals.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(Create);

            public void Dispose() => _subscription?.Dispose();

            private void Create(GameEvents.PlaceEvents.AddToPlaceComplete signal)
            {
                if (signal.place is ChairGamePlace) return;
                try
                {
                    var modal = _factory.Create(signal);
                    _order?.SetTransform(OrderId, modal);
                }
                catch (Exception e) { Logger.LogError(e); }
            }
        }

        /// <summary>Binds the panel's factory to its template and the creator under its interfaces.</summary>
        public sealed class Installer(Func<DiContainer, GameEvents.PlaceEvents.AddToPlaceComplete, Modal>? template = null) : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                Container.BindFactory<GameEvents.PlaceEvents.AddToPlaceComplete, Modal, Modal.Factory>()
                    .FromMethod((c, d) => (template ?? Modal.Template)(c, d));
                Container.BindInterfacesAndSelfTo<Creator>().AsSingle();
            }
        }
    }
}
