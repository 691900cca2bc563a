
namespace Game.Shop;

/// <summary>Small per-frame helpers of the shops' previews and entry buttons; neither allocates.</summary>
public static class StageLayer
{
    /// <summary>Puts <paramref name="root"/> and everything under it on the preview stage's layer (models arrive over several frames).</summary>
    public static void Apply(Transform root)
    {
        root.GameObject.Layer = Layers.Preview;
        for (var i = 0; i < root.ChildCount; i++) Apply(root.GetChild(i));
    }

    /// <summary>Moves the picture's texture rectangle by <paramref name="perFrame"/> downwards, so its pattern scrolls.</summary>
    public static void Scroll(RawImage? image, float perFrame)
    {
        if (image is null) return;
        var uv = image.UvRect;
        image.UvRect = uv with { Y = uv.Y - perFrame };
    }
}
