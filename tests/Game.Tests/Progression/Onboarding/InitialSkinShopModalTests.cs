/*
 * Opens the first-character shop modal in a UI test world and follows it from product list to
 * preview, claim and closing. The constructor wires a real repository and view model to the stub
 * backend and binds recorders for onboarding calls, funnel events and skin loading. Tests store a
 * catalogue or arm a fault first, then call Open, because the modal loads its cards on creation.
 * Results are read from the stage's children, the stub's request log, the snacks and the
 * recorders.
 */
using Game.Auth;
using Game.Content;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.Tests.Auth;
using Game.Tests.Social.Phone;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Tools.StubBackend;
using static Game.Tests.Shop.ShopHarness;

namespace Game.Tests.Progression.Onboarding;

/// <summary>
/// Overrides the two skin events so that they end up in a list in call order; tests compare the
/// whole list, which also catches an event sent twice.
/// </summary>
public sealed class RecordingSkinFunnel : SocialIdentityEventHelper
{
    public List<string> Sent { get; } = [];

    public override void SendSkinSelectModalOpened() => Sent.Add("skin_select_modal");

    public override void SendSkinSelected() => Sent.Add("skin_selected");
}

/// <summary>The first-character shop against the stub's shop "initial_character", with held skin models on a preview stage.</summary>
[Collection(SignUpCollection.Name)]
public sealed class InitialSkinShopModalTests : IDisposable
{
    private const string Products = "api/shops/initial_character/products";
    private readonly SignUpFixture _f = new();
    private readonly ShopRepository _repo;
    private readonly InventoryLoader _loader;
    private readonly InitialCharacterShopVm _vm;
    private readonly HeldSkins _skins;
    private readonly GameObject _stage;
    private readonly GameObject _earlier;
    private readonly RecordingOnboarding _onboarding = new();
    private readonly RecordingSkinFunnel _funnel = new();

    public InitialSkinShopModalTests()
    {
        // Catalogue edits this module's store, so the stub has to have the module before a test
        // calls it.
        _f.Stub.Use<ShopCatalogueModule>();
        var c = _f.Ui.Container;
        var loop = _f.Ui.Driver.Loop;
        _loader = new InventoryLoader(_f.Gate.Api, loop);
        _repo = new ShopRepository(_f.Gate.Api, new PurchaseService(_f.Gate.Api, _loader, loop), loop, _f.Log.Core);
        _repo.Initialize();
        _vm = new InitialCharacterShopVm(new InitialCharacterShopRepositoryAdapter(_repo, _f.Log.Core), _f.Log.Core);
        _vm.Initialize();
        // The modal comes out of the container's factory, so the view model and the recorders have
        // to be bound before Open resolves it.
        c.BindInstance(_vm);
        _skins = new HeldSkins(_f.Ui.World, recordClips: true);
        c.BindInstance<ISkinModelSource>(_skins);
        c.BindInstance<IOnboardingRepository>(_onboarding);
        c.BindInstance<SocialIdentityEventHelper>(_funnel);
        // The check avoids a second binding where the fixture's container already has a card
        // factory.
        if (!c.HasBinding<CharacterCard.Factory>())
            c.BindFactory<CharacterCard.CharacterCardModel, CharacterCard, CharacterCard.Factory>().FromMethod(CharacterViews.Card);
        c.BindFactory<InitialSkinShopModal, InitialSkinShopModal.Factory>().FromMethod(InitialSkinShopModal.Build);
        _stage = _f.Ui.World.CreateObject(CharacterPanel.PreviewParentName);
        _stage.Layer = Layers.Preview;
        // Stands on the stage before the modal does. It must be hidden while a skin is previewed
        // and be back once the modal is gone.
        _earlier = _f.Ui.World.CreateObject("earlier", _stage.Transform);
    }

    public void Dispose()
    {
        _vm.Dispose();
        _repo.Dispose();
        _loader.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Replaces the fixture user's product list for this shop. Called without arguments it stores
    /// an empty array, which is how the empty shop is set up.
    /// </summary>
    private void Catalogue(params JObject[] products) =>
        _f.Stub.Store<ShopCatalogueStore>().Edit(_f.UserId, p => p.Catalogues["initial_character"] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// Creates the modal through its factory and pumps until its card loading has ended.
    /// IsCompleted tells that the loading ended, not that it went well, so the 403 test can open
    /// its modal here too. The two extra steps let the UI settle before a test looks at it.
    /// </summary>
    private InitialSkinShopModal Open()
    {
        InitialSkinShopModal modal = null!;
        _f.Act(() => modal = _f.Ui.Resolve<InitialSkinShopModal.Factory>().Create());
        _f.Gate.Pump(() => modal.Cards is { IsCompleted: true });
        _f.Ui.Step(2);
        return modal;
    }

    /// <summary>
    /// Counts direct children of the stage that are neither destroyed nor switched off, so a
    /// replaced model and a hidden earlier child both drop out.
    /// </summary>
    private string[] Shown => _stage.Transform.Children.Select(t => t.GameObject).Where(g => !g.IsDestroyed && g.ActiveSelf).Select(g => g.Name).ToArray();

    /// <summary>
    /// Steps a frame first so that a snack just asked for exists. Each entry is title, bar, body; a
    /// snack without a title therefore starts with the bar.
    /// </summary>
    private string[] Snacks()
    {
        _f.Ui.Step();
        return _f.Ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.GetSnackData()?.Title + "|" + s.GetSnackData()?.Body).ToArray();
    }

    [Fact]
    public void Cards_follow_the_products_the_first_is_previewed_and_a_claim_buys_the_later_product_of_a_skin()
    {
        // Products 2 and 3 both grant blue, so the skin alone does not tell which one is bought.
        // Product 4 has no cosmetic, and its card takes its name from store_key.
        Catalogue(Product(1, 0, Cosmetic("skin", "red", 1)), Product(2, 0, Cosmetic("skin", "blue", 2)), Product(3, 0, Cosmetic("skin", "blue", 3)),
            new JObject { ["id"] = 4, ["price"] = 0, ["currency"] = "coin", ["store_key"] = "green" });
        var idle = new Platform.Engine.Animation.AnimationClip("red_idle", []);
        var walk = new Platform.Engine.Animation.AnimationClip("red_walk", []);
        _skins.Clips["red"] = new SkinLoader.AnimationModel { idle = idle, walk = walk };
        var modal = Open();
        Assert.Equal(["red", "blue", "blue", "green"], modal.createdCards.Select(c => c.GameObject.Name));
        Assert.Equal(["skin_select_modal"], _funnel.Sent);
        _f.Await(modal.Preview);
        Assert.Equal("red", modal.GetSelectedCharacterID());
        Assert.Equal(["skin-red"], Shown);
        Assert.False(_earlier.ActiveSelf);
        // The previewed model stands and walks with its own clips, in the idle and run slots.
        var slots = _stage.Transform.Children.Single(t => !t.GameObject.IsDestroyed && t.GameObject.Name == "skin-red").GameObject.GetComponent<RecordedClipSlots>()!;
        Assert.Equal([(idle, walk)], slots.Given);

        // A second choice while the first is still loading: only the second character is placed.
        _skins.Hold = true;
        _f.Act(() => modal.CardSelected("green"));
        _f.Act(() => modal.CardSelected("blue"));
        // Both loads are let go together, so the outdated green one gets its chance to land on the
        // stage as well.
        _skins.ReleaseAll();
        _f.Await(modal.Preview);
        _f.Ui.Step(2);
        Assert.Equal(["skin-blue"], Shown);

        (ProductResource? Product, string Skin)? chosen = null;
        modal.OnSkinSelected += (p, s) => chosen = (p, s);
        _f.Act(modal.Submit);
        // A second press must not start a second claim; the single purchase request below proves
        // it.
        _f.Act(modal.Submit);
        _f.Gate.Pump(() => modal.Claim is { IsCompleted: true });
        _f.Ui.Seconds(1);
        // Choosing blue means product 3, the later of the two that grant it, so product 2 must see
        // no request.
        Assert.Single(_f.Stub.Log.ForPath("api/products/3/purchase", "POST"));
        Assert.Empty(_f.Stub.Log.ForPath("api/products/2/purchase", "POST"));
        Assert.Equal((3, "blue"), (chosen!.Value.Product!.id, chosen.Value.Skin));
        Assert.Equal(["skin_select_modal", "skin_selected"], _funnel.Sent);
        Assert.True(modal.IsDestroyed);
        // With the modal its blue model leaves the stage, and the child hidden at the start is
        // active again.
        Assert.Equal(["earlier"], Shown);
    }

    [Fact]
    public void A_taken_free_character_skips_the_step_and_the_rename_follows_the_snack()
    {
        _f.Stub.Faults.Arm("GET", Products, StubFault.Status(403));
        var modal = Open();
        // 6 is 2 + 4: GuideToSelectSkin and SelectFirstSkin are marked in one call, although
        // nothing was bought.
        Assert.Equal(["mark 6"], _onboarding.Calls);
        Assert.Equal(["|" + InitialSkinShopModal.AlreadyClaimedText], Snacks());
        // Pins the wording itself, since the comparison above would follow along if the constant
        // changed.
        Assert.Equal("قبلا کاراکتر رایگانتو گرفتی!", InitialSkinShopModal.AlreadyClaimedText);

        // The rename step follows once the snack has run its course.
        _f.Ui.Seconds(6);
        Assert.True(modal.IsDestroyed);
        // 8 is the rename step. It must not be triggered before the snack has gone, which is why
        // the first check saw the mark alone.
        Assert.Equal(["mark 6", "trigger 8"], _onboarding.Calls);
        Assert.DoesNotContain("skin_selected", _funnel.Sent);
    }

    [Fact]
    public void A_modal_closed_while_its_claim_is_answered_reports_nothing()
    {
        Catalogue(Product(1, 0, Cosmetic("skin", "red", 1)));
        var modal = Open();
        (ProductResource? Product, string Skin)? chosen = null;
        modal.OnSkinSelected += (p, s) => chosen = (p, s);
        // The claim's answer comes only after the modal went.
        var claim = _f.Stub.Faults.Hold("POST", "api/products/{:product}/purchase");
        // Submit goes first so that the claim is already under way when the modal is destroyed.
        _f.Act(modal.Submit);
        _f.Act(modal.Destroy);
        // Waits until the stub has logged the request; otherwise the test could pass without a
        // claim ever having left.
        _f.Gate.Pump(() => _f.Stub.Log.ForPath("api/products/1/purchase", "POST").Count == 1);
        _f.Ui.Seconds(2);
        Assert.True(modal.IsDestroyed);
        claim.Release();
        // The logged request keeps status -1 until it is answered. Waiting for the answer, and
        // then half a second more, gives a late continuation time to run; without that the checks
        // for nothing below could pass too early.
        _f.Gate.Pump(() => _f.Stub.Log.ForPath("api/products/1/purchase", "POST").Single().ResponseStatus != -1);
        _f.Ui.Seconds(0.5);
        Assert.Null(chosen);
        Assert.Empty(_onboarding.Calls);
        Assert.DoesNotContain("skin_selected", _funnel.Sent);
        Assert.Equal([], Snacks());
    }

    [Fact]
    public void Without_a_preview_stage_the_cards_and_the_claim_still_work()
    {
        _f.Act(() => EngineObject.Destroy(_stage));
        // The step lets the destruction take effect before the modal is opened.
        _f.Ui.Step();
        Catalogue(Product(1, 0, Cosmetic("skin", "red", 1)), Product(2, 0, Cosmetic("skin", "blue", 2)));
        var modal = Open();
        _f.Await(modal.Preview);
        Assert.Equal(["red", "blue"], modal.createdCards.Select(c => c.GameObject.Name));
        Assert.Null(_f.Ui.World.Find("skin-red"));
        (ProductResource? Product, string Skin)? chosen = null;
        modal.OnSkinSelected += (p, s) => chosen = (p, s);
        _f.Act(modal.Submit);
        _f.Gate.Pump(() => modal.Claim is { IsCompleted: true });
        // No card was chosen, so the claim falls to the first one: product 1 with skin red.
        Assert.Equal((1, "red"), (chosen!.Value.Product!.id, chosen.Value.Skin));
    }

    [Fact]
    public void A_refused_claim_keeps_the_modal_open_for_another_try()
    {
        Catalogue(Product(1, 0, Cosmetic("skin", "red", 1)));
        var modal = Open();
        _f.Stub.Faults.Arm("POST", "api/products/{:product}/purchase", StubFault.Status(500));
        _f.Act(modal.Submit);
        _f.Gate.Pump(() => modal.Claim is { IsCompleted: true });
        Assert.False(modal.IsDestroyed);
        // One snack with title and body. Comparing the whole array also rules out a second message
        // for the same failure.
        Assert.Equal(["خطا در برقراری ارتباط!|لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن."], Snacks());
        // The button has to be usable again after the failure, or the open modal would be a dead
        // end.
        Assert.True(modal.submitBtn!.Interactable);
        Assert.Empty(_onboarding.Calls);
    }

    [Fact]
    public void An_empty_shop_offers_nothing_to_claim()
    {
        Catalogue();
        var empty = Open();
        Assert.Empty(empty.createdCards);
        Assert.False(empty.loadingObject!.ActiveSelf);
        _f.Act(empty.Submit);
        // With no card there is no selection, so Submit returns without starting a task: Claim
        // stays null rather than being a finished one.
        Assert.Null(empty.Claim);
    }
}
