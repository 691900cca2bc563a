/*
 * Supplies the pixels and meshes behind sprites, images, raw textures and mesh effects. Property
 * setters only mark the graphic dirty; the next GetMesh clears the mesh, lets OnPopulateMesh
 * choose a simple, sliced or filled layout, then hands the result to the enabled IMeshModifier
 * components on the object, such as Shadow. Positions are in the rectangle's local space with y up
 * while texture v runs down, so the mesh code swaps top and bottom when it pairs them. Simple and
 * filled drawing share DrawRect with alpha sampling, which keeps hit tests aligned with an
 * aspect-fitted picture.
 */
using System.Numerics;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Layout;

namespace Platform.UI.Graphics;

/// <summary>
/// A region of an image for UI drawing, with nine-slice borders (left, bottom, right, top, in pixels).
/// The pixels are CPU-side (alpha tests and grayscale need them); the draw target uploads them once.
/// </summary>
public sealed class Sprite
{
    public Sprite(PixelImage image, PixelRect? rect = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "sprite")
    {
        Image = image;
        Rect = rect ?? new PixelRect(0, 0, image.Width, image.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public PixelImage Image { get; }
    /// <summary>Pixel rectangle in the image, rows counted from the top.</summary>
    public PixelRect Rect { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Texture coordinates (v down) of the upper-left and lower-right corners.</summary>
    public Vector2 UvTopLeft => new(Rect.X / (float)Image.Width, Rect.Y / (float)Image.Height);
    public Vector2 UvBottomRight => new((Rect.X + Rect.Width) / (float)Image.Width, (Rect.Y + Rect.Height) / (float)Image.Height);

    /// <summary>Alpha (0..1) at normalised sprite coordinates (0,0 lower left).</summary>
    public float AlphaAt(Vector2 normalized)
    {
        // The clamp keeps coordinates of exactly 1, or beyond the sprite, on its edge pixels
        // instead of reading a neighbour in a shared image.
        int x = Rect.X + Math.Clamp((int)(normalized.X * Rect.Width), 0, Rect.Width - 1);
        // Rows count from the top, so y is flipped: in a sprite 10 rows high, y = 0 gives row 10,
        // clamped to 9, the bottom row.
        int y = Rect.Y + Math.Clamp((int)((1 - normalized.Y) * Rect.Height), 0, Rect.Height - 1);
        return Image.GetPixel(x, y).A / 255f;
    }

    /// <summary>A filled circle (avatar masks, round frames) of the given diameter, with a soft edge.</summary>
    public static Sprite Circle(int diameter, Rgba32 color, string name = "circle")
    {
        var img = new PixelImage(diameter, diameter);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                // Distance is measured from the pixel's centre, hence the 0.5.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Alpha ramps over the last pixel inside the radius. With diameter 4, r is 2:
                // pixel (1, 0) lies 1.58 from the centre and gets 0.42, while corner (0, 0) lies
                // 2.12 away and gets 0.
                float a = Math.Clamp(r - d, 0, 1);
                img.SetPixel(x, y, new Rgba32(color.R, color.G, color.B, (byte)(color.A * a)));
            }
        return new Sprite(img, name: name);
    }

    /// <summary>A rounded rectangle with nine-slice borders equal to the corner radius (panels, buttons).</summary>
    public static Sprite RoundedRect(int size, int radius, Rgba32 fill, Rgba32? border = null, int borderWidth = 0, string name = "rounded")
    {
        var img = new PixelImage(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Clamping the pixel centre to the rectangle inset by the radius finds the nearest
                // point of that core, so one distance formula serves corners and straight edges
                // alike. Math.Clamp throws when its minimum exceeds its maximum, so the radius
                // must be at most half the size.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float outside = radius - d;
                // Despite its name, the value grows inwards from the rounded edge, giving a
                // one-pixel soft rim. With radius 0 it is 0 for the whole image, and the added 1
                // is what keeps the square opaque.
                float a = Math.Clamp(outside + (radius == 0 ? 1 : 0), 0, 1);
                // With radius 8 and border width 1, the outermost pixel of a straight edge has 0.5
                // here and takes the border colour; the next has 1.5 and takes the fill.
                var c = border is { } b && outside < borderWidth + 0.5f && borderWidth > 0 ? b : fill;
                if (border is not null && borderWidth > 0 && (x < borderWidth || y < borderWidth || x >= size - borderWidth || y >= size - borderWidth)) c = border.Value;
                img.SetPixel(x, y, new Rgba32(c.R, c.G, c.B, (byte)(c.A * a)));
            }
        // The slice border covers the corner and the drawn frame together, so neither falls into
        // the stretched middle.
        return new Sprite(img, border: new Vector4(radius + borderWidth), name: name);
    }
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1; radial 90 BottomLeft, TopLeft, TopRight, BottomRight;
/// radial 180 Bottom, Left, Top, Right; radial 360 Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    /// <summary>
    /// The same numbers mean different edges or corners depending on the fill method, so pick the
    /// constant that belongs to the method in use.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>A sprite drawn simple, nine-sliced, tiled or filled (bars, radial timers), or a flat colour without a sprite.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>
    /// Drawing, layout and alpha sampling read the OverrideSprite property, which falls back to
    /// _sprite, so a swapped sprite takes effect in all three together.
    /// </summary>
    Sprite? _sprite, _overrideSprite;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethod _fillMethod = FillMethod.Radial360;
    int _fillOrigin;
    float _fillAmount = 1;

    /// <summary>
    /// A new sprite dirties layout as well as the mesh because the preferred size comes from the
    /// sprite's pixel size.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SetAllDirty(); } }
    /// <summary>
    /// Layout is dirtied too, since the minimum size is non-zero only for the sliced type.
    /// </summary>
    public ImageType Type { get => _type; set { _type = value; SetAllDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>
    /// The value is not range-checked; Filled treats a number it does not recognise as origin 0 of
    /// the current method.
    /// </summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>
    /// Clamping comes before the comparison, so a bar already at 1 that is set to 1.2 does not
    /// rebuild its mesh.
    /// </summary>
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0, 1); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); } }
    /// <summary>Hits need at least this sprite alpha (0 tests only the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override object? MainTexture => OverrideSprite?.Image;

    /// <summary>
    /// Converts sprite pixels to canvas units. With a canvas reference of 100 and a sprite at 200
    /// pixels per unit it gives 0.5, so 64 pixels span 32 units. Without a canvas or a sprite, 100
    /// stands in for the absent side.
    /// </summary>
    float UnitsPerPixel => (Canvas?.ReferencePixelsPerUnit ?? 100f) / (OverrideSprite?.PixelsPerUnit ?? 100f);

    public override void SetNativeSize()
    {
        if (OverrideSprite is not { } s) return;
        var size = s.Size * UnitsPerPixel;
        RectTransform.SetSizeWithCurrentAnchors(Platform.UI.Canvas.Axis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(Platform.UI.Canvas.Axis.Vertical, size.Y);
    }

    // ---- layout ----
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// A sliced image asks for at least its two fixed borders: 12 + 12 pixels at 0.5 units per
    /// pixel make 12 units.
    /// </summary>
    public float MinWidth => _type == ImageType.Sliced && OverrideSprite is { } s ? (s.Border.X + s.Border.Z) * UnitsPerPixel : 0;
    public float PreferredWidth => OverrideSprite is { } s ? s.Size.X * UnitsPerPixel : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => _type == ImageType.Sliced && OverrideSprite is { } s ? (s.Border.Y + s.Border.W) * UnitsPerPixel : 0;
    public float PreferredHeight => OverrideSprite is { } s ? s.Size.Y * UnitsPerPixel : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Sprite alpha at a point of the local rectangle (1 without a sprite).</summary>
    public float SampleAlpha(Vector2 local)
    {
        if (OverrideSprite is not { } s) return 1;
        var r = DrawRect();
        // An empty rectangle has no point to sample, and returning here also avoids dividing by
        // zero below.
        if (r.Width <= 0 || r.Height <= 0) return 0;
        return s.AlphaAt(new Vector2((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height));
    }

    /// <summary>
    /// A threshold of 0 or less skips sampling, so the rectangle test made beforehand decides
    /// alone.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 localPoint) =>
        AlphaHitTestMinimumThreshold <= 0 || SampleAlpha(localPoint) >= AlphaHitTestMinimumThreshold;

    /// <summary>
    /// Fits the sprite's aspect ratio inside the rectangle when asked to, and lets the pivot share
    /// out the spare space. Zero heights return the full rectangle, because both ratios divide by a
    /// height.
    /// </summary>
    Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!_preserveAspect || OverrideSprite is not { } s || s.Size.Y == 0 || r.Height == 0) return r;
        float spriteRatio = s.Size.X / s.Size.Y, rectRatio = r.Width / r.Height;
        // A sprite wider than the rectangle keeps the full width: a 2:1 sprite in 100 x 100
        // becomes 100 x 50, and a pivot y of 0.5 puts 25 units below it. Otherwise the height is
        // kept: a square sprite in 200 x 100 becomes 100 wide.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * RectTransform.Pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * RectTransform.Pivot.X, r.Y, w, r.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var color = VertexColor;
        var s = OverrideSprite;
        var uv0 = s?.UvTopLeft ?? Vector2.Zero;
        var uv1 = s?.UvBottomRight ?? Vector2.One;
        switch (_type)
        {
            // Slicing needs a sprite with a border; without either, the image falls through to the
            // plain quad. It receives the full rectangle, so PreserveAspect has no effect on it.
            case ImageType.Sliced when s is not null && s.Border != Vector4.Zero:
                Sliced(mesh, s, RectTransform.Rect, color);
                break;
            // This also works without a sprite, where the 0..1 coordinates go with a null texture
            // and the bar is a flat colour.
            case ImageType.Filled:
                Filled(mesh, DrawRect(), uv0, uv1, color);
                break;
            default:
                var r = DrawRect();
                mesh.AddQuad(r.Min, r.Max, uv0, uv1, color);
                break;
        }
    }

    void Sliced(UIMesh mesh, Sprite s, Rect r, Vector4 color)
    {
        float k = UnitsPerPixel;
        Vector4 b = s.Border * k; // left, bottom, right, top
        // Borders larger than the rectangle shrink in proportion.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        // The axes scale separately. Borders of 20 + 20 in a width of 30 give sx = 0.75, so both
        // become 15 and the middle column has no width left.
        b = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
        // Four cut lines per axis bound the three columns and three rows of the grid.
        Span<float> xs = [r.XMin, r.XMin + b.X, r.XMax - b.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y, r.YMax - b.W, r.YMax];
        var uvTL = s.UvTopLeft;
        var uvBR = s.UvBottomRight;
        float iw = 1f / s.Image.Width, ih = 1f / s.Image.Height;
        // Texture cuts use the sprite's unscaled pixel border rather than b, so a corner shows its
        // whole artwork even when its quad was shrunk.
        Span<float> us = [uvTL.X, uvTL.X + s.Border.X * iw, uvBR.X - s.Border.Z * iw, uvBR.X];
        // v grows downwards: the bottom row of the mesh is the bottom of the sprite.
        Span<float> vs = [uvBR.Y, uvBR.Y - s.Border.Y * ih, uvTL.Y + s.Border.W * ih, uvTL.Y];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (!_fillCenter && xi == 1 && yi == 1) continue;
                // Cells without area arise when a side has no border or the borders have used up
                // the rectangle; skipping them keeps empty quads out of the mesh.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                // AddQuad takes positions as lower-left and upper-right but texture coordinates as
                // upper-left and lower-right, which is why the row indices of vs are crossed.
                mesh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]), color);
            }
    }

    void Filled(UIMesh mesh, Rect r, Vector2 uv0, Vector2 uv1, Vector4 color)
    {
        float f = _fillAmount;
        // An empty mesh results, and the canvas renderer skips the draw call for it.
        if (f <= 0) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f;
                bool fromRight = _fillOrigin == 1;
                float x0 = fromRight ? r.XMax - w : r.XMin, x1 = fromRight ? r.XMax : r.XMin + w;
                // The texture is cropped along with the bar, not squeezed into it. For a width of
                // 200 filled 0.25 from the right, x0 lies 150 units in, so u0 sits 75% along the
                // sprite's range.
                float u0 = uv0.X + (uv1.X - uv0.X) * ((x0 - r.XMin) / r.Width), u1 = uv0.X + (uv1.X - uv0.X) * ((x1 - r.XMin) / r.Width);
                mesh.AddQuad(new Vector2(x0, r.YMin), new Vector2(x1, r.YMax), new Vector2(u0, uv0.Y), new Vector2(u1, uv1.Y), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f;
                bool fromTop = _fillOrigin == 1;
                float y0 = fromTop ? r.YMax - h : r.YMin, y1 = fromTop ? r.YMax : r.YMin + h;
                // Because v falls as y rises, the bottom edge starts from uv1.Y: a half fill from
                // the bottom runs from uv1.Y up to the midpoint of the range.
                float vBottom = uv1.Y - (uv1.Y - uv0.Y) * ((y0 - r.YMin) / r.Height), vTop = uv1.Y - (uv1.Y - uv0.Y) * ((y1 - r.YMin) / r.Height);
                mesh.AddQuad(new Vector2(r.XMin, y0), new Vector2(r.XMax, y1), new Vector2(uv0.X, vTop), new Vector2(uv1.X, vBottom), color);
                return;
            }
        }
        // Radial: a fan from the centre over the part of the rectangle the swept angle covers, in the
        // rectangle's normalised space so that corners sit at the same angles whatever its aspect.
        Vector2 center;
        // Angles are in degrees, counter-clockwise from the right. startCw is the direction in
        // which a clockwise fill begins, and total is the angle of a complete fill.
        float startCw, total;
        switch (_fillMethod)
        {
            // From the bottom-left corner, for example, a clockwise fill starts at 90 (straight
            // up) and ends at 0 (along the bottom edge).
            case FillMethod.Radial90:
                (center, startCw) = _fillOrigin switch
                {
                    global::Platform.UI.Graphics.FillOrigin.TopLeft => (new Vector2(0, 1), 0f),
                    global::Platform.UI.Graphics.FillOrigin.TopRight => (new Vector2(1, 1), -90f),
                    global::Platform.UI.Graphics.FillOrigin.BottomRight => (new Vector2(1, 0), 180f),
                    _ => (new Vector2(0, 0), 90f),
                };
                total = 90;
                break;
            case FillMethod.Radial180:
                (center, startCw) = _fillOrigin switch
                {
                    1 => (new Vector2(0, 0.5f), 90f),
                    2 => (new Vector2(0.5f, 1), 0f),
                    3 => (new Vector2(1, 0.5f), -90f),
                    _ => (new Vector2(0.5f, 0), 180f),
                };
                total = 180;
                break;
            default:
                center = new Vector2(0.5f);
                startCw = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                total = 360;
                break;
        }
        float sweep = total * f;
        // Counter-clockwise fills start where a full clockwise fill would end.
        float start = _fillClockwise ? startCw : startCw - total;
        // Clockwise means falling angles. A counter-clockwise quarter from the bottom left
        // therefore starts at 90 - 90 = 0 and climbs to 90, covering the same area from the other
        // end.
        float dir = _fillClockwise ? -1 : 1;
        var pts = new RadialPoints();
        pts.Add(RayToBox(center, start));
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Span<float> progress = stackalloc float[4];
        int count = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        foreach (var c in corners)
        {
            var d = c - center;
            // In a quarter fill the centre is itself a corner, and a zero-length offset has no
            // direction to measure.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees travelled from the start until the corner is reached, in 0..360. For a
            // clockwise full-circle fill from the top, start is 90 and the upper-right corner at
            // 45 gives 45; the upper-left at 135 gives -45, wrapped to 315.
            float p = Wrap360((a - start) * dir);
            // Corners at either end of the sweep are left out because the two RayToBox points
            // already land there. With a sweep of 180 in the example above, the corners at 45 and
            // 135 are kept and those at 225 and 315 are not.
            if (p > 1e-3f && p < sweep - 1e-3f && p < total) { inside[count] = c; progress[count] = p; count++; }
        }
        // Sort corners by progress along the sweep.
        for (int i = 1; i < count; i++)
            for (int j = i; j > 0 && progress[j] < progress[j - 1]; j--)
            {
                (progress[j], progress[j - 1]) = (progress[j - 1], progress[j]);
                (inside[j], inside[j - 1]) = (inside[j - 1], inside[j]);
            }
        // The outline must follow the sweep in order, or the fan's triangles would overlap. That
        // half fill yields four points: top centre, two right-hand corners, bottom centre.
        for (int i = 0; i < count; i++) pts.Add(inside[i]);
        pts.Add(RayToBox(center, start + dir * sweep));

        // Indices are offset by the vertices already present, with the fan's centre as the first
        // new vertex.
        int baseIndex = mesh.Vertices.Count;
        mesh.Vertices.Add(Vert(center, r, uv0, uv1, color));
        for (int i = 0; i < pts.Count; i++) mesh.Vertices.Add(Vert(pts[i], r, uv0, uv1, color));
        // Neighbouring outline points form one triangle each with the centre, so four points give
        // three. A complete circle needs no closing triangle, since its last point repeats the
        // position of its first.
        for (int i = 0; i + 1 < pts.Count; i++) mesh.AddTriangle(baseIndex, baseIndex + 1 + i, baseIndex + 2 + i);
    }

    static float Wrap360(float a)
    {
        // The C# remainder keeps the sign of its left operand, so -45 stays -45 and needs 360
        // added to become 315.
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>
    /// Maps a point of the unit square, y up, to the local rectangle and to the sprite's texture
    /// range, flipping v.
    /// </summary>
    static UIVertex Vert(Vector2 n, Rect r, Vector2 uv0, Vector2 uv1, Vector4 color) =>
        new(new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height), color,
            new Vector2(uv0.X + (uv1.X - uv0.X) * n.X, uv1.Y - (uv1.Y - uv0.Y) * n.Y));

    /// <summary>Where a ray from <paramref name="c"/> at an angle leaves the unit square.</summary>
    static Vector2 RayToBox(Vector2 c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float t = float.MaxValue;
        // The nearest edge in the direction of travel wins. The small thresholds matter: the
        // cosine of 90 degrees comes out as a tiny negative float, and from a centre at x = 0 it
        // would give t = 0 and pin the point to the centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        // Removes rounding overshoot so the mesh stays inside the rectangle.
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    /// <summary>
    /// Keeps the outline in plain fields, so a rebuild needs no heap list. Six slots suffice: the
    /// start, up to four corners and the end.
    /// </summary>
    struct RadialPoints
    {
        Vector2 _a, _b, _c, _d, _e, _f;
        public int Count;
        public void Add(Vector2 p)
        {
            // Count is raised after it is read, so the first point goes to slot 0. A seventh point
            // would overwrite the sixth.
            switch (Count++)
            {
                case 0: _a = p; break;
                case 1: _b = p; break;
                case 2: _c = p; break;
                case 3: _d = p; break;
                case 4: _e = p; break;
                default: _f = p; break;
            }
        }
        public readonly Vector2 this[int i] => i switch { 0 => _a, 1 => _b, 2 => _c, 3 => _d, 4 => _e, _ => _f };
    }
}

/// <summary>Any texture (a render target of a preview camera included) with a settable uv rectangle; values past 0..1 repeat.</summary>
public sealed class RawImage : Graphic
{
    object? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>A <see cref="PixelImage"/> or an engine <see cref="Texture"/>.</summary>
    public object? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    /// <summary>In normalised texture space with y up (y = 0 is the bottom of the texture).</summary>
    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override object? MainTexture => _texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        var uv = _uvRect;
        // UvRect has y up, so its top edge becomes 1 - YMax. The lower half (0, 0, 1, 0.5) maps to
        // v = 0.5 at the top and 1 at the bottom.
        mesh.AddQuad(r.Min, r.Max, new Vector2(uv.XMin, 1 - uv.YMax), new Vector2(uv.XMax, 1 - uv.YMin), VertexColor);
    }

    public override void SetNativeSize()
    {
        var (w, h) = _texture switch
        {
            PixelImage p => (p.Width, p.Height),
            Texture t => (t.Width, t.Height),
            _ => (0, 0),
        };
        // Without a texture of a known type there is no natural size, and the rectangle is left
        // alone.
        if (w == 0) return;
        // The size follows the visible part: a 256-pixel texture with a uv width of 0.5 becomes
        // 128 units wide, with no pixels-per-unit scaling.
        RectTransform.SetSizeWithCurrentAnchors(Platform.UI.Canvas.Axis.Horizontal, w * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(Platform.UI.Canvas.Axis.Vertical, h * _uvRect.Height);
    }
}

/// <summary>Changes a graphic's mesh after it is built (shadows and outlines).</summary>
public interface IMeshModifier
{
    /// <summary>
    /// Edits the mesh in place during a rebuild, straight after it was cleared and repopulated, so
    /// effects do not pile up from one rebuild to the next. Several modifiers run in component
    /// order, each seeing the output of the one before.
    /// </summary>
    void ModifyMesh(UIMesh mesh);
}

/// <summary>A copy of the mesh beneath it, offset and in the effect colour.</summary>
public class Shadow : Platform.Engine.Scene.Component, IMeshModifier
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    public bool UseGraphicAlpha { get; set; } = true;

    public virtual void ModifyMesh(UIMesh mesh) => ApplyCopies(mesh, [EffectDistance]);

    /// <summary>Adds one copy per offset, drawn before the original so the original stays on top.</summary>
    protected void ApplyCopies(UIMesh mesh, ReadOnlySpan<Vector2> offsets)
    {
        // Both counts are taken before anything is added, because the loops below read the
        // original entries while the same vertex list grows.
        int n = mesh.Vertices.Count, ni = mesh.Indices.Count;
        if (n == 0) return;
        var color = EffectColor.ToVector4();
        var verts = mesh.Vertices;
        foreach (var off in offsets)
            for (int i = 0; i < n; i++)
            {
                var v = verts[i];
                var c = color;
                // Multiplying by the vertex alpha lets the effect fade along with a translucent
                // graphic.
                if (UseGraphicAlpha) c.W *= v.Color.W;
                verts.Add(new UIVertex(v.Position + off, c, v.Uv));
            }
        // The rented array can be longer than requested, so the loops are bounded by ni, not by
        // its length.
        var original = System.Buffers.ArrayPool<int>.Shared.Rent(ni);
        mesh.Indices.CopyTo(0, original, 0, ni);
        mesh.Indices.Clear();
        // Later triangles paint over earlier ones, so the copies' indices go first although their
        // vertices were appended last. For one quad and one offset, the copy's indices refer to
        // vertices 4 to 7 and come before those for 0 to 3.
        for (int k = 0; k < offsets.Length; k++)
            for (int i = 0; i < ni; i++) mesh.Indices.Add(original[i] + n * (k + 1));
        for (int i = 0; i < ni; i++) mesh.Indices.Add(original[i]);
        System.Buffers.ArrayPool<int>.Shared.Return(original);
    }
}

/// <summary>Four offset copies around the mesh.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UIMesh mesh)
    {
        var d = EffectDistance;
        // The sign combinations reach the four diagonals whichever signs EffectDistance has. The
        // mesh grows fivefold: a quad goes from 4 vertices to 20.
        ApplyCopies(mesh, [new(d.X, d.Y), new(-d.X, d.Y), new(d.X, -d.Y), new(-d.X, -d.Y)]);
    }
}
