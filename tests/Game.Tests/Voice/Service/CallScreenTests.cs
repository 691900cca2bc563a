/*
 * Checks the call screen from ring to removal on a simulated HUD, with no real call service behind
 * it. The rig binds a scripted service and fake profiles into the HUD's container, then starts the
 * manager that creates and drops screens as the active call changes. Tests set the active call or
 * the request's state, step simulated frames, and look at panels, texts and position. Button taps
 * travel back into the scripted service, which records them and changes the same request.
 */
using System.Numerics;
using Game.Player;
using Game.Tests.Loading;
using Game.Tests.UI;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.Voice.Service;
using Platform.Engine.Rendering;
using R3;
using TestKit;

namespace Game.Tests.Voice.Service;

internal sealed record PeerProfile(string Id, string? DisplayName, EquipmentInfo? Equipment = null) : IUserProfile
{
    public string CreatedAt => "2024-01-02T03:04:05Z";
}

/// <summary>A call service whose active call the test sets; the buttons move the request as the real one would.</summary>
internal sealed class ScriptedCalls : ICallService
{
    /// <summary>
    /// Tests write here, and the manager sees the same property read-only through ActiveCall.
    /// </summary>
    public ReactiveProperty<CallRequest?> Active { get; } = new(null);
    /// <summary>
    /// The button actions in the order they arrived, for tests to compare.
    /// </summary>
    public List<string> Calls { get; } = [];
    public ReadOnlyReactiveProperty<CallRequest?> ActiveCall => Active;
    public (CallRequest? Request, string? Error) RequestCall(string targetUserId) => throw new NotSupportedException();

    /// <summary>
    /// Active keeps the request, so the screen already shown carries on as the ongoing call.
    /// </summary>
    public void AcceptCall(CallRequest request)
    {
        Calls.Add("accept");
        request.StateValue = CallState.OnGoing;
    }

    public void RejectCall(CallRequest request)
    {
        // The state is set before Active is cleared, so whoever reacts to the clearing already
        // finds the request rejected. CancelCall keeps the same order.
        Calls.Add("reject");
        request.StateValue = CallState.Rejected;
        Active.Value = null;
    }

    public void CancelCall(CallRequest request)
    {
        Calls.Add("cancel");
        request.StateValue = CallState.Canceled;
        Active.Value = null;
    }

    /// <summary>
    /// False for no call at all as well as for a rejected, canceled or timed-out one.
    /// </summary>
    public bool CheckActiveCallFound() => Active.Value is { StateValue: CallState.Pending or CallState.OnGoing };
}

/// <summary>The HUD with the call screens over a scripted call service, the local player "a".</summary>
internal sealed class CallScreenRig : IDisposable
{
    public CallScreenRig()
    {
        Profiles.SetAccount(new FakeUserAccount("a"));
        Profiles.Profiles["b"] = new PeerProfile("b", "سارا");
        // The callback adds the bindings that the two Resolve calls below depend on, so the HUD
        // must be built before the manager. Profiles and Calls are ready by then because property
        // initialisers run before the constructor body.
        Hud = new HudRig(r =>
        {
            r.F.Container.BindInstance(r.Toolbar);
            r.F.Container.BindInstance<IProfileRepository>(Profiles);
            r.F.Container.BindInstance<ICallService>(Calls);
            r.F.Container.BindInstance(r.Hud.Root).WithId(HudIds.Hud);
            r.F.Container.BindInstance(OrderList.Shipped());
            r.F.Container.Bind<OrderManager>().AsSingle();
            r.F.Container.BindFactory<CallRequest, CallModal, CallModal.Factory>().FromMethod(CallViews.NewCallModal);
        });
        Manager = new CallUIManager(Calls, Hud.F.Resolve<CallModal.Factory>(), Hud.F.Resolve<OrderManager>());
        Manager.Initialize();
    }

    public HudRig Hud { get; }
    public FakeProfileRepository Profiles { get; } = new();
    public ScriptedCalls Calls { get; } = new();
    public CallUIManager Manager { get; }

    /// <summary>
    /// Null when the manager has no active screen, so read it only while a call is shown.
    /// </summary>
    public CallModal Screen => Manager.ActiveCallModal!;

    /// <summary>
    /// The local account is "a", so a call from "a" to "b" is outgoing and the swapped pair is
    /// incoming. The start time comes from the driver's simulated clock, not the machine's.
    /// </summary>
    public CallRequest Outgoing() => new("room", "a", "b", 30, Hud.F.Driver.Time.GetUtcNow().UtcDateTime);

    public CallRequest Incoming() => new("room", "b", "a", 30, Hud.F.Driver.Time.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Activates the call, runs two frames and returns the screen the manager holds by then.
    /// </summary>
    public CallModal Show(CallRequest call)
    {
        Calls.Active.Value = call;
        Hud.F.Step(2);
        return Screen;
    }

    public void Dispose()
    {
        Manager.Dispose();
        Hud.Dispose();
    }
}

public sealed class CallScreenTests
{
    [Fact]
    public void One_screen_per_call_on_the_HUD_sliding_out_when_the_call_goes_and_a_new_one_for_the_next()
    {
        using var rig = new CallScreenRig();
        var first = rig.Show(rig.Outgoing());
        Assert.Same(rig.Hud.Hud.Root.Transform, first.Transform.Parent);
        // A new request replaces the old one with no null in between, and the screen is reused.
        rig.Calls.Active.Value = rig.Outgoing();
        Assert.Same(first, rig.Screen);

        // Clearing the call drops the manager's reference at once, but the object outlives it for
        // the slide: still there after 0.25 s, gone by 0.55 s.
        rig.Calls.Active.Value = null;
        Assert.Null(rig.Manager.ActiveCallModal);
        rig.Hud.F.Seconds(0.25);
        Assert.False(first.IsDestroyed);
        rig.Hud.F.Seconds(0.3);
        Assert.True(first.IsDestroyed);

        var second = rig.Show(rig.Outgoing());
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_outgoing_ring_waits_on_the_calling_panel_with_the_receivers_name()
    {
        using var rig = new CallScreenRig();
        var screen = rig.Show(rig.Outgoing());
        var panels = screen.panelState!;
        Assert.True(panels.callingPanel!.GameObject.ActiveSelf);
        Assert.False(panels.incomingPanel!.GameObject.ActiveSelf);
        Assert.Equal(CallModal.WaitingText, screen.timerText!.Text);
        Assert.Equal("سارا", panels.callingPanel.nameText!.Text);
        // No skin equipped: the picture keeps the template's look.
        Assert.Null(panels.callingPanel.profileImage!.Texture);

        // Single also asserts that the calling panel has just one button. Its tap sets the request
        // to Canceled, so one frame is enough to remove the screen, with no slide to wait for.
        rig.Hud.F.Tap(panels.callingPanel.GetComponentsInChildren<Platform.UI.Widgets.Button>().Single());
        Assert.Equal(["cancel"], rig.Calls.Calls);
        rig.Hud.F.Step();
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void An_accepted_incoming_ring_turns_into_the_call_with_its_clock_counting_minutes_then_seconds()
    {
        using var rig = new CallScreenRig();
        var screen = rig.Show(rig.Incoming());
        var panels = screen.panelState!;
        Assert.True(panels.incomingPanel!.GameObject.ActiveSelf);
        Assert.Equal("سارا", panels.incomingPanel.nameText!.Text);

        var buttons = panels.incomingPanel.GetComponentsInChildren<Platform.UI.Widgets.Button>();
        Assert.Equal(2, buttons.Length);
        // The first button in the hierarchy accepts, so reordering the template's buttons would
        // break this tap.
        rig.Hud.F.Tap(buttons[0]);
        Assert.Equal(["accept"], rig.Calls.Calls);
        Assert.True(panels.callingPanel!.GameObject.ActiveSelf);
        Assert.False(panels.incomingPanel.GameObject.ActiveSelf);
        Assert.Equal("00:00", screen.timerText!.Text);
        // The extra 0.1 s keeps the clock clear of the 75-second boundary; 75 s reads as 1 minute
        // and 15 seconds.
        rig.Hud.F.Seconds(75.1);
        Assert.Equal("01:15", screen.timerText.Text);
        // Part seconds are cut, not rounded: 59.9 stays at 59 rather than showing 01:00.
        Assert.Equal("00:59", CallModal.FormatTime(59.9f));
        Assert.Equal("01:00", CallModal.FormatTime(60f));
    }

    [Theory]
    [InlineData(CallState.Rejected)]
    [InlineData(CallState.Canceled)]
    [InlineData(CallState.TimeOut)]
    public void A_terminal_state_from_the_peer_removes_the_screen_in_the_same_frame(CallState state)
    {
        using var rig = new CallScreenRig();
        var call = rig.Outgoing();
        var screen = rig.Show(call);
        // Active still holds the request, so the screen has to react to the request's own state.
        call.StateValue = state;
        // Gone at the end of this frame, with no slide.
        rig.Hud.F.Step();
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void An_open_toolbar_panel_moves_the_screen_aside_and_back_and_the_first_placement_is_at_once()
    {
        using var rig = new CallScreenRig();
        var screen = rig.Show(rig.Outgoing());
        var rect = screen.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        var start = rect.AnchoredPosition.X;
        // The resting position is stored and the first-placement flag already spent before any
        // panel opens, so later moves are animated.
        Assert.Equal(start, screen.startXPosition);
        Assert.False(screen.firstTimeChangePos);

        var chat = rig.Hud.Tab(TabData.Type.Chat);
        var width = chat.panel!.Width;
        rig.Hud.Tap(chat.button);
        rig.Hud.F.Seconds(0.25);
        // Halfway through the move the screen must be at least one unit from both ends, which
        // rules out a jump. By 0.55 s it has shifted left by the panel's full width.
        Assert.InRange(rect.AnchoredPosition.X, start - width + 1, start - 1);
        rig.Hud.F.Seconds(0.3);
        Assert.Equal(start - width, rect.AnchoredPosition.X, 0.01f);
        rig.Hud.Tap(chat.button);
        rig.Hud.F.Seconds(0.6);
        Assert.Equal(start, rect.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void A_failed_profile_fetch_is_logged_and_leaves_the_screen_as_it_is()
    {
        using var rig = new CallScreenRig();
        // Emptied after the rig has added "b" but before the call is shown, so the screen's lookup
        // finds nothing.
        rig.Profiles.Profiles.Clear();
        var screen = rig.Show(rig.Outgoing());
        Assert.Contains(LogCapture.Shared.Errors, e => e.Message == "no profile for b");
        Assert.True(screen.panelState!.callingPanel!.GameObject.ActiveSelf);
        Assert.Equal("", screen.panelState.callingPanel.nameText!.Text);
    }
}
