using Game.Cosmetics;
using Game.Progression.Rewards;
using Game.Shop;
using Game.UI.Snacks;
using Platform.Core.DI;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Cosmetics;

/// <summary>Egg lists the test scripts; a fetch can be held, and one can fail.</summary>
public sealed class ScriptedGachas : IGachaRepository
{
    public Gacha[] List { get; set; } = [];
    /// <summary>
    /// One entry per call, holding its force flag, so the list gives both the number of fetches and
    /// their kind.
    /// </summary>
    public List<bool> Fetches { get; } = [];
    public TaskCompletionSource? Hold { get; set; }
    public Exception? Fail { get; set; }

    /// <summary>
    /// The call is recorded before anything can delay or fail it. Fail and List are read only after
    /// the hold ends, so a test can change the answer while a fetch is waiting. The gate is copied
    /// to a local, so clearing Hold does not disturb a fetch already waiting on it.
    /// </summary>
    public async Task<Gacha[]> GetGachas(bool loadImages, bool force)
    {
        Fetches.Add(force);
        if (Hold is { } gate) await gate.Task;
        if (Fail is { } e) throw e;
        return List;
    }

    public Task<BuyResult> Buy(int gachaId) => throw new NotSupportedException("the aura panel never buys");
}

public sealed class AuraPanelTests : IDisposable
{
    private readonly ScriptedGachas _gachas = new();
    private readonly RecordingAuraTelemetry _telemetry = new();
    /// <summary>
    /// The model of each shop page the panel asked for, in order.
    /// </summary>
    private readonly List<ShopModel> _pages = [];
    private readonly ShortcutPanelFixture _f;

    public AuraPanelTests()
    {
        // The real GachaAuraEggs stays in place over the scripted repository, so its conversion is
        // tested as well. The page factory only stores the model and returns a bare PageView,
        // which shows what would open without building a shop.
        _f = new ShortcutPanelFixture(configure: f =>
        {
            var c = f.Ui.Container;
            c.BindInstance<IGachaRepository>(_gachas);
            c.Bind<IAuraEggs>().To<GachaAuraEggs>().AsSingle();
            c.BindInstance<IAuraTelemetryHelper>(_telemetry);
            c.BindFactory<ShopModel, PageView, PageView.Factory>().FromMethod((_, m) => { _pages.Add(m); return new PageView(); });
        });
    }

    public void Dispose() => _f.Dispose();

    private AuraShortCutCreator Panel => _f.Tabs.Aura!;

    /// <summary>
    /// Read from the manual clock, so egg end times are relative to the time the panel sees.
    /// </summary>
    private DateTime Now => _f.Ui.Driver.Time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Without prizes the rewards array is empty, not null.
    /// </summary>
    private static Gacha Egg(int id, int gachaId, DateTime end, params (Category Category, bool Claimed)[] prizes) => new()
    {
        id = id, gachaId = gachaId, endTime = end,
        rewards = prizes.Select(p => new Gacha.Reward { category = p.Category, claimed = p.Claimed }).ToArray(),
    };

    /// <summary>
    /// Steps two frames before looking, so calling it moves the test's time on. Each snack still
    /// alive is given as its body and button text joined by "|".
    /// </summary>
    private List<string> ButtonSnacks()
    {
        _f.Ui.Step(2);
        return _f.Ui.World.FindObjectsOfType<SnackWithButton>().Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text + "|" + s.buttonText?.Text).ToList();
    }

    [Fact]
    public void Plus_first_then_deactivate_while_worn_then_owned_auras_with_the_worn_one_marked()
    {
        _f.Equip(null, "hearts");
        // The pet is published between the auras to show that it is left out and that the auras
        // keep their published order.
        _f.Publish("aura:sparkle", "pet:cat", "aura:hearts");
        _f.Ui.Step(3);
        var children = Panel.content!.Transform.Children;
        Assert.Same(Panel.plusButton!.Transform, children[0]);
        Assert.Same(Panel.deactivateButton!.Transform, children[1]);
        Assert.True(Panel.deactivateButton.ActiveSelf);
        Assert.Equal(["sparkle", "hearts"], ShortcutPanelFixture.Ids(Panel));
        Assert.Equal([false, true], Panel.itemButtons.Select(b => b.GetComponent<HudButton>()!.selectedMark!.ActiveSelf));

        // Taking the aura off hides the deactivate button and clears the marks without publishing
        // the items again.
        _f.Equip(null, null);
        _f.Ui.Step();
        Assert.False(Panel.deactivateButton.ActiveSelf);
        Assert.All(Panel.itemButtons, b => Assert.False(b.GetComponent<HudButton>()!.selectedMark!.ActiveSelf));
    }

    [Fact]
    public void Taps_equip_take_off_and_report_usage()
    {
        _f.Equip(null, "hearts");
        _f.Publish("aura:sparkle", "aura:hearts");
        // Tapping the worn aura takes it off, which is sent as an empty id and not reported as
        // usage; only putting one on is.
        Panel.OnClick("hearts");
        Assert.Equal([""], _f.AuraUpdates);
        Assert.Empty(_telemetry.Sent);
        Panel.OnClick("sparkle");
        Assert.Equal(["", "sparkle"], _f.AuraUpdates);
        Assert.Equal(["sparkle"], _telemetry.Sent);
        Panel.OnDeactivateClicked();
        Assert.Equal(["", "sparkle", ""], _f.AuraUpdates);
    }

    /// <summary>
    /// Rows carry just a name; the test builds the matching egg, because its end time depends on
    /// the test's own now.
    /// </summary>
    public static TheoryData<string, bool> Eggs => new()
    {
        { "no prizes", false },
        { "all claimed", false },
        { "only other prizes unclaimed", false },
        { "ended", false },
        { "aura on sale", true },
    };

    [Theory]
    [MemberData(nameof(Eggs))]
    public void A_target_egg_is_on_sale_with_an_unclaimed_aura(string egg, bool target)
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var later = now.AddHours(1);
        // "ended" uses an end time equal to now, so the exact end moment already counts as over.
        // The default arm is the one valid egg, with a claimed prize beside the unclaimed aura to
        // show that one open aura is enough.
        var gacha = egg switch
        {
            "no prizes" => Egg(1, 1, later),
            "all claimed" => Egg(1, 1, later, (Category.Aura, true), (Category.Pets, true)),
            "only other prizes unclaimed" => Egg(1, 1, later, (Category.Aura, true), (Category.Pets, false)),
            "ended" => Egg(1, 1, now, (Category.Aura, false)),
            _ => Egg(1, 1, later, (Category.Pets, true), (Category.Aura, false)),
        };
        Assert.Equal(target, AuraShortCutCreator.IsPurchasableAuraGacha(GachaAuraEggs.Egg(gacha), now));
    }

    [Fact]
    public void Checks_run_at_start_forced_after_a_purchase_and_at_most_once_a_minute_on_opening()
    {
        // The fixture's start has already caused one unforced fetch.
        Assert.Equal([false], _gachas.Fetches);
        _gachas.List = [Egg(7, 70, Now.AddHours(2), (Category.Aura, false))];
        _f.Signals.Fire(new Game.Core.GameEvents.Shop.OnPurchase(default!, "egg", Category.Gacha));
        _f.Ui.Step(2);
        Assert.Equal([false, true], _gachas.Fetches);
        Assert.Equal(70, Panel.targetGacha?.gachaId);

        // Two openings within the same minute as the last check add no fetch, so the count stays
        // at 2.
        Panel.OpenPanel();
        Panel.ClosePanel();
        Panel.OpenPanel();
        _f.Ui.Step(2);
        Assert.Equal(2, _gachas.Fetches.Count);

        // A failing fetch is logged and keeps the target.
        Panel.ClosePanel();
        // 61 seconds is just past the limit, so this opening does fetch, and that third fetch
        // fails.
        _f.Ui.Driver.Time.Advance(TimeSpan.FromSeconds(61));
        _gachas.Fail = new InvalidOperationException("down");
        Panel.OpenPanel();
        _f.Ui.Step(2);
        Assert.Equal(3, _gachas.Fetches.Count);
        Assert.Equal(70, Panel.targetGacha?.gachaId);

        // An ended target found at opening is dropped without a check.
        _gachas.Fail = null;
        Panel.ClosePanel();
        // Three hours pass the egg's two-hour end. A minute has gone by as well, yet the count
        // stays at 3: dropping the target takes the place of a check.
        _f.Ui.Driver.Time.Advance(TimeSpan.FromHours(3));
        Panel.OpenPanel();
        _f.Ui.Step(2);
        Assert.Null(Panel.targetGacha);
        Assert.Equal(3, _gachas.Fetches.Count);
    }

    [Fact]
    public void Plus_without_a_target_shows_the_snack_and_with_one_opens_the_egg_and_toggles()
    {
        _f.Ui.Step(2);
        Panel.OpenPanel();
        _gachas.Hold = new TaskCompletionSource();
        // Both clicks land while the fetch is held. The second must not start another, which the
        // single snack and the single forced fetch below confirm.
        Panel.OnPlusClicked();
        var first = Panel.PlusHandling!;
        Panel.OnPlusClicked();
        _gachas.Hold.SetResult();
        _gachas.Hold = null;
        _f.Ui.Step(3);
        Assert.True(first.IsCompleted);
        Assert.Equal([AuraShortCutCreator.NoAuraForSale + "|" + AuraShortCutCreator.NoAuraButton], ButtonSnacks());
        Assert.True(Panel.isOpen);
        // Counts forced fetches only, so the unforced one at start does not matter.
        Assert.Equal(1, _gachas.Fetches.Count(f => f));

        // gachaId is 0 here and the page still gets 9, so the page is opened by the egg's id.
        _gachas.List = [Egg(9, 0, Now.AddHours(1), (Category.Aura, false))];
        Panel.OnPlusClicked();
        _f.Ui.Step(3);
        Assert.Equal(ShopOpenSource.Green_Plus, _pages.Single().source);
        Assert.Equal(9, _pages.Single().eggId);
        Assert.False(Panel.isOpen);
    }
}
