using Platform.Engine.Mathematics;

namespace Platform.Engine.Scene;

/// <summary>What a renderer component tells about its world-space extent. Renderers implement it; particle renderers say they are left out.</summary>
public interface IRendererBounds
{
    /// <summary>World-space box of what the renderer draws.</summary>
    Bounds Bounds { get; }

    /// <summary>True for renderers that combined bounds leave out (particle systems).</summary>
    bool ExcludeFromCombinedBounds { get; }
}

public static class CombinedBounds
{
    /// <summary>
    /// The box enclosing the renderers of the given objects and all their children, inactive ones included, particle
    /// renderers left out; centre 0 and size 0 when there is none. Starts from the first renderer's box.
    /// </summary>
    public static Bounds Of(params GameObject?[] objects)
    {
        var found = false;
        Bounds result = default;
        var list = new List<IRendererBounds>();
        foreach (var go in objects)
        {
            if (!go.IsAlive()) continue;
            list.Clear();
            go!.GetComponentsInChildren(true, list);
            foreach (var r in list)
            {
                if (r.ExcludeFromCombinedBounds) continue;
                if (!found)
                {
                    result = r.Bounds;
                    found = true;
                }
                else result.Encapsulate(r.Bounds);
            }
        }
        return result;
    }
}
