using Platform.Core.Frame;
using Platform.Engine.Input;
using Platform.Engine.Tests.Rendering;

namespace Platform.Engine.Tests.Input;

[Collection(SdlCollection.Name)]
public sealed class FrameHookTests
{
    private sealed class FakeLoop : IFrameLoop
    {
        public readonly List<(FramePhase Phase, IFrameListener Listener, int Order)> Registered = [];
        public IFrameClock Clock => throw new NotSupportedException();
        public IMainThreadDispatcher Dispatcher => throw new NotSupportedException();
        public FramePhase? CurrentPhase => null;

        public IDisposable Register(FramePhase phase, IFrameListener listener, int order = 0)
        {
            var entry = (phase, listener, order);
            Registered.Add(entry);
            return new Handle(() => Registered.Remove(entry));
        }

        private sealed class Handle(Action a) : IDisposable
        {
            public void Dispose() => a();
        }
    }

    [Fact]
    public void Pump_polls_first_in_the_platform_events_phase_and_leaves_on_dispose()
    {
        var loop = new FakeLoop();
        var pump = new SdlEventPump(new InputState());
        pump.AttachTo(loop);
        var (phase, listener, order) = Assert.Single(loop.Registered);
        Assert.Equal(FramePhase.PlatformEvents, phase);
        Assert.Equal(int.MinValue, order);

        pump.InjectKey(Key.Space, true);
        listener.OnFrame(FramePhase.PlatformEvents);
        Assert.True(pump.Input.GetKeyDown(Key.Space));

        pump.Dispose();
        Assert.Empty(loop.Registered);
    }
}
