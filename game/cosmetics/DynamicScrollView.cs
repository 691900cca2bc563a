
/*
 * Counts the active children of contentRect and derives from them the height of scrollRect and the
 * width of both contentRect and this object's own rect. baseFullWidth carries the widest unshrunk
 * width measured so far between calls, and isWidthShrunk tells later measurements whether the
 * current width is a shortened one. OnEnable resizes, but nothing here watches the children, so
 * AdjustContentSize has to be called again after buttons are added, removed or toggled.
 */
#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>
/// Sizes a shortcut panel's scroll area to its buttons: as many rows as the buttons need up to <see cref="maxRows"/>
/// (half a row more peeks out when the grid scrolls), and narrower than the full width while a single row is short.
/// </summary>
public sealed class DynamicScrollView : Behaviour
{
    public const float FallbackWidth = 168;

    public GridLayoutGroup? gridLayout;
    public RectTransform? contentRect;
    public RectTransform? scrollRect;
    public RectTransform? scrollView;
    public int maxColumns = 4;
    public int maxRows = 4;
    public float widthOffset = 10;
    public float heightOffset = 25;
    public float realWidth = FallbackWidth;
    public float baseFullWidth = -1;
    public bool isWidthShrunk;

    private RectTransform? Own => GetComponent<RectTransform>();

    protected override void Awake() => InitializeBaseWidth();

    protected override void Start() => AfterFirstFrame().Forget();

    protected override void OnEnable()
    {
        UpdateBaseWidthIfUnshrunk();
        AdjustContentSize();
    }

    /// <summary>
    /// Only the base width is measured again here; the new value takes effect at the next
    /// AdjustContentSize.
    /// </summary>
    private async Task AfterFirstFrame()
    {
        try { await World.Loop.EndOfFrame(); }
        catch (OperationCanceledException) { return; }
        if (!IsDestroyed) UpdateBaseWidthIfUnshrunk();
    }

    private void InitializeBaseWidth()
    {
        if (baseFullWidth > 0) return;
        baseFullWidth = Own is { } own && own.Rect.Width > 0 ? own.Rect.Width : realWidth > 0 ? realWidth : FallbackWidth;
    }

    private void UpdateBaseWidthIfUnshrunk()
    {
        InitializeBaseWidth();
        // The base only grows, and a shrunk width is never taken as the full one.
        if (!isWidthShrunk && Own is { } own && own.Rect.Width > 0) baseFullWidth = MathF.Max(baseFullWidth, own.Rect.Width);
    }

    public void AdjustContentSize()
    {
        if (contentRect is null || gridLayout is null || scrollRect is null) return;
        UpdateBaseWidthIfUnshrunk();
        var n = 0;
        foreach (var child in contentRect.Transform.Children)
            if (child.GameObject.ActiveSelf) n++;
        // With no active button the previous size and isWidthShrunk stay as they were.
        if (n == 0) return;

        var cell = gridLayout.CellSize;
        var spacing = gridLayout.Spacing;
        var rows = (int)MathF.Ceiling(n / (float)maxColumns);
        var shown = Math.Min(rows, maxRows);
        // With maxRows 4, maxColumns 4, cell height 40, spacing 5 and heightOffset 25, 9 buttons
        // give 3 rows and 2 + 120 + 10 + 25 = 157; 20 buttons give 5 rows, 4 shown, and 20 + 160 +
        // 15 + 25 = 220. Exactly 4 rows also get the half cell.
        var extra = rows < maxRows ? 2 : cell.Y * 0.5f;
        scrollRect.SizeDelta = new Vector2(scrollRect.SizeDelta.X, extra + cell.Y * shown + spacing.Y * (shown - 1) + heightOffset);

        var fullWidth = MathF.Max(baseFullWidth, widthOffset + cell.X * maxColumns + spacing.X * (maxColumns - 1));
        if (scrollView is not null)
        {
            scrollView.AnchorMin = Vector2.Zero;
            scrollView.AnchorMax = Vector2.One;
        }
        var columns = Math.Min(maxColumns, n);
        float width;
        // True only when fewer than maxColumns buttons are active, so a second row always brings
        // the full width back.
        if (columns < maxColumns)
        {
            isWidthShrunk = true;
            width = cell.X * columns + spacing.X * (columns - 1) + widthOffset;
        }
        else
        {
            isWidthShrunk = false;
            width = fullWidth;
        }
        Own?.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        contentRect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        LayoutRebuilder.ForceRebuildLayoutImmediate(contentRect);
    }
}
