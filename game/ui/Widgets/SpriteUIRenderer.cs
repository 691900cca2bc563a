using Platform.Engine.World;

namespace Game.UI.Widgets;

/// <summary>
/// Shows a sprite object in the interface: a private camera that sees only "SpriteLayer" draws it into a picture
/// the raw image shows. The picture is released when it is replaced and when the renderer goes.
/// </summary>
public sealed class SpriteUIRenderer : Behaviour
{
    public const string CameraName = "SpriteCamera";

#pragma warning disable IDE1006 // member names the widget templates give
    public Template? spriteObject;
    public Camera? spriteCamera;
    public RawImage? rawImage;
    public (int Width, int Height) spriteSize = (200, 200);
    public bool getScreenSize;
    public Texture? renderTexture;
    public GameObject? instanceObject;
    [InjectOptional] public Renderer? renderer;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (spriteObject is null) return;
        var instance = World.Instantiate(spriteObject);
        SetLayer(instance, Layers.SpriteLayer);
        instanceObject = instance;
        BuildCamera();
    }

    public GameObject? GetInstanceObject() => instanceObject == null ? null : instanceObject;

    /// <summary>Shows <paramref name="target"/> instead (its layer stays as it is).</summary>
    public void SetObject(GameObject target)
    {
        Clear();
        instanceObject = target;
        if (rawImage != null) rawImage.GameObject.SetActive(true);
        BuildCamera();
    }

    private void BuildCamera()
    {
        var go = World.CreateObject(CameraName);
        spriteCamera = go.AddComponent<Camera>();
        spriteCamera.ClearFlags = CameraClearFlags.SolidColor;
        spriteCamera.BackgroundColor = new Color(0, 0, 0, 0);
        spriteCamera.CullingMask = LayerMask.GetMask("SpriteLayer");
        var (w, h) = getScreenSize ? ScreenSize() : spriteSize;
        renderTexture = renderer?.CreateRenderTarget(Math.Max(1, w), Math.Max(1, h), "sprite ui");
        spriteCamera.TargetTexture = renderTexture;
        if (rawImage != null) rawImage.Texture = renderTexture;
        if (instanceObject != null)
        {
            var p = instanceObject.Transform.Position;
            go.Transform.Position = new Vector3(p.X, p.Y, -10);
        }
    }

    private (int, int) ScreenSize()
    {
        var s = UISystem.Get(World).ScreenSize;
        return ((int)s.X, (int)s.Y);
    }

    private static void SetLayer(GameObject go, int layer) => go.Layer = layer;

    private void Clear()
    {
        if (rawImage != null) rawImage.Texture = null;
        if (instanceObject != null) EngineObject.Destroy(instanceObject);
        if (spriteCamera != null) EngineObject.Destroy(spriteCamera.GameObject);
        spriteCamera = null;
        instanceObject = null;
        // Render targets hold GPU memory: a screen opened many times must not leave them behind.
        renderTexture?.Dispose();
        renderTexture = null;
    }

    protected override void OnDestroy() => Clear();
}
