/*
 * Checks how the shop shows one item of each tried category on a preview stage, and how it tidies
 * up afterwards. Setup takes the short way: it creates a previewer through the factory, starts
 * SetupPreview and waits for its result. Other tests open the modal, whose previewSetter drives
 * the previewer, so that closing, cancelling and restoring the stage are covered too. Preview
 * factories and the gesture table are bound in the container before the previewer that needs them
 * is created.
 */
using Game.Cosmetics;
using Game.Shop;
using Game.Shop.Data;
using Platform.Core.DI;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Game.Screens.Shop;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Shop.Preview;

/// <summary>The category previewers on the preview stage, with fake skins, auras, gestures and preview objects.</summary>
[Collection("game-ui-sdl")]
public sealed class CategoryPreviewerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests dispose the rig and put one with other settings in its
    /// place; Dispose then releases whichever is current.
    /// </summary>
    private ItemPreviewRig _r = new();

    public void Dispose() => _r.Dispose();

    private static Grantable Item(Category category, string key, string title = "چیز") => ItemPreviewRig.Product(5, category, key, title).Grantable!;

    /// <summary>
    /// The task is started inside World.Run and handed out through a captured variable, which Await
    /// reads through its delegate. Result is read only after that wait, so it does not block the
    /// thread that steps the frames. The category must have a previewer, since Create may return
    /// null.
    /// </summary>
    private (CategoryPreviewer Previewer, bool Shown) Setup(Category category, Grantable grantable, CancellationToken ct = default)
    {
        var previewer = _r.Ui.Resolve<CategoryPreviewer.Factory>().Create(category)!;
        Task<bool>? setup = null;
        _r.Ui.World.Run(() => setup = previewer.SetupPreview(grantable, ct));
        _r.Await(() => setup);
        return (previewer, setup!.Result);
    }

    private GameObject? Avatar => _r.Stage.Transform.ChildCount == 0 ? null
        : Enumerable.Range(0, _r.Stage.Transform.ChildCount).Select(i => _r.Stage.Transform.GetChild(i).GameObject).FirstOrDefault(g => g.ActiveSelf);

    /// <summary>
    /// The first row wears nothing and gets the default avatar. In the second, wolf2 fails to load
    /// and the default is tried next. In the third, ninja loads, and the empty aura key makes the
    /// item's title the name to load.
    /// </summary>
    [Theory]
    [InlineData("", "", "sparkle", "male-astronaut", "sparkle")]
    [InlineData("wolf2", "wolf2", "sparkle", "male-astronaut", "sparkle")]
    [InlineData("ninja", "", "", "ninja", "هاله‌ی نور")]
    public void The_aura_surrounds_the_account_s_avatar_or_the_default_one(string worn, string failing, string auraKey, string avatarSkin, string auraLoaded)
    {
        _r.Account.EquippedSkin = worn;
        if (failing.Length > 0) _r.Skins.Failing.Add(failing);
        var (previewer, shown) = Setup(Category.Aura, Item(Category.Aura, auraKey, "هاله‌ی نور"));

        Assert.True(shown);
        Assert.True(previewer.previewObject!.ActiveSelf);
        Assert.Equal(avatarSkin, _r.Skins.Loads.Last());
        // The complete list of loads shows the order: the worn skin is tried once, and only then
        // the default.
        if (failing.Length > 0) Assert.Equal([failing, "male-astronaut"], _r.Skins.Loads);
        Assert.Equal([auraLoaded], _r.Auras.Loads);
        var avatar = ((AuraPreviewer)previewer).playerPreview!;
        Assert.Equal("playerPreview", avatar.Name);
        Assert.Same(_r.Stage.Transform, avatar.Transform.Parent);
        // The layer is checked on a bone and not on the root, which shows that it was passed down
        // to the avatar's children.
        Assert.Equal(Layers.Preview, avatar.Transform.Find("bone_1")!.GameObject.Layer);
        // Only rows that load sparkle check the attachment point, so the third row says nothing
        // about where its aura hangs.
        if (auraLoaded == "sparkle") Assert.Equal("bone_1", ((AuraPreviewer)previewer).auraInstance!.Transform.Parent!.GameObject.Name);
    }

    [Fact]
    public void Without_the_stage_the_aura_fails_and_says_why_and_the_skin_shows_no_avatar()
    {
        // The rig from the field initialiser has a stage, so it is released and replaced before
        // anything is set up.
        _r.Dispose();
        _r = new ItemPreviewRig(withStage: false);
        var (aura, auraShown) = Setup(Category.Aura, Item(Category.Aura, "sparkle"));
        Assert.False(auraShown);
        Assert.Contains(_r.Log.Errors, e => e.Message == "parentPlayerPreview not found!");
        Assert.False(aura.previewObject!.ActiveSelf);

        // The same missing stage is no failure for a skin: the preview object is shown and only
        // the avatar is absent.
        var (skin, skinShown) = Setup(Category.Skins, Item(Category.Skins, "ninja"));
        Assert.True(skinShown);
        Assert.True(skin.previewObject!.ActiveSelf);
        Assert.Null(((SkinPreviewer)skin).playerPreview);
    }

    [Fact]
    public void What_a_skin_preview_switched_off_on_the_stage_is_on_again_once_the_modal_closes_and_its_camera_never_goes_off()
    {
        var shopAvatar = _r.Ui.World.CreateObject("playerPreview", _r.Stage.Transform);
        var other = _r.Ui.World.CreateObject("PetPreview", _r.Stage.Transform);
        // Switched off before the modal opens. It must still be off afterwards, so closing may
        // switch on only what the preview itself switched off.
        var hidden = _r.Ui.World.CreateObject("hidden", _r.Stage.Transform);
        hidden.SetActive(false);
        // The second round starts from what the first one left behind, so a stage that was not
        // fully restored would fail here.
        for (var opening = 0; opening < 2; opening++)
        {
            var modal = _r.Open(new ModalData(Item(Category.Skins, "ninja"), ShopOpenSource.HUD));
            _r.Await(() => modal.previewSetter!.Setup);
            Assert.False(shopAvatar.ActiveSelf);
            Assert.False(other.ActiveSelf);
            Assert.Equal("skin-ninja", ((SkinPreviewer)modal.previewSetter!.Previewer!).playerPreview!.Name);
            // The camera is a child of the stage like the avatars, so switching off the children
            // without exception would darken the preview.
            var camera = _r.Ui.Resolve<PreviewStage>().Camera!;
            Assert.True(camera.GameObject.ActiveSelf);
            Assert.Same(_r.Stage.Transform, camera.Transform.Parent);

            modal.CloseModal();
            _r.Ui.Seconds(1);
            Assert.True(modal.IsDestroyed);
            Assert.True(shopAvatar.ActiveSelf);
            Assert.True(other.ActiveSelf);
            Assert.False(hidden.ActiveSelf);
            // The exact list shows that the skin's own avatar is gone and that nothing else was
            // added, removed or reordered.
            Assert.Equal(["playerPreview", "PetPreview", "hidden", "previewCamera"],
                Enumerable.Range(0, _r.Stage.Transform.ChildCount).Select(i => _r.Stage.Transform.GetChild(i).GameObject.Name));
        }
    }

    [Fact]
    public void Closing_the_modal_while_a_pet_loads_ends_the_wait_with_a_logged_error_and_removes_the_pet()
    {
        PetPreview? made = null;
        // This factory never calls onLoad, so the previewer goes on waiting until the modal is
        // closed.
        _r.Ui.Container.BindFactory<string, CancellationToken, Action?, PetPreview, PetPreview.Factory>().FromMethod((c, key, ct, onLoad) =>
            made = c.Resolve<EngineWorld>().CreateObject("PetPreview " + key).AddComponent<PetPreview>());
        var modal = _r.Open(new ModalData(Item(Category.Pets, "cat"), ShopOpenSource.HUD));
        _r.Ui.Step(5);
        var setup = modal.previewSetter!.Setup!;
        Assert.False(setup.IsCompleted);
        // The pet is already on the stage while it loads, which is why closing has to remove it as
        // well as end the wait.
        Assert.Same(_r.Stage.Transform, made!.Transform.Parent);

        modal.CloseModal();
        _r.Ui.Seconds(1);
        // The cancellation is caught and logged inside the setup, so the task ends normally and
        // not as cancelled.
        Assert.True(setup.IsCompletedSuccessfully);
        Assert.Contains(_r.Log.Errors, e => e is OperationCanceledException);
        Assert.True(made.IsDestroyed);
    }

    [Fact]
    public void A_loaded_emote_is_shown_and_a_gesture_plays_the_clip_and_effect_its_icon_names()
    {
        _r.Ui.Container.BindFactory<string, CancellationToken, Action?, EmotePreview, EmotePreview.Factory>().FromMethod((c, key, ct, onLoad) =>
        {
            var emote = c.Resolve<EngineWorld>().CreateObject("EmotePreview " + key).AddComponent<EmotePreview>();
            // Reports the load before the emote has been returned, so the previewer must cope with
            // a callback that comes before it holds the object.
            onLoad?.Invoke();
            return emote;
        });
        var (emote, emoteShown) = Setup(Category.Emotes, Item(Category.Emotes, "laugh"));
        Assert.True(emoteShown);
        Assert.Equal("EmotePreview laugh", ((EmotePreviewer)emote).emotePreview!.GameObject.Name);

        var gestures = new Pets.FakeGestureTable();
        var effect = _r.Ui.World.Templates.Load("auras/sparkle.template.json");
        // Only wave has an effect. Receiving this template further down therefore shows that the
        // item's key was used for the lookup.
        gestures.Effects = k => k == "wave" ? effect : null;
        _r.Ui.Container.BindInstance<GestureShop.IShopGestureTable>(gestures);
        (AnimationClip? Clip, Template? Effect) played = default;
        _r.Ui.Container.BindFactory<AnimationClip?, Template?, PreviewGesture, PreviewGesture.Factory>().FromMethod((c, clip, fx) =>
        {
            // Keeps the arguments of the factory call, the only place where the chosen clip and
            // effect can be compared.
            played = (clip, fx);
            return c.Resolve<EngineWorld>().CreateObject("PreviewGesture").AddComponent<PreviewGesture>();
        });
        var (gesture, gestureShown) = Setup(Category.Gesture, Item(Category.Gesture, "wave"));
        Assert.True(gestureShown);
        Assert.Equal("wave", played.Clip!.Name);
        Assert.Same(effect, played.Effect);
        Assert.Same(_r.Stage.Transform, ((GesturePreviewer)gesture).previewGesture!.Transform.Parent);
    }

    [Fact]
    public void An_empty_previewer_list_gives_no_previewer_and_hides_the_loading()
    {
        _r.Dispose();
        // The list of categories is empty, so the factory finds no match and returns null instead
        // of throwing.
        _r = new ItemPreviewRig(new GeneralPreview.Templates { categories = () => [] });
        Assert.Null(_r.Ui.Resolve<CategoryPreviewer.Factory>().Create(Category.Skins));
        // The modal must still open without a previewer, with the loading sign and the category
        // name hidden, so that it does not seem to wait for something.
        var modal = _r.Open(new ModalData(Item(Category.Skins, "ninja"), ShopOpenSource.HUD));
        Assert.Null(modal.previewSetter!.Previewer);
        Assert.False(modal.previewSetter.loadingObject!.ActiveSelf);
        Assert.False(modal.categoryName!.GameObject.ActiveSelf);
    }
}
