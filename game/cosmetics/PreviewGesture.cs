using Game.Content;
using Game.Player;
using Platform.Engine.Animation;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // member names the preview templates give

namespace Game.Cosmetics;

/// <summary>
/// A copy of the signed-in player's character playing a gesture for the shops: its own idle and run clips, the
/// gesture's clip in "CustomAnim" with "Custom" on, and the gesture's effect for one clip length. Nothing is networked.
/// </summary>
public sealed class PreviewGesture : Behaviour
{
    public const string CustomClip = "CustomAnim";
    public const string CustomBool = "Custom";

    public WorldLabel? name;
    public Transform? parent;
    public AnimationClip? clip;
    public Template? effect;

    private SkinLoader? skinLoader;
    private IProfileRepository? profileRepository;
    private DiContainer? sceneContext;

    public GameObject? Character { get; private set; }

    public GameObject? EffectInstance { get; private set; }

    public Task? Building { get; private set; }

    [Inject]
    public void Construct(SkinLoader skins, IProfileRepository profiles, [InjectOptional] DiContainer? scene = null)
    {
        skinLoader = skins;
        profileRepository = profiles;
        sceneContext = scene;
    }

    protected override void Start()
    {
        Building = Run();
        Building.Forget();
    }

    private async Task Run()
    {
        try
        {
            if (skinLoader is null || profileRepository is null) return;
            var account = profileRepository.Account.CurrentValue;
            var skin = account?.Equipment?.Skin ?? "";
            var template = await skinLoader.LoadPrefab(skin);
            var clips = await skinLoader.LoadAnimation(skin);
            if (IsDestroyed || template is null) return;
            var character = World.Instantiate(template, parent ?? Transform);
            Character = character;
            var setter = PreviewStageParts.ClipSetter(character);
            if (effect is not null && clip is not null && setter is not null)
            {
                var instance = World.Instantiate(effect, setter.Transform);
                EffectInstance = instance;
                DestroyAfter(instance, clip.Length).Forget();
            }
            sceneContext?.InjectHierarchy(character);
            setter?.SetAnimationClip(new Dictionary<string, AnimationClip?>
            {
                [EmotePreview.IdleClip] = clips.idle,
                [EmotePreview.RunClip] = clips.walk,
                [CustomClip] = clip,
            });
            if (name is not null) name.Text = account?.DisplayName ?? "";
            var animator = character.GetComponent<Animator>() ?? character.GetComponentInChildren<Animator>(true);
            animator?.SetBool(CustomBool, true);
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    private async Task DestroyAfter(GameObject instance, float seconds)
    {
        // Scaled time; an effect destroyed first ends the wait.
        var end = World.Loop.Clock.Time + seconds;
        while (!instance.IsDestroyed && World.Loop.Clock.Time < end) await World.Loop.NextFrame();
        if (!instance.IsDestroyed) EngineObject.Destroy(instance);
        if (EffectInstance == instance) EffectInstance = null;
    }

    /// <summary>Makes a preview from a gesture's clip and effect template.</summary>
    public class Factory : PlaceholderFactory<AnimationClip?, Template?, PreviewGesture>;

    /// <summary>Binds the factory: the preview is a component on a new object built in code, the character beside its name.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (Container.HasBinding<Factory>()) return;
            Container.BindFactory<AnimationClip?, Template?, PreviewGesture, Factory>().FromMethod((c, gestureClip, gestureEffect) =>
            {
                var (preview, character, label) = PreviewStageParts.Stage<PreviewGesture>(c, "PreviewGesture", 0);
                preview.parent = character;
                preview.name = label;
                // Either may be missing (a gesture without an effect), so they are set rather than injected.
                preview.clip = gestureClip;
                preview.effect = gestureEffect;
                c.Inject(preview);
                return preview;
            });
        }
    }
}
