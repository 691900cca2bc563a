using static Game.UI.UIViews;
using Button = Platform.UI.Widgets.Button;

namespace Game.UI;

/// <summary>
/// An on/off switch: a track and a knob that slides between two resting places. The owner may veto a change
/// through the callback given to <see cref="SetConfig"/>.
/// </summary>
public sealed class ToggleButton : Behaviour
{
    public const float Duration = 0.15f;

#pragma warning disable IDE1006 // member names the switch's templates give
    public Color toggleOnColor = White;
    public Color toggleOffBackgroundColor = Hex("#B0BEC5");
    public Color toggleOnBackgroundColor = Green;
    public Color toggleOffColor = White;
    public Transform? onTransform;
    public Transform? offTransform;
    public Image? background;
    public Image? button;
    public Func<bool, bool>? onChangeToggle;
    public bool toggle;
    [InjectOptional] public IHudAnalytics? analytics;
#pragma warning restore IDE1006

    private TweenHandle _move;

    /// <summary>The knob's movement while it runs.</summary>
    public bool Moving => _move.IsActive;

    /// <summary>Stores the callback and shows <paramref name="defaultValue"/> without animation.</summary>
    public void SetConfig(bool defaultValue, Func<bool, bool>? onChange)
    {
        onChangeToggle = onChange;
        toggle = defaultValue;
        Draw(defaultValue, animated: false);
    }

    /// <summary>Sets and shows the value, animated; the callback is not asked.</summary>
    public void SetToggle(bool value)
    {
        toggle = value;
        Draw(value, animated: true);
    }

    /// <summary>The switch's press: the callback may refuse; otherwise the value flips.</summary>
    public void Toggle()
    {
        if (onChangeToggle is { } ask && !ask(!toggle)) return;
        // The callback may have set the value itself (the emote switch does), so it is read again.
        toggle = !toggle;
        Draw(toggle, animated: true);
    }

    /// <summary>The side bar's voice-button event, for switches that stand in for it.</summary>
    public void SendEvent() => analytics?.SidebarButton(TabData.Type.Voice);

    private void Draw(bool value, bool animated)
    {
        if (background is not null) background.Color = value ? toggleOnBackgroundColor : toggleOffBackgroundColor;
        if (button is null) return;
        button.Color = value ? toggleOnColor : toggleOffColor;
        _move.Kill();
        var knob = button.Transform;
        if ((value ? onTransform : offTransform) is not { } rest) return;
        var x = knob.Parent is { } p ? p.InverseTransformPoint(rest.Position).X : rest.Position.X;
        if (!animated)
        {
            knob.LocalPosition = knob.LocalPosition with { X = x };
            return;
        }
        _move = UISystem.Get(World).Tweens
            .To(() => knob.LocalPosition.X, v => knob.LocalPosition = knob.LocalPosition with { X = v }, x, Duration)
            .SetTarget(knob).SetLink(this);
    }

    protected override void OnDestroy() => _move.Kill();

    static readonly Lazy<Sprite> Round = new(() => Sprite.Circle(48, new Rgba32(255, 255, 255, 255), name: "switchKnob"));
    static readonly Lazy<Sprite> Track = new(() => Sprite.RoundedRect(48, 24, new Rgba32(255, 255, 255, 255), name: "switchTrack"));

    /// <summary>
    /// The built-in switch view, inactive and not injected: a pressable track with the knob and its two resting
    /// places (on at the right end, off at the left). The caller places it, injects it and activates it.
    /// </summary>
    public static ToggleButton NewView(EngineWorld world, Transform parent, string name, Vector2? size = null)
    {
        var s = size ?? new Vector2(96, 52);
        var go = NewObject(world, name, parent, s);
        go.SetActive(false);
        var track = go.AddComponent<Image>();
        track.Sprite = Track.Value;
        track.Type = ImageType.Sliced;
        var press = go.AddComponent<Button>();
        press.TargetGraphic = track;
        var le = go.AddComponent<Platform.UI.Layout.LayoutElement>();
        le.PreferredWidth = s.X;
        le.PreferredHeight = le.MinHeight = s.Y;
        var knobSize = s.Y - 8;
        var inset = 4 + knobSize / 2;
        Transform Rest(string restName, float anchorX, float x)
        {
            var r = NewObject(world, restName, go.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
            r.AnchorMin = r.AnchorMax = new Vector2(anchorX, 0.5f);
            r.AnchoredPosition = new Vector2(x, 0);
            return r.Transform;
        }
        var off = Rest("off", 0, inset);
        var on = Rest("on", 1, -inset);
        var knobGo = NewObject(world, "knob", go.Transform, new Vector2(knobSize, knobSize));
        var knob = knobGo.AddComponent<Image>();
        knob.Sprite = Round.Value;
        knob.RaycastTarget = false;
        var t = go.AddComponent<ToggleButton>();
        t.background = track;
        t.button = knob;
        t.onTransform = on;
        t.offTransform = off;
        press.OnClick.AddListener(t.Toggle);
        return t;
    }
}
