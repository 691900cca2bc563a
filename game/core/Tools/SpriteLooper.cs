using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Image = Platform.UI.Graphics.Image;

namespace Game.Core.Tools;

/// <summary>Plays a list of sprites as a frame animation on a UI image and/or a world sprite renderer.</summary>
public sealed class SpriteLooper : Behaviour
{
    /// <summary>Frames for the UI image.</summary>
    public List<UISprite> sprites = [];
    /// <summary>Frames for the world sprite renderer (the same frames, drawn in the world); used where it is set.</summary>
    public List<Sprite> worldSprites = [];
    public float interval = 0.1f;
    public bool loop = true;
    public bool playOnEnable = true;
    public bool useUnscaledTime;
    public bool randomStartIndex;
    public Image? uiImage;
    public SpriteRenderer? spriteRenderer;

    private int _index;
    private TweenHandle _tween;

    /// <summary>The tween manager the timer runs on; the world's UI tweens when unset.</summary>
    public TweenManager? Tweens { get; set; }

    public int CurrentIndex => _index;

    public bool IsPlaying => _tween.IsActive;

    protected override void Awake()
    {
        uiImage ??= GetComponent<Image>();
        spriteRenderer ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    public void Play()
    {
        if (_tween.IsActive) return;
        var count = FrameCount;
        if (count == 0) return;
        _index = randomStartIndex ? Random.Shared.Next(count) : Math.Clamp(_index, 0, count - 1);
        Show();
        var wait = Math.Max(0f, interval);
        var tweens = Tweens ?? UISystem.Get(World).Tweens;
        var time = useUnscaledTime ? TimeKind.Unscaled : TimeKind.Scaled;
        if (loop)
        {
            _tween = tweens.DelayedCall(wait, Step, time).SetLoops(-1);
            return;
        }
        var remaining = count - 1 - _index;
        if (remaining < 1) return;
        _tween = tweens.DelayedCall(wait, Step, time).SetLoops(remaining);
    }

    public void Stop()
    {
        _tween.Kill(complete: false);
        _tween = default;
    }

    /// <summary>Frames: the longer of the two lists.</summary>
    public int FrameCount => Math.Max(sprites?.Count ?? 0, worldSprites?.Count ?? 0);

    public void SetSprites(List<UISprite>? list)
    {
        sprites = list ?? [];
        _index = 0;
    }

    public void SetSprites(List<Sprite>? list)
    {
        worldSprites = list ?? [];
        _index = 0;
    }

    private void Step()
    {
        _index++;
        if (_index >= FrameCount)
        {
            if (!loop)
            {
                _index = FrameCount - 1;
                Stop();
                return;
            }
            _index = 0;
        }
        Show();
    }

    private void Show()
    {
        if (uiImage is not null && _index < sprites.Count) uiImage.Sprite = sprites[_index];
        if (spriteRenderer is not null && _index < worldSprites.Count) spriteRenderer.Sprite = worldSprites[_index];
    }
}
