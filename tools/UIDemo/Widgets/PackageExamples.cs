/*
 * Builds the modal and the snack the demo opens, and the panel component that opens them. TestGUI
 * holds builder delegates that the scene assigns; its Show methods hand them the injected
 * container and return the new view. Both static builders create an object tree, keep the root
 * inactive while the component's fields are filled and injected, then activate it. Each view
 * raises a static count shared by its class when it starts, so the number follows the order of
 * starting.
 */
using System.Globalization;
using System.Numerics;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;

namespace UIDemo.Examples;

/// <summary>The package's counting modal: each one shows how many have been made.</summary>
public sealed class NormalModal : Modal
{
#pragma warning disable IDE1006 // member names the example template gives
    public Label? counter;
    public static int count;
#pragma warning restore IDE1006

    /// <summary>
    /// The count goes up before it is written, so the first modal shows 1. Without a label the
    /// modal still counts, and the next one with a label shows the higher number. The base class
    /// starts last, when the text is in place.
    /// </summary>
    protected override void Start()
    {
        count++;
        if (counter != null) counter.Text = count.ToString(CultureInfo.InvariantCulture);
        base.Start();
    }
}

/// <summary>The package's counting snack, which makes its own snack data from its label.</summary>
public sealed class NormalSnack : Snack
{
#pragma warning disable IDE1006 // member names the example template gives
    public Label? counter;
    public TransitionMode transitionMode = TransitionMode.PopUp;
    public Game.UI.Snacks.Type type = Game.UI.Snacks.Type.Bottom;
    public static int count;
#pragma warning restore IDE1006

    protected override void Start()
    {
        count++;
        if (counter != null) counter.Text = "This is a snack for show number " + count.ToString(CultureInfo.InvariantCulture);
        // Reads the label just written, so the data must be made after the text and before
        // base.Start. Without a label Body is null.
        snackData = new SnackData { PositionType = type, TransitionMode = transitionMode, Body = counter?.Text };
        base.Start();
    }
}

/// <summary>The package's test panel: its buttons open the example modal (queued or overlapping) and snack.</summary>
public sealed class TestGUI : Behaviour
{
#pragma warning disable IDE1006 // member names the example template gives
    /// <summary>
    /// Until injection fills this, the three Show methods return null and build nothing; they do
    /// the same while their delegate is unassigned.
    /// </summary>
    [Inject] public DiContainer? context;
    public Func<DiContainer, bool, NormalModal>? normalModal;
    public Func<DiContainer, bool, NormalModal>? overlapModal;
    public Func<DiContainer, NormalSnack>? normalSnack;
#pragma warning restore IDE1006

    public NormalModal? ShowNormalModal() => context is null ? null : normalModal?.Invoke(context, false);

    public NormalModal? ShowOverlapModal() => context is null ? null : overlapModal?.Invoke(context, true);

    public NormalSnack? ShowNormalSnack() => context is null ? null : normalSnack?.Invoke(context);

    /// <summary>The example templates, built in code.</summary>
    public static NormalModal BuildModal(DiContainer c, bool overlap)
    {
        // The caller's overlap flag ends up on the modal's own field below, so one builder serves
        // both the queued and the overlapping delegate.
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "NormalModal", 420);
        // The height is taken from the fitter, which would otherwise size the panel to its content
        // and override the fixed 200 set next.
        panel.GetComponent<Platform.UI.Layout.ContentSizeFitter>()!.VerticalFit = Platform.UI.Layout.FitMode.Unconstrained;
        panel.SizeDelta = new Vector2(420, 200);
        var label = UIViews.AddLabel(c.Resolve<EngineWorld>(), panel.Transform, "counter", 48, UIViews.TextDark, bold: true);
        label.RectTransform.StretchToParent();
        label.VerticalAlignment = VerticalAlign.Middle;
        // Inactive from here until every field is set and injected, so activation meets a complete
        // modal.
        root.SetActive(false);
        var m = root.AddComponent<NormalModal>();
        m.counter = label;
        m.modal = panel;
        m.backDrop = backdrop;
        m.overlap = overlap;
        c.InjectHierarchy(root);
        root.SetActive(true);
        return m;
    }

    public static NormalSnack BuildSnack(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var go = world.CreateObject("NormalSnack");
        go.Layer = Layers.UI;
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(560, 80);
        // The small rounded sprite covers a 560 by 80 box; the sliced type set next stretches its
        // middle and leaves the corners in shape.
        go.AddComponent<Image>().Sprite = Sprite.RoundedRect(32, 14, new Platform.Engine.Rendering.Rgba32(31, 41, 55, 240));
        go.GetComponent<Image>()!.Type = ImageType.Sliced;
        go.AddComponent<CanvasGroup>();
        var label = UIViews.AddLabel(world, go.Transform, "counter", 24, UIViews.White);
        label.RectTransform.StretchToParent();
        label.VerticalAlignment = VerticalAlign.Middle;
        // The snack's sentence is English, unlike the right-to-left Persian labels of the scene.
        label.Direction = Platform.UI.Text.TextBaseDirection.Ltr;
        var s = go.AddComponent<NormalSnack>();
        s.counter = label;
        s.canvasGroup = go.GetComponent<CanvasGroup>();
        c.InjectHierarchy(go);
        go.SetActive(true);
        return s;
    }
}
