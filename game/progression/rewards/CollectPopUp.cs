using Game.Shop;
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.Engine.Tweens;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using UISprite = Platform.UI.Graphics.Sprite;

#pragma warning disable IDE1006 // member names the pop-up's contract gives

namespace Game.Progression.Rewards;

/// <summary>Icons that appear and fly to a counter when a reward is collected.</summary>
public static class CollectPopUp
{
    /// <summary>
    /// One pop-up: when its object starts it spawns its icons around the screen centre, each flying to the end target
    /// over its own time, and destroys itself once the longest flight is over.
    /// </summary>
    public sealed class Spawner : Behaviour
    {
        public sealed class PopUpData
        {
            public RewardWheel.Item type;
            public Transform? target;
            public UISprite? sprite;
        }

        /// <summary>Where every icon of a pop-up flies.</summary>
        public sealed class EndTarget(Transform target)
        {
            public Transform target = target;
        }

        public float minDuration = 0.6f;
        public float maxDuration = 1.1f;
        public float spread = 120f;
        public Ease ease = Ease.InQuad;
        public List<PopUpData> popUpData = [];
        public RewardWheel.Item type;
        public int maxNumber;
        public EndTarget? endTarget;
        [InjectOptional] public PopUpItem.Factory? popUpItemFactory;

        public readonly List<PopUpItem> Spawned = [];

        protected override void Start() => Spawn();

        void Spawn()
        {
            if (type is not (RewardWheel.Item.Coin or RewardWheel.Item.Gem or RewardWheel.Item.Point))
                throw new ArgumentOutOfRangeException(nameof(type), type, "not a pop-up kind with a preset icon");
            var preset = popUpData.FirstOrDefault(p => p.type == type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "no preset for this kind");
            var target = endTarget?.target ?? preset.target;
            var ui = UISystem.Get(World);
            var screen = ui.ScreenSize;
            for (var i = 0; i < maxNumber && popUpItemFactory is not null && target is not null; i++)
            {
                var icon = popUpItemFactory.Create(new PopUpItem.Data { sprite = preset.sprite });
                icon.Transform.SetParent(Transform, worldPositionStays: false);
                var centre = endTarget is not null ? new Vector2(screen.X / 2, screen.Y / 2) : new Vector2(Transform.Position.X, Transform.Position.Y);
                var start = new Vector3(centre.X + Random.Shared.NextSingle() * 2 * spread - spread, centre.Y + Random.Shared.NextSingle() * 2 * spread - spread, 0);
                icon.Transform.Position = start;
                var duration = minDuration + Random.Shared.NextSingle() * (maxDuration - minDuration);
                var go = icon.GameObject;
                icon.Transform.DOMove(target.Position, duration).SetEase(ease).SetLink(icon).OnComplete(() => { if (!go.IsDestroyed) EngineObject.Destroy(go); });
                Spawned.Add(icon);
            }
            var self = GameObject;
            ui.Tweens.DelayedCall(maxDuration, () => { if (!self.IsDestroyed) EngineObject.Destroy(self); }, TimeKind.Unscaled).SetLink(this);
        }

        /// <summary>A pop-up of a preset kind flying to the given target.</summary>
        public sealed class ItemTargetFactory : PlaceholderFactory<RewardWheel.Item, EndTarget, int, Spawner>;
    }

    /// <summary>The wallet counters' flying icons, made as pop-ups.</summary>
    public sealed class FlyingIcons(Spawner.ItemTargetFactory factory) : ICollectIcons
    {
        public void Fly(RewardWheel.Item kind, Transform target, int count) => factory.Create(kind, new Spawner.EndTarget(target), count);
    }

    /// <summary>The pop-up's template made in code: coin, gem and point icons, over everything on the screen.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindFactory<RewardWheel.Item, Spawner.EndTarget, int, Spawner, Spawner.ItemTargetFactory>().FromMethod(Make);
            Container.Bind<ICollectIcons>().To<FlyingIcons>().AsSingle();
            Container.BindFactory<PopUpItem.Data, PopUpItem, PopUpItem.Factory>().FromMethod((c, d) => PopUpItem.Make(c, d));
        }

        static Spawner Make(DiContainer c, RewardWheel.Item type, Spawner.EndTarget target, int count)
        {
            var world = c.Resolve<EngineWorld>();
            var parent = target.target.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(true)?.Transform;
            var go = world.CreateObject("CollectPopUp", parent);
            go.SetActive(false);
            go.Layer = Layers.UI;
            go.AddComponent<RectTransform>();
            var s = go.AddComponent<Spawner>();
            s.popUpData =
            [
                new() { type = RewardWheel.Item.Coin, sprite = Icons.Coin.Value },
                new() { type = RewardWheel.Item.Gem, sprite = Icons.Gem.Value },
                new() { type = RewardWheel.Item.Point, sprite = Icons.Point.Value },
            ];
            s.type = type;
            s.endTarget = target;
            s.maxNumber = count;
            c.InjectHierarchy(go);
            go.SetActive(true);
            return s;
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
        c.InjectHierarchy(go);
        go.SetActive(true);
        return item;
    }

    public sealed class Factory : PlaceholderFactory<Data, PopUpItem>;
}
