using Game.Content;
using PlayerData = Game.Player.Player.PlayerData;
using Platform.Engine.Animation;
using Platform.Engine.AudioComponents;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the bubble template gives

namespace Game.Cosmetics;

/// <summary>
/// An emote shown over a player: it grows in, holds for two seconds of real time, shrinks and destroys itself,
/// while its content (animation and sound) loads beside that. Content still loading when the bubble is gone is dropped.
/// </summary>
public partial class Emote : Behaviour
{
    public const float GrowSeconds = 0.2f;
    public const float HoldSeconds = 2f;
    public const float ShrinkSeconds = 0.2f;

    public string key = "";
    public float scale = 1f;
    public AudioSource? audioSource;
    public GameObject? loading;
    public Animator? animator;

    private EmoteLoader? emoteLoader;
    private LoggerCore? _log;

    [Inject]
    public void Construct(string emoteKey, float emoteScale, [InjectOptional] EmoteLoader? loader = null, [InjectOptional] LoggerCore? log = null)
    {
        key = emoteKey ?? "";
        scale = emoteScale;
        emoteLoader = loader;
        _log = log;
    }

    protected override void Start()
    {
        Transform.DOScale(new Vector3(scale), GrowSeconds).OnComplete(Hold);
        LoadContent().Forget();
    }

    private void Hold() =>
        TransformTweens.ManagerOf(World).DelayedCall(HoldSeconds, Shrink, ignoreTimeScale: true).SetLink(this);

    private void Shrink()
    {
        if (IsDestroyed) return;
        Transform.DOScale(Vector3.Zero, ShrinkSeconds).OnComplete(() => { if (!IsDestroyed) EngineObject.Destroy(GameObject); });
    }

    private async Task LoadContent()
    {
        loading?.SetActive(true);
        if (emoteLoader is null) return;
        try
        {
            var template = await emoteLoader.LoadPrefab(key);
            if (template is null || IsDestroyed) return;
            var controller = await emoteLoader.LoadController(key);
            var clip = await emoteLoader.LoadClip(key);
            if (IsDestroyed) return;
            var content = World.Instantiate(template, Transform);
            animator = content.GetComponent<Animator>() ?? content.GetComponentInChildren<Animator>(true);
            if (animator is not null && controller is not null) animator.RuntimeAnimatorController = controller;
            if (PlayerData.GetEmoteSoundEnable() && clip is not null) audioSource?.PlayOneShot(clip);
            loading?.SetActive(false);
        }
        catch (Exception e)
        {
            // A bubble that cannot load shows its indicator until it goes; the player is not told.
            (_log ?? Logger.Shared).LogError(e);
        }
    }

    /// <summary>Makes a bubble from the scene's bubble template with its emote key and scale.</summary>
    public class Factory : PlaceholderFactory<string, float, Emote>;
}
