using Game.Content;
using Game.Player;
using Platform.UI.WorldText;

#pragma warning disable IDE1006 // member names the preview templates give

namespace Game.Cosmetics;

/// <summary>
/// A pet beside a copy of the signed-in player's character playing its own idle and run clips, with the player's
/// name, for the shops. Nothing is networked. A cancellation before the clips leaves no character and no callback.
/// </summary>
public sealed class PetPreview : Behaviour
{
    public WorldLabel? name;
    public Transform? parent;

    private PreviewRequest request = new("", default, null);
    private Pet.Preview.PetPreviewSpawner.Factory? factory;
    private SkinLoader? skinLoader;
    private IProfileRepository? profileRepository;
    private DiContainer? sceneContext;

    /// <summary>The character placed under <see cref="parent"/>, once placed.</summary>
    public GameObject? Character { get; private set; }

    public Pet.Preview.PetPreviewSpawner? Spawner { get; private set; }

    /// <summary>The build, for tests to wait on.</summary>
    public Task? Building { get; private set; }

    [Inject]
    public void Construct(PreviewRequest pet, Pet.Preview.PetPreviewSpawner.Factory spawners, SkinLoader skins, IProfileRepository profiles,
        [InjectOptional] DiContainer? scene = null)
    {
        request = pet with { Key = pet.Key ?? "" };
        factory = spawners;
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
        var ct = request.Cancellation;
        try
        {
            if (factory is not null) Spawner = factory.Create(Transform, request.Key);
            if (skinLoader is null || profileRepository is null) return;
            var account = profileRepository.Account.CurrentValue;
            var skin = account?.Equipment?.Skin ?? "";
            var template = await skinLoader.LoadPrefab(skin);
            if (ct.IsCancellationRequested || IsDestroyed || template is null) return;
            var character = World.Instantiate(template, parent ?? Transform);
            Character = character;
            sceneContext?.InjectHierarchy(character);
            var clips = await skinLoader.LoadAnimation(skin);
            if (ct.IsCancellationRequested || IsDestroyed)
            {
                EngineObject.Destroy(character);
                Character = null;
                return;
            }
            PreviewStageParts.SetIdleAndRun(character, clips);
            if (name is not null) name.Text = account?.DisplayName ?? "";
            request.OnLoad?.Invoke();
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>Makes a preview with the pet key, the owner's cancellation and the on-load action.</summary>
    public class Factory : PlaceholderFactory<string, CancellationToken, Action?, PetPreview>;
}

public partial class Pet
{
    /// <summary>The pet preview's bindings and its pet spawner.</summary>
    public static class Preview
    {
        public const float CharacterOffset = -0.9f;

        /// <summary>Shows a pet's model under the transform it is given; nothing for a key the table lacks.</summary>
        public sealed class PetPreviewSpawner : Behaviour
        {
            public string key = "";
            public Transform? parent;

            private PetLoader? petLoader;

            [Inject]
            public void Construct(Transform parentTransform, string petKey, [InjectOptional] PetLoader? loader = null)
            {
                parent = parentTransform;
                key = petKey ?? "";
                petLoader = loader;
            }

            protected override void Start() => Run().Forget();

            private async Task Run()
            {
                Transform.SetParent(parent, false);
                if (petLoader?.GetPetData(key) is not { skin: not null } entry) return;
                try
                {
                    var template = await petLoader.LoadPrefab(entry.key);
                    if (template is null || IsDestroyed) return;
                    World.Instantiate(template, Transform);
                }
                catch (Exception e) { Logger.LogError(e); }
            }

            public class Factory : PlaceholderFactory<Transform, string, PetPreviewSpawner>;
        }

        /// <summary>Binds the preview and spawner factories, each a component on a new object built in code.</summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (Container.HasBinding<PetPreview.Factory>()) return;
                Container.BindFactory<Transform, string, PetPreviewSpawner, PetPreviewSpawner.Factory>().FromMethod((c, parent, key) =>
                {
                    var spawner = c.Resolve<EngineWorld>().CreateObject("PetPreviewSpawner").AddComponent<PetPreviewSpawner>();
                    spawner.Transform.LocalPosition = new Vector3(-CharacterOffset, 0, 0);
                    c.Inject(spawner, parent, key);
                    return spawner;
                });
                Container.BindFactory<string, CancellationToken, Action?, PetPreview, PetPreview.Factory>().FromMethod((c, key, ct, onLoad) =>
                {
                    var (preview, character, label) = PreviewStageParts.Stage<PetPreview>(c, "PetPreview", CharacterOffset);
                    preview.parent = character;
                    preview.name = label;
                    c.Inject(preview, new PreviewRequest(key, ct, onLoad));
                    return preview;
                });
            }
        }
    }
}
