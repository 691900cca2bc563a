
#pragma warning disable IDE1006 // member names the chat view template gives

namespace Game.Cosmetics;

/// <summary>
/// The animated emote shown in a chat line: it cycles its frames on game time while it is enabled, from the first
/// frame at every start; a click starts it only when it is not running.
/// </summary>
public partial class EmoteUIAnimationView : Behaviour
{
    public float frameDelay = 0.15f;
    public RawImage? image;
    public WidgetButton? button;
    public WorldSprite[] sprites = [];

    private CancellationTokenSource? cts;
    private bool _listening, _started;

    /// <summary>The template this view was built from; a chat line shows its own copy made from it.</summary>
    public Template? SourceTemplate { get; set; }

    /// <summary>The frame shown now, or -1 before the first.</summary>
    public int CurrentFrame { get; private set; } = -1;

    public bool IsRunning => cts is not null;

    protected override void Start()
    {
        _started = true;
        if (!_listening && button is not null)
        {
            _listening = true;
            button.OnClick.AddListener(OnClick);
        }
        Play();
    }

    protected override void OnEnable()
    {
        // The first enable comes before Start, which starts the loop.
        if (_started) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void OnClick() => Play();

    private void Play()
    {
        if (cts is not null || sprites.Length == 0) return;
        cts = new CancellationTokenSource();
        Loop(cts.Token).Forget();
    }

    private void Stop()
    {
        var running = cts;
        cts = null;
        running?.Cancel();
        running?.Dispose();
    }

    private async Task Loop(CancellationToken token)
    {
        var index = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                Show(index);
                index = (index + 1) % sprites.Length;
                await World.Loop.Delay(frameDelay, TimeKind.Scaled, FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException)
        {
            // Disabled or destroyed: a later start begins at the first frame.
        }
    }

    private void Show(int index)
    {
        CurrentFrame = index;
        if (image is not null) EmoteIcons.Show(image, sprites[index]);
    }

    /// <summary>A copy of this view's template under <paramref name="parent"/>; null for a view not built from a template.</summary>
    public EmoteUIAnimationView? CreateCopy(Transform parent)
    {
        if (SourceTemplate is null) return null;
        var copy = World.Instantiate(SourceTemplate, parent);
        return copy.GetComponent<EmoteUIAnimationView>() ?? copy.GetComponentInChildren<EmoteUIAnimationView>(true);
    }

    /// <summary>
    /// Builds the view of a loaded chat view template once, inactive under a holder that outlives scene loads: the
    /// loader caches it per key and chat lines show copies.
    /// </summary>
    public static EmoteUIAnimationView? Prototype(EngineWorld world, Template template)
    {
        var holder = Holder(world);
        var go = world.Instantiate(template, holder.Transform);
        var view = go.GetComponent<EmoteUIAnimationView>() ?? go.GetComponentInChildren<EmoteUIAnimationView>(true);
        if (view is null)
        {
            EngineObject.Destroy(go);
            return null;
        }
        view.SourceTemplate = template;
        return view;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, GameObject> Holders = new();

    private static GameObject Holder(EngineWorld world)
    {
        if (Holders.TryGetValue(world, out var existing) && !existing.IsDestroyed) return existing;
        var holder = world.CreateObject("EmoteChatViews");
        holder.SetActive(false);
        world.DontDestroyOnLoad(holder);
        Holders.AddOrUpdate(world, holder);
        return holder;
    }
}

/// <summary>Shows an emote's sprite (a frame of its sheet) on a raw image.</summary>
public static class EmoteIcons
{
    public static void Show(RawImage image, WorldSprite sprite)
    {
        image.Texture = sprite.Texture;
        image.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
    }
}

/// <summary>The emote table's chat views as this feature builds them: the catalogue's loader keeps them untyped.</summary>
public static class EmoteLoaderChatViews
{
    public static async Task<EmoteUIAnimationView?> LoadUIAnimationView(this Game.Content.EmoteLoader loader, string key) =>
        await loader.LoadChatView(key) as EmoteUIAnimationView;
}
