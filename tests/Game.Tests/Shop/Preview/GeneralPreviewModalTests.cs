/*
 * Drives the item preview modal on a manual frame clock and checks its texts, its usage events,
 * buying from it and the pacing of its set-up. A test builds a product, opens the modal through
 * ItemPreviewRig or the modal's factory, steps frames or seconds, then reads the modal's fields,
 * the captured events and the stub's request log. xUnit creates the class anew for each case, so
 * no rig state passes from one case to the next. Purchase tests must first put the same product
 * into the stub's catalogue. The retry class hands the rig its own templates, so that a scripted
 * previewer decides when set-up succeeds.
 */
using Game.Shop;
using Game.Shop.Data;
using Tools.StubBackend;
using Game.Screens.Shop;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Shop.Preview;

/// <summary>The item preview modal against the stub: what it shows, what it reports, and buying from it.</summary>
[Collection("game-ui-sdl")]
public sealed class GeneralPreviewModalTests : IDisposable
{
    /// <summary>
    /// Built once per test case, together with its own stub server and UI world, and torn down by
    /// Dispose.
    /// </summary>
    private readonly ItemPreviewRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Id 7 matters beyond this helper: the purchase tests spell it out in the route
    /// api/products/7/purchase.
    /// </summary>
    private static ProductResource Skin(int id = 7, int price = 120, DiscountResource? discount = null) =>
        ItemPreviewRig.Product(id, Category.Skins, "ninja", "نینجا", price, CurrencyType.Coin, Rarity.Epic, discount);

    [Fact]
    public void A_product_shows_its_grantable_the_price_it_is_charged_at_and_reports_its_id_with_the_source()
    {
        // The expiry is counted from the driver's time, which the stub's store also uses as its
        // clock, so the discount is live whatever the machine's date is.
        var ends = _r.Ui.Driver.Time.GetUtcNow().UtcDateTime.AddHours(3);
        var product = Skin(discount: new DiscountResource { Id = 1, NewPrice = 90, expireAtText = ShopHarness.Utc(ends) });
        var modal = _r.Open(new ModalData(product, ShopOpenSource.Profile_Modal_Skin));

        Assert.Same(product.Grantable, modal.data.grantable);
        Assert.Equal("نینجا", modal.itemName!.Text);
        Assert.Equal("کاراکتر", modal.categoryName!.Text);
        var button = modal.purchaseButton!;
        Assert.True(button.GameObject.ActiveSelf);
        // The list price is 120 and the discount's NewPrice is 90, so 90 proves that the button
        // shows the charged price.
        Assert.Equal("90", button.amountText!.Text);
        Assert.True(button.coinObject!.ActiveSelf);
        Assert.False(button.gemObject!.ActiveSelf);
        // Single also proves that opening the modal reports the preview once, not once per frame
        // stepped.
        var preview = Assert.Single(_r.Usage("item_preview"));
        Assert.Equal(7, Convert.ToInt32(preview["item_id"]));
        Assert.Equal("نینجا", preview["item_name"]);
        Assert.Equal("profile", preview["source_name"]);
        Assert.Equal("skin", preview["shop_type"]);
    }

    [Fact]
    public void A_bare_grantable_has_no_price_button_and_reports_item_id_zero()
    {
        // Only the grantable is passed, so there is no price to show. Its item carries id 7, yet
        // the event must report 0, because the reported id belongs to the product.
        var modal = _r.Open(new ModalData(Skin().Grantable, ShopOpenSource.Profile_Modal_Skin));
        Assert.False(modal.purchaseButton!.GameObject.ActiveSelf);
        Assert.Equal(0, Convert.ToInt32(Assert.Single(_r.Usage("item_preview"))["item_id"]));
    }

    /// <summary>
    /// Aura and Furniture both report skin, while the other three categories have a shop type of
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(Category.Aura, "skin")]
    [InlineData(Category.Pets, "pet")]
    [InlineData(Category.Mounts, "mount")]
    [InlineData(Category.Gesture, "gesture")]
    [InlineData(Category.Furniture, "skin")]
    public void A_modal_without_injected_telemetry_reports_the_shop_type_of_its_category(Category category, string shopType)
    {
        var product = ItemPreviewRig.Product(3, category, "x", "چیز");
        _r.Open(new ModalData(product.Grantable, ShopOpenSource.HUD));
        Assert.Equal(shopType, Assert.Single(_r.Usage("item_preview"))["shop_type"]);
    }

    [Fact]
    public void A_category_without_an_entry_hides_its_text_and_icon_and_falls_back_to_the_first_previewer()
    {
        // Furniture has no entry in the default templates. The name still shows because it comes
        // from the item, while the category text and icon come from the entry.
        var modal = _r.Open(new ModalData(ItemPreviewRig.Product(3, Category.Furniture, "sofa", "مبل").Grantable, ShopOpenSource.HUD));
        Assert.False(modal.categoryName!.GameObject.ActiveSelf);
        Assert.False(modal.categoryIcon!.GameObject.ActiveSelf);
        Assert.Equal("مبل", modal.itemName!.Text);
        Assert.Contains("[Warning] No CategoryPreviewer configured for category: Furniture", _r.Log.Lines);
        Assert.IsType<SkinPreviewer>(modal.previewSetter!.Previewer);
    }

    [Fact]
    public void A_purchase_closes_the_modal_first_then_opens_the_post_purchase_screen_after_three_quarters_of_a_second()
    {
        var product = Skin();
        // The stub has to sell the same product for the purchase to go through. The rig's wallet
        // of 1000 coins covers the price of 120.
        _r.Shop("skin", ItemPreviewRig.Json(product));
        var modal = _r.Open(new ModalData(product, ShopOpenSource.Profile_Modal_Skin));
        var closedWhenSignalled = false;
        // Samples the preview modal at the moment the profile modal is told to close. Checking
        // only at the end would not reveal the order of the two.
        _r.ProfileModal.OnClose = () => closedWhenSignalled = modal.IsClosing || modal.IsDestroyed;
        var button = modal.purchaseButton!;

        button.OnButtonClick();
        _r.Ui.Step();
        var confirmation = _r.Confirmation();
        Assert.Equal("تایید خرید نینجا", confirmation.text!.Text);
        confirmation.OnClick();
        // From the confirming click on, the button is hidden and its blocker is up, which keeps a
        // second purchase from being started meanwhile.
        Assert.False(button.GameObject.ActiveSelf);
        Assert.True(button.buttonBlocker!.ActiveSelf);
        _r.Await(() => button.Purchase);

        Assert.Single(_r.Stub.Log.ForPath("api/products/7/purchase", "POST"));
        Assert.True(closedWhenSignalled);
        Assert.Equal(1, _r.ProfileModal.Closed);
        Assert.Equal(["success"], _r.Usage("pre_purchase").Select(e => e["state"]));
        Assert.Equal(["success"], _r.Usage("purchase").Select(e => e["state"]));
        // After 0.6 seconds the 0.75 second delay is still running, and after 0.9 in total it is
        // over. The two checks bracket the delay and leave room for frame rounding.
        var opening = button.PostOpening!;
        _r.Ui.Seconds(0.6);
        Assert.False(opening.IsCompleted);
        _r.Ui.Seconds(0.3);
        Assert.True(opening.IsCompletedSuccessfully);
        var post = opening.Result!;
        // The very instance given to the modal must reach the post-purchase screen, not a copy
        // read back from the catalogue.
        Assert.Same(product, post.data.product);
        Assert.True(post.data.useActivateButton);
        _r.Ui.Step(2);
        Assert.True(post.activateButton!.ActiveSelf);
        Assert.True(modal.IsDestroyed);
    }

    [Fact]
    public void A_failed_purchase_reports_it_shows_the_server_snack_and_leaves_the_modal_usable()
    {
        var product = Skin();
        _r.Shop("skin", ItemPreviewRig.Json(product));
        // The server refuses the purchase itself, after the player has confirmed, so the failure
        // arises in the API call and not in a check before it.
        _r.Stub.Faults.Arm("POST", "api/products/7/purchase", StubFault.Status(500));
        var modal = _r.Open(new ModalData(product, ShopOpenSource.Profile_Modal_Skin));
        var button = modal.purchaseButton!;
        button.OnButtonClick();
        _r.Confirmation().OnClick();
        _r.Await(() => button.Purchase);
        // A snack writes its texts when it starts, on the next frame.
        _r.Ui.Step();

        var snack = Assert.Single(_r.Snacks);
        Assert.Equal("خطا در ارتباط با سرور", snack.titleText!.Text);
        Assert.Equal("لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.", snack.bodyText!.Text);
        var purchase = Assert.Single(_r.Usage("purchase"));
        Assert.Equal("fail", purchase["state"]);
        // Lowered before comparing, so the test does not depend on the casing of the reported
        // error.
        Assert.Equal("purchase_api_fail", purchase["error_msg"]?.ToString()?.ToLowerInvariant());
        Assert.Equal(0, _r.ProfileModal.Closed);
        Assert.False(modal.IsClosing);
        // Undoes the state set at confirmation: with the button shown and the blocker down, the
        // player can press again.
        Assert.True(button.GameObject.ActiveSelf);
        Assert.False(button.buttonBlocker!.ActiveSelf);
        Assert.NotEmpty(_r.Log.Errors);
    }
}

/// <summary>The pacing of the preview's set-up: a previewer that answers false is asked again a second later, until the modal closes.</summary>
[Collection("game-ui-sdl")]
public sealed class PreviewRetryTests : IDisposable
{
    /// <summary>
    /// Previewers in the order the templates created them. Tests expect exactly one per modal,
    /// however many attempts it makes.
    /// </summary>
    private readonly List<ScriptedPreviewer> _made = [];
    private readonly ItemPreviewRig _r;

    /// <summary>
    /// The rig is built here and not in a field initializer, because the templates capture instance
    /// members, which an initializer cannot refer to.
    /// </summary>
    public PreviewRetryTests()
    {
        // Pets is the only category configured, so a test here has to open a pet to get its title
        // and the scripted previewer.
        var templates = new GeneralPreview.Templates
        {
            categories = () => [new CategoryData { category = Category.Pets, title = "پت", previewer = c => Made(PreviewViews.Previewer<ScriptedPreviewer>()(c)) }],
        };
        _r = new ItemPreviewRig(templates);
    }

    /// <summary>
    /// Maps the attempt number, counted from 1, to the previewer's answer. It is read again at each
    /// attempt, so a test can replace it after the constructor has run.
    /// </summary>
    private Func<int, bool> _answer = _ => true;

    private ScriptedPreviewer Made(CategoryPreviewer previewer)
    {
        // The cast holds because the template factory asks for a ScriptedPreviewer; another type
        // would throw here.
        _made.Add((ScriptedPreviewer)previewer);
        ((ScriptedPreviewer)previewer).Answer = n => _answer(n);
        return (ScriptedPreviewer)previewer;
    }

    public void Dispose() => _r.Dispose();

    private static ModalData Pet() => new(ItemPreviewRig.Product(2, Category.Pets, "cat", "گربه").Grantable, ShopOpenSource.HUD);

    [Fact]
    public void Three_failures_then_a_success_make_four_attempts_a_second_apart_and_hide_the_loading_once_done()
    {
        // Attempts 1, 2 and 3 answer false and attempt 4 answers true.
        _answer = n => n >= 4;
        // Uses the factory directly, since Open would already step two frames before returning the
        // modal.
        var modal = _r.Ui.Resolve<GeneralPreviewModal.Factory>().Create(Pet());
        var loading = modal.previewSetter!.loadingObject!;
        _r.Ui.Step(2);
        var previewer = Assert.Single(_made);
        Assert.True(loading.ActiveSelf);
        // With attempts at about 0, 1, 2 and 3 seconds, four seconds include the fourth and would
        // reveal a needless fifth.
        _r.Ui.Seconds(4);

        Assert.Equal(4, previewer.AttemptTimes.Count);
        // Only a lower bound is checked, as frames can make an attempt late but must not make it
        // early. The 1e-6 absorbs floating-point rounding.
        for (var i = 1; i < 4; i++) Assert.True(previewer.AttemptTimes[i] - previewer.AttemptTimes[i - 1] >= 1 - 1e-6, $"attempt {i + 1} came early");
        Assert.False(loading.ActiveSelf);
        Assert.True(modal.previewSetter.Setup!.IsCompletedSuccessfully);
    }

    [Fact]
    public void Closing_the_modal_ends_the_retries()
    {
        _answer = _ => false;
        var modal = _r.Ui.Resolve<GeneralPreviewModal.Factory>().Create(Pet());
        _r.Ui.Seconds(2.5);
        var previewer = Assert.Single(_made);
        var before = previewer.AttemptTimes.Count;
        // Attempts at about 0, 1 and 2 seconds make three; the range tolerates frame delays that
        // push the last one past 2.5 seconds.
        Assert.InRange(before, 2, 3);
        modal.CloseModal();
        // Long enough for about three more attempts if closing had not stopped the loop.
        _r.Ui.Seconds(3);
        Assert.True(modal.IsDestroyed);
        Assert.Equal(before, previewer.AttemptTimes.Count);
        // IsCompleted accepts a cancelled task as well as a successful one: the loop must end,
        // however it does so.
        Assert.True(modal.previewSetter!.Setup!.IsCompleted);
    }
}
