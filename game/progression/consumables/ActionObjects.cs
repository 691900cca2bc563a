using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.Engine.World.Particles;
using Platform.UI.WorldText;

namespace Game.Progression.Consumables;

/// <summary>Copies an item's template through the container of the scene it appears in, so its parts get their services.</summary>
internal static class Placement
{
    public static GameObject Make(Component near, Template template, InstantiateOptions options)
    {
        var container = near.GameObject.Scene?.Container ?? near.World.ProjectContainer;
        if (container is not null && container.HasBinding<Platform.Core.DI.ITemplateInstantiator>()) return container.InstantiateTemplatePlaced(template, options);
        var made = near.World.Instantiate(template, options.Parent);
        if (options.Position is { } p) made.Transform.Position = p;
        if (options.Rotation is { } r) made.Transform.Rotation = r;
        return made;
    }

    /// <summary>The template made under <paramref name="parent"/> at its own local placement, when it carries a <typeparamref name="T"/>; otherwise the copy is removed.</summary>
    public static T? MakeUnder<T>(Template? template, Transform parent, System.Action<T> set) where T : Component
    {
        if (template is null) return null;
        var shown = Make(parent, template, new InstantiateOptions { Parent = parent });
        if (shown.GetComponent<T>() is not { } made)
        {
            EngineObject.Destroy(shown);
            return null;
        }
        set(made);
        return made;
    }
}

/// <summary>
/// The dice shown above a user: pops in with a bounce, then shows the server's face through the animator's "number"
/// (and the face label, for a template without face clips). A number outside 1 to 6 removes the dice.
/// </summary>
public sealed class DiceRandomize : Behaviour
{
    public const string NumberParameter = "number";
    public const int SortingOrder = 4;
    public const float TargetScale = 34f;

#pragma warning disable IDE1006 // the template's field names
    public Animator? anim;
    public Transform? target;
    public WorldLabel? faceLabel;
    public int randomNumber;
#pragma warning restore IDE1006

    protected override void Start()
    {
        var order = GameObject.GetComponentInChildren<MeshRenderer>(true) as WorldRenderer ?? target?.GameObject.GetComponentInChildren<SpriteRenderer>(true);
        if (order is not null) order.SortingOrder = SortingOrder;
        Transform.DOScale(1f, 1f).SetEase(Ease.OutBounce).SetLink(this);
        target?.DOScale(TargetScale, 1f).SetEase(Ease.OutBounce).SetLink(this);
        if (randomNumber is < DiceRoll.MinDice or >= DiceRoll.MaxDice)
        {
            Destroy(GameObject);
            return;
        }
        anim?.SetInteger(NumberParameter, randomNumber);
        if (faceLabel is not null) faceLabel.Text = PersianDigits(randomNumber);
    }

    private static string PersianDigits(int n) => ((char)('۰' + n)).ToString();

    /// <summary>Makes the dice under a user's avatar, keeping the template's local placement.</summary>
    public sealed class Factory(Action.Templates templates)
    {
        public DiceRandomize? Create(int number, Transform parent) =>
            Placement.MakeUnder<DiceRandomize>(templates.dice, parent, dice => dice.randomNumber = number);
    }
}

/// <summary>The bottle shown above a user: grows in, then turns full circles and stops at the server's angle.</summary>
public sealed class SpineTheBottle : Behaviour
{
    public const float SpinSeconds = 3f;

#pragma warning disable IDE1006 // the template's field names
    public float targetScale = 1f;
    public int duration = 1;
    public int totalRotations = 3;
    public Transform? bottle;
    public int angle;
#pragma warning restore IDE1006

    /// <summary>The bottle's z angle at the end, in degrees.</summary>
    public float EndAngle => totalRotations * 360f + angle;

    protected override void Start()
    {
        Transform.DOScale(1f, duration).SetEase(Ease.OutBounce).SetLink(this);
        if (bottle is null) return;
        bottle.DOScale(targetScale, duration).SetEase(Ease.OutBounce).SetLink(this);
        bottle.DOLocalRotate(new Vector3(0, 0, EndAngle), SpinSeconds, RotateMode.FastBeyond360).SetLink(this);
    }

    /// <summary>Makes the bottle under a user's avatar, keeping the template's local placement.</summary>
    public sealed class Factory(Action.Templates templates)
    {
        public SpineTheBottle? Create(int angle, Transform parent) =>
            Placement.MakeUnder<SpineTheBottle>(templates.bottle, parent, spin => spin.angle = angle);
    }
}

/// <summary>Plays a sound for each firework particle born and each one that dies, frame by frame.</summary>
public sealed class FireworksParticleSoundSystem : Behaviour
{
    public const string MissingParticles = "Missing ParticleSystem!";

#pragma warning disable IDE1006 // the template's field names
    public AudioClip? bornSounds;
    public AudioClip? dieSounds;
    public string bornSoundsKey = "";
    public string dieSoundsKey = "";
    public Platform.Engine.AudioComponents.AudioSource? audioSource;
    private ParticleSystem? parentParticleSystem;
    private int currentNumberOfParticles;
#pragma warning restore IDE1006

    [Platform.Core.DI.InjectOptional] public Platform.Content.Runtime.BuiltInResources? builtIn;

    /// <summary>The one-shot sounds started so far, for births and for deaths.</summary>
    public int BornPlayed { get; private set; }

    public int DiePlayed { get; private set; }

    protected override void Start()
    {
        // Clips named by key come from the built-in pack (a template file cannot hold a clip itself).
        if (builtIn is not null)
        {
            if (bornSounds is null && bornSoundsKey.Length > 0) bornSounds = builtIn.Load<AudioClip>(bornSoundsKey);
            if (dieSounds is null && dieSoundsKey.Length > 0) dieSounds = builtIn.Load<AudioClip>(dieSoundsKey);
        }
        parentParticleSystem = GetComponent<ParticleSystem>();
        if (parentParticleSystem is null) Logger.LogError(new InvalidOperationException(MissingParticles));
    }

    protected override void Update()
    {
        if (parentParticleSystem is null) return;
        var count = parentParticleSystem.ParticleCount;
        var amount = Math.Abs(count - currentNumberOfParticles);
        var clip = count < currentNumberOfParticles ? dieSounds : bornSounds;
        if (audioSource is not null && clip is not null)
        {
            for (var i = 0; i < amount; i++) audioSource.PlayOneShot(clip);
            if (clip == dieSounds && count < currentNumberOfParticles) DiePlayed += amount;
            else if (count > currentNumberOfParticles) BornPlayed += amount;
        }
        currentNumberOfParticles = count;
    }
}
