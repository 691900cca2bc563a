using Game.Content;
using Game.Player;
using Game.Shop;
using Platform.Engine.Animation;
using Platform.Engine.World;

#pragma warning disable IDE1006 // member names the preview templates give

namespace Game.Cosmetics;

/// <summary>A mount's picture from the content catalogue, as a UI sprite; none for a key the catalogue lacks.</summary>
public sealed class MountPictures([InjectOptional] MountLoader? loader = null)
{
    public async Task<UISprite?> Load(string key) => loader is null ? null : Game.UI.UIViews.ToUISprite(await loader.LoadSprite(key));
}

/// <summary>
/// The player's own avatar riding a mount on a stage of its own far from the map, filmed by an orthographic camera
/// framed on the two models' combined bounds into a render target the preview panel shows.
/// </summary>
public sealed class MountPreview : Behaviour
{
    public const string MountParameter = "mount";
    public const string RiderClip = "Boy_Mount";
    public const int Size = 512;

    public Transform? parent;
    public Camera? previewCamera;

    private PreviewRequest request = new("", default, null);
    private SkinLoader? skinLoader;
    private MountLoader? mountLoader;
    private IProfileRepository? profileRepository;
    private DiContainer? sceneContext;
    private Platform.Engine.Rendering.Renderer? renderer;
    private RawImage? _image;

    public GameObject? Avatar { get; private set; }
    public GameObject? MountObject { get; private set; }
    public Texture? Target { get; private set; }

    /// <summary>The build, for tests to wait on.</summary>
    public Task? Building { get; private set; }

    [Inject]
    public void Construct(PreviewRequest mount, [InjectOptional] SkinLoader? skins = null, [InjectOptional] MountLoader? mounts = null,
        [InjectOptional] IProfileRepository? profiles = null, [InjectOptional] DiContainer? scene = null,
        [InjectOptional] Platform.Engine.Rendering.Renderer? screen = null)
    {
        request = mount with { Key = mount.Key ?? "" };
        skinLoader = skins;
        mountLoader = mounts;
        profileRepository = profiles;
        sceneContext = scene;
        renderer = screen;
    }

    /// <summary>Puts the camera's picture on <paramref name="image"/>.</summary>
    public void Show(RawImage? image)
    {
        _image = image;
        if (previewCamera is null) return;
        Target ??= renderer?.CreateRenderTarget(Size, Size, "mount preview");
        previewCamera.TargetTexture = Target;
        if (image is null) return;
        image.Texture = Target;
        // Without a picture (no renderer) the image would draw as a white box.
        image.Color = Target is null ? new Color(1, 1, 1, 0) : Color.White;
    }

    protected override void Start()
    {
        Building = Run();
        Building.Forget();
    }

    protected override void OnDestroy()
    {
        if (_image is { IsDestroyed: false } image && ReferenceEquals(image.Texture, Target)) image.Texture = null;
        Target?.Dispose();
        Target = null;
    }

    private async Task Run()
    {
        var (key, ct, _) = request;
        try
        {
            if (skinLoader is null) return;
            var skin = profileRepository?.Account.CurrentValue?.Equipment?.Skin ?? "";
            var avatarTemplate = await skinLoader.LoadPrefab(skin);
            if (ct.IsCancellationRequested || IsDestroyed || avatarTemplate is null) return;
            var avatar = World.Instantiate(avatarTemplate, parent ?? Transform);
            Avatar = avatar;
            sceneContext?.InjectHierarchy(avatar);
            if (mountLoader is null) return;
            var mountTemplate = await mountLoader.LoadPrefab(key);
            if (mountTemplate is null || ct.IsCancellationRequested || IsDestroyed) return;
            var mount = World.Instantiate(mountTemplate, parent ?? Transform);
            MountObject = mount;
            var animator = avatar.GetComponentInChildren<Animator>(true);
            var clip = await mountLoader.LoadAnimation(key);
            if (ct.IsCancellationRequested || IsDestroyed)
            {
                EngineObject.Destroy(mount);
                MountObject = null;
                return;
            }
            if (mount.GetComponentInChildren<MountView>(true)?.GetTargetPosition() is { } seat) avatar.Transform.Position = seat.Position;
            // An avatar that keeps its own override list takes the ride clip through it, or it would put its list back.
            if (avatar.GetComponentInChildren<Game.Player.Animation.AnimationClipSetter>(true) is { } setter)
            {
                if (clip is not null) setter.SetAnimationClip(new Dictionary<string, AnimationClip?> { [RiderClip] = clip });
            }
            else ChangeMountAnimation(clip, animator);
            animator?.SetBool(MountParameter, true);
            PreviewStage.PutOnPreviewLayer(avatar);
            PreviewStage.PutOnPreviewLayer(mount);
            SetCamera(GetCombinedBounds([mount, avatar]));
            request.OnLoad?.Invoke();
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    public static void ChangeMountAnimation(AnimationClip? clip, Animator? animator)
    {
        if (clip is null || animator?.RuntimeAnimatorController is not { } current) return;
        var controller = new AnimatorOverrideController(current);
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        controller.GetOverrides(pairs);
        var i = pairs.FindIndex(p => p.Key.Name == RiderClip);
        if (i >= 0) pairs[i] = new(pairs[i].Key, clip);
        controller.ApplyOverrides(pairs);
        animator.RuntimeAnimatorController = controller;
    }

    public static Bounds GetCombinedBounds(IEnumerable<GameObject> objects)
    {
        Bounds? box = null;
        foreach (var o in objects)
            foreach (var r in o.GetComponentsInChildren<WorldRenderer>(true))
            {
                if (r is Platform.Engine.World.Particles.ParticleSystemRenderer) continue;
                if (box is { } b)
                {
                    b.Encapsulate(r.Bounds);
                    box = b;
                }
                else box = r.Bounds;
            }
        return box ?? new Bounds(Vector3.Zero, Vector3.Zero);
    }

    public void SetCamera(Bounds bounds)
    {
        if (previewCamera is null) return;
        var size = bounds.Size;
        previewCamera.OrthographicSize = MathF.Max(size.X, size.Y) * 0.5f + 0.5f;
        // The camera looks along +z, so 5 units back along its forward faces the box's centre.
        previewCamera.Transform.Position = bounds.Center - 5 * previewCamera.Transform.Forward;
    }

    /// <summary>Makes a preview with the mount key, the owner's cancellation and the on-load action.</summary>
    public class Factory : PlaceholderFactory<string, CancellationToken, Action?, MountPreview>;
}
