/*
 * Sets up one signed-in client for the preview and post-purchase tests: a real API handler talking
 * to a stub server, the shop and profile repositories, and fakes for skins, auras, account, mount
 * and profile modal. ItemPreviewRig wires these into the UI fixture's container, then installs the
 * screens under test. Tests arrange the stub through Shop and SetWallet, open a screen with Open
 * or OpenPost, and wait for server work with Await. They then read what happened from the fakes'
 * recorded state, the telemetry captures and the stub's request log. Time inside the UI moves only
 * when the fixture's driver is stepped.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Composition;
using Game.Core;
using Game.Player;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Shop.Pets;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using TestKit;
using Tools.StubBackend;
using Game.Screens.Shop;
using Category = Game.Shop.Data.Category;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Shop.Preview;

/// <summary>Skin models from template files ("bone_1" under each), with loads recorded and failing for the keys a test names.</summary>
public sealed class FakeSkinModels(EngineWorld world) : ISkinModels
{
    /// <summary>
    /// The keys that have a template file. Others load as null, which stands apart from the failure
    /// caused by Failing.
    /// </summary>
    public static readonly string[] Keys = ["male-astronaut", "wolf2", "ninja"];

    public static string SkinPath(string key) => $"skins/{key}.template.json";

    /// <summary>
    /// Requests in order, repeats included. Failing and unknown keys are recorded too, as the entry
    /// is added before the outcome is chosen.
    /// </summary>
    public List<string> Loads { get; } = [];

    /// <summary>
    /// A key listed here gives a faulted task even if it is also in Keys, because this check comes
    /// first.
    /// </summary>
    public HashSet<string> Failing { get; } = [];

    public int ClipSets { get; private set; }

    /// <summary>
    /// Has to run before a template is loaded by path; the rig calls it before it hands the files
    /// to the UI fixture.
    /// </summary>
    public static void AddFiles(MemoryDataSource files)
    {
        // Three dollar signs make three braces the interpolation mark, so the single and double
        // braces of the JSON stay literal.
        foreach (var k in Keys) files.Add(SkinPath(k), $$$"""{"root": {"name": "skin-{{{k}}}", "children": [{"name": "body"}, {"name": "bone_1"}]}}""");
        files.Add("auras/sparkle.template.json", """{"root": {"name": "aura-sparkle", "position": [0, 0.5, 0]}}""");
    }

    public Task<Template?> LoadPrefab(string skinId)
    {
        Loads.Add(skinId);
        // The error travels in the task and is not thrown at the call, so it reaches the caller
        // where the task is awaited.
        if (Failing.Contains(skinId)) return Task.FromException<Template?>(new InvalidOperationException("no skin " + skinId));
        return Task.FromResult(Keys.Contains(skinId) ? world.Templates.Load(SkinPath(skinId)) : null);
    }

    /// <summary>
    /// Answers for unknown keys as well, with one-second clips that hold no animation data and are
    /// named after the key, such as ninja-idle.
    /// </summary>
    public Task<(AnimationClip? Idle, AnimationClip? Walk)> LoadAnimation(string skinId) =>
        Task.FromResult<(AnimationClip?, AnimationClip?)>((new AnimationClip(skinId + "-idle", [], length: 1f), new AnimationClip(skinId + "-walk", [], length: 1f)));

    /// <summary>
    /// Only counts the call; the model and the clips are left untouched.
    /// </summary>
    public void SetClips(GameObject model, IReadOnlyDictionary<string, AnimationClip?> clips) => ClipSets++;
}

/// <summary>Aura templates by key; the keys loaded are kept.</summary>
public sealed class FakePreviewAuras(EngineWorld world) : IPreviewAuras
{
    public List<string> Loads { get; } = [];

    /// <summary>
    /// Only sparkle has a template; other keys are recorded and give null.
    /// </summary>
    public Task<Template?> LoadPrefab(string auraKey)
    {
        Loads.Add(auraKey);
        return Task.FromResult(auraKey == "sparkle" ? world.Templates.Load("auras/sparkle.template.json") : null);
    }
}

public sealed class FixedAccount : IPreviewAccount
{
    public string EquippedSkin { get; set; } = "";
}

/// <summary>
/// Stands in for the profile modal, so that a test can count the close requests and look at other
/// state while one is being made.
/// </summary>
public sealed class CountingProfileModal : IProfileModalCloser
{
    public int Closed { get; private set; }

    public Action? OnClose { get; set; }

    public void Close()
    {
        // Counted before the callback runs, so the callback sees a total that includes the current
        // call.
        Closed++;
        OnClose?.Invoke();
    }
}

/// <summary>The local avatar's networked mount value, as a field.</summary>
public sealed class FieldMount : Game.Shop.MountShop.ILocalMount
{
    public string? Value { get; private set; }

    public string? Get() => Value;

    public void Set(string key) => Value = key;
}

/// <summary>A previewer whose answers a test scripts; it notes the unscaled time of each attempt.</summary>
public sealed class ScriptedPreviewer : CategoryPreviewer
{
    public Func<int, bool> Answer { get; set; } = _ => true;

    public List<double> AttemptTimes { get; } = [];

    /// <summary>
    /// The time is added before the answer is asked for, so the count passed on is the attempt's
    /// number: 1 on the first call, 2 on the second.
    /// </summary>
    public override Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation)
    {
        AttemptTimes.Add(World.Loop.Clock.UnscaledTime);
        return Task.FromResult(Answer(AttemptTimes.Count));
    }
}

/// <summary>
/// One signed-in client's item preview and post-purchase screen against the stub backend's catalogue, purchase,
/// wallet and profile routes, on the manual frame clock, with a preview stage and fake skin and aura content.
/// </summary>
public sealed class ItemPreviewRig : IDisposable
{
    public const string User = "preview-user";
    /// <summary>
    /// Needed by the constructor before the UI fixture exists, as the fixture reads its templates
    /// from here.
    /// </summary>
    public readonly MemoryDataSource Files = new();
    public readonly UiFixture Ui;
    public readonly StubServer Stub = StubServer.Start();
    public readonly TelemetryRig Telemetry = new();
    public readonly FakeLogger Log = new();
    public readonly ProfileRepository Profiles;
    public readonly FakeSkinModels Skins;
    public readonly FakePreviewAuras Auras;
    public readonly FixedAccount Account = new();
    public readonly CountingProfileModal ProfileModal = new();
    public readonly FieldMount Mount = new();
    public readonly List<string> SkinChanges = [];
    public readonly GameObject Stage;
    /// <summary>
    /// A directory of its own for each rig keeps the API handler's persisted data from leaking
    /// between tests. Dispose deletes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("item-preview-").FullName;
    private readonly ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly InventoryLoader _loader;
    private readonly CosmeticInventory _cosmetics;

    /// <summary>
    /// The order matters: files before the fixture, stub modules before the store is used, signals
    /// declared before they are subscribed to, and content bound before the screens are installed.
    /// Null previews are passed on to the installer as they are.
    /// </summary>
    public ItemPreviewRig(GeneralPreview.Templates? previews = null, bool withStage = true)
    {
        FakeSkinModels.AddFiles(Files);
        Ui = new UiFixture(files: Files);
        Stub.UseAllModules();
        _api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Ui.Driver.Loop, PersistentDataPath = _data });
        // The session is issued for User, so requests act on the same account whose wallet and
        // catalogues the helpers edit.
        _api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(User));
        // Puts the stub's shop on the same manual time as the UI, so both judge a discount's
        // expiry alike.
        Store.Clock = Ui.Driver.Time;
        var c = Ui.Container;
        c.BindInstance(Ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        // With Ignore, a shop signal that has no subscriber in a test does not count as an error.
        ShopSignals.Declare(c, MissingSubscriberBehavior.Ignore);
        c.DeclareSignal<GameEvents.PlayerSkinChange>();
        bus.Subscribe<GameEvents.PlayerSkinChange>(s => SkinChanges.Add(s.skin));
        _loader = new InventoryLoader(_api, Ui.Driver.Loop);
        _shops = new ShopRepository(_api, new PurchaseService(_api, _loader, Ui.Driver.Loop), Ui.Driver.Loop);
        _shops.Initialize();
        c.BindInstance<IShopRepository>(_shops);
        _cosmetics = new CosmeticInventory(_loader, Ui.Driver.Loop);
        _cosmetics.Initialize();
        c.BindInstance(_cosmetics);
        c.BindInstance(Telemetry.Service);
        c.BindInstance<IFrameClock>(Ui.Driver.Clock);
        c.BindInstance(Log.Core);
        Profiles = new ProfileRepository(_api, () => User);
        c.BindInstance<ILocalSkin>(new LocalSkinAdapter(Profiles, null, bus));
        c.BindInstance<IActivePet>(new AccountPet(Profiles));
        c.BindInstance<Game.Shop.MountShop.ILocalMount>(Mount);
        Skins = new FakeSkinModels(Ui.World);
        c.BindInstance<ISkinModels>(Skins);
        Auras = new FakePreviewAuras(Ui.World);
        c.BindInstance<IPreviewAuras>(Auras);
        c.BindInstance<IPreviewAccount>(Account);
        c.BindInstance<IProfileModalCloser>(ProfileModal);
        // The colours are computed from the rarity's number, so different rarities get different
        // colours and a test can tell which entry was used.
        c.BindInstance(new RarityConfig
        {
            rarityData = Enum.GetValues<Rarity>().Select(r => new RarityConfigData
            {
                rarity = r,
                themeColor = new Platform.Engine.Mathematics.Color(0.1f * (int)r, 0.2f, 0.3f, 1),
                themeBadgeColor = new Platform.Engine.Mathematics.Color(0.2f, 0.1f * (int)r, 0.4f, 1),
            }).ToArray(),
        });
        Stage = Ui.World.CreateObject(PreviewPanel.StageName);
        Stage.Transform.Position = new Vector3(10000, 0, 0);
        // The preview looks for its stage by name, so renaming it acts as a scene without one,
        // while Stage stays usable by the test.
        if (!withStage) Stage.Name = "elsewhere";
        c.Install(new ShopWindowSceneInstaller());
        c.Install(new PostPurchaseView.Installer());
        c.Install(new GeneralPreview.Installer(previews));
        SetWallet(1000, 1000);
    }

    public ShopCatalogueStore Store => Stub.Store<ShopCatalogueStore>();

    /// <summary>
    /// Replaces the whole wallet. Gems come first in the parameters, then coins.
    /// </summary>
    public void SetWallet(int gems, int coins) => Store.Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });

    /// <summary>
    /// Replaces the named shop's catalogue and does not add to it, so products from an earlier call
    /// are gone.
    /// </summary>
    public void Shop(string shop, params JObject[] products) => Store.Edit(User, p => p.Catalogues[shop] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// Product and item share one id, so a test that must tell the two apart cannot do so by a
    /// non-zero id alone.
    /// </summary>
    public static ProductResource Product(int id, Category category, string key, string title, int price = 50, CurrencyType currency = CurrencyType.Gem,
        Rarity rarity = Rarity.Common, DiscountResource? discount = null)
    {
        var item = new CosmeticItem { id = id, title = title, category = category.ToString(), addressableId = key, rarity = rarity };
        return new ProductResource { id = id, Price = price, Currency = currency, Discount = discount, Grantable = new Grantable { type = "cosmetic", item = item } };
    }

    /// <summary>The same product as the stub sells it.</summary>
    public static JObject Json(ProductResource p) => JObject.FromObject(new
    {
        id = p.id,
        price = p.Price,
        currency = p.Currency == CurrencyType.Gem ? "gem" : "coin",
        grantable = new
        {
            type = "cosmetic",
            item = new
            {
                id = ((CosmeticItem)p.Grantable!.item!).id,
                title = ((CosmeticItem)p.Grantable.item).title,
                category = ((CosmeticItem)p.Grantable.item).category,
                addressable_id = ((CosmeticItem)p.Grantable.item).addressableId,
                rarity = (int)((CosmeticItem)p.Grantable.item).rarity,
            },
        },
    });

    /// <summary>
    /// Steps two frames after creation, so start-up work that waits for a frame has run when the
    /// test gets the modal.
    /// </summary>
    public GeneralPreviewModal Open(ModalData data)
    {
        var modal = Ui.Resolve<GeneralPreviewModal.Factory>().Create(data);
        Ui.Step(2);
        return modal;
    }

    public PostView OpenPost(PostView.Data data)
    {
        var view = Ui.Resolve<PostView.Factory>().Create(data);
        Ui.Step(2);
        return view;
    }

    /// <summary>
    /// Skips destroyed modals and throws when no confirmation is open, so a missing confirmation
    /// fails the test at this point.
    /// </summary>
    public ConfirmationModal Confirmation() =>
        Ui.World.FindObjectsOfType<ConfirmationModal>().Last(m => !m.IsDestroyed);

    public IEnumerable<Game.UI.Snacks.SnackWithText> Snacks => Ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(includeInactive: true);

    public IEnumerable<string> SnackBodies => Snacks.Select(s => s.bodyText?.Text ?? "");

    /// <summary>
    /// Shop events share one telemetry name and differ in their event_name property, so that is
    /// what is filtered on. A capture without that property would throw.
    /// </summary>
    public List<Dictionary<string, object?>> Usage(string name) =>
        Telemetry.CapturesOf(ShopUsageData.EventName).Select(c => c.Properties!.ToDictionary(p => p.Key, p => p.Value))
            .Where(p => Equals(p["event_name"], name)).ToList();

    /// <summary>
    /// Counts requests as sent, so a PATCH that the stub refused is in the list too.
    /// </summary>
    public List<JObject> ProfilePatches() => Stub.Log.ForPath("api/user/profile", "PATCH").Select(r => JObject.Parse(r.Body)).ToList();

    /// <summary>
    /// The limit is 20 seconds of real time, because the stub's replies arrive in real time while
    /// the frames are stepped by hand.
    /// </summary>
    public void PumpUntil(Func<bool> done, string? what = null) => Assert.True(Ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame), what);

    /// <summary>
    /// Takes a function so that the task is looked up again on each frame; null means that the work
    /// has not started yet.
    /// </summary>
    public void Await(Func<Task?> task)
    {
        PumpUntil(() => task() is { IsCompleted: true });
        // Rethrows the original exception of a failed task, which would otherwise pass unnoticed.
        task()!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Users go before what they use: repositories and loader before the API handler, the handler
    /// before the stub, and the UI last.
    /// </summary>
    public void Dispose()
    {
        Profiles.Dispose();
        _cosmetics.Dispose();
        _loader.Dispose();
        _shops.Dispose();
        _api.Dispose();
        Stub.Dispose();
        Telemetry.Dispose();
        Ui.Dispose();
        // A file still in use must not fail a test that has passed; errors other than IOException
        // still surface.
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
