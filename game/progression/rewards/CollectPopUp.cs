using Game.Content;
using Game.Shop;
using WheelItem = Game.Shop.RewardWheel.Item;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the pop-up's contract gives

namespace Game.Progression.Rewards;

/// <summary>Icons that appear and fly to a counter when a reward is collected.</summary>
public static class CollectPopUp
{
    /// <summary>
    /// One pop-up: when its object starts it spawns its icons around itself (or the screen centre when it has an end
    /// target), each flying to its target over its own time, and destroys itself once the longest flight is over.
    /// </summary>
    public sealed class Spawner : Behaviour
    {
        public sealed class PopUpData
        {
            public WheelItem type;
            public Transform? target;
            public UISprite? sprite;
        }

        /// <summary>Where every icon of a pop-up flies.</summary>
        public sealed class EndTarget(Transform target)
        {
            public Transform target = target;
        }

        /// <summary>The item whose own icon flies (event tokens).</summary>
        public sealed class CustomItemData(PreviewData previewData)
        {
            public PreviewData previewData = previewData;
        }

        public float minDuration = 0.6f;
        public float maxDuration = 1.1f;
        public float spread = 120f;
        public Ease ease = Ease.InQuad;
        public List<PopUpData> popUpData = [];
        public WheelItem type;
        public int maxNumber;
        public EndTarget? endTarget;
        public CustomItemData? customItemData;
        [InjectOptional] public PopUpItem.Factory? popUpItemFactory;
        [InjectOptional] public AssetFinder? assetFinder;
        [InjectOptional] public LoggerCore? log;

        public readonly List<PopUpItem> Spawned = [];

        /// <summary>The spawn sequence, for tests to wait on.</summary>
        public Task? Sequence { get; private set; }

        /// <summary>Each icon's start point and flight time, in spawn order.</summary>
        public readonly List<(Vector3 Start, Vector3 Target, float Duration)> Flights = [];

        /// <summary>Where each icon was when its flight ended, in landing order.</summary>
        public readonly List<Vector3> Landed = [];

        protected override void Start() => Sequence = Spawn();

        async Task Spawn()
        {
            try
            {
                var (icon, target) = await IconAndTarget();
                if (IsDestroyed) return;
                Fly(icon, target);
            }
            catch (Exception e)
            {
                (log ?? Logger.Shared).LogError(e);
            }
            finally
            {
                // Whatever went wrong, the pop-up leaves the screen.
                var self = GameObject;
                if (!IsDestroyed)
                    _ = UISystem.Get(World).Tweens.DelayedCall(maxDuration, () => { if (!self.IsDestroyed) EngineObject.Destroy(self); }, TimeKind.Unscaled).SetLink(this);
            }
        }

        async Task<(UISprite? Icon, Transform? Target)> IconAndTarget()
        {
            switch (type)
            {
                case WheelItem.Coin or WheelItem.Gem or WheelItem.Point:
                    var preset = popUpData.FirstOrDefault(p => p.type == type)
                        ?? throw new ArgumentOutOfRangeException(nameof(type), type, "no preset for this kind");
                    return (preset.sprite, endTarget?.target ?? preset.target);
                case WheelItem.Token:
                    UISprite? sprite = null;
                    if (customItemData is not null && assetFinder is not null)
                    {
                        // An icon that cannot be had still flies, as empty images.
                        try { sprite = await assetFinder.GetItemUISprite(customItemData.previewData); }
                        catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
                    }
                    return (sprite, endTarget?.target);
                default:
                    throw new ArgumentOutOfRangeException(nameof(type), type, "not a pop-up kind");
            }
        }

        void Fly(UISprite? sprite, Transform? target)
        {
            if (popUpItemFactory is null || target is null) return;
            var screen = UISystem.Get(World).ScreenSize;
            var centre = endTarget is not null ? new Vector2(screen.X / 2, screen.Y / 2) : new Vector2(Transform.Position.X, Transform.Position.Y);
            for (var i = 0; i < maxNumber; i++)
            {
                var icon = popUpItemFactory.Create(new PopUpItem.Data { sprite = sprite });
                icon.Transform.SetParent(Transform, worldPositionStays: false);
                var start = new Vector3(centre.X + Random.Shared.NextSingle() * 2 * spread - spread, centre.Y + Random.Shared.NextSingle() * 2 * spread - spread, 0);
                icon.Transform.Position = start;
                var duration = minDuration + Random.Shared.NextSingle() * (maxDuration - minDuration);
                var go = icon.GameObject;
                var end = target.Position;
                icon.Transform.DOMove(end, duration).SetEase(ease).SetLink(icon).OnComplete(() =>
                {
                    if (go.IsDestroyed) return;
                    Landed.Add(go.Transform.Position);
                    EngineObject.Destroy(go);
                });
                Spawned.Add(icon);
                Flights.Add((start, end, duration));
            }
        }

        /// <summary>A pop-up of a preset kind around the spawner, flying to the kind's preset target.</summary>
        public sealed class Factory : PlaceholderFactory<WheelItem, int, Spawner>;

        /// <summary>A pop-up of a preset kind around the screen centre, flying to the given target.</summary>
        public sealed class ItemTargetFactory : PlaceholderFactory<WheelItem, EndTarget, int, Spawner>;

        /// <summary>A pop-up of an item's own icon (a token) around the screen centre, flying to the given target.</summary>
        public sealed class CustomItemFactory : PlaceholderFactory<CustomItemData, WheelItem, EndTarget, int, Spawner>;
    }

    /// <summary>The wallet counters' flying icons, made as pop-ups.</summary>
    public sealed class FlyingIcons(Spawner.ItemTargetFactory factory) : ICollectIcons
    {
        public void Fly(WheelItem kind, Transform target, int count) => factory.Create(kind, new Spawner.EndTarget(target), count);
    }

    /// <summary>
    /// The pop-up's template made in code: coin, gem and point icons with their preset targets where the HUD's
    /// counters sit, on the screen-overlay canvas (where a world position is a screen pixel).
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        /// <summary>The preset targets' offsets from the screen's top left corner, in pixels.</summary>
        public static readonly Vector2 CoinTarget = new(80, -75), GemTarget = new(355, -75), PointTarget = new(960, -75);

        public override void InstallBindings()
        {
            Container.BindFactory<WheelItem, int, Spawner, Spawner.Factory>().FromMethod((c, kind, count) => Make(c, kind, null, null, count));
            Container.BindFactory<WheelItem, Spawner.EndTarget, int, Spawner, Spawner.ItemTargetFactory>().FromMethod((c, kind, target, count) => Make(c, kind, target, null, count));
            Container.BindFactory<Spawner.CustomItemData, WheelItem, Spawner.EndTarget, int, Spawner, Spawner.CustomItemFactory>()
                .FromMethod((c, item, kind, target, count) => Make(c, kind, target, item, count));
            Container.Bind<ICollectIcons>().To<FlyingIcons>().AsSingle();
            Container.BindFactory<PopUpItem.Data, PopUpItem, PopUpItem.Factory>().FromMethod((c, d) => PopUpItem.Make(c, d));
        }

        static Spawner Make(DiContainer c, WheelItem type, Spawner.EndTarget? target, Spawner.CustomItemData? item, int count)
        {
            var world = c.Resolve<EngineWorld>();
            var parent = OverlayOf(c, world, target);
            var go = world.CreateObject("CollectPopUp", parent);
            go.SetActive(false);
            go.Layer = Layers.UI;
            go.AddComponent<RectTransform>().StretchToParent();
            var s = go.AddComponent<Spawner>();
            // The pack's currency icons where the pack is there; drawn stand-ins otherwise.
            var pack = c.TryResolve<Platform.Content.Runtime.BuiltInResources>();
            s.popUpData =
            [
                new() { type = WheelItem.Coin, sprite = (pack is null ? null : Game.UI.UIViews.Art(pack, AssetFinder.CoinIcon)) ?? Icons.Coin.Value, target = Target(world, go, "coinTarget", CoinTarget) },
                new() { type = WheelItem.Gem, sprite = (pack is null ? null : Game.UI.UIViews.Art(pack, AssetFinder.GemIcon)) ?? Icons.Gem.Value, target = Target(world, go, "gemTarget", GemTarget) },
                new() { type = WheelItem.Point, sprite = Icons.Point.Value, target = Target(world, go, "pointTarget", PointTarget) },
            ];
            s.type = type;
            s.endTarget = target;
            s.customItemData = item;
            s.maxNumber = count;
            return UIViews.Finish(c, go, s);
        }

        /// <summary>The canvas of the end target, else the one the screen managers sit on, else the first one.</summary>
        static Transform? OverlayOf(DiContainer c, EngineWorld world, Spawner.EndTarget? target)
        {
            if (target?.target.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(true) is { } own) return own.Transform;
            if ((c.TryResolve<Game.UI.ModalManager>() as Component)?.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(true) is { } screens) return screens.Transform;
            return world.FindObjectOfType<Platform.UI.Canvas.Canvas>()?.Transform;
        }

        static Transform Target(EngineWorld world, GameObject spawner, string name, Vector2 fromTopLeft)
        {
            var go = world.CreateObject(name, spawner.Transform);
            go.Layer = Layers.UI;
            var r = go.AddComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.AnchoredPosition = fromTopLeft;
            return go.Transform;
        }
    }

    static class Icons
    {
        public static readonly Lazy<UISprite> Coin = new(() => UISprite.RoundedRect(40, 20, new Platform.Engine.Rendering.Rgba32(255, 193, 7, 255), name: "popup-coin"));
        public static readonly Lazy<UISprite> Gem = new(() => UISprite.RoundedRect(40, 10, new Platform.Engine.Rendering.Rgba32(0, 188, 212, 255), name: "popup-gem"));
        public static readonly Lazy<UISprite> Point = new(() => UISprite.RoundedRect(40, 20, new Platform.Engine.Rendering.Rgba32(156, 39, 176, 255), name: "popup-point"));
    }
}

/// <summary>One flying icon of a collect pop-up.</summary>
public sealed class PopUpItem : Behaviour
{
    public sealed class Data
    {
        public UISprite? sprite;
    }

    public Image? image;
    [Inject] public Data data = new();

    protected override void Start()
    {
        if (image is not null) image.Sprite = data.sprite;
    }

    public static PopUpItem Make(DiContainer scene, Data data)
    {
        var c = scene.CreateSubContainer("PopUpItem");
        c.BindInstance(data);
        var world = c.Resolve<EngineWorld>();
        var go = world.CreateObject("PopUpItem");
        go.SetActive(false);
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        var item = go.AddComponent<PopUpItem>();
        item.image = go.AddComponent<Image>();
        item.image.RaycastTarget = false;
        return UIViews.Finish(c, go, item);
    }

    public sealed class Factory : PlaceholderFactory<Data, PopUpItem>;
}
