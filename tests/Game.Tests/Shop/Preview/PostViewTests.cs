/*
 * Checks the post-purchase screen: which button it offers, what activating an item sends and
 * announces, its rarity look and the retries of its icon. Tests open the screen through
 * ItemPreviewRig.OpenPost, press its buttons by calling its methods, and await view.Activation
 * where the profile route is involved. Results are read from the PATCH requests the stub logged,
 * the skin-change signals, the mount fake and the snacks. The collection attribute keeps these
 * tests from running in parallel with the other classes of the same collection.
 */
using Game.Shop;
using Newtonsoft.Json.Linq;
using TestKit;
using Tools.StubBackend;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Shop.Preview;

/// <summary>The post-purchase screen against the stub's profile route: its buttons, its look, activation and the item icon.</summary>
[Collection("game-ui-sdl")]
public sealed class PostViewTests : IDisposable
{
    private readonly ItemPreviewRig _r = new();

    public void Dispose() => _r.Dispose();

    private static ProductResource Of(Category category, string key, string title, Rarity rarity = Rarity.Common) =>
        ItemPreviewRig.Product(11, category, key, title, rarity: rarity);

    /// <summary>
    /// Lists the paths of the values a patch really sets. Nulls are dropped, so a body with skin
    /// set to ninja and pet set to null gives only equipment.skin.
    /// </summary>
    private static IEnumerable<string> SetPaths(JObject patch) =>
        patch.Descendants().OfType<JValue>().Where(v => v.Type != JTokenType.Null).Select(v => v.Path);

    [Fact]
    public void A_skin_activates_once_however_often_pressed_announces_the_skin_and_closes()
    {
        var view = _r.OpenPost(new PostView.Data(Of(Category.Skins, "ninja", "نینجا"), true));
        Assert.True(view.activateButton!.ActiveSelf);
        Assert.False(view.continueButton!.ActiveSelf);

        // The second press comes while the first request is still under way, so it must be
        // ignored; the single PATCH below proves it.
        view.ActivateProduct();
        view.ActivateProduct();
        _r.Await(() => view.Activation);
        _r.Ui.Step();

        var patch = Assert.Single(_r.ProfilePatches());
        Assert.Equal(["equipment.skin"], SetPaths(patch));
        Assert.Equal("ninja", (string?)patch["equipment"]!["skin"]);
        Assert.Equal(["ninja"], _r.SkinChanges);
        Assert.Contains("کاراکتر نینجا برات فعال شد!", _r.SnackBodies);
        // The screen closes over further frames, so it is checked for destruction only after
        // another step.
        _r.Ui.Step();
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void A_refused_skin_update_says_so_keeps_the_screen_and_lets_the_player_try_again()
    {
        // The fault is used up by the first PATCH, which is why the second press below succeeds
        // without disarming it.
        _r.Stub.Faults.Arm("PATCH", "api/user/profile", StubFault.Status(500));
        var view = _r.OpenPost(new PostView.Data(Of(Category.Skins, "ninja", "نینجا"), true));
        view.ActivateProduct();
        _r.Await(() => view.Activation);
        // A snack writes its texts when it starts, on the next frame.
        _r.Ui.Step();

        Assert.Empty(_r.SkinChanges);
        // Compares the whole list, so a success message shown beside the error would fail too.
        Assert.Equal(["خطا در برقراری ارتباط!"], _r.SnackBodies);
        // This flag has to be cleared after a failure, or the repeated press would be ignored as a
        // double one.
        Assert.False(view.isActivating);
        _r.Ui.Step(2);
        Assert.False(view.IsDestroyed);

        view.ActivateProduct();
        _r.Await(() => view.Activation);
        // Two requests, the refused one included, but only one skin change, since the signal
        // follows success alone.
        Assert.Equal(2, _r.ProfilePatches().Count);
        Assert.Equal(["ninja"], _r.SkinChanges);
    }

    [Fact]
    public void A_pet_patches_only_the_pet_and_a_mount_sets_the_networked_value_at_once()
    {
        var pet = _r.OpenPost(new PostView.Data(Of(Category.Pets, "cat", "گربه"), true));
        pet.ActivateProduct();
        _r.Await(() => pet.Activation);
        _r.Ui.Step();
        var patch = Assert.Single(_r.ProfilePatches());
        Assert.Equal(["equipment.pet"], SetPaths(patch));
        Assert.Equal("cat", (string?)patch["equipment"]!["pet"]);
        Assert.Contains("پت گربه برات فعال شد!", _r.SnackBodies);

        var mount = _r.OpenPost(new PostView.Data(Of(Category.Mounts, "horse", "اسب"), true));
        mount.ActivateProduct();
        // Read right after the press, with no await or frame step: the mount is set directly and
        // not through the profile route.
        Assert.Equal("horse", _r.Mount.Value);
        _r.Ui.Step();
        Assert.Contains("مرکب اسب برات فعال شد!", _r.SnackBodies);
        // Still the one patch that the pet sent, so the mount added none.
        Assert.Single(_r.ProfilePatches());
    }

    /// <summary>
    /// Emotes and gestures offer no activation even when it is allowed and show the default label.
    /// The skin has it forbidden and shows the caption it was given.
    /// </summary>
    [Theory]
    [InlineData(Category.Emotes, true, null, PostViews.ContinueLabel)]
    [InlineData(Category.Gesture, true, "", PostViews.ContinueLabel)]
    [InlineData(Category.Skins, false, "بزن بریم", "بزن بریم")]
    public void Without_an_activation_the_continue_button_shows_with_the_given_label_or_its_own(Category category, bool allowed, string? text, string label)
    {
        var view = _r.OpenPost(new PostView.Data(Of(category, "x", "چیز"), allowed, text));
        Assert.False(view.activateButton!.ActiveSelf);
        Assert.True(view.continueButton!.ActiveSelf);
        Assert.Equal(label, view.continueButtonText!.Text);
    }

    [Fact]
    public void A_legendary_item_takes_its_rarity_colours_and_the_new_caption_of_its_category()
    {
        var view = _r.OpenPost(new PostView.Data(Of(Category.Skins, "ninja", "نینجا", Rarity.Legendary), true));
        // The expected colours come from the rarity table the rig bound, so the test holds for
        // other colour values as well.
        var legendary = _r.Ui.Resolve<RarityConfig>().GetRarityData(Rarity.Legendary);
        Assert.Equal(legendary.themeColor, view.backGround!.Color);
        Assert.Equal(legendary.themeBadgeColor, view.badgeTop!.Color);
        Assert.Equal(legendary.themeBadgeColor, view.closeBackGround!.Color);
        Assert.Equal("کاراکتر جدید!", view.categoryText!.Text);
        Assert.Equal("نینجا", view.productText!.Text);
        Assert.Same(view.iconParent, view.Icon!.Transform.Parent);
    }

    [Fact]
    public void An_icon_that_never_loads_is_tried_eleven_times_then_stays_hidden()
    {
        var images = new FakeShopItemImages();
        // Bound before either icon is created, so that both ask this fake and its count covers the
        // two.
        _r.Ui.Container.BindInstance<IShopItemImages>(images);
        bool? result = null;
        var icon = _r.Ui.Resolve<IconImage.Factory>().Create(Of(Category.Pets, "cat", "گربه").Grantable!.item!.PreviewData(), ok => result = ok, 10)!;
        _r.Ui.Step(20);
        // One first try plus the ten retries passed to the factory make eleven, all within the
        // twenty frames stepped.
        Assert.Equal(11, images.Asked.Count);
        Assert.False(result);
        Assert.False(icon.mainObject!.ActiveSelf);

        var view = _r.OpenPost(new PostView.Data(Of(Category.Pets, "cat", "گربه"), true));
        _r.Ui.Step(20);
        // The count runs on from the first icon: 11 + 11 = 22, so the screen's own icon also gets
        // ten retries.
        Assert.Equal(22, images.Asked.Count);
        Assert.False(view.Icon!.mainObject!.ActiveSelf);
        Assert.Equal("گربه", view.productText!.Text);
    }
}
