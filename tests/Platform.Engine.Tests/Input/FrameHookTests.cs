/*
 * Checks how SdlEventPump joins and leaves a frame loop, with a fake loop that exposes the
 * registration so the listener can be called by hand.
 */
using Platform.Core.Frame;
using Platform.Engine.Input;
using Platform.Engine.Tests.Rendering;
using TestKit;

namespace Platform.Engine.Tests.Input;

[Collection(SdlCollection.Name)]
public sealed class FrameHookTests
{
    [Fact]
    public void Pump_polls_first_in_the_platform_events_phase_and_leaves_on_dispose()
    {
        var loop = new FakeFrameLoop();
        var pump = new SdlEventPump(new InputState());
        pump.AttachTo(loop);
        var (phase, listener, order) = Assert.Single(loop.Registered);
        Assert.Equal(FramePhase.PlatformEvents, phase);
        // The lowest possible order, so no listener in this phase can sort ahead of the poll.
        Assert.Equal(int.MinValue, order);

        pump.InjectKey(Key.Space, true);
        listener.OnFrame(FramePhase.PlatformEvents);
        Assert.True(pump.Input.GetKeyDown(Key.Space));

        pump.Dispose();
        Assert.Empty(loop.Registered);
    }
}
