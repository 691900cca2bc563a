using Game.Content;
using Game.Player;
using Platform.Engine.Animation;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // member names the preview templates give

namespace Game.Cosmetics;

/// <summary>
/// An emote played beside a copy of the signed-in player's character in its idle pose, with the player's name, for
/// the shops. Nothing is networked and no sound plays. Cancellation stops only the character; the emote plays anyway.
/// </summary>
public sealed class EmotePreview : Behaviour
{
    public const string IdleClip = "Boy_Idle";
    public const string RunClip = "Boy_Run";

    public WorldLabel? name;
    public Transform? parent;

    private PreviewRequest request = new("", default, null);
    private EmotePreviewSpawner.Factory? factory;
    private SkinLoader? skinLoader;
    private IProfileRepository? profileRepository;
    private DiContainer? sceneContext;
    private LoggerCore _log = Logger.Shared;

    /// <summary>The character placed under <see cref="parent"/>, once placed.</summary>
    public GameObject? Character { get; private set; }

    public EmotePreviewSpawner? Previewer { get; private set; }

    [Inject]
    public void Construct(PreviewRequest emote, EmotePreviewSpawner.Factory previewers, SkinLoader skins, IProfileRepository profiles,
        [InjectOptional] DiContainer? scene = null, [InjectOptional] LoggerCore? log = null)
    {
        request = emote with { Key = emote.Key ?? "" };
        factory = previewers;
        skinLoader = skins;
        profileRepository = profiles;
        sceneContext = scene;
        _log = log ?? Logger.Shared;
    }

    protected override void Start() => Run().Forget();

    private async Task Run()
    {
        var ct = request.Cancellation;
        try
        {
            if (factory is not null) Previewer = factory.Create(Transform, request.Key);
            if (skinLoader is null || profileRepository is null) return;
            var account = profileRepository.Account.CurrentValue;
            var skin = account?.Equipment?.Skin ?? "";
            var template = await skinLoader.LoadPrefab(skin);
            if (ct.IsCancellationRequested || IsDestroyed) return;
            var clips = await skinLoader.LoadAnimation(skin);
            if (ct.IsCancellationRequested || IsDestroyed) return;
            if (template is null) throw new InvalidOperationException("[EmotePreview] no skin template for " + skin);
            var character = World.Instantiate(template, parent ?? Transform);
            Character = character;
            sceneContext?.InjectHierarchy(character);
            PreviewStageParts.SetIdleAndRun(character, clips);
            if (name is not null) name.Text = account?.DisplayName ?? "";
            if (ct.IsCancellationRequested)
            {
                EngineObject.Destroy(character);
                Character = null;
                return;
            }
            request.OnLoad?.Invoke();
        }
        catch (Exception e)
        {
            // A skin the catalogue does not hold: the emote stays, without a character or a callback.
            _log.LogError(e);
        }
    }

    /// <summary>Makes a preview from its template with the emote key, the owner's cancellation and the on-load action.</summary>
    public class Factory : PlaceholderFactory<string, CancellationToken, Action?, EmotePreview>;
}

/// <summary>Plays an emote's content, without sound, under the transform it is given.</summary>
public sealed class EmotePreviewSpawner : Behaviour
{
    public string key = "";
    public Transform? parent;
    public Animator? animator;

    private EmoteLoader? emoteLoader;

    [Inject]
    public void Construct(Transform parentTransform, string emoteKey, [InjectOptional] EmoteLoader? loader = null)
    {
        parent = parentTransform;
        key = emoteKey ?? "";
        emoteLoader = loader;
    }

    protected override void Start() => Run().Forget();

    private async Task Run()
    {
        Transform.SetParent(parent, false);
        if (emoteLoader is null) return;
        try
        {
            var template = await emoteLoader.LoadPrefab(key);
            if (template is null || IsDestroyed) return;
            var controller = await emoteLoader.LoadController(key);
            if (IsDestroyed) return;
            var content = World.Instantiate(template, Transform);
            animator = content.GetComponent<Animator>() ?? content.GetComponentInChildren<Animator>(true);
            if (animator is not null && controller is not null) animator.RuntimeAnimatorController = controller;
        }
        catch (Exception e)
        {
            // An emote without content leaves the previewer empty.
            Logger.LogError(e);
        }
    }

    /// <summary>Makes a previewer from its template under a parent transform for an emote key.</summary>
    public class Factory : PlaceholderFactory<Transform, string, EmotePreviewSpawner>;
}

public partial class Emote
{
    /// <summary>The emote preview's bindings.</summary>
    public static class Preview
    {
        public const float CharacterOffset = -0.9f;

        /// <summary>Binds the preview and previewer factories, each a component on a new object built in code.</summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (Container.HasBinding<EmotePreview.Factory>()) return;
                Container.BindFactory<Transform, string, EmotePreviewSpawner, EmotePreviewSpawner.Factory>().FromMethod((c, parent, key) =>
                {
                    var spawner = c.Resolve<EngineWorld>().CreateObject("EmotePreviewer").AddComponent<EmotePreviewSpawner>();
                    c.Inject(spawner, parent, key);
                    return spawner;
                });
                Container.BindFactory<string, CancellationToken, Action?, EmotePreview, EmotePreview.Factory>().FromMethod((c, key, ct, onLoad) =>
                {
                    var (preview, character, label) = PreviewStageParts.Stage<EmotePreview>(c, "EmotePreview", CharacterOffset);
                    preview.parent = character;
                    preview.name = label;
                    c.Inject(preview, new PreviewRequest(key, ct, onLoad));
                    return preview;
                });
            }
        }
    }
}
