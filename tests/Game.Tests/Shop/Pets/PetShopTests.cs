/*
 * Tests the pet shop page against a stub HTTP backend, using the real repositories, inventory,
 * wallet and profile code. PetShopRig wires one client: it starts the stub, binds the services and
 * fakes into the UI container, installs the shops, and offers helpers that edit the backend's
 * store, open the page and read back telemetry, snacks and patches. A test first sets catalogue,
 * owned items and wallet, then calls Open, because the page loads them while it initializes. Async
 * work resumes on the UI driver's frame loop, so tests step frames through PumpUntil and Await and
 * do not block on tasks. The fake tables stand in for the content pack, and the previews are bare
 * objects.
 */
using System.Numerics;
using Game.Screens.Shop;
using Game.Backend.Rest;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;
using UISprite = Platform.UI.Graphics.Sprite;
using P = Game.Cosmetics.Pet;

namespace Game.Tests.Shop.Pets;

/// <summary>Pet entries for the keys a test names; pictures are none.</summary>
public sealed class FakePetTable(params string[] keys) : PetShop.IShopPetTable
{
    /// <summary>
    /// A key outside the list gives null, which is how a test makes a pet the content lacks; a
    /// known key gives an entry with just the key filled in.
    /// </summary>
    public Game.Content.PetSkinEntry? GetPetData(string key) => keys.Contains(key) ? new Game.Content.PetSkinEntry { key = key } : null;

    public Task<UISprite?> LoadSprite(string key) => Task.FromResult<UISprite?>(null);
}

/// <summary>The active pet through the real profile repository; the account's pet stands for the networked value it writes.</summary>
public sealed class AccountPet(IProfileRepository profiles) : IActivePet
{
    /// <summary>
    /// Reads the account's value at the time of the call. A missing account, equipment or pet comes
    /// out as "", the same value that means no pet is worn, so the account should be loaded before
    /// the page asks.
    /// </summary>
    public string GetCurrentPet() => profiles.Account.CurrentValue?.Equipment?.Pet ?? "";

    /// <summary>
    /// Sends the pet as the one named argument, so other profile fields keep their defaults; the
    /// cancellation token is not passed on.
    /// </summary>
    public Task<bool> SetPet(string key, CancellationToken cancellation) => profiles.UpdateProfile(pet: key);
}

/// <summary>Emote pictures are none; every emote has a short sound.</summary>
public sealed class FakeEmoteTable : Game.Screens.Shop.EmoteShop.IShopEmoteTable
{
    public Dictionary<string, Platform.Engine.Audio.AudioClip> Clips { get; } = [];

    public Task<UISprite?> LoadSprite(string key) => Task.FromResult<UISprite?>(null);

    public Task<Platform.Engine.Audio.AudioClip?> LoadClip(string key)
    {
        // The clip is made on first request and kept, so a test can compare the one being played
        // with the entry in Clips. 441 samples at 44100 a second last 0.01 seconds.
        if (!Clips.TryGetValue(key, out var clip)) Clips[key] = clip = Platform.Engine.Audio.AudioClip.Create(key, 441, 1, 44100);
        return Task.FromResult<Platform.Engine.Audio.AudioClip?>(clip);
    }
}

/// <summary>Gesture pictures are none; every gesture has a clip of one second and no effect, unless a test gives one.</summary>
public sealed class FakeGestureTable : Game.Screens.Shop.GestureShop.IShopGestureTable
{
    /// <summary>
    /// LoadEffect calls this on each request, so a test may replace it after the rig is built and
    /// before the gesture is picked.
    /// </summary>
    public Func<string, Template?> Effects { get; set; } = _ => null;

    public Task<UISprite?> LoadIcon(PreviewData preview) => Task.FromResult<UISprite?>(null);

    /// <summary>
    /// Each call makes a new clip, so compare clips by name and not by reference.
    /// </summary>
    public Task<Platform.Engine.Animation.AnimationClip?> LoadClip(string animationName) =>
        Task.FromResult<Platform.Engine.Animation.AnimationClip?>(new Platform.Engine.Animation.AnimationClip(animationName, [], length: 1f));

    public Task<Template?> LoadEffect(string animationName) => Task.FromResult(Effects(animationName));
}

/// <summary>
/// One client's cosmetic shops (pets, emotes) against the stub backend's catalogue, inventory, wallet, purchase and
/// profile routes, with bare preview objects.
/// </summary>
public sealed class PetShopRig : IDisposable
{
    public const string User = "pet-user";
    public readonly UiFixture Ui;
    /// <summary>
    /// Field and property initializers run before the constructor body, so the stub, telemetry, log
    /// and fake tables already exist when they are bound there.
    /// </summary>
    public readonly StubServer Stub = StubServer.Start();
    public readonly TelemetryRig Telemetry = new();
    public readonly FakeLogger Log = new();
    public readonly ProfileRepository Profiles;
    public readonly Preferences Prefs;
    /// <summary>
    /// Each rig has its own folder for preferences and the API handler's data, so saved state such
    /// as the HUD badge flag does not leak between tests. Dispose deletes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("pet-shop-").FullName;
    private readonly ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly InventoryLoader _loader;
    private readonly CosmeticInventory _cosmetics;
    private readonly WalletParts _wallet;

    /// <summary>
    /// Order matters here: the driver's loop comes first because the services take it, the
    /// repositories and fakes are bound next, and the shop installers run after what they depend
    /// on.
    /// </summary>
    public PetShopRig(PetShop.IShopPetTable? table = null, float width = 1920, float height = 1080)
    {
        Ui = new UiFixture(width, height);
        Stub.UseAllModules();
        _api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Ui.Driver.Loop, PersistentDataPath = _data });
        // The token is issued for the same user whose record the helpers edit, which is why a
        // catalogue set through the store is the one this client receives.
        _api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(User));
        // The backend and the client share the driver's clock, so a discount's end time means the
        // same moment on both sides.
        Store.Clock = Ui.Driver.Time;
        var c = Ui.Container;
        c.BindInstance(Ui.Tweens);
        var bus = SignalBusInstaller.Install(c);
        // Signals may be fired here with nothing subscribed, as a test opens just the pages it
        // needs.
        ShopSignals.Declare(c, MissingSubscriberBehavior.Ignore);
        ShopSignals.DeclareWalletSignals(c);
        // The same loader goes to the purchase service and to the cosmetic inventory, which links
        // a purchase with the owned items the page shows.
        _loader = new InventoryLoader(_api, Ui.Driver.Loop);
        _shops = new ShopRepository(_api, new PurchaseService(_api, _loader, Ui.Driver.Loop), Ui.Driver.Loop);
        _shops.Initialize();
        c.BindInstance(new PetShopRepositoryAdapter(_shops));
        _cosmetics = new CosmeticInventory(_loader, Ui.Driver.Loop);
        _cosmetics.Initialize();
        c.BindInstance(_cosmetics);
        _wallet = new WalletParts(_api);
        c.BindInstance(new Wallet(_wallet.Repository, bus));
        c.BindInstance(Telemetry.Service);
        c.BindInstance<IFrameClock>(Ui.Driver.Clock);
        c.BindInstance(Log.Core);
        Prefs = new Preferences(Path.Combine(_data, "prefs.json"));
        c.BindInstance(Prefs);
        // The user id is constant, matching the issued token.
        Profiles = new ProfileRepository(_api, () => User);
        c.BindInstance<IProfileRepository>(Profiles);
        c.BindInstance<IActivePet>(new AccountPet(Profiles));
        // Without a table of its own, a test gets these four keys. A product with another key,
        // such as "unicorn", has no entry.
        c.BindInstance(table ?? new FakePetTable("cat", "dog", "bunny", "fox"));
        // A bare preview object: the page's handling of it is what these tests look at.
        c.BindFactory<string, CancellationToken, Action?, PetPreview, PetPreview.Factory>().FromMethod((cc, key, ct, onLoad) =>
            cc.Resolve<EngineWorld>().CreateObject("PetPreview " + key).AddComponent<PetPreview>());
        // The pet, emote and gesture adapters wrap the one shop repository, so they share its
        // cache and purchase path.
        c.BindInstance(new EmoteShopRepositoryAdapter(_shops));
        c.BindInstance<Game.Screens.Shop.EmoteShop.IShopEmoteTable>(Emotes);
        c.BindFactory<string, CancellationToken, Action?, EmotePreview, EmotePreview.Factory>().FromMethod((cc, key, ct, onLoad) =>
            cc.Resolve<EngineWorld>().CreateObject("EmotePreview " + key).AddComponent<EmotePreview>());
        var hud = UIViews.NewObject(Ui.World, "HUD", Ui.Canvas.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        hud.StretchToParent();
        Order = new OrderManager(OrderList.Shipped(), hud);
        c.BindInstance<IHudOrder>(Order);
        c.Install(new ShopWindowSceneInstaller());
        c.Install(new PetShop.ShopInstaller());
        c.Install(new Game.Screens.Shop.EmoteShop.ShopInstaller());
        c.BindInstance(new GestureShopRepositoryAdapter(_shops));
        c.BindInstance<Game.Screens.Shop.GestureShop.IShopGestureTable>(Gestures);
        // The clip and effect are copied onto the bare preview so that a test can see what the
        // page asked for.
        c.BindFactory<Platform.Engine.Animation.AnimationClip?, Template?, PreviewGesture, PreviewGesture.Factory>().FromMethod((cc, clip, effect) =>
        {
            var preview = cc.Resolve<EngineWorld>().CreateObject("PreviewGesture").AddComponent<PreviewGesture>();
            preview.clip = clip;
            preview.effect = effect;
            return preview;
        });
        c.Install(new Game.Screens.Shop.GestureShop.ShopInstaller());
    }

    public FakeGestureTable Gestures { get; } = new();

    public ShopRepository Shops => _shops;

    public ApiHandler Api => _api;

    public FakeEmoteTable Emotes { get; } = new();

    public OrderManager Order { get; }

    /// <summary>
    /// Replaces the shop's whole product list. Call it before opening the page, which fetches the
    /// catalogue during initialization.
    /// </summary>
    public void Shop(string shop, params JObject[] products) => Store.Edit(User, p => p.Catalogues[shop] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// Overwrites the user's cosmetic assets in full, whatever their category, so a second call, or
    /// a call to Owned, discards the first. Asset ids are the category plus the index, such as
    /// "emotes0".
    /// </summary>
    public void OwnedOf(string category, params (string Key, int Id)[] items) => Store.Edit(User, p => p.Assets["cosmetic"] =
        new JArray(items.Select((k, i) => (object)ShopHarness.Asset(category + i, ShopHarness.Cosmetic(category, k.Key, k.Id))).ToArray()));

    /// <summary>
    /// The product id doubles as the cosmetic id, and the key doubles as the title, so an owned
    /// item matches its product when given the same number.
    /// </summary>
    public static JObject Item(string category, int id, string key, int price, string currency = "gem")
    {
        var product = ShopHarness.Product(id, price, ShopHarness.Cosmetic(category, key, id), currency);
        product["grantable"]!["item"]!["title"] = key;
        return product;
    }

    public ShopCatalogueStore Store => Stub.Store<ShopCatalogueStore>();

    /// <summary>
    /// Writes the list under "pet", the shop the page fetches. Called with no arguments it stores
    /// an empty catalogue.
    /// </summary>
    public void Catalogue(params JObject[] products) => Store.Edit(User, p => p.Catalogues["pet"] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>Owned pets; a pet also on sale carries its product's cosmetic id (the products' cosmetic ids are their product ids).</summary>
    public void Owned(params (string Key, int Id)[] pets) => Store.Edit(User, p => p.Assets["cosmetic"] =
        new JArray(pets.Select((k, i) => (object)ShopHarness.Asset("own" + i, ShopHarness.Cosmetic("pets", k.Key, k.Id))).ToArray()));

    /// <summary>
    /// Replaces the wallet as a whole. Gems come first and coins second, so SetWallet(0, 30) is
    /// thirty coins.
    /// </summary>
    public void SetWallet(int gems, int coins) => Store.Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });

    /// <summary>
    /// The title gets a prefix before the key, and the confirmation text checked in the buying test
    /// contains that title. The label is left out of the JSON when none is given.
    /// </summary>
    public static JObject PetProduct(int id, string key, int price, string currency = "gem", JObject? discount = null, string? label = null)
    {
        var product = ShopHarness.Product(id, price, ShopHarness.Cosmetic("pets", key, id), currency, discount);
        product["grantable"]!["item"]!["title"] = "پت " + key;
        if (label is not null) product["label"] = label;
        return product;
    }

    /// <summary>
    /// Steps frames until the condition holds and fails the test after 20 seconds, so a stuck page
    /// ends in an assertion and not a hang.
    /// </summary>
    public void PumpUntil(Func<bool> done, string? what = null) => Assert.True(Ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame), what);

    /// <summary>
    /// Blocking on the task directly would stop the loop its continuations need. Once it is
    /// complete, GetResult returns at once and rethrows the task's own exception if it failed.
    /// </summary>
    public void Await(Task task)
    {
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The delegate is read again on each step because properties such as page.Purchase can still
    /// be null when the wait starts; null counts as not finished.
    /// </summary>
    public void Await(Func<Task?> task)
    {
        PumpUntil(() => task() is { IsCompleted: true });
        task()!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Skips destroyed and hidden modals and takes the last one found. It throws if none is
    /// showing, so wait for Buy to finish first.
    /// </summary>
    public ConfirmationModal Confirmation() =>
        Ui.World.FindObjectsOfType<ConfirmationModal>().Last(m => !m.IsDestroyed && m.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Returns without a request when the account is already loaded.
    /// </summary>
    public void EnsureAccount()
    {
        if (Profiles.Account.CurrentValue is not null) return;
        var account = Profiles.GetAccount();
        Await(() => account);
    }

    /// <summary>
    /// Loads the account first so that the worn pet is known when the page builds its buttons. It
    /// then waits for initialization and two more frames. An exception escaping initialization
    /// would be rethrown here; the catalogue failure test relies on the page handling its own.
    /// </summary>
    public PetShop.ShopPanel Open(PetShop.ShopPanel.PetShopInitialData? initial = null, ShopOpenSource source = ShopOpenSource.HUD)
    {
        if (Profiles.Account.CurrentValue is null)
        {
            var account = Profiles.GetAccount();
            Await(() => account);
        }
        var page = (PetShop.ShopPanel)Ui.Resolve<PetShop.ShopPanel.Factory>().Create(new(initial ?? PetShop.ShopPanel.PetShopInitialData.DefaultData, source));
        Await(() => page.Initialization);
        Ui.Step(2);
        return page;
    }

    /// <summary>
    /// An icon without a pet entry shows as "?", so the position of the others is kept.
    /// </summary>
    public static string[] Keys(PetShop.ShopPanel page) => page.icons.Select(i => i.GetPetItem()?.key ?? "?").ToArray();

    /// <summary>
    /// Shop events share one telemetry event name and differ by their event_name property, which is
    /// filtered here. The capture order is kept, so Last() is the newest one.
    /// </summary>
    public List<Dictionary<string, object?>> Usage(string name) =>
        Telemetry.CapturesOf(ShopUsageData.EventName).Select(c => c.Properties!.ToDictionary(p => p.Key, p => p.Value))
            .Where(p => Equals(p["event_name"], name)).ToList();

    /// <summary>
    /// Inactive snacks are included, so a message can still be found when its object is hidden.
    /// </summary>
    public IEnumerable<string> SnackBodies => Ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(includeInactive: true).Select(s => s.bodyText?.Text ?? "");

    /// <summary>
    /// Parsed from the stub's request log, so these are the bodies that really went over HTTP and
    /// not the values the client meant to send.
    /// </summary>
    public List<JObject> ProfilePatches() => Stub.Log.ForPath("api/user/profile", "PATCH").Select(r => JObject.Parse(r.Body)).ToList();

    /// <summary>
    /// The users of the API handler go first, then the handler, then the server, so nothing is left
    /// calling a closed connection. The UI with its frame loop goes last, and the folder is deleted
    /// after its users are gone; an IOException there does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Profiles.Dispose();
        _cosmetics.Dispose();
        _loader.Dispose();
        _wallet.Dispose();
        _shops.Dispose();
        _api.Dispose();
        Stub.Dispose();
        Telemetry.Dispose();
        Ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}

[Collection("game-ui-sdl")]
public sealed class PetShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// server, user data and container.
    /// </summary>
    private readonly PetShopRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_grid_lists_sold_pets_in_catalogue_order_then_owned_pets_no_longer_sold_and_skips_empty_keys()
    {
        // Product 2 has an empty key and gets no icon. The dog is both sold and owned under id 3,
        // so it is listed once; the bunny is owned but not sold, so it comes after the products.
        _r.Catalogue(PetShopRig.PetProduct(1, "cat", 100, "coin"), PetShopRig.PetProduct(2, "", 10), PetShopRig.PetProduct(3, "dog", 50));
        _r.Owned(("bunny", 900), ("dog", 3));
        var page = _r.Open();
        Assert.Equal(["cat", "dog", "bunny"], PetShopRig.Keys(page));
        // The first pet is selected by default; it is not owned, so it is for sale.
        Assert.Equal("cat", PetShop.ShopPanel.PetKey(page.productData));
        Assert.True(page.buyButton!.GameObject.ActiveSelf);
        Assert.True(page.coinIcon!.ActiveSelf);
        Assert.False(page.mainLoading!.ActiveSelf);
        // Owned and sold: listed once, as the product, with the tick.
        Assert.True(page.icons[1].ownedTick!.ActiveSelf);
        Assert.Equal(3, page.icons[1].petData.id);

        // The bunny has no product behind it, so the price reads 0 with the gem icon, and the
        // preview event reports item id 0 and not the owned cosmetic's id of 900.
        page.icons[2].Click();
        Assert.Equal("0", page.priceText!.Text);
        Assert.True(page.gemIcon!.ActiveSelf);
        Assert.False(page.buyButton.GameObject.ActiveSelf);
        Assert.True(page.activateButton!.GameObject.ActiveSelf);
        var preview = _r.Usage("item_preview").Last();
        Assert.Equal(0L, Convert.ToInt64(preview["item_id"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("bunny", preview["item_name"]);
        Assert.Equal(["hud"], _r.Usage("shop_open").Select(e => e["source_name"]));
    }

    [Fact]
    public void No_pets_at_all_gives_no_icons_no_selection_and_hides_the_loading()
    {
        // With neither products nor owned pets, the page must still finish loading and hide both
        // spinners.
        _r.Catalogue();
        var page = _r.Open();
        Assert.Empty(page.icons);
        Assert.Null(page.productData);
        Assert.Null(page.previewInstance);
        Assert.False(page.mainLoading!.ActiveSelf);
        Assert.False(page.innerLoading!.ActiveSelf);
    }

    [Fact]
    public void A_target_with_an_icon_is_selected_and_centred_and_one_without_falls_back_to_the_first_unscrolled()
    {
        // The single fox is product 22 of 24, so its icon is at index 21, far enough down the grid
        // that it has to be scrolled to.
        var products = Enumerable.Range(1, 24).Select(i => PetShopRig.PetProduct(i, i == 22 ? "fox" : i % 2 == 0 ? "cat" : "dog", 10)).ToArray();
        // Unknown keys stand for pets the table lacks, so only some icons have entries.
        _r.Catalogue(products);
        var target = _r.Open(new PetShop.ShopPanel.PetShopInitialData { InitialMode = PetShop.ShopPanel.PetShopInitialMode.Target, TargetId = "fox" });
        Assert.Equal(22, target.productData!.id);
        // The position is 1 at the top and 0 at the bottom, so a value under 0.5 shows that the
        // view moved into the lower half. The fallback case below expects 1, meaning no scroll.
        Assert.True(target.scrollView!.VerticalNormalizedPosition < 0.5f, $"at {target.scrollView.VerticalNormalizedPosition}");
        Assert.True(target.selectionFrame!.GameObject.ActiveSelf);
        Assert.Equal(target.icons[21].Transform.LocalPosition, target.selectionFrame.Transform.LocalPosition);
        target.Close();

        var missing = _r.Open(new PetShop.ShopPanel.PetShopInitialData { InitialMode = PetShop.ShopPanel.PetShopInitialMode.Target, TargetId = "unicorn" });
        Assert.Equal(1, missing.productData!.id);
        Assert.Equal(1f, missing.scrollView!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Buying_checks_the_effective_price_against_the_wallet_and_opens_the_confirmation_or_the_coin_modal()
    {
        // The end time is taken from the driver's clock, not the machine's, so the discount is
        // running when the page compares the two. It brings the price of 100 down to 30.
        var sale = ShopHarness.Discount(30, _r.Ui.Driver.Time.GetUtcNow().UtcDateTime.AddDays(2));
        _r.Catalogue(PetShopRig.PetProduct(1, "cat", 100, "coin"), PetShopRig.PetProduct(2, "dog", 100, "coin", sale));
        _r.SetWallet(0, 30);
        var page = _r.Open();

        // On the loop's context, as the button's click runs it: the wallet's await resumes on the loop, not beside it.
        _r.Ui.Driver.Run(page.OnBuyClick);
        _r.PumpUntil(() => _r.Ui.World.FindObjectsOfType<BuyCoinModal>().Any());
        var modal = _r.Ui.World.FindObjectsOfType<BuyCoinModal>().Single();
        // The cat costs 100 coins and the wallet holds 30, so 70 are missing.
        Assert.Equal(70, modal.missingCoin);
        Assert.Equal("pet", modal.source);
        var pre = _r.Usage("pre_purchase").Single();
        Assert.Equal(("fail", "not_enough_coin"), (pre["state"], pre["error_msg"]));
        Assert.DoesNotContain(_r.Ui.World.FindObjectsOfType<ConfirmationModal>(), m => m.GameObject.ActiveInHierarchy);
        _r.Ui.Seconds(0.2);
        Assert.Same(page.buyButton!.Transform, modal.Transform.Parent);

        // The discounted pet: the new price shown, the old one beside it, and the check uses the new one, which the
        // balance just meets.
        page.icons[1].Click();
        Assert.Equal("30", page.priceText!.Text);
        Assert.Equal("100", page.regularPriceText!.Text);
        Assert.True(page.regularPriceText.GameObject.ActiveSelf);
        // The price of 30 equals the balance of 30, so the check has to accept an exact match;
        // against the old price of 100 it would have failed.
        _r.Await(_r.Ui.Driver.Start(page.Buy));
        Assert.Equal("خرید پت dog", _r.Confirmation().modelData.text);
        Assert.Equal(("success", "none"), (_r.Usage("pre_purchase").Last()["state"], _r.Usage("pre_purchase").Last()["error_msg"]));

        // Going on to get coins leaves the pet shop.
        _r.Ui.Driver.Run(modal.OnClick);
        _r.Ui.Step(2);
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void A_purchase_turns_buy_into_activate_and_a_failed_one_reports_shows_the_snack_and_closes_the_page()
    {
        _r.Catalogue(PetShopRig.PetProduct(1, "cat", 50), PetShopRig.PetProduct(2, "dog", 50));
        _r.SetWallet(500, 0);
        var page = _r.Open();
        // Buy finishes once the confirmation is open. The purchase itself starts from the modal's
        // click, so it is awaited separately through page.Purchase.
        _r.Await(_r.Ui.Driver.Start(page.Buy));
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => page.Purchase);
        Assert.True(page.icons[0].ownedTick!.ActiveSelf);
        Assert.False(page.buyButton!.GameObject.ActiveSelf);
        Assert.True(page.activateButton!.GameObject.ActiveSelf);
        Assert.True(page.buyButton.Interactable);
        Assert.Equal("success", _r.Usage("purchase").Single()["state"]);

        page.icons[1].Click();
        // The fault is armed after the first purchase and for product 2 alone, so the page has
        // loaded normally and the cat is already bought when this one fails.
        _r.Stub.Faults.Arm("POST", "api/products/2/purchase", StubFault.Status(500));
        _r.Await(_r.Ui.Driver.Start(page.Buy));
        _r.Ui.Driver.Run(_r.Confirmation().OnClick);
        _r.Await(() => page.Purchase);
        _r.Ui.Step(2);
        var failed = _r.Usage("purchase").Last();
        Assert.Equal(("fail", "purchase_api_fail"), (failed["state"], failed["error_msg"]));
        Assert.Contains(PetShop.ShopPanel.PurchaseErrorText, _r.SnackBodies);
        Assert.True(page.IsDestroyed);
    }

    [Fact]
    public void Activate_and_deactivate_patch_only_the_pet_and_the_buttons_follow_the_worn_value()
    {
        _r.Catalogue(PetShopRig.PetProduct(1, "cat", 50));
        _r.Owned(("cat", 1));
        var page = _r.Open();
        Assert.True(page.activateButton!.GameObject.ActiveSelf);
        // Holding the request keeps the update in flight, which gives a moment to check that the
        // three buttons are locked. Without it, the reply could arrive before the check.
        var profilePatch = _r.Stub.Faults.Hold("PATCH", "api/user/profile");
        page.SetPet();
        Assert.False(page.buyButton!.Interactable || page.activateButton.Interactable || page.deactivateButton!.Interactable);
        profilePatch.Release();
        _r.Await(() => page.PetUpdate);
        var patch = _r.ProfilePatches().Single();
        Assert.Equal("cat", (string?)patch["equipment"]!["pet"]);
        // Walks the whole patch and lists the paths of its non-null values, so any other field
        // sent along with the pet would show up here.
        Assert.Equal(["equipment.pet"], patch.Descendants().OfType<JValue>().Where(v => v.Type != JTokenType.Null).Select(v => v.Path));
        Assert.True(page.deactivateButton!.GameObject.ActiveSelf);
        Assert.False(page.activateButton.GameObject.ActiveSelf);
        Assert.True(page.activateButton.Interactable);
        Assert.Same(PetShop.ShopViews.SelectedCard, page.icons[0].baseCard!.Sprite);

        // An empty key takes the pet off. It is sent as an empty string and not null, which the
        // filter above would have dropped.
        page.SetPet("");
        _r.Await(() => page.PetUpdate);
        Assert.Equal("", (string?)_r.ProfilePatches().Last()["equipment"]!["pet"]);
        Assert.True(page.activateButton.GameObject.ActiveSelf);
        Assert.False(page.deactivateButton.GameObject.ActiveSelf);
        Assert.Same(PetShop.ShopViews.UnselectedCard, page.icons[0].baseCard!.Sprite);
    }

    [Fact]
    public void The_currency_signal_closes_the_page_and_its_preview_and_the_close_is_reported()
    {
        _r.Catalogue(PetShopRig.PetProduct(1, "cat", 50));
        var page = _r.Open();
        // The preview is taken before the signal because it is a separate object that must be
        // destroyed along with the page.
        var preview = page.previewInstance!;
        _r.Ui.Resolve<SignalBus>().Fire(new GameEvents.OnCurrencyOpensShop());
        _r.Ui.Step(2);
        Assert.True(page.IsDestroyed);
        Assert.True(preview.IsDestroyed);
        Assert.Single(_r.Usage("shop_close"));
    }

    [Fact]
    public void The_icons_are_built_five_a_frame()
    {
        _r.Catalogue([.. Enumerable.Range(1, 12).Select(i => PetShopRig.PetProduct(i, "cat", 10))]);
        // The page is created directly, since Open would return after the icons were complete and
        // the steps between could not be seen.
        var page = (PetShop.ShopPanel)_r.Ui.Resolve<PetShop.ShopPanel.Factory>().Create(new(PetShop.ShopPanel.PetShopInitialData.DefaultData, ShopOpenSource.HUD));
        var counts = new List<int>();
        _r.PumpUntil(() =>
        {
            // Records the icon count when it differs from the last one noted, so idle frames add
            // nothing. Twelve icons therefore give 0, 5, 10 and then 12, the last batch holding
            // two.
            if (counts.Count == 0 || counts[^1] != page.icons.Count) counts.Add(page.icons.Count);
            return page.Initialization is { IsCompleted: true };
        });
        Assert.Equal([0, 5, 10, 12], counts);
    }

    [Fact]
    public void A_catalogue_failure_is_logged_and_shown_and_the_page_stays()
    {
        // The fault is armed before opening because the catalogue is fetched during
        // initialization. Open still returns normally, as the page catches the error, logs it and
        // shows the snack.
        _r.Stub.Faults.Arm("GET", "api/shops/pet/products", StubFault.Status(500));
        var page = _r.Open();
        Assert.False(page.IsDestroyed);
        Assert.Contains(_r.Log.Lines, l => l.StartsWith("[PetShop] Initialization error: ", StringComparison.Ordinal));
        Assert.Contains(PetShop.ShopPanel.InitErrorText, _r.SnackBodies);
        Assert.False(page.mainLoading!.ActiveSelf);
    }

    [Fact]
    public void The_hud_button_badge_shows_until_the_first_opening_from_the_hud()
    {
        _r.Catalogue();
        var button = PetShop.ShopViews.HudButton(_r.Ui.Container);
        _r.Ui.Step();
        Assert.True(button.badge!.ActiveSelf);
        // Opening from another source leaves the badge on, even after it is refreshed.
        _r.Ui.Resolve<PetShop.ShopPanel.Factory>().Create(new(PetShop.ShopPanel.PetShopInitialData.DefaultData, ShopOpenSource.Green_Plus));
        button.UpdateBadge();
        Assert.True(button.badge.ActiveSelf);
        // The HUD button's own opening clears the badge and stores 1 under its preference key.
        button.Create("pet");
        Assert.False(button.badge.ActiveSelf);
        Assert.Equal(1, _r.Prefs.GetInt(PetShop.ShopButton.OnOpenKey));
        _r.Ui.Step(2);
        Assert.Contains("hud", _r.Usage("shop_open").Select(e => e["source_name"]));
    }
}
