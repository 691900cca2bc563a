using Platform.Engine.World;

namespace Game.Shop;

/// <summary>
/// The stage far from the map where preview characters stand, filmed by a camera of its own into a render target
/// that the preview's raw image shows. The stage's layer is left out of the world camera and the world's layers out
/// of the preview camera, so neither shows the other. Without a renderer (tests) the camera films into nothing.
/// </summary>
public sealed class PreviewStage(EngineWorld world, Func<int, int, Texture?>? renderTargets = null)
{
    /// <summary>The name of the stage's root object, where every previewer parents its character.</summary>
    public const string StageName = "parentPlayerPreview";
    public const int Size = 512;
    public const float HalfHeight = 1.4f;

    private Camera? _camera;

    public Camera? Camera => _camera;

    public Texture? Target { get; private set; }

    /// <summary>Puts the stage's picture on <paramref name="image"/>, making the camera on first use.</summary>
    public void Show(RawImage? image)
    {
        Ensure();
        if (image is not null) image.Texture = Target;
    }

    /// <summary>Moves <paramref name="model"/> and everything under it onto the stage's layer.</summary>
    public void Film(GameObject model) => PutOnPreviewLayer(model);

    /// <summary>Puts a model and everything under it on the preview layer, which only preview cameras draw.</summary>
    public static void PutOnPreviewLayer(GameObject model)
    {
        var stack = new Stack<Transform>();
        stack.Push(model.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            t.GameObject.Layer = Layers.Preview;
            for (var i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    private void Ensure()
    {
        if (_camera is { IsDestroyed: false }) return;
        var stage = world.Find(StageName);
        if (stage is null) return;
        var go = world.CreateObject("previewCamera", stage.Transform);
        go.Layer = Layers.Preview;
        // Half a character's height above its feet, looking at it from the front.
        go.Transform.LocalPosition = new Vector3(0, HalfHeight * 0.5f, -10);
        _camera = go.AddComponent<Camera>();
        _camera.OrthographicSize = HalfHeight;
        _camera.CullingMask = new LayerMask(1 << Layers.Preview);
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Platform.Engine.Mathematics.Color(0, 0, 0, 0);
        _camera.Depth = -10;
        Target ??= renderTargets?.Invoke(Size, Size);
        _camera.TargetTexture = Target;
        foreach (var other in world.FindObjectsOfType<Camera>())
            if (other != _camera) other.CullingMask = new LayerMask(other.CullingMask.Value & ~(1 << Layers.Preview));
    }
}
