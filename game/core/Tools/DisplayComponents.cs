using Platform.Engine.World;

namespace Game.Core.Tools;

/// <summary>
/// Placed in scenes built for phones; kept so those scenes load here. Keeps the Android system bars hidden. There is no Android window on the desktop: the window stays as the user set
/// it and the component says once that the mode is not available here.
/// </summary>
public sealed class AndroidUniversalFullscreen : Behaviour
{
    private static int s_reported;

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void Start() => Apply();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) Apply();
    }

    private static void Apply()
    {
        if (Interlocked.Exchange(ref s_reported, 1) == 0) Logger.Log("[Fullscreen] Android full-screen mode is not available on this platform.");
    }
}

/// <summary>Placed on sprite trees built for phones; kept so those trees load here. Writes a mipmap bias into the mipmapped sprite textures of its object tree.</summary>
public sealed class RuntimeMipmapSettings : Behaviour
{
    /// <summary>Target mipmap bias. -0.5 is recommended for 2D sprites.</summary>
    public float mipmapBias = -0.5f;

    private readonly HashSet<WorldRenderer> _reported = [];

    protected override void Start() => ApplyMipmapBias();

    public void ApplyMipmapBias()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<WorldRenderer>(includeInactive: true))
        {
            var texture = renderer is SpriteRenderer { Sprite: { } sprite } ? sprite.Texture : null;
            if (texture is null) continue;
            if (texture.MipmapCount > 1)
            {
                texture.MipMapBias = mipmapBias;
                continue;
            }
            // Our 2D renderer makes no mipmap chains; say so once per renderer.
            if (_reported.Add(renderer))
                Logger.Log($"[Mipmap Settings] Mipmaps are disabled on '{texture.Name}'. Please check 'Generate Mip Maps' in its Import Settings.", forcePush: true);
        }
    }
}
