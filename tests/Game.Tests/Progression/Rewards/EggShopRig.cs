/*
 * Builds the world that egg shop tests run in and gives them shortcuts to drive it. The
 * constructor starts a RewardRig, adds the shop catalogue to its stub, and binds the repository,
 * wallet, recorders and installers into one container from which Open later resolves pages. Tests
 * first write eggs and balances into the stub's store with Eggs and Gems, then call Open, which
 * creates a page and lets Settle run frames until its loading has ended. What the page does shows
 * up in Purchases, Previews and the usage events. The rig owns its RewardRig and wallet, and
 * releases both in Dispose.
 */
using System.Numerics;
using Game.Core;
using Game.Core.DataStore;
using Game.Progression.Rewards;
using Game.Screens.Shop;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.Shop;
using Game.Tests.UI.Hud;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.Rewards;

/// <summary>
/// The egg shop in the UI world against the stub's gacha shop and wallet: the real repository on the device clock,
/// the wallet, the shared purchase modals, the focused tooltips, a recording usage sink and in-memory preferences.
/// </summary>
public sealed class EggShopRig : IDisposable
{
    public const string User = RewardRig.User;

    public readonly RewardRig Rig;
    public readonly WalletParts Wallet;
    public readonly RecordingShopUsageSink Usage = new();
    public readonly RecordingInventoryPatcher Inventory = new();
    public readonly MemoryDataStore Prefs = new();
    public readonly FakeShopButton MainShop;
    public readonly GachaRepository Repository;
    public readonly List<(Grantable? Grantable, ShopOpenSource Source)> Previews = [];
    public int Purchases;

    public EggShopRig(DefaultPackHost? pack = null, Renderer? renderer = null)
    {
        // RewardRig comes first because everything below takes its REST client, clock, finder or
        // container from it. The catalogue module must be on the stub before a page or the wallet
        // asks for its routes.
        Rig = new RewardRig(pack, renderer);
        Rig.Stub.Use<ShopCatalogueModule>();
        var c = Rig.Ui.Container;
        Repository = new GachaRepository(Rig.Gate.Api, Rig.Ui.Driver.Time, Rig.Finder, Inventory);
        c.BindInstance<IGachaRepository>(Repository);
        Wallet = new WalletParts(Rig.Gate.Api);
        c.BindInstance(Wallet.Facade);
        c.BindInstance(Wallet.Vm);
        Rig.Gate.Signals.DeclareSignal<GameEvents.Shop.OnPurchase>();
        // The signal is declared before it is subscribed to, and the count rises by one for each
        // OnPurchase fired, whatever was bought.
        Rig.Gate.Signals.Subscribe<GameEvents.Shop.OnPurchase>(() => Purchases++);
        c.BindInstance<IShopUsageSink>(Usage);
        c.BindInstance<IFrameClock>(Rig.Ui.Driver.Clock);
        c.BindInstance<IDataStoreManager>(Prefs);
        // The preview writes into the same list that Previews exposes, so a test sees a call as
        // soon as it is made.
        c.BindInstance<IGachaPrizePreview>(new RecordingPreview(Previews));
        var hud = UIViews.NewObject(Rig.Ui.World, "HUD", Rig.Ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        hud.StretchToParent();
        c.BindInstance(hud).WithId(HudIds.Hud);
        MainShop = Rig.Ui.World.CreateObject("shop").AddComponent<FakeShopButton>();
        c.BindInstance<ShopButton>(MainShop);
        c.Install(new ShopWindowSceneInstaller());
        c.Install(new FocusedTooltipInstaller());
        // RewardRig binds BuiltInResources only when it is given a pack, so the real rarity config
        // can be loaded only then. Without a pack the config is made in memory, with one otherwise
        // default entry for each Rarity value.
        c.BindInstance(pack is null ? Rarities() : RarityConfig.Load(c.Resolve<Platform.Content.Runtime.BuiltInResources>()));
        c.Install(new GachaViewInstaller());
    }

    private static RarityConfig Rarities() => new()
    {
        rarityData = Enum.GetValues<Rarity>().Select(r => new RarityConfigData { rarity = r }).ToArray(),
    };

    public ShopCatalogueStore Store => Rig.Stub.Store<ShopCatalogueStore>();

    /// <summary>
    /// Time of the test driver, not of the machine. Expiry stamps built from it stay in step with
    /// the countdowns that the page shows.
    /// </summary>
    public DateTime Now => Rig.Ui.Driver.Time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Sets both balances at once: Gems(50) leaves the player with 50 gems and 2000 coins, even if
    /// the coins were different before. The page sees the change after LoadWallet.
    /// </summary>
    public void Gems(int gems, int coins = 2000) => Store.Edit(User, p => (p.Wallet["Gems"], p.Wallet["Coins"]) = (gems, coins));

    /// <summary>Replaces the player's eggs.</summary>
    public void Eggs(params JObject[] products) => Store.Edit(User, p => p.Catalogues["gacha"] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// Builds one product in the shape the catalogue sends. The product id and the egg id are
    /// separate numbers, and Open's eggId is about the egg. A null expiredAt is written as a JSON
    /// null.
    /// </summary>
    public static JObject Egg(int productId, int eggId, string title, int price, string currency, string? expiredAt, params JObject[] prizes) => new()
    {
        ["id"] = productId, ["price"] = price, ["currency"] = currency,
        ["grantable"] = new JObject
        {
            ["type"] = "gacha",
            ["item"] = new JObject { ["id"] = eggId, ["title"] = title, ["image"] = "", ["expired_at"] = expiredAt, ["items"] = new JArray(prizes.Cast<object>().ToArray()) },
        },
    };

    /// <summary>
    /// The category picks the shape: "gem" and "coin" give a currency package with a fixed amount
    /// of 20, which ignores rarity and addressable, while any other category gives a cosmetic that
    /// reuses the prize id as its item id.
    /// </summary>
    public static JObject Prize(int id, float weight, string category, string title, string addressable, bool owned = false, int rarity = 1)
    {
        var prize = new JObject
        {
            ["id"] = id, ["weight"] = weight,
            ["grantable"] = category is "gem" or "coin"
                ? new JObject { ["type"] = "currency_package", ["item"] = new JObject { ["amount"] = 20, ["currency"] = category, ["title"] = title, ["image"] = "" } }
                : new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = id, ["title"] = title, ["category"] = category, ["rarity"] = rarity, ["addressable_id"] = addressable } },
        };
        // An owned prize is marked by the presence of the claim time; otherwise the key is left
        // out altogether.
        if (owned) prize["claimed_at"] = "2026-01-01T00:00:00Z";
        return prize;
    }

    /// <summary>Opens a page, waits for its list and its purchase button.</summary>
    public PageView Open(ShopOpenSource source = ShopOpenSource.HUD, int? eggId = null)
    {
        var page = Rig.Ui.Container.Resolve<PageView.Factory>().Create(new ShopModel(source, eggId));
        Rig.Ui.Step();
        Settle(page);
        return page;
    }

    /// <summary>Runs until the list load and the button refresh have ended and the slides are over.</summary>
    public void Settle(PageView page)
    {
        // A missing view model, or a read that has not started, fails the pattern and so counts as
        // not settled. A null ButtonUpdate below counts as finished instead.
        Rig.Settle(() => page.gachaVm?.Reading is { IsCompleted: true } && page.gachaVm.isBuying.Value == false);
        Rig.Settle(() => page.ButtonUpdate is null or { IsCompleted: true });
        // The waits around this line use frames of zero length, which do not move animations, so
        // half a second of clock time is spent here for the slides. A button refresh can start
        // during that time, hence the second wait.
        Rig.Seconds(0.5);
        Rig.Settle(() => page.ButtonUpdate is null or { IsCompleted: true });
    }

    /// <summary>Reads the wallet so that the page sees the stub's balance.</summary>
    public void LoadWallet() => Rig.Run(async () => await Wallet.Vm.GetWalletAsync(CancellationToken.None, force: true));

    public List<string?> UsageKinds => Usage.Kinds.ToList();

    /// <summary>
    /// Takes the newest event of that name and throws when none was recorded, so a missing event
    /// fails the test here.
    /// </summary>
    public Dictionary<string, object?> Last(string kind) => Usage.Events.Last(e => Equals(e.Properties["event_name"], kind)).Properties;

    public void Dispose()
    {
        Wallet.Dispose();
        Rig.Dispose();
    }

    private sealed class RecordingPreview(List<(Grantable?, ShopOpenSource)> into) : IGachaPrizePreview
    {
        public void Preview(Grantable? grantable, ShopOpenSource source) => into.Add((grantable, source));
    }
}
