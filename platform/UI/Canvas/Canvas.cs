using System.Numerics;
using Platform.Engine.Scene;

namespace Platform.UI.Canvas;

public enum RenderMode
{
    /// <summary>Canvas units map to screen pixels (times the scale factor), drawn over everything.</summary>
    ScreenSpaceOverlay,
    /// <summary>The canvas fills the view of a camera, at its plane distance.</summary>
    ScreenSpaceCamera,
    /// <summary>The canvas is an object of the world, placed by its transform and seen through a camera.</summary>
    WorldSpace,
}

/// <summary>
/// What the UI needs from a camera: screen pixels are y-up with the origin at the lower left of the screen.
/// The engine's camera implements it through a small adapter.
/// </summary>
public interface IUICamera
{
    Vector2 WorldToScreenPoint(Vector3 world);
    /// <summary>The world point under a screen point, on the plane z = <paramref name="planeZ"/>.</summary>
    Vector3 ScreenToWorldPoint(Vector2 screen, float planeZ = 0);
    /// <summary>(0,0) at the lower left of the view, (1,1) at the upper right.</summary>
    Vector2 WorldToViewportPoint(Vector3 world);
    /// <summary>World units across one screen pixel (orthographic cameras).</summary>
    float WorldUnitsPerPixel { get; }
    Vector3 Position { get; }
}

/// <summary>
/// The root of a tree of UI elements, drawn and hit-tested as one layer. Canvases are ordered by their sort order;
/// a nested canvas belongs to its parent's layer unless it overrides sorting.
/// </summary>
[DisallowMultipleComponent]
public sealed class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public IUICamera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;
    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    /// <summary>Canvas units per screen pixel are 1 / ScaleFactor (screen modes; set by a scaler when present).</summary>
    public float ScaleFactor { get; set; } = 1f;
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The world's structure version when this canvas's tree was last validated as a root.</summary>
    internal long ValidatedVersion = -1;

    /// <summary>Layer order among world-space renderers (world canvases and name tags).</summary>
    public int SortingLayerOrder { get; set; }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The sort order this canvas draws and hit-tests with.</summary>
    public int EffectiveSortingOrder => OverrideSorting || ParentCanvas is null ? SortingOrder : ParentCanvas.EffectiveSortingOrder;

    /// <summary>True when this canvas starts its own draw layer (a root, or a nested canvas with its own order).</summary>
    public bool IsSortingRoot => ParentCanvas is null || OverrideSorting;

    /// <summary>The camera through which screen points reach this canvas; null for an overlay.</summary>
    public IUICamera? EventCamera => RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : RootCanvas.WorldCamera;

    /// <summary>The canvas's own placement for screen modes: called by the UI system before layout and drawing.</summary>
    internal void PlaceRoot(Vector2 screen)
    {
        if (!IsRootCanvas) return;
        var rt = RectTransform;
        float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
        switch (RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay:
                Place(rt, screen / s, new Vector3(screen / 2, 0), new Vector3(s, s, 1));
                break;
            case RenderMode.ScreenSpaceCamera when WorldCamera is { } cam:
                float k = cam.WorldUnitsPerPixel * s;
                Place(rt, screen / s, cam.ScreenToWorldPoint(screen / 2, cam.Position.Z + PlaneDistance), new Vector3(k, k, 1));
                break;
        }
    }

    // Placed twice a frame (before layout and before drawing): a placement that changes nothing writes nothing, so
    // the tree's world matrices stay valid and its rectangles are not walked again.
    void Place(RectTransform rt, Vector2 size, Vector3 position, Vector3 scale)
    {
        var centre = new Vector2(0.5f);
        // The position written below is the root's place, whatever the rectangle's anchored position says.
        if (rt.AnchorMin != centre || rt.AnchorMax != centre || rt.Pivot != centre || rt.SizeDelta != size)
            rt.Set(centre, centre, centre, Vector2.Zero, size);
        if (Transform.Position != position) Transform.Position = position;
        if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }

    /// <summary>Runs layout now on every canvas of the current world (positions read after it are final).</summary>
    public static void ForceUpdateCanvases() => UISystem.Get(EngineWorld.Current).UpdateCanvases();

    protected override void OnEnable() => UISystem.Get(World).CanvasesChanged();
    protected override void OnDisable() => UISystem.Get(World).CanvasesChanged();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale factor from the screen size, so a screen authored at one resolution fits any.</summary>
[DisallowMultipleComponent]
public sealed class CanvasScaler : Component
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public static float Compute(ScaleMode mode, Vector2 screen, Vector2 reference, ScreenMatchMode match, float matchWidthOrHeight, float constant)
    {
        if (mode == ScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return constant;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return match switch
        {
            ScreenMatchMode.Expand => MathF.Min(screen.X / reference.X, screen.Y / reference.Y),
            ScreenMatchMode.Shrink => MathF.Max(screen.X / reference.X, screen.Y / reference.Y),
            _ => MathF.Pow(2, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0, 1)),
        };
    }

    internal void Apply(Vector2 screen)
    {
        if (GameObject.GetComponent<Canvas>() is not { } canvas || !canvas.IsRootCanvas) return;
        canvas.ScaleFactor = Compute(UiScaleMode, screen, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight, ScaleFactor);
    }
}

/// <summary>Alpha, interactivity and raycast blocking for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Stops the groups above from applying to this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the groups on an object and its parents.</summary>
    public static void Evaluate(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1;
        interactable = true;
        blocksRaycasts = true;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            bool stop = false;
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
    }

    public static bool IsInteractable(GameObject go)
    {
        Evaluate(go, out _, out bool i, out _);
        return i;
    }
}
