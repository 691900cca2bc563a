/*
 * Clicks the buy-this-skin button against a stub backend and checks which shop opens, what the
 * profile panel was asked and which snacks appear. QuickPurchaseRig wires a container whose
 * factories record instead of showing pages. A test sets a catalogue and a wallet, clicks, pumps
 * frames until the button's Running task completes, then compares Shown and Panel.Calls. The rig
 * fetches no wallet on its own, so a click before SetWallet takes the failure road. IntroRun is a
 * smaller fixture for the glow and the tooltip, where two runs share one preferences file.
 */
using Game.Backend.Rest;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Tooltips;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;
using Game.Screens.Shop;

namespace Game.Tests.Shop;

/// <summary>What the quick purchase asked of the profile panel, in order.</summary>
sealed class RecordingPanel : IQuickPurchasePanel
{
    /// <summary>
    /// Keeps order and repeats, because the tests compare the whole list: a second "loaded" or a
    /// missing "close" fails them.
    /// </summary>
    public readonly List<string> Calls = [];

    public void SetLoadingState(bool isLoading) => Calls.Add(isLoading ? "loading" : "loaded");

    public void CloseModal() => Calls.Add("close");
}

/// <summary>
/// One viewer's quick purchase against the stub backend's catalogue, wallet and where-sold route, on the test clock.
/// The shops it opens are recorded: the item preview, the egg page and the personal page are bare objects here.
/// </summary>
sealed class QuickPurchaseRig : IDisposable
{
    public const string User = "viewer";
    public readonly UiFixture Ui = new();
    public readonly StubServer Stub = StubServer.Start();
    public readonly FakeLogger Log = new();
    public readonly RecordingPanel Panel = new();
    public readonly List<string> Opened = [];
    private readonly ApiHandler _api;
    private readonly WalletParts _wallet;
    private readonly FakeShopButton _shop;
    /// <summary>
    /// A fresh temporary directory for each rig, so data persisted by one test cannot reach the
    /// next; Dispose deletes it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("quick-purchase-").FullName;

    /// <summary>
    /// With eggPage false the PageView factory stays unbound, which is how a test plays a build
    /// that has no egg page.
    /// </summary>
    public QuickPurchaseRig(bool eggPage = true)
    {
        Stub.UseAllModules();
        // The handler runs on the driver's frame loop, so its answers need frames to be stepped;
        // hence the tests pump instead of blocking on a task.
        _api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(User));
        // The stub's shop decides on the test clock, so whether a discount has ended depends on
        // the driver's time and not on the machine's.
        Store.Clock = Ui.Driver.Time;
        _wallet = new WalletParts(_api);
        // No fetch at start: the wallet is unknown until a test sets it.

        var c = Ui.Container;
        c.BindInstance(Log.Core);
        c.BindInstance(_wallet.Vm);
        c.BindInstance<IApiHandler>(_api);
        c.Install(new QuickPurchaseInstaller());
        _shop = Ui.World.CreateObject("shop").AddComponent<FakeShopButton>();
        c.BindInstance<ShopButton>(_shop);
        // Records the call and hands back a bare component. The line holds the product id and the
        // source text, so product 700 opened from the profile reads "preview 700 profile".
        c.BindFactory<ModalData, GeneralPreviewModal, GeneralPreviewModal.Factory>().FromMethod((cc, d) =>
        {
            Opened.Add($"preview {d.productResource?.id} {ShopUsageData.GetSourceString(d.source)}");
            return Ui.World.CreateObject("preview").AddComponent<GeneralPreviewModal>();
        });
        if (eggPage)
            c.BindFactory<ShopModel, PageView, PageView.Factory>().FromMethod((cc, m) =>
            {
                Opened.Add($"egg {m.eggId} {ShopUsageData.GetSourceString(m.source)}");
                return new PageView();
            });
        c.BindFactory<PersonalShop.View.ShopData, PersonalShop.View.ShopPage, PersonalShop.View.ShopPage.Factory>().FromMethod((cc, d) =>
        {
            Opened.Add($"personal {d.InitialSelection.InitialState} {ShopUsageData.GetSourceString(d.Source)}");
            return new PersonalShop.View.ShopPage();
        });
    }

    public ShopCatalogueStore Store => Stub.Store<ShopCatalogueStore>();

    /// <summary>
    /// Inactive snacks count too, and a snack without data gives an empty string. Snacks add up
    /// over the life of a rig: after two failing clicks the list holds two entries.
    /// </summary>
    public IEnumerable<string> Snacks => Ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(includeInactive: true).Select(s => s.snackData?.Body ?? "");

    /// <summary>What a run showed: the shops opened, then the snacks.</summary>
    public List<string> Shown => [.. Opened, .. _shop.Opened.Select(o => $"shop {o.Mode} {o.TargetId} {ShopUsageData.GetSourceString(o.Source)}"), .. Snacks.Select(s => "snack " + s)];

    /// <summary>
    /// Replaces the viewer's whole list for that shop key; products set earlier under the same key
    /// are gone.
    /// </summary>
    public void Catalogue(string shop, params JObject[] products) => Store.Edit(User, p => p.Catalogues[shop] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// Editing the stub alone would leave the view model with its former balance, or with none. A
    /// forced fetch therefore follows, and frames run until it has finished.
    /// </summary>
    public void SetWallet(int gems, int coins)
    {
        Store.Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = 0 });
        var load = Ui.Driver.Start(() => _wallet.Vm.GetWalletAsync(CancellationToken.None, force: true));
        PumpUntil(() => load.IsCompleted);
    }

    /// <summary>
    /// Makes a new button on each call, so two clicks in one test come from two components that
    /// share the panel and the records. The panel is assigned and the hierarchy injected before
    /// SetState hands over the skin id.
    /// </summary>
    public QuickPurchaseSkin Button(string skinId)
    {
        var go = Ui.World.CreateObject("quickPurchaseSkin");
        go.AddComponent<RectTransform>();
        var button = go.AddComponent<QuickPurchaseSkin>();
        button.profileUIManager = Panel;
        Ui.Container.InjectHierarchy(go);
        button.SetState(true, skinId);
        return button;
    }

    /// <summary>Clicks and runs frames until the purchase's road ends (its 0.8 s wait included).</summary>
    public QuickPurchaseSkin Click(string skinId)
    {
        var button = Button(skinId);
        Ui.Driver.Run(button.OnButtonClicked);
        // The pattern is false while Running is still null, so the wait cannot end before the
        // click has started its task.
        PumpUntil(() => button.Running is { IsCompleted: true });
        // Two more frames let work queued at the end of the task run before the test looks at the
        // result.
        Ui.Step(2);
        return button;
    }

    /// <summary>
    /// Gives up after 20 seconds and fails the test. Arguments are evaluated left to right, so the
    /// text from what describes the state after the wait; it is also built when the wait succeeds.
    /// </summary>
    public void PumpUntil(Func<bool> done, Func<string>? what = null) => Assert.True(Ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame), what?.Invoke());

    /// <summary>
    /// Uses the same id for the product and for the cosmetic inside it. parent_id is written only
    /// when a parent is given, so a plain skin has no such key at all.
    /// </summary>
    public static JObject Skin(int id, string key, int price, string currency = "coin", int? parent = null, JObject? discount = null)
    {
        var product = ShopHarness.Product(id, price, ShopHarness.Cosmetic("skin", key, id), currency, discount);
        if (parent is { } p) product["grantable"]!["item"]!["parent_id"] = p;
        return product;
    }

    public void Dispose()
    {
        // Users go before what they use: the wallet calls the API handler, and the handler calls
        // the stub.
        _wallet.Dispose();
        _api.Dispose();
        Stub.Dispose();
        Ui.Dispose();
        // A file still held open must not fail a test that has passed, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}

/// <summary>The buy-this-skin button of another player's profile and its introduction, over the stub.</summary>
public sealed class QuickPurchaseTests
{
    const string Skin = "fox-suit";
    /// <summary>
    /// Snack texts are compared letter by letter. This one says the item is rare and not in the
    /// shop for now, the next that the connection failed; a new wording in the game must be
    /// repeated here.
    /// </summary>
    const string Rare = "این آیتم جزو آیتم‌های کمیابه و فعلا در فروشگاه موجود نیست.";
    const string NoConnection = "خطا در برقراری ارتباط!";

    /// <summary>
    /// The first value selects a case in the test's switch, so a new row needs a case with exactly
    /// the same text. The second is one line as Shown writes it: for the shop button that is mode,
    /// target id and source.
    /// </summary>
    public static TheoryData<string, string> Roads => new()
    {
        { "coin skin, one coin short", $"shop TargetSkin {Skin} profile" },
        { "coin skin, exact balance", "preview 700 profile" },
        { "discounted to 450, 460 coins", $"shop TargetSkin {Skin} profile" },
        { "gem variant, gems enough", $"shop TargetSkin {Skin} profile" },
        { "unknown shop text, short", $"shop TargetSkin {Skin} profile" },
        { "personal offer, short", "personal Default profile" },
        { "egg prize, rich", "egg 88 profile" },
    };

    /// <summary>
    /// Runs one road per row. The balance check is inclusive: at price 500, a wallet of 499 coins
    /// leads to the shop and one of 500 opens the preview.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roads))]
    public void The_answer_and_the_wallet_choose_the_road(string setup, string expected)
    {
        using var rig = new QuickPurchaseRig();
        var far = new JObject { ["id"] = 1, ["price"] = 100, ["ended_at"] = "2030-01-01T00:00:00Z" };
        switch (setup)
        {
            case "coin skin, one coin short": rig.Catalogue("skin", QuickPurchaseRig.Skin(700, Skin, 500)); rig.SetWallet(0, 499); break;
            case "coin skin, exact balance": rig.Catalogue("skin", QuickPurchaseRig.Skin(700, Skin, 500)); rig.SetWallet(0, 500); break;
            // 460 coins cover the discounted 450 but not the full 500, and the expected road is
            // still the skin shop, not the preview.
            case "discounted to 450, 460 coins":
                far["price"] = 450;
                rig.Catalogue("skin", QuickPurchaseRig.Skin(700, Skin, 500, discount: far)); rig.SetWallet(0, 460); break;
            // The balance cannot be what sends this one to the shop, as 1000 gems face a price of
            // 10.
            case "gem variant, gems enough": rig.Catalogue("skin", QuickPurchaseRig.Skin(700, Skin, 10, "gem", parent: 1)); rig.SetWallet(1000, 0); break;
            case "unknown shop text, short": rig.Catalogue("housing", QuickPurchaseRig.Skin(700, Skin, 500)); rig.SetWallet(0, 10); break;
            // One gem short of 20 beside 1000 coins, so a check against the wrong currency would
            // not notice the shortage.
            case "personal offer, short": rig.Catalogue("personal", QuickPurchaseRig.Skin(700, Skin, 20, "gem")); rig.SetWallet(19, 1000); break;
            // The skin is no product here but a prize inside an egg. The page must be opened with
            // 88, the egg's own id, and not with the product id 1300 or the cosmetic id 9.
            case "egg prize, rich":
                rig.Catalogue("gacha", new JObject
                {
                    ["id"] = 1300, ["price"] = 1, ["currency"] = "gem",
                    ["grantable"] = new JObject
                    {
                        ["type"] = "gacha",
                        ["item"] = new JObject { ["id"] = 88, ["title"] = "egg", ["items"] = new JArray(new JObject { ["id"] = 1, ["weight"] = 1, ["grantable"] = ShopHarness.Cosmetic("skin", Skin, 9) }) },
                    },
                });
                rig.SetWallet(1000, 1000);
                break;
        }
        // The preview opens over the profile without closing it. This flag therefore decides both
        // whether to check the pause and whether "close" is expected.
        var preview = expected.StartsWith("preview", StringComparison.Ordinal);

        var button = rig.Button(Skin);
        rig.Ui.Driver.Run(button.OnButtonClicked);
        if (!preview)
        {
            // The profile's modal closes first; the shop follows 0.8 s later.
            rig.PumpUntil(() => rig.Panel.Calls.Contains("close") || button.Running?.IsCompleted == true, () => string.Join(", ", rig.Panel.Calls.Concat(rig.Shown).Concat(rig.Log.Errors.Select(e => e.Message))));
            // 0.6 s stays inside the 0.8 s pause, so a shop that opened too early would already be
            // recorded.
            rig.Ui.Seconds(0.6);
            Assert.Empty(rig.Shown);
        }
        rig.PumpUntil(() => button.Running is { IsCompleted: true });

        Assert.Equal([expected], rig.Shown);
        Assert.Equal(preview ? ["loading", "loaded"] : ["loading", "loaded", "close"], rig.Panel.Calls);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// No catalogue is set, so neither id can be found for sale, and the full wallet rules out a
    /// lack of money as the reason.
    /// </summary>
    [Fact]
    public void A_skin_on_sale_nowhere_gets_the_rare_notice_and_odd_ids_stay_one_segment()
    {
        using var rig = new QuickPurchaseRig();
        rig.SetWallet(1000, 1000);
        rig.Click("a/b");
        rig.Click("..");

        Assert.Equal(["snack " + Rare, "snack " + Rare], rig.Shown);
        Assert.Equal(["loading", "loaded", "loading", "loaded"], rig.Panel.Calls);
        var asked = rig.Stub.Log.Snapshot().Where(r => r.RawPath.Contains("/cosmetics/", StringComparison.Ordinal)).Select(r => r.RawPath).ToList();
        // Raw paths are compared because decoding would hide the difference. An unescaped "a/b"
        // would be two segments, and ".." would climb out of the cosmetics route; dots are
        // unreserved in URLs, so ordinary escaping leaves them alone.
        Assert.Equal(["/api/products/cosmetics/a%2Fb", "/api/products/cosmetics/%2E%2E"], asked);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Failures_hide_the_loading_and_report_the_connection_and_a_destroyed_panel_shows_nothing()
    {
        using var rig = new QuickPurchaseRig();
        rig.Catalogue("skin", QuickPurchaseRig.Skin(700, Skin, 500));

        // No wallet known yet: the affordability check fails.
        rig.Click(Skin);
        Assert.Equal(["snack " + NoConnection], rig.Shown);
        // The loading is hidden a second time after the wallet failure, so the panel has to bear a
        // repeated "loaded".
        Assert.Equal(["loading", "loaded", "loaded"], rig.Panel.Calls);
        Assert.Contains(rig.Log.Errors, e => e.Message.Contains("wallet", StringComparison.Ordinal));

        // With 1000 coins known and a price of 500, the armed status 500 is the one thing left to
        // cause the next snack.
        rig.SetWallet(0, 1000);
        rig.Stub.Faults.Arm("GET", QuickPurchaseVm.Endpoint, StubFault.Status(500), 1);
        rig.Click(Skin);
        Assert.Equal(["snack " + NoConnection, "snack " + NoConnection], rig.Shown);
        Assert.Contains(rig.Log.Errors, e => e is HttpException { ResponseCode: 500 });

        rig.Panel.Calls.Clear();
        // Holding the answer keeps the request open while the button is destroyed; the release
        // then resumes the purchase on a dead object.
        var product = rig.Stub.Faults.Hold("GET", QuickPurchaseVm.Endpoint);
        var button = rig.Button(Skin);
        rig.Ui.Driver.Run(button.OnButtonClicked);
        rig.Ui.Driver.Run(() => EngineObject.Destroy(button.GameObject));
        product.Release();
        rig.PumpUntil(() => button.Running is { IsCompleted: true });
        // Waits longer than the 0.8 s pause, so a shop opening late would still be caught. The two
        // lines counted next are the snacks from the earlier clicks.
        rig.Ui.Seconds(1);
        Assert.Equal(2, rig.Shown.Count);
        Assert.Equal(["loading"], rig.Panel.Calls);
    }

    [Fact]
    public void An_egg_prize_without_the_egg_page_in_the_build_only_hides_the_loading()
    {
        using var rig = new QuickPurchaseRig(eggPage: false);
        rig.Catalogue("gacha", new JObject
        {
            ["id"] = 1300, ["price"] = 1, ["currency"] = "gem",
            ["grantable"] = new JObject
            {
                ["type"] = "gacha",
                ["item"] = new JObject { ["id"] = 88, ["title"] = "egg", ["items"] = new JArray(new JObject { ["id"] = 1, ["weight"] = 1, ["grantable"] = ShopHarness.Cosmetic("skin", Skin, 9) }) },
            },
        });
        rig.SetWallet(1000, 1000);
        rig.Click(Skin);
        Assert.Empty(rig.Shown);
        // The profile's modal still closes although nothing opens in its place; a log line reports
        // the missing page.
        Assert.Equal(["loading", "loaded", "close"], rig.Panel.Calls);
        Assert.Contains(rig.Log.Lines, l => l.Contains("egg shop is not in this build", StringComparison.Ordinal));
    }

    /// <summary>
    /// One launch of the game as far as the introduction is concerned: a new world and container
    /// over the given preferences file.
    /// </summary>
    sealed class IntroRun : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Preferences Prefs;
        public readonly EffectEnablerSkin Effects;
        public readonly GameObject Glow;

        public IntroRun(string prefsFile)
        {
            Prefs = new Preferences(prefsFile);
            Ui.Container.BindInstance(Prefs);
            Ui.Container.Install(new FocusedTooltipInstaller());
            var go = UIViews.NewObject(Ui.World, "quickPurchaseSkin", Ui.Canvas.Transform, new System.Numerics.Vector2(190, 56));
            Glow = UIViews.NewObject(Ui.World, "glow", go.Transform, System.Numerics.Vector2.Zero);
            Effects = go.AddComponent<EffectEnablerSkin>();
            Effects.glow = Glow;
            Effects.focusArea = go.GetComponent<RectTransform>();
            // The glow and the focus area are set before injection, so setup code that injection
            // starts finds them filled.
            Ui.Container.InjectHierarchy(go);
        }

        public FocusedTooltip? Tooltip => Ui.Resolve<FocusedTooltipManager>().Current;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void The_glow_shows_until_dismissed_and_the_spotlight_is_offered_once_per_installation()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("quick-purchase-prefs-").FullName, "prefs.json");
        using (var first = new IntroRun(file))
        {
            Assert.True(first.Glow.ActiveSelf);
            // The checks at 0.4 s and 0.6 s bracket the delay before the tooltip: nothing yet at
            // the first, shown by the second.
            first.Ui.Seconds(0.4);
            Assert.Null(first.Tooltip);
            first.Ui.Seconds(0.2);
            var data = first.Tooltip!.data;
            Assert.Same(first.Effects.focusArea, data.referenceTransform);
            Assert.Equal(TooltipPosition.TopLeft, data.toolTipData.style);
            // In bytes this green is about 11, 120, 53.
            Assert.Equal(new Color(0.0431f, 0.4705f, 0.2078f, 1), data.toolTipData.overrideBgColor);
            Assert.Equal(new Color(1, 1, 1, 1), data.toolTipData.overrideTextColor);
            Assert.Equal(["از تیپش خوشت اومد؟", "بدون گشتن، همین‌جا سریع بخرش! 😉"], data.toolTipData.text!.Split('\n'));

            // Dismissing must itself get the mark into the file, because neither this test nor
            // IntroRun.Dispose saves the preferences.
            first.Ui.Driver.Run(first.Effects.DismissGlow);
            Assert.False(first.Glow.ActiveSelf);
        }
        using (var second = new IntroRun(file))
        {
            // Both marks were saved to the file, not only held in memory.
            Assert.False(second.Glow.ActiveSelf);
            second.Ui.Seconds(1);
            Assert.Null(second.Tooltip);
            Assert.Equal(1, second.Prefs.GetInt(EffectEnablerSkin.GlowKey));
        }
    }
}
