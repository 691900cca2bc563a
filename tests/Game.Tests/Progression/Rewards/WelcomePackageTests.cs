/*
 * Tests the welcome gift for guests, from the claim sent during loading to the claimed page that
 * marks it as seen. WelcomePackageRig joins the stub server, account, flags, clock and preference
 * file, and each test gets a fresh rig because xUnit builds the test class anew. The claim tests
 * run the loading step and count the requests the stub recorded; the screen tests add a wallet, an
 * inventory and the views. The clock starts unsynchronised, so a test that expects a claim calls
 * SyncClock before running the step.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Loading;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.RemoteConfig;
using Game.Tests.Shop;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using R3;
using TestKit;
using Tools.StubBackend;
using Cafe = Game.Progression.Consumables.CoffeeShop;

namespace Game.Tests.Progression.Rewards;

/// <summary>An experiments service that answers true for the flags a test turns on, and the fallback for the rest.</summary>
public sealed class FlagExperiments : IExperimentsRepository
{
    public HashSet<string> On { get; } = [];
    public ReactiveProperty<bool> Ready { get; } = new(true);
    public ReadOnlyReactiveProperty<bool> IsReady => Ready;
    public ExperimentResult GetExperiment(string experimentId) => On.Contains(experimentId) ? new ExperimentResult(true, "on", null) : ExperimentResult.Disabled;
    /// <summary>
    /// Only bool flags can be turned on: with the id in On, a fallback of 5 still comes back as 5.
    /// The cast through object is needed because a bool does not convert directly to an open T.
    /// </summary>
    public T GetExperiment<T>(string experimentId, T fallback) => On.Contains(experimentId) && typeof(T) == typeof(bool) ? (T)(object)true : fallback;
}

/// <summary>
/// The claim service over the stub's gift route and the server clock it reports, a guest account, a preference file
/// and the loading steps run one by one.
/// </summary>
public sealed class WelcomePackageRig : IDisposable
{
    /// <summary>
    /// A fixed server time keeps account ages exact, whatever the machine's own clock says.
    /// </summary>
    public static readonly DateTime ServerNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The path outlives any one Preferences object, so Restart can read the same file again; a
    /// folder per rig keeps tests apart.
    /// </summary>
    private readonly string _prefsFile = Path.Combine(Directory.CreateTempSubdirectory("welcome-prefs-").FullName, "preferences.json");

    /// <summary>
    /// Property initialisers run before this body, so Gate, Log, Experiments, Account and Profiles
    /// already exist here. NewVm comes last because it reads Clock and Prefs.
    /// </summary>
    public WelcomePackageRig()
    {
        Gate.Stub.Use<WelcomeGiftModule>();
        Gate.Stub.Use<ShopCatalogueModule>();
        // The session belongs to the same user id as Account, so the stub's gift records and the
        // client's account speak of one guest.
        Gate.Api.SetHeader("Authorization", "Bearer " + Gate.Stub.Sessions.Issue(ShopHarness.User));
        Gate.Store.UtcNow = ServerNow;
        Gate.Ui.Container.BindInstance(Log.Core);
        Gate.Ui.Container.BindInstance(Gate.Ui.Tweens);
        Clock = new TimeModule(Gate.Api, (Platform.Core.Frame.IFrameLoop)Gate.Ui.Driver.Loop);
        // Records loop time for every call that passes through the hook, not just claims, so a
        // test that measures gaps clears the list first.
        Gate.Calls.BeforeCall = () => CallTimes.Add(Gate.Ui.Driver.Loop.RealtimeSinceStartup);
        Prefs = new Preferences(_prefsFile);
        Vm = NewVm();
    }

    public GateFixture Gate { get; } = new();
    public FakeLogger Log { get; } = new();
    public FlagExperiments Experiments { get; } = new() { On = { ExperimentKeys.WelcomePackageKey } };
    /// <summary>
    /// Two hours old, well within the one-day limit, so the default guest is eligible.
    /// </summary>
    public FakeUserAccount Account { get; } = new(ShopHarness.User, ShopHarness.Utc(ServerNow.AddHours(-2)));
    public FakeProfileRepository Profiles { get; } = new();
    public TimeModule Clock { get; }
    public Preferences Prefs { get; private set; }
    public WelcomePackageVm Vm { get; private set; }
    public List<double> CallTimes { get; } = [];

    /// <summary>
    /// Read from the stub's log on each access, so clearing that log also clears the claims.
    /// </summary>
    public IReadOnlyList<StubRequest> Claims => Gate.Stub.Log.ForPath(WelcomeGiftModule.Endpoint, "POST");

    /// <summary>
    /// Puts the account in place before the service starts. The caller has to store or dispose the
    /// result: Restart and Dispose end only the one held in Vm.
    /// </summary>
    public WelcomePackageVm NewVm()
    {
        Profiles.SetAccount(Account);
        var vm = new WelcomePackageVm(Gate.Loading, new(Profiles, new ABresolver(Experiments), Clock, Prefs), Gate.Api, Gate.Ui.Driver.Loop, Log.Core);
        vm.Initialize();
        return vm;
    }

    /// <summary>A new run of the program: the preferences read back from their file and a new claim service.</summary>
    public void Restart()
    {
        // The old service ends before the new one starts on the same loading object. Stub, clock
        // and account stay, so the new service differs only in what it reads from the file.
        Vm.Dispose();
        Prefs = new Preferences(_prefsFile);
        Vm = NewVm();
    }

    public void SyncClock() => Gate.Run(() => Clock.InitializeAsync());

    public void RunClaim() => Gate.Run(async () => await Gate.Loading.RunStep(LoadingStep.WelcomePackageClaim));

    public void Dispose()
    {
        // The service goes first because it uses both the clock and the gate.
        Vm.Dispose();
        Clock.Dispose();
        Gate.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_prefsFile)!, true); } catch (IOException) { }
    }
}

public sealed class WelcomePackageClaimTests : IDisposable
{
    private readonly WelcomePackageRig _r = new();

    public void Dispose() => _r.Dispose();

    public static TheoryData<string> Skipped => ["registered", "outside the experiment", "a day old", "seen", "clock not synchronised"];

    [Theory]
    [MemberData(nameof(Skipped))]
    public void The_step_ends_at_once_without_a_claim(string why)
    {
        // Each case spoils one condition of an otherwise eligible guest, so the missing claim can
        // be put down to it. The unsynchronised clock has no case here: it is made by leaving out
        // SyncClock below.
        switch (why)
        {
            case "registered": _r.Account.VerifiedAt = "2026-03-01T11:00:00Z"; break;
            case "outside the experiment": _r.Experiments.On.Clear(); break;
            // Exactly 24 hours already counts as too old.
            case "a day old": _r.Account.CreatedAt = ShopHarness.Utc(WelcomePackageRig.ServerNow.AddDays(-1)); break;
            case "seen": _r.Prefs.SetInt(WelcomePackageVm.WelcomePackagePrefKey, 1); break;
        }
        if (why != "clock not synchronised") _r.SyncClock();
        _r.RunClaim();
        // A skipped claim still reports the step as fully done, once.
        Assert.Equal([(true, 100)], _r.Gate.Loading.Progress);
        Assert.Empty(_r.Claims);
        // Only the unsynchronised clock may log this exception; the other four cases must end
        // without it.
        Assert.Equal(why == "clock not synchronised", _r.Log.Errors.Any(e => e is InvalidOperationException));
    }

    /// <summary>
    /// Flags that arrive after 1 second are still read and one claim goes out. After 6 seconds the
    /// step has stopped waiting, so their arrival changes nothing; the limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(6.0, 0)]
    public void The_step_waits_a_little_for_the_flags_then_reads_them(double loadedAfter, int claims)
    {
        _r.SyncClock();
        _r.Experiments.Ready.Value = false;
        // Started without waiting for it, so that the test can move time on and set the flags
        // while the step is pending.
        var step = _r.Gate.Ui.Driver.Start(async () => { await _r.Gate.Loading.RunStep(LoadingStep.WelcomePackageClaim); return true; });
        _r.Gate.Ui.Seconds(loadedAfter);
        _r.Experiments.Ready.Value = true;
        _r.Gate.Pump(() => step.IsCompleted);
        Assert.Equal(claims, _r.Claims.Count);
        Assert.Equal([(true, 100)], _r.Gate.Loading.Progress);
    }

    [Fact]
    public void Failed_claims_are_sent_again_each_second_until_one_is_taken()
    {
        _r.SyncClock();
        // Drops the times of calls made before the step, such as the clock's, which would add
        // false gaps.
        _r.CallTimes.Clear();
        var fail = StubFault.Status(500);
        // Three failures and one pass make four requests, and so three gaps between them.
        _r.Gate.Stub.Faults.ArmSequence("POST", WelcomeGiftModule.Endpoint, fail, fail, fail, StubFault.Pass);
        _r.RunClaim();
        Assert.Equal(4, _r.Claims.Count);
        // The claim carries no data, so its body is the JSON literal null.
        Assert.All(_r.Claims, c => Assert.Equal("null", c.Body));
        // Pairs each time with the next one: calls at 0, 1, 2 and 3 seconds give the gaps 1, 1 and
        // 1.
        var gaps = _r.CallTimes.Zip(_r.CallTimes.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(3, gaps.Length);
        // The upper margin leaves room for the frames between the end of the wait and the next
        // call.
        Assert.All(gaps, g => Assert.InRange(g, 1.0, 1.1));
        Assert.Equal([(true, 100)], _r.Gate.Loading.Progress);
        Assert.Equal(3, _r.Log.Errors.OfType<HttpException>().Count(e => e.ResponseCode == 500));
        Assert.True(_r.Vm.HasClaimedRewardInThisLoading);
    }

    [Fact]
    public void A_conflict_counts_as_claimed_and_the_modal_is_asked_for_after_each_loading_until_seen()
    {
        _r.SyncClock();
        // Marks the gift as already taken on the server, so the claim is answered with a conflict,
        // which must neither be retried nor logged.
        _r.Gate.Stub.Store<WelcomeGiftStore>().Claimed[ShopHarness.User] = true;
        var asked = 0;
        using var _ = _r.Vm.CreateViewFlag.Subscribe(_ => asked++);
        _r.RunClaim();
        Assert.Single(_r.Claims);
        Assert.Empty(_r.Log.Errors.OfType<HttpException>());
        Assert.True(_r.Vm.HasClaimedRewardInThisLoading);
        // RunStep runs one step only, so the end of loading is raised by hand. Two endings without
        // the seen mark ask for the modal twice.
        _r.Gate.Loading.Ended.OnNext(Unit.Default);
        _r.Gate.Loading.Ended.OnNext(Unit.Default);
        Assert.Equal(2, asked);
        _r.Vm.SetWelcomePackageAsSeen();
        _r.Gate.Loading.Ended.OnNext(Unit.Default);
        Assert.Equal(2, asked);

        // Seen and saved: the next run claims nothing.
        _r.Restart();
        // The stub's log outlives the restart and still holds the first claim, so the count is
        // compared with this value and not with zero.
        var before = _r.Claims.Count;
        _r.RunClaim();
        Assert.Equal(before, _r.Claims.Count);
    }

    [Fact]
    public void A_guest_who_registers_before_loading_ends_sees_no_modal()
    {
        _r.SyncClock();
        var asked = 0;
        using var _ = _r.Vm.CreateViewFlag.Subscribe(_ => asked++);
        _r.RunClaim();
        Assert.Single(_r.Claims);
        // Same user and creation date, now verified. The claim has already gone out, so this shows
        // that eligibility is checked again when loading ends.
        _r.Profiles.SetAccount(new FakeUserAccount(ShopHarness.User, _r.Account.CreatedAt) { VerifiedAt = "2026-03-01T11:30:00Z" });
        _r.Gate.Loading.Ended.OnNext(Unit.Default);
        Assert.Equal(0, asked);
    }

    [Fact]
    public void Ending_the_service_ends_a_waiting_claim_loop()
    {
        _r.SyncClock();
        // Fails without end, so the loop can stop only because the service is disposed.
        _r.Gate.Stub.Faults.Arm("POST", WelcomeGiftModule.Endpoint, StubFault.Status(500), StubFaults.Always);
        var step = _r.Gate.Ui.Driver.Start(async () => { await _r.Gate.Loading.RunStep(LoadingStep.WelcomePackageClaim); return true; });
        // By the second claim the loop is known to be retrying, so Dispose meets it in the middle
        // of its work.
        _r.Gate.Pump(() => _r.Claims.Count >= 2);
        _r.Vm.Dispose();
        _r.Gate.Pump(() => step.IsCompleted);
        // At one try a second, a loop still alive would send more claims in this time.
        _r.Gate.Ui.Seconds(3);
        Assert.Equal(2, _r.Claims.Count);
        // A step ended by Dispose reports no progress, unlike one that was skipped or succeeded.
        Assert.Empty(_r.Gate.Loading.Progress);
    }
}

/// <summary>The welcome modal over the fetched remote configuration, and the claimed page over the stub's wallet and inventory.</summary>
public sealed class WelcomePackageScreenTests : IDisposable
{
    private readonly WelcomePackageRig _r = new();
    private readonly WalletParts _wallet;
    private readonly InventoryLoader _loader;
    private readonly CosmeticInventory _cosmetics;
    private readonly Cafe.Manager _cafe;

    public WelcomePackageScreenTests()
    {
        _wallet = new WalletParts(_r.Gate.Api, log: _r.Log.Core);
        // The wallet's first fetch as main-thread code, finished before a test acts: as the client starts it.
        _r.Gate.Run(() =>
        {
            _wallet.Start();
            return Task.CompletedTask;
        });
        // Waits for the first wallet data, so that this fetch cannot mix with the requests a test
        // counts later.
        _r.Gate.Pump(() => _wallet.Repository.GetCachedData() is not null);
        _loader = new InventoryLoader(_r.Gate.Api, _r.Gate.Ui.Driver.Loop);
        _cosmetics = new CosmeticInventory(_loader, _r.Gate.Ui.Driver.Loop, log: _r.Log.Core);
        _cosmetics.Initialize();
        _cafe = new Cafe.Manager(new(_wallet.Vm), log: _r.Log.Core);
        var c = _r.Gate.Ui.Container;
        c.BindInstance(_cosmetics);
        c.BindInstance(_wallet.Repository);
        // Binds the service as it is now; after a Restart the container would still hold the
        // disposed one.
        c.BindInstance(_r.Vm);
        c.BindInstance(_cafe);
        c.BindFactory<WelcomePackage.Data.RewardData, ClaimedPage, ClaimedPage.Factory>().FromMethod(WelcomePackageViews.ClaimedPage);
    }

    public void Dispose()
    {
        // Users go before what they use: the café manager holds the wallet's view model, and the
        // cosmetics hold the loader.
        _cafe.Dispose();
        _cosmetics.Dispose();
        _loader.Dispose();
        _wallet.Dispose();
        _r.Dispose();
    }

    /// <summary>
    /// Changes only the package entry of the stub's configuration, or removes it for null, then
    /// fetches the whole again. Call it before Open, as the modal is filled from the fetched
    /// values.
    /// </summary>
    private void Configure(string? package)
    {
        var data = JObject.Parse(_r.Gate.Store.DataJson);
        if (package is null) data.Remove(OrmundKeys.GuestWelcomePackage);
        else data[OrmundKeys.GuestWelcomePackage] = JObject.Parse(package);
        _r.Gate.Store.DataJson = data.ToString(Newtonsoft.Json.Formatting.None);
        _r.Gate.Ormund.Initialize();
        _r.Gate.Run(async () => await _r.Gate.Loading.RunStep(LoadingStep.RemoteConfig));
    }

    private WelcomeModal Open()
    {
        var modal = WelcomePackageViews.WelcomeModal(_r.Gate.Ui.Container);
        _r.Gate.Ui.Step(2);
        return modal;
    }

    // On the main thread, as the button's click runs it.
    private void Press(ClaimedPage page, Action? whilePending = null) => _r.Gate.Run(() =>
    {
        // Starts the refresh, which leaves its task in Refresh. The callback runs before that task
        // is awaited, so it can see the pending state, and Press returns only when the refresh has
        // ended.
        page.RefreshAndContinue();
        whilePending?.Invoke();
        return page.Refresh!;
    });

    /// <summary>
    /// The text uses whole minutes but the visibility uses seconds: 59 gives 0 minutes and is still
    /// shown, 0 is hidden.
    /// </summary>
    [Theory]
    [InlineData(59, "0 دقیقه", true)]
    [InlineData(600, "10 دقیقه", true)]
    [InlineData(0, "0 دقیقه", false)]
    public void Sitting_time_shows_whole_minutes_and_only_when_there_is_some(int seconds, string text, bool shown)
    {
        Configure($$"""{"gem": 0, "coin": 0, "sitting_time": {{seconds}}, "skin": "", "pet": "", "mount": "", "emote": ""}""");
        var m = Open();
        Assert.Equal(text, m.sittingTimeText!.Text);
        Assert.Equal(shown, m.sittingTimeItem!.ActiveSelf);
        Assert.False(m.cosmeticItem!.ActiveSelf);
    }

    [Fact]
    public void Cosmetics_are_counted_and_only_the_shown_tiles_grow_in_one_after_another()
    {
        Configure("""{"gem": 0, "coin": 250, "sitting_time": 0, "skin": "girl1", "pet": "", "mount": "scooter", "emote": "laugh"}""");
        var m = Open();
        // Skin, mount and emote are set and the pet is not, which makes three.
        Assert.Equal("x3", m.cosmeticCountText!.Text);
        Assert.Equal("250", m.coinCountText!.Text);
        Assert.False(m.gemItem!.ActiveSelf);
        // The hidden sitting-time tile between them takes no turn.
        Assert.Equal([m.itemObjects[0], m.itemObjects[2]], m.Entrances.Select(e => e.Tile));
        // The first tile starts at 0.2 seconds and each shown one 0.15 later. If the hidden tile
        // took a turn, the second value would be 0.5.
        Assert.Equal([0.2, 0.35], m.Entrances.Select(e => Math.Round(e.Delay, 3)));
        // Together with the two steps in Open this lands between the delays, so the first tile is
        // growing and the other is still at zero.
        _r.Gate.Ui.Seconds(0.3);
        Assert.True(m.itemObjects[0].Transform.LocalScale.X > 0);
        Assert.Equal(0, m.itemObjects[2].Transform.LocalScale.X);
        _r.Gate.Ui.Seconds(1);
        Assert.All(new[] { m.itemObjects[0], m.itemObjects[2] }, t => Assert.Equal(1f, t.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void A_missing_package_keeps_the_modal_open_with_its_items_hidden()
    {
        Configure(null);
        var m = Open();
        Assert.False(m.itemParent!.ActiveSelf);
        Assert.False(m.IsDestroyed);
        Assert.Contains(_r.Log.Errors, e => e.Message == WelcomeModal.MissingData);
    }

    [Fact]
    public void The_claim_button_opens_the_claimed_page_without_the_mount_and_continue_refreshes_in_order_then_remembers()
    {
        Configure("""{"gem": 20, "coin": 0, "sitting_time": 1800, "skin": "girl1", "pet": "", "mount": "scooter", "emote": "laugh"}""");
        var m = Open();
        m.ClaimButton();
        _r.Gate.Ui.Step(2);
        var page = _r.Gate.Ui.World.FindObjectOfType<ClaimedPage>()!;
        Assert.True(page.skinItem!.ActiveSelf);
        Assert.True(page.emoteItem!.ActiveSelf);
        Assert.False(page.petItem!.ActiveSelf);
        Assert.Equal("30 دقیقه", page.sittingTimeText!.Text);
        Assert.False(page.coinItem!.ActiveSelf);

        _r.Gate.Stub.Log.Clear();
        // Held: a loaded test thread can find even a real request answered by the time it looks.
        var wallet = _r.Gate.Stub.Faults.Hold("GET", WalletRepository.Endpoint, StubFault.Status(500));
        Press(page, () =>
        {
            Assert.False(page.continueButton!.ActiveSelf);
            Assert.True(page.loadingButton!.ActiveSelf);
            // Lets the held 500 through only after the pending buttons have been checked.
            wallet.Release();
        });
        Assert.True(page.continueButton!.ActiveSelf);
        Assert.False(page.loadingButton!.ActiveSelf);
        Assert.Contains(_r.Log.Errors, e => e is HttpException { ResponseCode: 500 });
        // A failed refresh must not set the seen mark, so the guest can press continue again.
        Assert.Equal(0, _r.Prefs.GetInt(WelcomePackageVm.WelcomePackagePrefKey));
        Assert.False(page.IsDestroyed);

        // Both logs are emptied so that the checks below see the second press alone, without the
        // 500 of the first.
        _r.Gate.Stub.Log.Clear();
        _r.Log.Errors.Clear();
        Press(page);
        var paths = _r.Gate.Stub.Log.Snapshot().Select(q => q.Path).ToArray();
        // Order matters: cosmetics first, then the wallet. The endpoint constant has no leading
        // slash, while the logged path does.
        Assert.Equal(["/api/assets/cosmetic", "/" + WalletRepository.Endpoint], paths);
        Assert.Empty(_r.Log.Errors);
        // A new Preferences object reads the file, which shows that the mark was saved and not
        // just held in memory.
        Assert.Equal(1, new Preferences(_r.Prefs.FilePath).GetInt(WelcomePackageVm.WelcomePackagePrefKey));
        _r.Gate.Ui.Step(2);
        Assert.True(page.IsDestroyed);
    }
}
