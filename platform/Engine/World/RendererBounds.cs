using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.Engine.World.Particles;

namespace Platform.Engine.World;

public static class RendererBounds
{
    /// <summary>
    /// The box around every renderer of the given objects and all their children, inactive ones included, leaving out
    /// particle renderers and lights. Centre (0, 0, 0) and size 0 when there is none; otherwise the first renderer's
    /// box grown to enclose the rest.
    /// </summary>
    public static Bounds GetCombinedBounds(params GameObject?[] objects)
    {
        Bounds result = default;
        bool any = false;
        var list = new List<WorldRenderer>();
        foreach (var go in objects)
        {
            if (!go.IsAlive()) continue;
            list.Clear();
            go!.GetComponentsInChildren(true, list);
            foreach (var r in list)
            {
                if (r is ParticleSystemRenderer or Light2D) continue;
                var b = r.Bounds;
                if (!any) { result = b; any = true; }
                else result.Encapsulate(b);
            }
        }
        return result;
    }
}
