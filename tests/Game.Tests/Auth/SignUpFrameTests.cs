/*
 * Checks what the sign-up steps share: moving forward and back, the close button, the guest path,
 * event durations and renaming, and then the scroll arrows, busy dots and slider label. Navigation
 * is tested on a flow that Chain builds from plain steps, so skipping and closing can be set per
 * step; other tests use the real flow from the fixture. List builds a scroll list for the arrow
 * tests. Time moves only as frames are stepped or the clock is advanced, which lets the tests look
 * at an animation halfway.
 */
using System.Numerics;
using Game.Auth;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using Tools.StubBackend;
using Keys = Game.Auth.BasePanel.BehavioralDataKeys;

namespace Game.Tests.Auth;

/// <summary>A step of a test chain that passes itself over when told.</summary>
public sealed class ChainStep : BasePanel
{
#pragma warning disable IDE1006 // the step contract's lower-case member names
    /// <summary>
    /// Tests set this after the chain is built; it takes effect when an earlier step completes and
    /// looks for its successor.
    /// </summary>
    public bool skip;
#pragma warning restore IDE1006
    public override bool ShouldSkipStep() => skip;
}

/// <summary>The flow's frame: navigation, the close button, the guest path, the funnel's duration, renaming and the small view components.</summary>
[Collection(SignUpCollection.Name)]
public sealed class SignUpFrameTests : IDisposable
{
    readonly SignUpFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A flow of plain steps chained in order; the first is shown once the flow has started.</summary>
    (LoginHandler Flow, ChainStep[] Steps) Chain(params bool[] closable)
    {
        // One step is made per flag, and the flag says whether that step may be closed.
        var c = _f.Ui.Container;
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "Chain", 600);
        var flow = root.AddComponent<LoginHandler>();
        flow.backDrop = backdrop;
        flow.modal = panel;
        var steps = new ChainStep[closable.Length];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = UIViews.NewObject(_f.Ui.World, "step" + i, panel.Transform, new Vector2(0, 40)).AddComponent<ChainStep>();
            steps[i].canBeClosed = closable[i];
            // Steps start hidden, so the one visible after the frames below was shown by the flow
            // itself.
            steps[i].Hide();
            // Links each step to the one after it. Three steps give 0 to 1 to 2, and the last is
            // given no next step.
            if (i > 0) steps[i - 1].nextStep = steps[i];
        }
        flow.steps = steps;
        flow.closeButton = UIViews.AddButton(_f.Ui.World, panel.Transform, "close", new Vector2(40, 40), UIViews.White, UIViews.TextDark);
        // Steps, button and dependencies are all in place before the root is activated and the
        // flow starts.
        c.InjectHierarchy(root);
        root.SetActive(true);
        _f.Ui.Step(2);
        return (flow, steps);
    }

    static bool[] Shown(ChainStep[] steps) => steps.Select(s => s.GameObject.ActiveSelf).ToArray();

    [Fact]
    public void Completing_moves_past_skipped_steps_the_last_step_stays_and_stepping_back_pops_what_there_is()
    {
        var (flow, s) = Chain(true, true, true, true);
        Assert.Equal([true, false, false, false], Shown(s));

        // Set before step 1 completes, since that is when the flow decides whether to pass over
        // step 2.
        s[2].skip = true;
        s[0].CompleteStep();
        Assert.Equal([false, true, false, false], Shown(s));
        s[1].CompleteStep();
        Assert.Equal([false, false, false, true], Shown(s)); // the skipping step is passed over
        // The stack lists its newest entry first. Step 2 was passed over and so has no entry,
        // which keeps a step back from landing on it.
        Assert.Equal([s[1], s[0]], flow.PreviousSteps);

        s[3].CompleteStep(); // the last step: nothing changes
        Assert.Equal([false, false, false, true], Shown(s));
        Assert.Equal(2, flow.PreviousSteps.Count);

        // Two entries are there and five are asked for: both are popped, and the older one, step
        // 0, is shown.
        s[3].StepBackward(5); // more than there is: back to the oldest entry
        Assert.Equal([true, false, false, false], Shown(s));
        Assert.Empty(flow.PreviousSteps);
        s[0].StepBackward(2); // an empty stack: nothing
        s[0].StepBackward(0);
        Assert.Equal([true, false, false, false], Shown(s));

        s[0].CompleteStep();
        // The stack holds step 0 alone, so asking for two steps back still ends there.
        s[1].StepBackward(2); // one entry: back to it
        Assert.Equal([true, false, false, false], Shown(s));
    }

    [Fact]
    public void A_step_whose_following_steps_all_skip_hides_and_shows_none()
    {
        var (_, s) = Chain(true, true, true);
        s[1].skip = s[2].skip = true;
        // Unlike a last step, which stays on screen, this one has steps after it. It is hidden
        // although none of them takes its place.
        s[0].CompleteStep();
        Assert.Equal([false, false, false], Shown(s));
    }

    [Fact]
    public void The_close_button_follows_each_step_as_its_Init_runs()
    {
        // Only the middle step may not be closed, so the button must go away and then come back.
        var (flow, s) = Chain(true, false, true);
        var close = flow.closeButton!.GameObject;
        Assert.True(close.ActiveSelf);
        s[0].CompleteStep();
        Assert.False(close.ActiveSelf);
        s[1].CompleteStep();
        Assert.True(close.ActiveSelf);
    }

    [Fact]
    public void The_guest_goes_on_at_the_guest_step_with_the_pass_event_and_an_empty_back_stack()
    {
        var flow = _f.Open();
        _f.Act(flow.ContinueAsGuest);
        Assert.False(_f.Step<PhonePanel>(flow).IsShown);
        Assert.True(_f.Step<NamePanel>(flow).IsShown);
        // firstStepAsGuest is an index into the flow's steps; reordering them without changing it
        // would send guests to another step.
        Assert.Same(flow.steps[flow.firstStepAsGuest], _f.Step<NamePanel>(flow));
        // The phone step is not kept on the stack, so a guest cannot step back to it.
        Assert.Empty(flow.PreviousSteps);
        Assert.Equal([(Keys.NumberStepValue, Keys.ActionPassValue, Keys.ResultSuccessValue, 0)], _f.FunnelEvents);
        // The name step passes itself the first time it starts.
        _f.Ui.Step(2);
        Assert.True(_f.Step<AgePanel>(flow).IsShown);
    }

    [Fact]
    public void A_flow_opened_after_one_was_closed_never_steps_back_into_it()
    {
        var first = _f.Open();
        var firstPhone = _f.Step<PhonePanel>(first);
        // Leaves an entry on the first flow's back stack, which would show up below if the stack
        // were shared between flows.
        firstPhone.CompleteStep();
        Assert.Single(first.PreviousSteps);
        first.Destroy();
        _f.Seconds(1);
        Assert.True(first.IsDestroyed);

        var second = _f.Open();
        var code = _f.Step<VerificationPanel>(second);
        _f.Step<PhonePanel>(second).Hide();
        // The code step is shown by hand and nothing was completed in this flow, so its own stack
        // is empty and the step back must do nothing.
        code.Show();
        code.StepBackward(1);
        Assert.True(code.IsShown);
        Assert.Empty(second.PreviousSteps);
    }

    [Fact]
    public void The_funnel_duration_counts_whole_seconds_from_the_step_start()
    {
        var flow = _f.Open();
        var phone = _f.Step<PhonePanel>(flow);
        phone.SendPassEvent();
        // 2.9 seconds are reported as 2, as the fraction is dropped. The Init below restarts the
        // count, so the third event reports 0 again.
        _f.Gate.Clock.Advance(TimeSpan.FromSeconds(2.9));
        phone.SendPassEvent();
        phone.Init();
        phone.SendPassEvent();
        Assert.Equal([0, 2, 0], _f.FunnelEvents.Select(e => e.Duration));
    }

    /// <summary>
    /// How the rename ends. In NameDiffers the request succeeds but the account does not take the
    /// name; in RefreshFails the rename goes through but reading the account back fails.
    /// </summary>
    public enum Rename { Accepted, NameDiffers, Refused, RefreshFails }

    [Theory]
    [InlineData(Rename.Accepted, true)]
    [InlineData(Rename.NameDiffers, false)]
    [InlineData(Rename.Refused, false)]
    [InlineData(Rename.RefreshFails, false)]
    public void SetName_is_true_only_when_the_refreshed_account_carries_the_name(Rename rename, bool expected)
    {
        const string name = "مهتاب";
        var helper = _f.Ui.Resolve<LoginHelper>();
        // A 200 status is not enough for success: the result depends on the account fetched
        // afterwards.
        if (rename == Rename.NameDiffers) _f.Stub.Faults.Arm("PATCH", AuthModule.RenameEndpoint, StubFault.Status(200, """{"data": null}"""));
        if (rename == Rename.Refused) _f.Stub.Faults.Arm("PATCH", AuthModule.RenameEndpoint, StubFault.Status(422));
        if (rename == Rename.RefreshFails) _f.Stub.Faults.Arm("GET", StartupModule.ProfileEndpoint, StubFault.Status(500));
        var result = false;
        _f.Gate.Run(async () => result = await helper.SetName(name));
        Assert.Equal(expected, result);
        // The signal goes out only with a true result, so listeners do not hear of a name that was
        // not confirmed.
        Assert.Equal(expected ? 1 : 0, _f.NameChanges);
        // Exactly one PATCH in each case, so a failed rename is not sent again.
        var body = Assert.Single(_f.Requests(AuthModule.RenameEndpoint, "PATCH")).Body;
        Assert.True(JToken.DeepEquals(new JObject { ["name"] = name }, JObject.Parse(body)), body);
    }

    // ---- the small view components ----

    (ScrollRect Scroll, HorizontalScroll Arrows) List(float viewport = 400, float content = 1600)
    {
        // By default the content is four times as wide as the viewport, which gives the arrows a
        // step of 400 / 1600 = 0.25.
        var world = _f.Ui.World;
        var view = UIViews.NewObject(world, "list", _f.Ui.Pages.Transform, new Vector2(viewport, 100));
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        var items = UIViews.NewObject(world, "content", view.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        items.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(content, 0));
        scroll.Content = items;
        var arrows = view.AddComponent<HorizontalScroll>();
        arrows.scrollRect = scroll;
        arrows.leftButton = UIViews.NewObject(world, "left", view.Transform, new Vector2(40, 40));
        arrows.rightButton = UIViews.NewObject(world, "right", view.Transform, new Vector2(40, 40));
        // The layout is updated before the first frames, so the arrows can measure real sizes when
        // they start.
        _f.Ui.UI.UpdateCanvases();
        _f.Ui.Step(2);
        return (scroll, arrows);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(1f, true, false)]
    public void The_arrows_show_while_their_direction_can_move(float position, bool right, bool left)
    {
        // The expected values come in the order right, left. At position 0 leftButton alone shows,
        // at 1 rightButton alone, and in between both do.
        var (scroll, arrows) = List();
        scroll.HorizontalNormalizedPosition = position;
        _f.Ui.Step();
        Assert.Equal((right, left), (arrows.rightButton!.ActiveSelf, arrows.leftButton!.ActiveSelf));
    }

    [Fact]
    public void A_press_moves_one_viewport_in_a_quarter_second_from_the_start_clamped_and_not_twice_at_once()
    {
        var (scroll, arrows) = List();
        Assert.Equal(0.25f, arrows.Step, 3); // known before the list ever moved
        arrows.ScrollRight();
        _f.Seconds(0.1);
        arrows.ScrollRight(); // ignored: the first scroll still runs
        _f.Seconds(0.3);
        // 0.4 seconds have passed, more than one scroll takes. Had the second press counted, the
        // position would be heading for 0.5.
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 2);
        // 0.9 + 0.25 would be 1.15, so the scroll must stop at 1; from there a press left gives 1
        // - 0.25 = 0.75.
        scroll.HorizontalNormalizedPosition = 0.9f;
        arrows.ScrollRight();
        _f.Seconds(0.3);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
        arrows.ScrollLeft();
        _f.Seconds(0.3);
        Assert.Equal(0.75f, scroll.HorizontalNormalizedPosition, 2);

        // Content narrower than the viewport would give 400 / 300, so the step is capped at 1.
        var (_, narrow) = List(viewport: 400, content: 300);
        Assert.Equal(1f, narrow.Step);
    }

    [Fact]
    public void The_busy_dots_hop_in_turn_for_ever_and_the_slider_label_follows_the_value()
    {
        var flow = _f.Open();
        var phone = _f.Step<PhonePanel>(flow);
        var busy = phone.loading!;
        var rest = busy.dots[0].AnchoredPosition.Y;
        var top = busy.top!.AnchoredPosition.Y;
        busy.GameObject.SetActive(true);
        // The highest point each dot reaches over a stretch of time.
        float[] Highest(double seconds)
        {
            // Starts from the current heights, so a dot that does not move reports where it
            // stands.
            var high = busy.dots.Select(d => d.AnchoredPosition.Y).ToArray();
            var frames = (int)Math.Round(seconds / UiFixture.Frame);
            for (var i = 0; i < frames; i++)
            {
                _f.Ui.Step();
                for (var k = 0; k < high.Length; k++) high[k] = Math.Max(high[k], busy.dots[k].AnchoredPosition.Y);
            }
            return high;
        }
        // Three dots hop one after another, and each hop is a half up and a half down.
        var round = 3 * 2 * ButtonAnimation.HalfHop;
        // One frame short of a whole hop, so the second dot has not yet left its resting height.
        var first = Highest(2 * ButtonAnimation.HalfHop - UiFixture.Frame);
        // Heights are sampled once per frame and can miss the exact peak, hence the tolerance of
        // 1.5.
        Assert.InRange(first[0], top - 1.5f, top);
        Assert.InRange(first[1], rest, rest + 1.5f); // the next dot waits its turn
        var second = Highest(2 * ButtonAnimation.HalfHop);
        Assert.InRange(second[1], top - 1.5f, top);
        Highest(10 * round);
        Assert.True(busy.IsRunning);
        // A full round holds one hop of each dot wherever it begins, so all three must come near
        // the top.
        Assert.All(Highest(round), y => Assert.InRange(y, top - 1.5f, top)); // still hopping, every dot
        Assert.InRange(busy.dots[2].AnchoredPosition.Y, rest, top);

        var age = _f.Step<AgePanel>(flow);
        age.Show();
        _f.Ui.Step();
        // The true argument includes inactive objects in the search, so the label is found whether
        // or not it is active.
        var label = age.GetComponentInChildren<SliderNumberUpdater>(true)!.text!;
        Assert.Equal("18", label.Text);
        age.slider!.Value = 42;
        // The label is read one frame after the value changes, which gives it time to follow.
        _f.Ui.Step();
        Assert.Equal("42", label.Text);
    }
}
