/*
 * Tests the backpack of consumable items from tap to use: a tap checks the wallet, buys the
 * product, passes the item to the controller and starts cooldowns. BackpackRig builds the real
 * shop repository, wallet and view model over a stub server and replaces the controller with a
 * recorder; a test must call Start before it taps. BackpackTests checks the rules through the view
 * model and also records analytics. BackpackScreenTests binds the same view model to the menu and
 * HUD and checks tiles, pooling and prompts. Time moves only when a test steps it, so the cooldown
 * lengths in Catalogue decide the waits used throughout.
 */
using System.Numerics;
using Game.Core;
using Game.Progression.Consumables;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Shop;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.Tests.UI.Hud;
using Platform.UI.Canvas;
using Game.UI;
using Game.UI.Dialogs;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.Roles;
using Platform.Core.Tween;
using R3;
using DataType = Game.Progression.Consumables.ConsumableData.Data.ConsumableType;

namespace Game.Tests.Progression.Consumables;

/// <summary>
/// The backpack's rules over the stub's shop and wallet, on the harness's manual clock, with a controller that records
/// what it is asked.
/// </summary>
public abstract class BackpackRig : IDisposable
{
    /// <summary>
    /// Ids of the consumables, used in Catalogue, in the shop items and by the controller. The
    /// product ids below are what the shop sells and what purchase requests carry.
    /// </summary>
    protected const int Grow = 1, Dice = 3, Smoke = 5, Snowball = 11;
    protected const int GrowProduct = 601, DiceProduct = 603, SmokeProduct = 605, SnowballProduct = 611;

    protected sealed class Steps : IConsumableStepHandler
    {
        /// <summary>
        /// The task never completes, so step input ends only when a test calls MultiStepResult
        /// itself.
        /// </summary>
        public Task<SharedData> HandleStepsAsync() => new TaskCompletionSource<SharedData>().Task;
    }

    protected sealed class InvalidData : SharedData
    {
        public override bool Valid() => false;
    }

    protected sealed class RecordingController : IConsumableController
    {
        public bool HasLocalPlayer { get; set; } = true;
        /// <summary>
        /// Null allows the action. An empty string refuses it without a reason, and other text
        /// refuses it with that reason.
        /// </summary>
        public string? Refusal;
        public readonly List<(int Id, SharedData? Data)> Used = [];
        public readonly List<int> Cancelled = [];
        public readonly Steps StepHandler = new();

        public bool CanActionStart(int id, out string reason)
        {
            reason = Refusal ?? "";
            return Refusal is null;
        }

        /// <summary>
        /// Only the snowball has a handler, in line with isMultiStep in Catalogue.
        /// </summary>
        public IConsumableStepHandler? GetStepHandler(int id) => id == Snowball ? StepHandler : null;

        public void CallActionRequest(int id, SharedData? data) => Used.Add((id, data));

        public void CancelActionRequest(int id) => Cancelled.Add(id);
    }

    protected readonly ShopHarness _s = new();
    protected readonly ShopRepository _repo;
    protected readonly WalletParts _wallet;
    protected readonly RecordingController _controller = new();
    protected readonly MemoryDataStore _store = new();
    protected readonly MessageChannel<ChangeBackpackItemVisibility> _visibility = new();
    protected readonly RecordingMobileAnalyticsSink _analytics = new();
    protected readonly List<Confirmation.Data> _confirmations = [];
    protected readonly List<BackpackPurchaseFailure> _failures = [];
    protected readonly List<string> _snacks = [];
    /// <summary>
    /// Stays null until Start, which is why Dispose has to allow for a test that never called it.
    /// </summary>
    protected BackpackViewModel _vm = null!;

    /// <summary>
    /// The waits in the tests are worked out from these seconds. Dice has no own cooldown, smoke
    /// has no global one, and the effect's 60 s far outlasts its global 5 s.
    /// </summary>
    protected static ConsumableData Catalogue() => new()
    {
        consumablesData =
        [
            new ConsumableData.Data { id = Grow, nameId = "scale_up", type = DataType.Effect, globalCooldown = 5, localCooldown = 60 },
            new ConsumableData.Data { id = Dice, nameId = "dice", type = DataType.Action, globalCooldown = 10, localCooldown = 0 },
            new ConsumableData.Data { id = Smoke, nameId = "smoke_bomb", type = DataType.Action, globalCooldown = 0, localCooldown = 15 },
            new ConsumableData.Data { id = Snowball, nameId = "snowball", type = DataType.Action, globalCooldown = 5, localCooldown = 10, isMultiStep = true },
        ],
    };

    /// <summary>
    /// The key carries the consumable's id as text, independent of the machine's culture.
    /// </summary>
    protected static JObject Item(int id) => new()
    {
        ["type"] = "consumable",
        ["item"] = new JObject { ["title"] = "t" + id, ["key"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture), ["amount"] = 1, ["category"] = "default" },
    };

    protected BackpackRig()
    {
        // With 100 of both currencies everything but smoke, at 160 coins, can be bought, so smoke
        // serves as the item that is too dear.
        _s.SetWallet(gems: 100, coins: 100);
        _s.SetCatalogue("backpack",
            ShopHarness.Product(GrowProduct, 10, Item(Grow), "gem"),
            ShopHarness.Product(DiceProduct, 20, Item(Dice)),
            ShopHarness.Product(SmokeProduct, 160, Item(Smoke)),
            ShopHarness.Product(SnowballProduct, 70, Item(Snowball), "gem"));
        _repo = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _repo.Initialize();
        _wallet = new WalletParts(_s.H.Api, log: _s.Log.Core);
    }

    public virtual void Dispose()
    {
        // The view model goes first because it uses the wallet and the repository, and the harness
        // they run on goes last.
        _vm?.Dispose();
        _wallet.Dispose();
        _repo.Dispose();
        _s.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Brings up the wallet before the view model, so that the first tap meets a loaded balance. A
    /// test that changes the wallet or the stored recent list does so before this call. UI tests
    /// pass their fixture's tween manager, so that stepping the fixture also moves the cooldowns.
    /// </summary>
    protected BackpackViewModel Start(TweenManager? tweens = null)
    {
        _wallet.Start();
        _s.Run(() => _wallet.Repository.RefreshAsync(CancellationToken.None));
        _vm = new BackpackViewModel(Catalogue(), _controller, new(new BackpackShopRepositoryAdapter(_repo), _wallet.Facade),
            new(_store, _visibility, Tweens: tweens ?? new TweenManager(_s.H.Driver.Loop)), _s.Log.Core, ProgramRole.Client);
        // The listeners are attached before Initialize, so nothing raised during start-up is
        // missed.
        _vm.ShowConfirmation = _confirmations.Add;
        _vm.OnPurchaseFailed.Subscribe(_failures.Add);
        _vm.OnShowSnack.Subscribe(_snacks.Add);
        _vm.Initialize();
        _s.Run(() => _vm.Started);
        return _vm;
    }

    protected ProductResource Product(int id) => _vm.ConsumableDataList.First(p => BackpackViewModel.IdOf(p) == id);

    /// <summary>
    /// The position carries the id as X, so a reported failure can be matched to the tapped tile.
    /// </summary>
    protected void Tap(int id) => _s.Run(() => _vm.OnClickItem(Product(id), new Vector3(id, 2, 0)));

    // On the frame loop, where the purchase's continuation resumes as in the client.
    protected void Finish(SharedData? data, Func<bool> done) => _s.Run(async () =>
    {
        // This call returns before the purchase has finished, so the loop yields until the
        // caller's condition holds. The condition must be one that the purchase makes true.
        _vm.MultiStepResult(true, data);
        while (!done()) await Task.Yield();
    });

    /// <summary>
    /// Counts requests that reached the stub, whether or not the purchase was granted.
    /// </summary>
    protected int Purchases(int product) => _s.Requests("api/products/" + product + "/purchase", "POST");

    /// <summary>
    /// Steps in frames of 0.1 s, so 9.5 seconds is 95 frames; finer fractions are rounded to a
    /// whole frame.
    /// </summary>
    protected void Seconds(double seconds) => _s.H.Driver.Step((int)Math.Round(seconds / 0.1), 0.1f);

    protected CoolDownManager Cooldowns => _vm.CoolDownManager!;
}

/// <summary>The rules, with the analytics facade recording.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class BackpackTests : BackpackRig
{
    /// <summary>
    /// The tracker is static, so this setup is visible outside the instance. The class therefore
    /// sits in the tracker's test collection, and Dispose clears it again.
    /// </summary>
    public BackpackTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_analytics]), null);

    public override void Dispose()
    {
        base.Dispose();
        EventTracker.Configure(null, null);
    }

    [Fact]
    public void A_global_cooldown_blocks_every_tile_with_one_countdown_then_frees_them()
    {
        Start();
        var started = new List<int>();
        Cooldowns.OnCooldownStarted += (k, _) => started.Add(k);
        Tap(Dice);
        Assert.Equal([(Dice, (SharedData?)null)], _controller.Used);
        Assert.Equal(1, Purchases(DiceProduct));
        // Every tile follows the one global timer: none has an own one.
        var global = Cooldowns.GetActiveCoolDown(Dice);
        Assert.NotNull(global);
        Assert.All(new[] { Grow, Dice, Smoke, Snowball }, id => Assert.Same(global, Cooldowns.GetActiveCoolDown(id)));
        // One start event comes for each tile, in catalogue order, although they share a single
        // timer.
        Assert.Equal([Grow, Dice, Smoke, Snowball], started);

        // 9.5 s leaves half a second of the dice's global 10 s, so both taps must be ignored. One
        // more second passes the end.
        Seconds(9.5);
        Tap(Smoke);
        Tap(Dice);
        Assert.Single(_controller.Used);
        Assert.Empty(_confirmations);
        Seconds(1);
        Assert.False(Cooldowns.HasActiveCoolDown(Dice));
        Tap(Dice);
        Assert.Equal(2, Purchases(DiceProduct));
    }

    [Fact]
    public void A_global_cooldown_of_zero_still_blocks_for_a_second_and_an_own_cooldown_shorter_than_a_new_global_gives_way()
    {
        // Smoke costs 160 coins, more than the rig's usual 100.
        _s.SetWallet(gems: 10, coins: 1000);
        Start();
        Tap(Smoke); // global 0, own 15
        Assert.True(Cooldowns.HasActiveCoolDown(Dice));
        // Smoke sets a global cooldown of 0, yet the dice was blocked just now; 1.1 s is just past
        // the one-second minimum.
        Seconds(1.1);
        Assert.False(Cooldowns.HasActiveCoolDown(Dice));
        Assert.True(Cooldowns.ActiveSelfCooldown(Smoke));

        Seconds(10); // smoke has about 4 s left
        // A new global of 10 s is longer than the 3.9 s left on smoke, so it takes over; otherwise
        // smoke would come free while the other tiles are blocked.
        Tap(Dice); // global 10 replaces it
        Assert.False(Cooldowns.ActiveSelfCooldown(Smoke));
        Assert.Same(Cooldowns.GetActiveCoolDown(Dice), Cooldowns.GetActiveCoolDown(Smoke));
    }

    [Fact]
    public void A_running_effect_offers_the_stop_confirmation_and_confirming_ends_it_with_its_record()
    {
        Start();
        Tap(Grow);
        Assert.Equal(1, Purchases(GrowProduct));
        Tap(Grow); // global still runs: nothing
        Assert.Empty(_confirmations);
        // Past the global 5 s but well inside the effect's own 60 s: the one state in which a tap
        // asks to stop it.
        Seconds(5.5);
        Tap(Grow);
        var ask = Assert.Single(_confirmations);
        Assert.Equal("مطمئنی می\u200cخوای افزونه رو متوقف کنی؟", ask.text);
        Assert.Equal("توقف افزونه", ask.confirmText);
        Assert.Equal("انصراف", ask.cancelText);
        Assert.Null(ask.header);
        Assert.Equal(ConfirmType.RedButton, ask.confirmType);
        Assert.Equal(ConfirmType.WhiteButton, ask.cancelType);
        Assert.Equal(new Platform.Engine.Mathematics.Color(1, 1, 1, 1), ask.confirmTextColor);
        Assert.Equal(new Platform.Engine.Mathematics.Color(0, 0, 0, 1), ask.cancelTextColor);
        Assert.True(ask.destroyOnConfirm);
        // Asking alone costs nothing: the count is still that of the first tap.
        Assert.Equal(1, Purchases(GrowProduct));

        var completed = new List<int>();
        Cooldowns.OnCooldownComplete += completed.Add;
        // Confirming cancels the action at the controller and completes the cooldown at once, with
        // over 54 s still to run.
        ask.confirmAction!();
        Assert.Equal([Grow], _controller.Cancelled);
        Assert.Equal([Grow], completed);
        Assert.False(Cooldowns.HasActiveCoolDown(Grow));
        var stop = _analytics.Calls.Last();
        Assert.Equal("stop", stop.Parameters["content"]);
        // The stop record names the product, 601, not the consumable's id 1.
        Assert.Equal(GrowProduct.ToString(System.Globalization.CultureInfo.InvariantCulture), stop.Parameters["source_name"]);
    }

    [Fact]
    public void An_action_on_its_own_cooldown_does_nothing()
    {
        Start();
        Tap(Snowball); // multi-step: locks
        Finish(new SnowBall.SharedData { position = new Vector3(1, 2, 0) }, () => _controller.Used.Count == 1);
        // After 5.5 s the global 5 s is over and about 4.5 s of the snowball's own 10 s remain. An
        // action in that state offers no stop confirmation, unlike an effect.
        Seconds(5.5);
        Tap(Snowball);
        Assert.Empty(_confirmations);
        // An open lock would mean that the tap had started the step input again.
        Assert.False(_vm.IsLocked.Value);
        Assert.Equal(1, Purchases(SnowballProduct));
    }

    /// <summary>
    /// The snowball costs 70 gems: a balance of 70 gives 0 and passes, while 10 gives 10 - 70 = -60
    /// and fails.
    /// </summary>
    [Theory]
    [InlineData(70, true, 0)]
    [InlineData(10, false, -60)]
    public void The_wallet_check_passes_an_equal_balance_and_reports_the_difference(int gems, bool enough, int difference)
    {
        _s.SetWallet(gems: gems, coins: 0);
        Start();
        Assert.Equal(enough, _vm.CheckEnoughWallet(Product(Snowball), out var d));
        Assert.Equal(difference, d);
    }

    [Fact]
    public void A_short_balance_reports_the_product_the_difference_and_the_tapped_tile_and_buys_nothing()
    {
        _s.SetWallet(gems: 10, coins: 100);
        Start();
        Tap(Smoke); // 160 coins
        var failure = Assert.Single(_failures);
        Assert.Equal(SmokeProduct, failure.Product.id);
        Assert.Equal(CurrencyType.Coin, failure.Product.Currency);
        // The difference is balance minus price, 100 - 160, so a shortage is negative.
        Assert.Equal(-60, failure.Difference);
        Assert.Equal(new Vector3(Smoke, 2, 0), failure.Position);
        Assert.Equal(0, Purchases(SmokeProduct));
        Assert.Empty(_controller.Used);
    }

    [Fact]
    public void Taps_while_a_purchase_is_in_flight_do_nothing()
    {
        Start();
        // The purchase's answer waits for the test: the taps after the first meet it in flight however fast the
        // stub answers and however late the test thread runs.
        var answer = _s.H.Stub.Faults.Hold("POST", "api/products/" + DiceProduct + "/purchase");
        Task first = null!, second = null!, third = null!;
        // The three taps share one callback, so no frame passes between them. The purchasing flag
        // must therefore be set before the first tap's call returns.
        _s.H.Driver.Run(() =>
        {
            first = _vm.OnClickItem(Product(Dice), Vector3.Zero);
            Assert.True(_vm.IsPurchasing);
            second = _vm.OnClickItem(Product(Dice), Vector3.Zero);
            third = _vm.OnClickItem(Product(Grow), Vector3.Zero);
        });
        // Once the request has arrived, the unfinished first task is really waiting for the held
        // answer.
        Assert.True(_s.H.Stub.Log.WaitFor(r => r.Path == "/api/products/" + DiceProduct + "/purchase", TimeSpan.FromSeconds(60)), "the purchase reached the stub");
        Assert.False(first.IsCompleted);
        answer.Release();
        // The ignored taps must complete too, or this wait would not end.
        _s.Run(() => Task.WhenAll(first, second, third));
        Assert.Equal(1, Purchases(DiceProduct));
        Assert.Equal(0, Purchases(GrowProduct));
        Assert.Equal([(Dice, (SharedData?)null)], _controller.Used);
        Assert.False(_vm.IsPurchasing);
    }

    [Fact]
    public void Without_a_local_player_a_tap_buys_nothing_and_a_refusal_shows_its_reason()
    {
        Start();
        _controller.HasLocalPlayer = false;
        Tap(Dice);
        Assert.Equal(0, Purchases(DiceProduct));
        Assert.Contains(_s.Log.Lines, m => m.Contains("no networked session", StringComparison.Ordinal));

        _controller.HasLocalPlayer = true;
        // An empty reason refuses without a message, so the later list holds only the second
        // refusal's text.
        _controller.Refusal = "";
        Tap(Dice);
        _controller.Refusal = "اینجا نمی\u200cشه";
        Tap(Dice);
        Assert.Equal(["اینجا نمی\u200cشه"], _snacks);
        Assert.Equal(0, Purchases(DiceProduct));
        // Neither the missing player nor the refusals may leave a cooldown behind.
        Assert.DoesNotContain(Cooldowns.AllIds, Cooldowns.HasActiveCoolDown);
    }

    [Fact]
    public void A_multi_step_item_locks_the_menu_until_its_input_ends_and_buys_only_with_valid_data()
    {
        Start();
        var steps = new List<IConsumableStepHandler>();
        _vm.RequireStep.Subscribe(steps.Add);
        Tap(Snowball);
        Assert.Same(_controller.StepHandler, Assert.Single(steps));
        Assert.True(_vm.IsLocked.Value);
        Tap(Dice); // ignored while locked
        Assert.Equal(0, Purchases(DiceProduct));

        // Abandoning the input unlocks the menu and buys nothing.
        _vm.MultiStepResult(false, null);
        Assert.False(_vm.IsLocked.Value);
        Tap(Snowball);
        // Success with data that fails its own Valid check is treated like an abandoned input.
        _vm.MultiStepResult(true, new InvalidData());
        Assert.False(_vm.IsLocked.Value);
        // Gives a purchase started by mistake time to reach the stub before the count is read.
        Seconds(1);
        Assert.Equal(0, Purchases(SnowballProduct));

        Tap(Snowball);
        var aim = new SnowBall.SharedData { position = new Vector3(3, 4, 0) };
        Finish(aim, () => _controller.Used.Count == 1);
        Assert.Equal(1, Purchases(SnowballProduct));
        // The aim must arrive as the same object, so what the player chose is what the action
        // uses.
        Assert.Same(aim, _controller.Used[0].Data);
        // The snowball's own 10 s outlasts the global 5 s and so stays in force beside it.
        Assert.True(Cooldowns.ActiveSelfCooldown(Snowball));
    }

    [Fact]
    public void The_recent_list_keeps_two_ids_most_recent_first_in_the_store()
    {
        // Three ids are stored, one over the limit, and loading must keep only the first two.
        _store.Set(BackpackViewModel.RecentItemsKey, new List<int> { 5, 4, 3 });
        Start();
        Assert.Equal([5, 4], _vm.RecentItemIds);
        var changes = 0;
        _vm.OnRecentItemsChanged.Subscribe(_ => changes++);
        // Adding an id that is already listed moves it to the front, so [5, 4] becomes [4, 5] with
        // no duplicate.
        _vm.AddToRecent(4);
        Assert.Equal([4, 5], _vm.RecentItemIds);
        Assert.Equal([4, 5], _store.Get<List<int>>(BackpackViewModel.RecentItemsKey));
        Tap(Dice);
        Assert.Equal([Dice, 4], _store.Get<List<int>>(BackpackViewModel.RecentItemsKey));
        // One change comes from AddToRecent and one from the dice purchase, which pushes 5 out.
        // The subscription began after loading, so loading is not counted.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_failed_purchase_uses_nothing_and_leaves_the_recent_list()
    {
        Start();
        // Emptied only after Start, so the view model still lists the dice and the tap gets as far
        // as the purchase.
        _s.SetCatalogue("backpack"); // the product is gone: the purchase is refused
        Tap(Dice);
        Assert.Empty(_controller.Used);
        Assert.Empty(_vm.RecentItemIds);
        Assert.False(Cooldowns.HasActiveCoolDown(Dice));
        Assert.False(_vm.IsPurchasing);
    }

    [Fact]
    public void Hiding_an_item_closes_the_open_menu_and_blocks_it_until_shown_again()
    {
        Start();
        _vm.ToggleButtons();
        Assert.True(_vm.ButtonsVisible.Value);
        var open = _analytics.Calls.Last();
        Assert.Equal("open_backpack", open.Parameters["content"]);
        Assert.Equal("consumables", open.Parameters[MobileAnalyticsNames.ParameterContentType]);

        _visibility.Publish(new ChangeBackpackItemVisibility(9, false));
        Assert.False(_vm.ButtonsVisible.Value);
        Assert.True(_vm.IsBlocked(9));
        // Hiding the same item twice must leave a single entry, so that one show message is enough
        // to free it.
        _visibility.Publish(new ChangeBackpackItemVisibility(9, false));
        Assert.Equal([9], _vm.BlockedItems);
        _visibility.Publish(new ChangeBackpackItemVisibility(9, true));
        Assert.False(_vm.IsBlocked(9));
        // Disposing must end the subscription. The rig disposes the view model once more
        // afterwards, so a second call has to be harmless.
        _vm.Dispose();
        _visibility.Publish(new ChangeBackpackItemVisibility(9, false));
        Assert.False(_vm.IsBlocked(9));
    }

    [Fact]
    public void The_installer_binds_the_view_model_and_the_visibility_broker()
    {
        var c = new Platform.Core.DI.DiContainer();
        c.BindInstance(Catalogue());
        c.BindInstance(_wallet.Facade);
        c.BindInstance(new BackpackShopRepositoryAdapter(_repo));
        c.BindInstance<Game.Core.DataStore.IDataStoreManager>(_store);
        c.BindInstance<IConsumableController>(_controller);
        c.Install(new BackpackInstaller());
        var vm = c.Resolve<BackpackViewModel>();
        vm.Initialize();
        // Sent through the container's own publisher rather than the rig's channel, which shows
        // that the installer connected both ends.
        c.Resolve<IPublisher<ChangeBackpackItemVisibility>>().Publish(new ChangeBackpackItemVisibility(9, false));
        Assert.True(vm.IsBlocked(9));
        // This view model is not the rig's _vm, so the rig would not dispose it.
        vm.Dispose();
    }
}

/// <summary>The open menu, looked at headless.</summary>
[Collection("game-ui-sdl")]
public sealed class BackpackScreenTests : BackpackRig
{
    [Fact]
    public void The_open_menu_shows_idle_cooling_and_running_tiles_and_reuses_its_pooled_tiles()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        // Cooldowns and menu animations now share the fixture's tweens, so f.Seconds moves both
        // together.
        Start(f.Tweens);
        var menu = BackpackViews.Manager(f.Canvas.Transform);
        menu.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-200, 40);
        menu.Bind(_vm, Catalogue());
        var prompts = new List<BackpackPurchaseFailure>();
        menu.CurrencyPromptRequested += prompts.Add;

        Tap(Grow); // effect: own 60 s, global 5 s
        // The taps are spaced past the global cooldowns: 6 s for the effect's 5, then 11 s for the
        // dice's 10.
        f.Seconds(6);
        Tap(Dice); // global 10 s
        f.Seconds(11);
        // The dice took 20 of the 100 coins, so the 80 left cannot pay 160.
        Tap(Smoke); // coins short
        Assert.Single(prompts);
        _vm.ToggleButtons();
        f.Seconds(1);
        var grow = menu.ActiveItems.Single(t => t.ID == Grow);
        Assert.Equal(4, menu.ActiveItems.Count);
        Assert.True(grow.IsInUse);
        Assert.True(grow.CanCancel());
        Assert.True(grow.endButton!.ActiveSelf);
        Assert.False(grow.priceTag!.ActiveSelf);
        Assert.True(grow.CoolingShown);
        // The bar fills with elapsed time: the effect has run 6 + 11 + 1 = 18 of its 60 s, which
        // is 0.3.
        Assert.InRange(grow.cooldownProgress!.FillAmount, 0.2f, 0.35f);
        var dice = menu.ActiveItems.Single(t => t.ID == Dice);
        // The dice's global 10 s ended before the menu opened, and it has no own cooldown to show.
        Assert.False(dice.CoolingShown);
        Assert.True(dice.priceTag!.ActiveSelf);
        Assert.Equal("20", dice.priceText!.Text);
        // Sorting puts the dice first whatever the row's order, so this checks which tiles are
        // present, not where they sit.
        Assert.Equal([Dice, Grow], menu.ActiveRecentItems.Select(t => t.ID).OrderByDescending(i => i == Dice));
        // The screenshots go to the folder named by the environment variable, or else to the
        // temporary folder.
        var dir = Environment.GetEnvironmentVariable("BACKPACK_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "backpack-open.png");
        screen.Shoot(f.UI, shot, new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));

        // Using a third item in the open menu replaces the tile that fell out of the row, in its place.
        var growSlot = menu.ActiveRecentItems.Single(t => t.ID == Grow).Transform.GetSiblingIndex();
        Tap(Snowball);
        Finish(new SnowBall.SharedData { position = Vector3.One }, () => _vm.RecentItemIds[0] == Snowball);
        f.Seconds(1);
        Assert.Equal(growSlot, menu.ActiveRecentItems.Single(t => t.ID == Snowball).Transform.GetSiblingIndex());
        // The snowball's global 5 s has just begun and covers the dice tile too.
        Assert.True(menu.ActiveItems.Single(t => t.ID == Dice).CoolingShown);
        screen.Shoot(f.UI, Path.ChangeExtension(shot, ".cooling.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
        Assert.DoesNotContain(menu.ActiveRecentItems, t => t.ID == Grow);

        // Twenty closings and openings may create no further tile, so the menu must take them from
        // its pool.
        var created = menu.Created;
        for (var i = 0; i < 20; i++)
        {
            _vm.ToggleButtons();
            f.Seconds(0.7f);
            _vm.ToggleButtons();
            f.Seconds(0.7f);
        }
        Assert.Equal(created, menu.Created);
        // A completing own cooldown clears the in-use state.
        Assert.True(_vm.ButtonsVisible.Value);
        // A tap on the running effect asks before stopping it, with the shared confirmation.
        menu.ActiveItems.Single(t => t.ID == Grow).Click();
        var stop = UIViews.Confirmation(f.Container, _confirmations.Last());
        f.Seconds(1);
        screen.Shoot(f.UI, Path.ChangeExtension(shot, ".stop.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
        // The dialog is removed without confirming, so the effect is left to run out over the next
        // 60 s.
        stop.Destroy();
        f.Seconds(1);
        f.Seconds(60);
        // The tile is looked up again rather than trusting the earlier reference, since tiles are
        // pooled.
        grow = menu.ActiveItems.Single(t => t.ID == Grow);
        Assert.False(grow.IsInUse);
        Assert.False(grow.CoolingShown);
        Assert.True(grow.priceTag!.ActiveSelf);
    }

    [Fact]
    public void The_button_hangs_in_the_lower_right_column_and_a_short_balance_opens_its_prompt_under_it_at_the_tapped_tile()
    {
        using var f = new UiFixture(1280, 720);
        Start(f.Tweens);
        var canvas = f.Canvas.GetComponent<RectTransform>()!;
        RectTransform Column(string name)
        {
            var go = f.World.CreateObject(name, f.Canvas.Transform);
            return go.AddComponent<RectTransform>();
        }
        var rightDown = Column(HudIds.RightDown);
        // The layout and the HUD find their columns by these ids, so the bindings come before
        // either is resolved or initialised.
        f.Container.BindInstance(canvas).WithId(HudIds.Hud);
        f.Container.BindInstance(rightDown).WithId(HudIds.RightDown);
        f.Container.BindInstance(Column(HudIds.RightUp)).WithId(HudIds.RightUp);
        f.Container.BindInterfacesAndSelfTo<HUDAutoLayout>().AsSingle();
        f.Container.Resolve<HUDAutoLayout>().Initialize();
        f.Container.BindInstance(_vm);
        f.Container.BindInstance(Catalogue());
        f.Container.BindFactory<int, string, CategoryManager?, BuyCoinModal, BuyCoinModal.Factory>().FromMethod(PurchaseModalViews.BuyCoin);
        var hud = new BackpackHud(f.Container);
        hud.Initialize();
        var menu = hud.Manager!;
        // The menu must hang under the very column bound as RightDown.
        Assert.Same(rightDown.Transform, menu.Transform.Parent);

        _vm.ToggleButtons();
        f.Seconds(1);
        // Nothing has been bought, so all 100 coins are there and smoke at 160 is 60 short.
        var smoke = menu.ActiveItems.Single(t => t.ID == Smoke);
        smoke.Click();
        f.Step(2);
        // The prompt is looked for below the menu, inactive objects included, so one that is not
        // yet shown is found too.
        var prompt = menu.GetComponentInChildren<BuyCoinModal>(includeInactive: true);
        Assert.NotNull(prompt);
        // The prompt takes the shortage as a positive number, where the failure event carries -60.
        Assert.Equal(60, prompt!.missingCoin);
        Assert.Equal(smoke.Transform.Position, prompt.Transform.Position);
        Assert.True(menu.guide!.Pulsing);
    }
}
