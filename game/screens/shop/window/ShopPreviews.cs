using Game.Telemetry.Analytics;
using Newtonsoft.Json.Linq;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.Engine.WorldInput;
using Game.Shop;

namespace Game.Screens.Shop;

/// <summary>The character building in the park: replaces its promoted skins.</summary>
public interface ICharacterShopPreviewSpawner
{
    void Create(List<string> keys);
}

/// <summary>The pet building in the park: replaces its promoted pets.</summary>
public interface IPetShopPreviewSpawner
{
    void Create(List<string> keys);
}

/// <summary>The remote configuration as the promotion reads it: whether a key exists, its JSON value, and its changes.</summary>
public interface IPromotionConfig
{
    bool VariableExist(string key);

    JToken? GetJsonData(string key);

    event Action? OnRemoteConfigChanged;
}

/// <summary>The select-content events of the shop buildings.</summary>
public static class ShopEventTrackerHelper
{
    public const string ContentParameter = "content";

    public static void SelectContentOpenShopByClickOnObject(string shopName) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(Game.Telemetry.MobileAnalyticsNames.ParameterContentType, shopName),
        new EventTracker.TrackerData(ContentParameter, "open"),
        new EventTracker.TrackerData("content_id", "open"),
    ]);

    public static void SelectContentClickOnPreview(string shopName, string itemName) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(Game.Telemetry.MobileAnalyticsNames.ParameterContentType, shopName),
        new EventTracker.TrackerData(ContentParameter, itemName),
        new EventTracker.TrackerData("content_id", itemName),
    ]);
}

/// <summary>
/// Feeds the shop buildings the items remote configuration promotes ("promote_skins", "promote_pets",
/// "promote_mounts"), and feeds them again when the configuration changes. A key that is absent or not a list of
/// texts leaves its building empty and is logged once per fetch; JSON null clears the building. The city server places nothing.
/// </summary>
public sealed class PromoteHandler : IInitializable, IDisposable
{
    public const string SkinsKey = "promote_skins";
    public const string PetsKey = "promote_pets";
    public const string MountsKey = "promote_mounts";

    private readonly IPromotionConfig? ormundManager;
    private readonly ICharacterShopPreviewSpawner? characters;
    private readonly IPetShopPreviewSpawner? pets;
    private readonly IMountShopPreviewSpawner? mounts;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private bool subscribed;

    public List<string> characterList = [];
    public List<string> petList = [];
    public List<string> mountList = [];

    public PromoteHandler([InjectOptional] IPromotionConfig? config = null, [InjectOptional] ICharacterShopPreviewSpawner? characters = null,
        [InjectOptional] IPetShopPreviewSpawner? pets = null, [InjectOptional] IMountShopPreviewSpawner? mounts = null,
        [InjectOptional] LoggerCore? log = null, [InjectOptional] Platform.Core.Roles.ProgramRole? role = null)
    {
        ormundManager = config;
        this.characters = characters;
        this.pets = pets;
        this.mounts = mounts;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public void Initialize()
    {
        if (isServer || ormundManager is null) return;
        ChangePreviews();
        ormundManager.OnRemoteConfigChanged += ChangePreviews;
        subscribed = true;
    }

    public void ChangePreviews()
    {
        FetchData();
        CreatePreviews();
    }

    private void FetchData()
    {
        characterList = Read(SkinsKey);
        petList = Read(PetsKey);
        mountList = Read(MountsKey);
    }

    private List<string> Read(string key)
    {
        if (ormundManager is null) return [];
        try
        {
            if (!ormundManager.VariableExist(key))
            {
                log.Log("[Promote] " + key + " is not in the remote configuration; its building stays empty");
                return [];
            }
            var value = ormundManager.GetJsonData(key);
            if (value is null || value.Type == JTokenType.Null) return [];
            if (value is JArray array && array.All(t => t.Type == JTokenType.String)) return array.Select(t => (string)t!).ToList();
        }
        catch (Exception) { }
        log.Log("[Promote] " + key + " is not a list of texts; its building stays empty");
        return [];
    }

    private void CreatePreviews()
    {
        characters?.Create(characterList);
        mounts?.Create(mountList);
        pets?.Create(petList);
    }

    public void Dispose()
    {
        if (subscribed && ormundManager is not null) ormundManager.OnRemoteConfigChanged -= ChangePreviews;
        subscribed = false;
    }
}

/// <summary>
/// One shop building: the promoted models at its spawn points, each with its tap area, and the building itself,
/// which opens its shop when tapped. Taps come from the click service, which needs a 2D collider on each.
/// </summary>
public abstract class ShopsPreviewSpawner : Behaviour
{
    public Transform[]? spawnPoint;
    public Transform[]? clickAreas;
    public GameObject? shopPreview;
    [InjectOptional] public IClickManager? clickManager;
    [InjectOptional] public DiContainer? sceneContext;

    public readonly List<GameObject> previews = [];
    private CancellationTokenSource? _createCts;
    private readonly CancellationTokenSource _destroyCts = new();

    /// <summary>The placement that runs, for callers that wait on it.</summary>
    public Task? Placing { get; private set; }

    public virtual void Create(List<string> keys)
    {
        _createCts?.Cancel();
        _createCts?.Dispose();
        _createCts = CancellationTokenSource.CreateLinkedTokenSource(_destroyCts.Token);
        Placing = Place(keys, _createCts.Token);
        Placing.Forget();
    }

    private async Task Place(List<string>? keys, CancellationToken ct)
    {
        Clear();
        if (keys is null || spawnPoint is null || clickAreas is null) return;
        for (var i = 0; i < keys.Count; i++)
        {
            if (i >= spawnPoint.Length || i >= clickAreas.Length) return;
            var key = keys[i];
            var template = await GetPrefab(key);
            if (ct.IsCancellationRequested || IsDestroyed) return;
            if (template is null || spawnPoint[i] is not { IsDestroyed: false } point) continue;
            var model = World.Instantiate(template, point);
            sceneContext?.InjectHierarchy(model);
            AddComponent(model);
            if (clickAreas[i] is { IsDestroyed: false } area && clickManager is not null)
            {
                clickManager.UnSubscribeClick(area.GameObject);
                clickManager.SubscribeClickByObject(area.GameObject, _ => OnItemClick(key).Forget());
            }
            var scale = model.Transform.LocalScale;
            model.Transform.LocalScale = scale with { X = -scale.X };
            previews.Add(model);
        }
    }

    public void Clear()
    {
        if (clickManager is not null && clickAreas is not null)
            foreach (var area in clickAreas)
                if (area is { IsDestroyed: false }) clickManager.UnSubscribeClick(area.GameObject);
        foreach (var model in previews) if (!model.IsDestroyed) EngineObject.Destroy(model);
        previews.Clear();
    }

    protected override void Start()
    {
        if (shopPreview is null || clickManager is null) return;
        clickManager.UnSubscribeClick(shopPreview);
        clickManager.SubscribeClickByObject(shopPreview, _ =>
        {
            if (!_destroyCts.IsCancellationRequested) OnShopClick().Forget();
        });
    }

    protected override void OnDestroy()
    {
        _createCts?.Cancel();
        _createCts?.Dispose();
        _createCts = null;
        Clear();
        if (shopPreview is { IsDestroyed: false } building) clickManager?.UnSubscribeClick(building);
        _destroyCts.Cancel();
        _destroyCts.Dispose();
    }

    public abstract void AddComponent(GameObject model);

    public abstract Task<Template?> GetPrefab(string key);

    public abstract Task OnItemClick(string key);

    public abstract Task OnShopClick();

    /// <summary>Gives the model one sorting group for all its renderers, sorted at the root when asked.</summary>
    protected static void EnsureSortingGroup(GameObject model, bool sortAtRoot)
    {
        var group = model.GetComponent<SortingGroup>() ?? model.AddComponent<SortingGroup>();
        if (sortAtRoot) group.SortAtRoot = true;
    }
}

/// <summary>The character building: promoted skins, which open the shop window on their card.</summary>
public sealed class CharacterPreviewSpawner : ShopsPreviewSpawner, ICharacterShopPreviewSpawner
{
    public const string ShopName = "skin_show";

    [InjectOptional(Id = PromotionIds.Skins)] public Func<string, Task<Template?>>? loader;
    [InjectOptional] public ShopWindow.Factory? shopFactory;
    [InjectOptional] public Game.UI.IHudOrder? orderManager;

    public override void AddComponent(GameObject model) => EnsureSortingGroup(model, false);

    public override Task<Template?> GetPrefab(string key) => loader?.Invoke(key) ?? Task.FromResult<Template?>(null);

    public override Task OnItemClick(string key)
    {
        Open(new ShopWindow.ShopInitialData { InitialMode = ShopInitialMode.TargetSkin, Category = Game.Shop.Data.Category.Skins, TargetId = key }, ShopOpenSource.Physical_Promotion);
        ShopEventTrackerHelper.SelectContentClickOnPreview(ShopName, key);
        return Task.CompletedTask;
    }

    public override Task OnShopClick()
    {
        Open(ShopWindow.ShopInitialData.Default, ShopOpenSource.Building);
        ShopEventTrackerHelper.SelectContentOpenShopByClickOnObject(ShopName);
        return Task.CompletedTask;
    }

    private void Open(ShopWindow.ShopInitialData data, ShopOpenSource source)
    {
        if (shopFactory is null) return;
        var window = shopFactory.Create(data, source);
        orderManager?.SetTransform(ShopButton.OrderId, window);
    }
}

/// <summary>The pet building: promoted pets, which open the pet shop on them.</summary>
public sealed class PetPreviewSpawner : ShopsPreviewSpawner, IPetShopPreviewSpawner
{
    public const string ShopName = "pet_show";

    [InjectOptional(Id = PromotionIds.Pets)] public Func<string, Task<Template?>>? loader;
    [InjectOptional] public PetShopPage.Factory? shopPanelFactory;

    public override void AddComponent(GameObject model) => EnsureSortingGroup(model, true);

    public override Task<Template?> GetPrefab(string key) => loader?.Invoke(key) ?? Task.FromResult<Template?>(null);

    public override Task OnItemClick(string key)
    {
        var initial = new PetShopPage.PetShopInitialData { InitialMode = PetShopPage.PetShopInitialMode.Target, TargetId = key };
        shopPanelFactory?.Create(new(initial, ShopOpenSource.Physical_Promotion));
        ShopEventTrackerHelper.SelectContentClickOnPreview(ShopName, key);
        return Task.CompletedTask;
    }

    public override Task OnShopClick()
    {
        shopPanelFactory?.Create(new(PetShopPage.PetShopInitialData.DefaultData, ShopOpenSource.Building));
        ShopEventTrackerHelper.SelectContentOpenShopByClickOnObject(ShopName);
        return Task.CompletedTask;
    }
}

/// <summary>The mount building: promoted mounts, which open the mount shop scrolled to them.</summary>
public sealed class MountPreviewSpawner : ShopsPreviewSpawner, IMountShopPreviewSpawner
{
    public const string ShopName = "mount_show";

    [InjectOptional(Id = PromotionIds.Mounts)] public Func<string, Task<Template?>>? loader;
    [InjectOptional] public MountShopOpener? shopManager;

    public override void AddComponent(GameObject model) => EnsureSortingGroup(model, true);

    public override Task<Template?> GetPrefab(string key) => loader?.Invoke(key) ?? Task.FromResult<Template?>(null);

    public override Task OnItemClick(string key)
    {
        shopManager?.OpenShop(ShopOpenSource.Physical_Promotion, key);
        ShopEventTrackerHelper.SelectContentClickOnPreview(ShopName, key);
        return Task.CompletedTask;
    }

    public override Task OnShopClick()
    {
        shopManager?.OpenShop(ShopOpenSource.Building, null);
        ShopEventTrackerHelper.SelectContentOpenShopByClickOnObject(ShopName);
        return Task.CompletedTask;
    }
}

/// <summary>The ids under which the scene binds each building's model loader.</summary>
public static class PromotionIds
{
    public const string Skins = "promoted skins";
    public const string Pets = "promoted pets";
    public const string Mounts = "promoted mounts";

    /// <summary>The picture of a random skin, for the monitor.</summary>
    public const string RandomSkinPicture = "random skin picture";
}

/// <summary>
/// The monitor by the character building: <see cref="count"/> random skin pictures glide from the start point to the
/// end point, each trip <see cref="duration"/> seconds of real time, evenly spaced, for ever. A picture that cannot
/// load stops the monitor where it is. The city server shows nothing.
/// </summary>
public sealed class ShopMonitorPreview : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    [InjectOptional(Id = PromotionIds.RandomSkinPicture)] public Func<Task<Sprite?>>? skin;
    public Transform? parent;
    public int count = 10;
    public Template? picture;
    public Transform? startPoint;
    public Transform? endPoint;
    public float duration = 20f;
#pragma warning restore IDE1006

    public readonly List<GameObject> previews = [];

    /// <summary>The loading of the pictures, for callers that wait on it.</summary>
    public Task? Loading { get; private set; }

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        Loading = Run();
        Loading.Forget();
    }

    private async Task Run()
    {
        if (skin is null || picture is null || startPoint is null || endPoint is null || count <= 0) return;
        for (var i = 0; i < count; i++)
        {
            Sprite? sprite;
            try { sprite = await skin(); }
            catch (Exception e)
            {
                Logger.Log("[ShopMonitor] no picture to show: " + e.Message);
                return;
            }
            if (IsDestroyed) return;
            if (sprite is null) return;
            var go = World.Instantiate(picture, parent ?? Transform);
            if (go.GetComponentInChildren<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
            previews.Add(go);
            go.Transform.Position = startPoint.Position;
        }
        var tweens = Platform.Engine.Tweens.TransformTweens.ManagerOf(World);
        for (var i = 0; i < previews.Count; i++)
        {
            var go = previews[i];
            _ = tweens.DelayedCall(duration * i / count, () => Move(go), ignoreTimeScale: true).SetLink(go.Transform);
        }
    }

    private void Move(GameObject go)
    {
        if (go.IsDestroyed || startPoint is not { IsDestroyed: false } from || endPoint is not { IsDestroyed: false } to) return;
        go.Transform.DOMove(to.Position, duration).SetEase(Platform.Core.Tween.Ease.Linear).SetUpdate(ignoreTimeScale: true).OnComplete(() =>
        {
            if (go.IsDestroyed || from.IsDestroyed) return;
            go.Transform.Position = from.Position;
            Move(go);
        });
    }
}

/// <summary>
/// The buildings' bindings: each spawner interface to the one spawner component of the scene (inactive objects
/// included), and the promotion. The city server binds nothing.
/// </summary>
public sealed class PromotionInstaller : Installer
{
    public override void InstallBindings()
    {
        if (GetMultiplayerType.IsServer() || !Container.HasBinding<EngineWorld>()) return;
        if (Find<CharacterPreviewSpawner>() is { } characters) Container.Bind<ICharacterShopPreviewSpawner>().FromInstance(characters);
        if (Find<PetPreviewSpawner>() is { } pets) Container.Bind<IPetShopPreviewSpawner>().FromInstance(pets);
        if (Find<MountPreviewSpawner>() is { } mounts) Container.Bind<IMountShopPreviewSpawner>().FromInstance(mounts);
        Container.BindInterfacesAndSelfTo<PromoteHandler>().AsSingle();
    }

    // The scene being composed is not among the world's loaded scenes yet: its own objects are searched first.
    private T? Find<T>() where T : class
    {
        if (Container.TryResolve<Scene>() is { } scene)
            foreach (var go in scene.EnumerateObjects(includeInactive: true))
                if (go.GetComponent<T>() is { } found) return found;
        return Container.Resolve<EngineWorld>().FindObjectsOfType<T>(includeInactive: true).FirstOrDefault();
    }
}
