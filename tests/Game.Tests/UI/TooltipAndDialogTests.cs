/*
 * Covers tooltips, confirmation dialogs and the message box, with taps, direct calls and simulated
 * time in place of a user. Opener and Confirm build the objects for their tests, while the
 * two-step modal and the message box are put together by hand. Many waits let an opening or
 * closing motion finish before the next tap or assertion, so shortening one changes what the
 * following lines see.
 */
using System.Numerics;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Tooltips;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Widgets;

namespace Game.Tests.UI;

public sealed class TooltipAndDialogTests
{
    /// <summary>
    /// Gives the button its tooltip data before injection. Callers step one frame before they tap
    /// it.
    /// </summary>
    static (TooltipOpener Opener, RectTransform Rect) Opener(UiFixture f, TooltipPosition style)
    {
        var b = UIViews.AddButton(f.World, f.Pages.Transform, "opener", new Vector2(80, 80), UIViews.Blue, UIViews.White);
        var rt = b.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(-300, 0);
        var o = b.GameObject.AddComponent<TooltipOpener>();
        o.data = new TooltipData { text = "راهنما", style = style };
        f.Container.InjectHierarchy(b.GameObject);
        return (o, rt);
    }

    [Fact]
    public void An_opener_makes_one_bubble_which_closes_on_a_touch_elsewhere_but_not_on_itself()
    {
        using var f = new UiFixture();
        var (opener, _) = Opener(f, TooltipPosition.RightDown);
        f.Step();
        f.Tap(opener.button!);
        var bubble = opener.generalTooltip!;
        f.Tap(opener.button!); // open already: no second bubble
        Assert.Same(bubble, opener.generalTooltip);
        f.Seconds(0.6);
        Assert.Single(f.World.FindObjectsOfType<GeneralTooltip>());
        // The bubble hangs two levels below the tooltip root and not under its opener.
        Assert.Same(f.Tooltips.Transform, bubble.Transform.Parent!.Parent);
        f.UI.UpdateCanvases();

        var rect = bubble.GetComponent<RectTransform>()!;
        // The centre is read after the canvas update, when the bubble has its final place.
        var onBubble = RectTransformUtility.WorldToScreenPoint(null, rect.WorldCenter);
        f.Pointer.Press(onBubble);
        f.Step();
        // Twice the 0.15 s that a close is given below, so a close started by mistake would have
        // ended by now.
        f.Seconds(0.3);
        Assert.False(bubble.IsDestroyed);

        f.Pointer.Press(new Vector2(1800, 1000));
        f.Step(); // the close starts in the frame of the touch
        f.Seconds(0.15);
        Assert.True(bubble.IsDestroyed);
        // The opener must not hold on to the destroyed bubble: a new tap makes another one.
        f.Tap(opener.button!);
        Assert.NotSame(bubble, opener.generalTooltip);
    }

    [Fact]
    public void Left_up_is_mirrored_with_upright_contents_and_unset_colours_give_white_and_dark_text()
    {
        using var f = new UiFixture();
        var (opener, _) = Opener(f, TooltipPosition.LeftUp);
        f.Step();
        f.Tap(opener.button!);
        f.Seconds(0.6);
        var t = opener.generalTooltip!;
        Assert.Equal(new Vector3(1, -1, 1), t.Transform.LocalScale);
        // The bubble is flipped by a y scale of -1 and its content is flipped back, so the product
        // is 1 on each axis and the text stays upright.
        var net = t.Transform.LocalScale * t.content!.LocalScale;
        Assert.Equal(Vector3.One, net);
        Assert.Equal(new Color(1, 1, 1, 1), t.image!.Color);
        Assert.Equal(GeneralTooltip.DefaultTextColor, t.text!.Color);
        Assert.Equal("راهنما", t.text.Text);
    }

    /// <summary>
    /// Mirroring lets two sprites serve eight styles. The x scale is -1 for the styles with Right
    /// in their name, and the y scale is -1 for those with Up or Top. Styles that begin with Top or
    /// Bottom take the horizontal sprite, the others the vertical one.
    /// </summary>
    [Theory]
    [InlineData(TooltipPosition.LeftDown, 1, 1, 0, 1, 1, 1, false)]
    [InlineData(TooltipPosition.LeftUp, 1, -1, 0, 1, 1, 0.75f, false)]
    [InlineData(TooltipPosition.RightDown, -1, 1, 1, 1, 1, 1, false)]
    [InlineData(TooltipPosition.RightUp, -1, -1, 1, 1, 1, 0.75f, false)]
    [InlineData(TooltipPosition.BottomRight, -1, 1, 0, 0, 0.88f, 1, true)]
    [InlineData(TooltipPosition.BottomLeft, 1, 1, 1, 0, 0.88f, 1, true)]
    [InlineData(TooltipPosition.TopLeft, 1, -1, 1, 1, 0.88f, 1, true)]
    [InlineData(TooltipPosition.TopRight, -1, -1, 0, 1, 0.88f, 1, true)]
    public void The_eight_styles_give_their_scale_anchor_pivot_and_sprite(TooltipPosition style, float sx, float sy, float ax, float ay, float px, float py, bool horizontal)
    {
        using var f = new UiFixture();
        var go = f.World.CreateObject("t");
        var t = go.AddComponent<GeneralTooltip>();
        // Two separate instances, because the check below compares references to tell which sprite
        // was chosen.
        t.horizontalSpr = Sprite.Circle(4, new Rgba32(1, 2, 3, 255));
        t.verticalSpr = Sprite.Circle(4, new Rgba32(4, 5, 6, 255));
        var c = t.ConfigFor(style);
        Assert.Equal(new Vector3(sx, sy, 1), c.Scale);
        Assert.Equal(new Vector2(ax, ay), c.Anchor);
        Assert.Equal(new Vector2(px, py), c.Pivot);
        Assert.Same(horizontal ? t.horizontalSpr : t.verticalSpr, c.Sprite);
        // A value outside the enum is refused and does not fall back to one of the styles.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.ConfigFor((TooltipPosition)99));
    }

    static Confirmation.Modal Confirm(UiFixture f, Confirmation.Data d) => f.Resolve<Confirmation.Modal.Factory>().Create(d);

    /// <summary>
    /// Null and empty headers are treated alike: the header object is hidden, 16 units of top
    /// padding take its place and the height follows the minimum size.
    /// </summary>
    [Theory]
    [InlineData("", 16, FitMode.MinSize, false)]
    [InlineData(null, 16, FitMode.MinSize, false)]
    [InlineData("خروج", 0, FitMode.PreferredSize, true)]
    public void The_header_sets_the_top_padding_and_the_fit(string? header, int padding, FitMode fit, bool shown)
    {
        using var f = new UiFixture();
        var m = Confirm(f, new Confirmation.Data { header = header, text = "مطمئنی؟" });
        f.Step(2);
        Assert.Equal(padding, m.layoutGroup!.Padding.Top);
        Assert.Equal(fit, m.contentSizeFitter!.VerticalFit);
        Assert.Equal(shown, m.headerObject!.ActiveSelf);
    }

    [Fact]
    public void Confirm_and_cancel_run_their_actions_in_order_and_an_unset_colour_keeps_the_label_visible()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var keep = Confirm(f, new Confirmation.Data { text = "؟", confirmText = "بله", confirmAction = () => log.Add("confirm") });
        f.Seconds(0.6);
        var confirmLabel = keep.confirmButton!.GetComponentInChildren<Label>()!;
        Assert.Equal("بله", confirmLabel.Text);
        // With no colour given, the label must not end up fully transparent.
        Assert.NotEqual(0f, confirmLabel.Color.A);
        // Confirming does not close the dialog: each tap runs the action, and a second later the
        // dialog is still there, so its owner has to destroy it. Cancel, tested below, closes the
        // dialog by itself.
        f.Tap(keep.confirmButton);
        f.Tap(keep.confirmButton);
        Assert.Equal(["confirm", "confirm"], log);
        f.Seconds(1);
        Assert.False(keep.IsDestroyed);

        var y0 = 0f;
        // Declared before the dialog is created because the cancel action reads it. The action
        // runs only on the tap, when the variable is already set.
        Confirmation.Modal? cancel = null;
        cancel = Confirm(f, new Confirmation.Data { text = "؟", cancelAction = () => y0 = cancel!.modal!.AnchoredPosition.Y });
        keep.Destroy();
        // Lets the first dialog leave and the second come to rest. Were the panel still moving
        // when its rest position is read, the comparison would say nothing about the order of
        // action and motion.
        f.Seconds(1.2);
        var rest = cancel.modal!.AnchoredPosition.Y;
        f.Tap(cancel.cancelButton!);
        Assert.Equal(rest, y0); // the action ran before the panel moved
        f.Seconds(0.6);
        Assert.True(cancel.IsDestroyed);
    }

    [Fact]
    public void The_two_step_modal_ignores_its_buttons_while_loading_and_confirms_again_after_an_error()
    {
        using var f = new UiFixture();
        // The fields and data are filled in by hand before injection and activation, so they are
        // in place when the component starts.
        var (root, _, panel, _, _) = UIViews.ModalFrame(f.Container, "async", 600);
        var m = root.AddComponent<AsyncConfirmationModal>();
        m.modal = panel;
        m.errorSection = UIViews.NewObject(f.World, "error", panel.Transform, new Vector2(0, 40));
        var confirms = 0;
        var cancels = 0;
        m.data = new AsyncConfirmationModal.Data { OnConfirm = () => confirms++, OnCancel = () => cancels++ };
        f.Container.InjectHierarchy(root);
        root.SetActive(true);
        f.Seconds(0.6);
        m.Confirm();
        // While loading, both buttons are ignored, so the counts stay at one confirm and no
        // cancel.
        m.SetLoading();
        m.Confirm();
        m.Cancel();
        Assert.Equal((1, 0), (confirms, cancels));
        // An error ends the loading state, so the next Confirm counts again and also hides the
        // error section.
        m.SetError("نشد");
        Assert.True(m.errorSection.ActiveSelf);
        m.Confirm();
        Assert.Equal(2, confirms);
        Assert.False(m.errorSection.ActiveSelf);
        m.SetLoading();
        m.SetSuccessAndDestroy("شد");
        // Success does not reopen the buttons: a cancel is still ignored while the message shows,
        // until the modal removes itself within 2.6 s.
        m.Cancel();
        Assert.Equal(0, cancels);
        f.Seconds(2.6);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void Three_message_box_requests_show_five_seconds_each_in_order()
    {
        using var f = new UiFixture();
        var box = f.World.CreateObject("MessageBox", f.Canvas.Transform);
        box.AddComponent<RectTransform>().StretchToParent();
        var mb = box.AddComponent<MessageBoxManager>();
        mb.messageTemplate = UIViews.Message;
        mb.ShowMessage("یک", 500);
        mb.ShowMessage("دو", 500);
        mb.ShowMessage("سه", 500);
        // Joins the messages alive at the moment, so two shown together would give both texts and
        // fail the comparison.
        string Showing() => string.Join(",", f.World.FindObjectsOfType<Message>().Where(m => !m.IsDestroyed).Select(m => m.messageText!.Text));
        Assert.Equal("یک", Showing());
        // The checks fall at 4.9, 5.1, 10.1 and 15.1 s: just before and after the first change,
        // then shortly after each later one.
        f.Seconds(4.9);
        Assert.Equal("یک", Showing());
        f.Seconds(0.2);
        Assert.Equal("دو", Showing());
        f.Seconds(5);
        Assert.Equal("سه", Showing());
        f.Seconds(5);
        Assert.Equal("", Showing());
        // With the last message gone the manager must also have left its running state, not merely
        // show nothing.
        Assert.False(mb.isRunning);
    }
}
