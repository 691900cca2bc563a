using Image = Platform.UI.Graphics.Image;

namespace Game.Shop;

/// <summary>
/// The pulsing back of the marker around a selected card: colour and scale swing between inner and outer values
/// <see cref="frequency"/> times a second of game time, and the empty child is scaled against the pulse so it keeps
/// its size.
/// </summary>
public sealed class SelectionBg : Behaviour
{
#pragma warning disable IDE1006 // field names the templates give
    public float frequency = 1f;
    public Image? img;
    public Color innerColor = Color.White;
    public Color outerColor = Color.White;
    public RectTransform? imgTransform;
    public Vector3 innerScale = Vector3.One;
    public Vector3 outerScale = Vector3.One;
    public RectTransform? emptyTransform;
    public Vector3 emptyScale = Vector3.One;
#pragma warning restore IDE1006

    protected override void Update()
    {
        var a = (float)(Math.Sin(frequency * 2 * Math.PI * World.Clock.Time) * 0.5 + 0.5);
        if (img is not null) img.Color = innerColor + (outerColor - innerColor) * a;
        if (imgTransform is null) return;
        var scale = innerScale + (outerScale - innerScale) * a;
        imgTransform.LocalScale = scale;
        if (emptyTransform is not null) emptyTransform.LocalScale = new Vector3(emptyScale.X / scale.X, emptyScale.Y / scale.Y, emptyScale.Z);
    }
}

/// <summary>The front of the marker: fades from the full to the fade colour in <see cref="fadeDuration"/> seconds of game time, then removes its object.</summary>
public sealed class SelectionFg : Behaviour
{
#pragma warning disable IDE1006 // field names the templates give
    public float fadeDuration = 0.5f;
    public Image? img;
    public Color fullColor = Color.White;
    public Color fadeColor = Color.Clear;
    public float currentTime;
#pragma warning restore IDE1006

    // Before the first frame, so fields set after the component was added count.
    protected override void Start() => currentTime = fadeDuration;

    protected override void Update()
    {
        currentTime -= World.Clock.DeltaTime;
        var f = currentTime / fadeDuration;
        if (f <= 0) Destroy(GameObject);
        if (img is not null) img.Color = fadeColor + (fullColor - fadeColor) * f;
    }
}
