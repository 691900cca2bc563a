using Platform.Core.Logging;
using Platform.Engine.Input;
using Platform.UI.Events;
using Platform.UI.Tweens;

namespace Game.UI.Tooltips;

/// <summary>The eight directions a bubble pops out in.</summary>
public enum TooltipPosition
{
    LeftDown = 0,
    LeftUp = 1,
    RightDown = 2,
    RightUp = 3,
    BottomRight = 4,
    BottomLeft = 5,
    TopLeft = 6,
    TopRight = 7,
}

/// <summary>What a text bubble shows. An all-zero colour means "not set".</summary>
public sealed class TooltipData
{
    public string? text;
    public TooltipPosition style;
    public Color overrideBgColor;
    public Color overrideTextColor;

    internal static bool IsUnset(Color c) => c.R * c.R + c.G * c.G + c.B * c.B + c.A * c.A < 1e-10f;
}

/// <summary>The primary pointer's press, as the bubbles need it to close on an outside touch.</summary>
public interface IPrimaryPointer
{
    /// <summary>True when the first mouse button or a touch went down this frame; the point is in UI screen pixels.</summary>
    bool PressedThisFrame(out Vector2 screenPosition);
}

/// <summary>The desktop pointer read from the engine's input state.</summary>
public sealed class InputStatePointer(InputState input) : IPrimaryPointer
{
    public bool PressedThisFrame(out Vector2 screenPosition)
    {
        var p = input.PointerPosition;
        screenPosition = new Vector2(p.X, input.ScreenSize.Y - p.Y);
        return input.GetMouseButtonDown(MouseButton.Left) || input.PointerDown;
    }
}

/// <summary>Parent of every bubble, drawn over the screens. Bubbles do not queue.</summary>
public sealed class TooltipManager : UiManager
{
    public override void AddToStack(UIElement element) { }
    public override bool RemoveFromStack() => false;
    public override bool RemoveFromStack(UIElement element) => false;

    public void SetParent(Transform child) => child.SetParent(Transform, true);
}

/// <summary>A speech bubble next to a control; closes when the player touches anywhere outside it.</summary>
public abstract class TooltipBase : Behaviour
{
    public readonly record struct TooltipConfig(Vector3 Scale, Vector2 Anchor, Vector2 Pivot, Sprite? Sprite);

    public bool overrideSprite = true;
    public Sprite? horizontalSpr, verticalSpr;
    public RectTransform? content;
    public Image? image;
    public Vector3 leftDownScale = new(1, 1, 1);
    public Vector3 leftUpScale = new(1, -1, 1);
    public Vector3 rightDownScale = new(-1, 1, 1);
    public Vector3 rightUpScale = new(-1, -1, 1);
    public GraphicRaycaster? raycaster;
    public GameObject? parent;
    public RectTransform? parentTransform;
    [InjectOptional] public TooltipManager? tooltipManager;
    [InjectOptional] public IPrimaryPointer? pointer;

    readonly List<RaycastResult> _hits = new();
    bool _closing;

    public Image? BackgroundImage => image;

    protected RectTransform Rect => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    protected TweenManager Tweens => UISystem.Get(World).Tweens;

    protected override void Awake()
    {
        Transform.LocalScale = Vector3.Zero;
        if (image is not null) image.Color = image.Color.WithAlpha(0);
    }

    protected override void Start()
    {
        if (parentTransform is null || parentTransform.IsDestroyed)
        {
            EngineLog.Main.Error("The target parent transform is not injected correctly in " + GameObject.Name + ".");
            EngineObject.Destroy(GameObject);
            return;
        }
        // The holder stands where the target was when the bubble opened and does not follow it afterwards.
        var holder = World.CreateObject(parentTransform.GameObject.Name);
        holder.Layer = parentTransform.GameObject.Layer;
        var hrt = holder.AddComponent<RectTransform>();
        holder.Transform.SetParent(parentTransform.Transform, false);
        hrt.Pivot = parentTransform.Pivot;
        hrt.SizeDelta = parentTransform.Size;
        hrt.AnchorMin = hrt.AnchorMax = new Vector2(0.5f);
        holder.Transform.Position = parentTransform.Transform.Position;
        if (tooltipManager is not null) tooltipManager.SetParent(holder.Transform);
        holder.Transform.LocalScale = Vector3.One;
        Transform.SetParent(holder.Transform, true);
        parent = holder;
        raycaster = GameObject.GetComponentInParent<UICanvas>(true)?.GetComponent<GraphicRaycaster>();
        SetData();
    }

    public abstract void SetData();

    /// <summary>The anchor, pivot, mirroring scale and sprite of each direction.</summary>
    public TooltipConfig ConfigFor(TooltipPosition style) => style switch
    {
        TooltipPosition.LeftDown => new(leftDownScale, new(0, 1), new(1, 1), verticalSpr),
        TooltipPosition.LeftUp => new(leftUpScale, new(0, 1), new(1, 0.75f), verticalSpr),
        TooltipPosition.RightDown => new(rightDownScale, new(1, 1), new(1, 1), verticalSpr),
        TooltipPosition.RightUp => new(rightUpScale, new(1, 1), new(1, 0.75f), verticalSpr),
        TooltipPosition.BottomRight => new(rightDownScale, new(0, 0), new(0.88f, 1), horizontalSpr),
        TooltipPosition.BottomLeft => new(leftDownScale, new(1, 0), new(0.88f, 1), horizontalSpr),
        TooltipPosition.TopLeft => new(leftUpScale, new(1, 1), new(0.88f, 1), horizontalSpr),
        TooltipPosition.TopRight => new(rightUpScale, new(0, 1), new(0.88f, 1), horizontalSpr),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, null),
    };

    /// <summary>Places the bubble by its direction, grows it with a pop and fades its background in.</summary>
    public void CheckAndRescale(TooltipPosition style)
    {
        var config = ConfigFor(style);
        var rt = Rect;
        rt.AnchorMin = rt.AnchorMax = config.Anchor;
        rt.Pivot = config.Pivot;
        rt.AnchoredPosition = Vector2.Zero;
        if (!overrideSprite) config = config with { Sprite = null };
        var scale = config.Scale;
        // The content takes the same mirroring, so mirrored twice it reads upright.
        var contentScale = config.Scale;
        Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, scale, 0.1f).SetLink(this).OnComplete(() =>
        {
            Tweens.Sequence()
                .Append(Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, scale * 1.2f, 0.1f))
                .Append(Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, scale, 0.1f))
                .Tween.SetLink(this);
            if (content is not null)
                Tweens.Sequence()
                    .Append(Tweens.To(() => content.LocalScale, v => content.LocalScale = v, contentScale * 1.1f, 0.1f))
                    .Append(Tweens.To(() => content.LocalScale, v => content.LocalScale = v, contentScale, 0.1f))
                    .Tween.SetLink(content);
        });
        if (content is not null)
            Tweens.To(() => content.LocalScale, v => content.LocalScale = v, contentScale, 0.1f).SetLink(content);
        ApplyTooltipVisuals(config);
    }

    public virtual void ApplyTooltipVisuals(TooltipConfig config)
    {
        if (image is null) return;
        if (config.Sprite is { } s) image.Sprite = s;
        image.DOFade(1, 0.1f);
    }

    protected override void Update()
    {
        if (_closing || pointer is null || !pointer.PressedThisFrame(out var p)) return;
        if (!IsPointerOver(p)) Close();
    }

    /// <summary>Whether the raycast of the bubble's canvas at <paramref name="screenPoint"/> hits the bubble or anything under it.</summary>
    public bool IsPointerOver(Vector2 screenPoint) => raycaster.HitsUnder(screenPoint, Transform, _hits);

    public void Close()
    {
        if (_closing) return;
        _closing = true;
        var holder = parent;
        Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.Zero, 0.1f).SetLink(this).OnComplete(() =>
        {
            if (holder is not null && !holder.IsDestroyed) EngineObject.Destroy(holder);
            if (!IsDestroyed) EngineObject.Destroy(GameObject);
        });
    }
}

/// <summary>A bubble with one line of text.</summary>
public class GeneralTooltip : TooltipBase
{
    public static readonly Color DefaultTextColor = new(0x1D / 255f, 0x1D / 255f, 0x1D / 255f, 1);

    public Label? text;
    public TooltipData? data;

    public override void SetData()
    {
        if (text is not null) text.Text = data?.text ?? "";
        Extensions.RebuildLayout(Rect);
        var style = data?.style ?? TooltipPosition.LeftDown;
        Tweens.DelayedCall(0.1f, () => CheckAndRescale(style), ignoreTimeScale: true).SetLink(this);
    }

    public override void ApplyTooltipVisuals(TooltipConfig config)
    {
        var bg = data is null || TooltipData.IsUnset(data.overrideBgColor) ? new Color(1, 1, 1, 1) : data.overrideBgColor;
        // The background keeps its current alpha: the base fades it in.
        if (image is not null) image.Color = bg.WithAlpha(image.Color.A);
        if (text is not null) text.Color = data is null || TooltipData.IsUnset(data.overrideTextColor) ? DefaultTextColor : data.overrideTextColor;
        base.ApplyTooltipVisuals(config);
    }

    public sealed class Factory : PlaceholderFactory<RectTransform, TooltipData, GeneralTooltip>;
}

/// <summary>Opens a text bubble when the button beside it is pressed.</summary>
public class TooltipOpener : Behaviour
{
    public TooltipData data = new();
    public bool hasIdleAnimation = true;
    [InjectOptional] public GeneralTooltip.Factory? tooltipFactory;
    public GeneralTooltip? generalTooltip;
    public Button? button;
    public TweenHandle tween;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button is not null) { button.OnClick.RemoveAllListeners(); button.OnClick.AddListener(Open); }
        if (!hasIdleAnimation) return;
        var tw = UISystem.Get(World).Tweens;
        var baseScale = Transform.LocalScale;
        tween = tw.Sequence()
            .AppendInterval(0.5f)
            .Append(tw.To(() => Transform.LocalScale, v => Transform.LocalScale = v, baseScale * 1.1f, 0.2f))
            .Tween.SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    public void Open()
    {
        if (generalTooltip is { IsDestroyed: false }) return;
        var rt = GetComponent<RectTransform>();
        if (tooltipFactory is null || rt is null) return;
        generalTooltip = tooltipFactory.Create(rt, data);
        tween.Kill();
        Transform.LocalScale = Vector3.One;
    }
}
