/*
 * Puts the item being previewed on the shared stage and reports whether it could be shown.
 * SetupPreview clears what an earlier attempt made, loads or creates the new object, places it
 * under the stage root, calls ShowPreview and answers true; a failure or a cancellation is logged
 * and answered with false, after which PreviewImage decides whether to ask again. Skins and auras
 * instantiate an avatar themselves, emotes, pets and mounts wait for a "loaded" callback, and
 * gestures wait for their preview's building task. Meanwhile Update keeps moving the made object
 * onto the stage's layer, and OnDestroy removes it.
 */
using Game.Cosmetics;
using Platform.Engine.Animation;
using Game.Shop;

#pragma warning disable IDE1006 // member names the previewers' contract gives

namespace Game.Screens.Shop;

/// <summary>
/// The previewers that dress an avatar on the stage. What they switch off under the stage to make room is switched
/// on again when they go, so the next screen finds the stage as it was.
/// </summary>
public abstract class AvatarPreviewer : CategoryPreviewer
{
    /// <summary>
    /// The skin key the aura preview uses when the account reports no equipped skin or when the
    /// equipped one cannot be loaded.
    /// </summary>
    public const string DefaultSkin = "male-astronaut";
    public const string AvatarName = "playerPreview";
    public const string NoStageText = "parentPlayerPreview not found!";

    [InjectOptional] public ISkinModels? skinLoader;
    [InjectOptional] public DiContainer? sceneContext;

    public Transform? parent;
    public GameObject? playerPreview;
    /// <summary>
    /// Holds just the objects this previewer switched off itself, so children that were inactive
    /// beforehand are not switched on when it goes.
    /// </summary>
    public readonly List<GameObject> disabledPreviousPreviews = [];

    protected override void Update()
    {
        // Parts of a model arrive over several frames; each goes onto the stage's layer as it appears.
        if (playerPreview is { IsDestroyed: false } avatar) StageLayer.Apply(avatar.Transform);
    }

    protected override void OnDestroy()
    {
        // The previewer's own avatar goes first, so it does not share the stage with the objects
        // restored below.
        DestroyMade();
        // A remembered object may have been destroyed by its owner in the meantime, hence the
        // check before it is touched.
        foreach (var o in disabledPreviousPreviews)
            if (!o.IsDestroyed) o.SetActive(true);
        disabledPreviousPreviews.Clear();
    }

    /// <summary>
    /// Runs before a new avatar is made and again on destruction. Clearing the field makes a
    /// repeated call harmless, and a subclass that makes more than the avatar overrides this to
    /// remove that too.
    /// </summary>
    protected virtual void DestroyMade()
    {
        if (playerPreview is { IsDestroyed: false } avatar) EngineObject.Destroy(avatar);
        playerPreview = null;
    }

    /// <summary>Switches off every other active child of the stage, remembering each once.</summary>
    protected void SwitchOffOthers()
    {
        // Callers must set parent first; without a live stage there is nothing to switch off.
        if (parent is not { IsDestroyed: false }) return;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            // The stage's camera films every preview; switching it off would leave them all dark.
            if (child.IsDestroyed || !child.ActiveSelf || child == playerPreview || child.GetComponent<Platform.Engine.World.Camera>() is not null) continue;
            child.SetActive(false);
            // A child that something else switched on again between two calls is switched off
            // again but listed once.
            if (!disabledPreviousPreviews.Contains(child)) disabledPreviousPreviews.Add(child);
        }
    }

    /// <summary>
    /// Both entries are passed even when a clip is null, and the walk clip goes in under the run
    /// key. Without models the call does nothing.
    /// </summary>
    protected static void SetClips(ISkinModels? models, GameObject avatar, AnimationClip? idle, AnimationClip? walk) =>
        models?.SetClips(avatar, new Dictionary<string, AnimationClip?> { [PreviewPanel.IdleClip] = idle, [PreviewPanel.RunClip] = walk });
}

/// <summary>A skin worn by an avatar on the stage.</summary>
public sealed class SkinPreviewer : AvatarPreviewer
{
    public override async Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation)
    {
        try
        {
            // The stage is looked up anew on each attempt, and before SwitchOffOthers, which reads
            // it from this field.
            parent = StageRoot;
            SwitchOffOthers();
            var key = KeyOf(grantable);
            if (skinLoader is null) throw new InvalidOperationException("No skin loader for the preview.");
            var template = await skinLoader.LoadPrefab(key);
            // The loader is given no token, so a modal closed during the load is noticed only
            // here. The exception ends in the catch below, and the number in its text tells which
            // load it followed.
            if (cancellation.IsCancellationRequested) throw Cancelled(" (1)");
            var (idle, walk) = await skinLoader.LoadAnimation(key);
            if (cancellation.IsCancellationRequested) throw Cancelled(" (2)");
            // An avatar left by an earlier attempt stays until both loads have finished, so a load
            // that fails does not empty the stage.
            DestroyMade();
            if (parent is { IsDestroyed: false } stageRoot)
            {
                if (template is null) throw new InvalidOperationException("No avatar for the skin " + key + ".");
                // Repeated because other objects may have appeared or been switched on under the
                // stage during the loads.
                SwitchOffOthers();
                var avatar = World.Instantiate(template, stageRoot);
                // Stored before injection and clips: if either throws, the next attempt or
                // OnDestroy still finds the avatar and removes it.
                playerPreview = avatar;
                sceneContext?.InjectHierarchy(avatar);
                SetClips(skinLoader, avatar, idle, walk);
                // Applied now so that the parts already present do not wait for the next Update.
                StageLayer.Apply(avatar.Transform);
            }
            ShowPreview();
            return true;
        }
        catch (Exception e)
        {
            // Cancellation arrives here too, so closing the modal in the middle of a load also
            // writes a log entry. The false makes PreviewImage retry after its delay, unless its
            // token is cancelled.
            Log.LogError(e);
            return false;
        }
    }
}

/// <summary>An aura around the player's own avatar on the stage.</summary>
public sealed class AuraPreviewer : AvatarPreviewer
{
    [InjectOptional] public IPreviewAuras? auraLoader;
    [InjectOptional] public IPreviewAccount? profileRepository;

    /// <summary>
    /// Kept apart from the avatar it hangs on, so that it can be removed explicitly.
    /// </summary>
    public GameObject? auraInstance;

    protected override void DestroyMade()
    {
        // The aura is destroyed before the base method destroys the avatar that carries it.
        if (auraInstance is { IsDestroyed: false } aura) EngineObject.Destroy(aura);
        auraInstance = null;
        base.DestroyMade();
    }

    public override async Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation)
    {
        try
        {
            parent = StageRoot;
            // An aura needs an avatar on the stage, so a missing stage fails the attempt here,
            // before anything is loaded.
            if (parent is null) throw new InvalidOperationException(NoStageText);
            SwitchOffOthers();
            // A missing account, a null skin and an empty one lead alike to the default.
            var skin = profileRepository?.EquippedSkin is { Length: > 0 } worn ? worn : DefaultSkin;
            var (template, idle, walk) = await LoadSkin(skin);
            if (cancellation.IsCancellationRequested) throw Cancelled(" (1)");
            DestroyMade();
            // The template is null when even the default skin could not be loaded. Then no avatar
            // is made and the aura step below is skipped as well.
            if (template is not null && parent is { IsDestroyed: false } stageRoot)
            {
                SwitchOffOthers();
                var avatar = World.Instantiate(template, stageRoot);
                avatar.Name = AvatarName;
                playerPreview = avatar;
                StageLayer.Apply(avatar.Transform);
                sceneContext?.InjectHierarchy(avatar);
                // With neither clip loaded, the avatar's own animation setup is left untouched.
                if (idle is not null || walk is not null) SetClips(skinLoader, avatar, idle, walk);
            }
            // The item's key comes first and its preview name second: an empty key with the name
            // "halo" gives "halo". With both empty no aura is loaded and the avatar is shown
            // alone.
            var auraId = KeyOf(grantable) is { Length: > 0 } id ? id : grantable.item?.PreviewData().name ?? "";
            if (auraId.Length > 0 && auraLoader is not null && playerPreview is not null)
            {
                var auraTemplate = await auraLoader.LoadPrefab(auraId);
                if (cancellation.IsCancellationRequested) throw Cancelled(" (2)");
                // The avatar is checked again because it can be destroyed while the aura loads.
                if (auraTemplate is not null && playerPreview is { IsDestroyed: false } avatar)
                {
                    // Without a dedicated attachment point the aura hangs on the avatar's root.
                    var aura = World.Instantiate(auraTemplate, AuraParentFinder.Find(avatar.Transform) ?? avatar.Transform);
                    auraInstance = aura;
                    StageLayer.Apply(aura.Transform);
                }
            }
            ShowPreview();
            return true;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }

    /// <summary>The skin's avatar and clips; a skin that cannot be loaded gives way to the default one.</summary>
    private async Task<(Template?, AnimationClip?, AnimationClip?)> LoadSkin(string skin)
    {
        if (skinLoader is null) return (null, null, null);
        // For the default skin this block is final: a null template is returned as it is, and the
        // exception filter lets a failure through to SetupPreview, which answers false. Another
        // skin falls through to the block below in both cases.
        try
        {
            var template = await skinLoader.LoadPrefab(skin);
            var (idle, walk) = await skinLoader.LoadAnimation(skin);
            // A skin the catalogue lacks loads as nothing, which would leave the aura without an avatar to surround.
            if (template is not null || skin == DefaultSkin) return (template, idle, walk);
        }
        catch (Exception e) when (skin != DefaultSkin) { Log.LogError(e); }
        try
        {
            var template = await skinLoader.LoadPrefab(DefaultSkin);
            var (idle, walk) = await skinLoader.LoadAnimation(DefaultSkin);
            return (template, idle, walk);
        }
        catch (Exception e)
        {
            // Unlike a failure in the block above for the default skin, this one is not passed on:
            // the nulls let SetupPreview continue without an avatar.
            Log.LogError(e);
            return (null, null, null);
        }
    }
}

/// <summary>
/// The previewers that stand a feature's own preview object on the stage and wait, a frame at a time, for its
/// "loaded" call. A preview that never loads keeps them waiting until the modal closes.
/// </summary>
public abstract class LoadedObjectPreviewer : CategoryPreviewer
{
    /// <summary>
    /// Set by the callback given to Make and polled once a frame by SetupPreview.
    /// </summary>
    public bool loadSuccess;

    /// <summary>
    /// Must be null when nothing was made or when it has been destroyed, since Update and
    /// SetupPreview use the object without knowing its concrete type.
    /// </summary>
    protected abstract GameObject? Instance { get; }

    /// <summary>
    /// Must store what it creates before it returns, because SetupPreview reads Instance straight
    /// afterwards to place it on the stage. onLoad may be called during Make or in a later frame.
    /// </summary>
    protected abstract void Make(string key, CancellationToken cancellation, Action onLoad);

    /// <summary>
    /// Called at the start of each attempt and on destruction, so it has to accept that there is
    /// nothing to destroy.
    /// </summary>
    protected abstract void DestroyInstance();

    protected override void Update()
    {
        if (Instance is { IsDestroyed: false } made) StageLayer.Apply(made.Transform);
    }

    protected override void OnDestroy() => DestroyInstance();

    public override async Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation)
    {
        try
        {
            var loop = World.Loop;
            DestroyInstance();
            // Reset before Make and not after it: a callback fired during Make would otherwise be
            // wiped out, and the loop below would go on waiting.
            loadSuccess = false;
            Make(KeyOf(grantable), cancellation, () => loadSuccess = true);
            if (Instance is { } made && StageRoot is { } stageRoot)
            {
                // The local position is zeroed after parenting, so the object stands at the stage
                // root's origin wherever its factory made it.
                made.Transform.SetParent(stageRoot, worldPositionStays: false);
                made.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            while (!loadSuccess)
            {
                cancellation.ThrowIfCancellationRequested();
                await loop.NextFrame(cancellation: cancellation);
            }
            // The loop does not check the token once loadSuccess is true, so a cancellation that
            // came together with the callback is caught here.
            if (cancellation.IsCancellationRequested) throw Cancelled();
            ShowPreview();
            return true;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }
}

/// <summary>An emote played beside the player's avatar.</summary>
public sealed class EmotePreviewer : LoadedObjectPreviewer
{
    [InjectOptional] public EmotePreview.Factory? emotePreviewFactory;
    public EmotePreview? emotePreview;

    /// <summary>
    /// A destroyed preview reads as null even while the field still refers to it, which keeps the
    /// base class from touching a dead object.
    /// </summary>
    protected override GameObject? Instance => emotePreview is { IsDestroyed: false } p ? p.GameObject : null;

    protected override void Make(string key, CancellationToken cancellation, Action onLoad) =>
        emotePreview = emotePreviewFactory?.Create(key, cancellation, onLoad);

    protected override void DestroyInstance()
    {
        if (Instance is { } made) EngineObject.Destroy(made);
        emotePreview = null;
    }
}

/// <summary>A pet beside the player's avatar.</summary>
public sealed class PetPreviewer : LoadedObjectPreviewer
{
    [InjectOptional] public PetPreview.Factory? petPreviewFactory;
    public PetPreview? petPreview;

    protected override GameObject? Instance => petPreview is { IsDestroyed: false } p ? p.GameObject : null;

    /// <summary>
    /// Follows the same course as an emote: the base class places the object, waits for onLoad and
    /// removes it.
    /// </summary>
    protected override void Make(string key, CancellationToken cancellation, Action onLoad) =>
        petPreview = petPreviewFactory?.Create(key, cancellation, onLoad);

    protected override void DestroyInstance()
    {
        if (Instance is { } made) EngineObject.Destroy(made);
        petPreview = null;
    }
}

/// <summary>The player's avatar riding the mount.</summary>
public sealed class MountPreviewer : LoadedObjectPreviewer
{
    [InjectOptional] public MountPreview.Factory? mountPreviewFactory;
    public MountPreview? mountPreview;

    protected override GameObject? Instance => mountPreview is { IsDestroyed: false } p ? p.GameObject : null;

    protected override void Make(string key, CancellationToken cancellation, Action onLoad)
    {
        mountPreview = mountPreviewFactory?.Create(key, cancellation, onLoad);
        // The shared stage's camera films the ride; the preview's own camera would film it a second time.
        if (mountPreview?.previewCamera is { } own)
        {
            // Removed while Make is still running, before the base class places the preview and
            // waits for frames. The field is cleared so that the preview holds no reference to a
            // destroyed camera.
            EngineObject.Destroy(own.GameObject);
            mountPreview.previewCamera = null;
        }
    }

    protected override void DestroyInstance()
    {
        if (Instance is { } made) EngineObject.Destroy(made);
        mountPreview = null;
    }
}

/// <summary>A gesture played by the player's avatar, with its effect.</summary>
public sealed class GesturePreviewer : CategoryPreviewer
{
    [InjectOptional] public PreviewGesture.Factory? previewGestureFactory;
    [InjectOptional] public GestureShop.IShopGestureTable? customAnimationLoader;

    public PreviewGesture? previewGesture;

    protected override void Update()
    {
        if (previewGesture is { IsDestroyed: false } made) StageLayer.Apply(made.Transform);
    }

    protected override void OnDestroy() => DestroyPrevious();

    /// <summary>
    /// Serves both a repeated attempt and the previewer's own end; the field is cleared, so a
    /// second call finds nothing to do.
    /// </summary>
    private void DestroyPrevious()
    {
        if (previewGesture is { IsDestroyed: false } made) EngineObject.Destroy(made.GameObject);
        previewGesture = null;
    }

    public override async Task<bool> SetupPreview(Grantable grantable, CancellationToken cancellation)
    {
        try
        {
            var loop = World.Loop;
            // A gesture's animation is named by its preview icon.
            var key = grantable.item?.PreviewData().icon?.url ?? "";
            // Checked before the loads, so a missing service fails the attempt at once and leaves
            // an earlier preview in place.
            if (customAnimationLoader is null || previewGestureFactory is null) throw new InvalidOperationException("No gesture library for the preview.");
            var clip = await customAnimationLoader.LoadClip(key);
            if (cancellation.IsCancellationRequested) throw Cancelled(" (1)");
            var effect = await customAnimationLoader.LoadEffect(key);
            if (cancellation.IsCancellationRequested) throw Cancelled(" (2)");
            DestroyPrevious();
            var made = previewGestureFactory.Create(clip, effect);
            // Stored before the wait below, so that OnDestroy can remove the preview while it is
            // still being built.
            previewGesture = made;
            if (StageRoot is { } stageRoot)
            {
                made.Transform.SetParent(stageRoot, worldPositionStays: false);
                made.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            // Shown once the avatar stands: the preview builds it from its first frame on.
            while (made.Building is not { IsCompleted: true })
            {
                // A null Building means that the work has not begun, and it keeps the loop waiting
                // just as a running task does. A destroyed preview might never complete, so its
                // end is turned into a failed attempt.
                if (made.IsDestroyed) throw new InvalidOperationException("The gesture preview went before it was built.");
                await loop.NextFrame(cancellation: cancellation);
            }
            ShowPreview();
            return true;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            return false;
        }
    }
}
