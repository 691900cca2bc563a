/*
 * Checks where a press of the back key goes: to the front modal, to the top page, or to the
 * subclass hook when neither is left. Setup registers the handler's Tick on the fixture's frame
 * loop and feeds it a flag in place of a real key. Escape raises that flag for one frame, so the
 * tests drive the handler by stepping frames.
 */
using Game.UI;
using Platform.Core.Frame;

namespace Game.Tests.UI;

public sealed class BackButtonHandlerTests
{
    /// <summary>
    /// Counts how often the handler finds neither a page nor a modal, by overriding the hook for
    /// that case.
    /// </summary>
    private sealed class RecordingHandler(ModalManager modals, PageManager pages, Func<bool> back) : BackButtonHandler(modals, pages, back)
    {
        public int Empty;

        protected override void OnNoPageAndModal() => Empty++;
    }

    private sealed class Setup : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly RecordingHandler Handler;
        private bool _down;
        private readonly IDisposable _tick;

        public Setup()
        {
            // The lambda reads the field on each call, so a later change of _down reaches the
            // handler.
            Handler = new RecordingHandler(F.Modals, F.Pages, () => _down);
            _tick = F.Driver.Loop.Register(FramePhase.Update, Handler.Tick);
        }

        /// <summary>One frame in which the back key goes down, then one without.</summary>
        public void Escape()
        {
            _down = true;
            F.Step();
            // The frame with the key up separates this press from the next one.
            _down = false;
            F.Step();
        }

        public void Dispose()
        {
            // The tick is registered on the fixture's loop, so it is removed before the fixture
            // goes.
            _tick.Dispose();
            F.Dispose();
        }
    }

    [Fact]
    public void Escape_goes_to_the_front_modal_then_the_top_page_then_the_subclass_once_per_press()
    {
        using var s = new Setup();
        var bottom = s.F.NewPage("bottom");
        var top = s.F.NewPage("top");
        var modal = s.F.NewModal<CountingModal>();
        s.F.Step();

        // The modal's handling is the page one it inherits: the top page closes, the modal stays.
        s.Escape();
        Assert.True(top.IsDestroyed);
        Assert.False(bottom.IsDestroyed);
        Assert.Same(modal, s.F.Modals.GetCurrentModal());

        modal.Destroy();
        s.F.Seconds(0.7);
        s.Escape();
        Assert.True(bottom.IsDestroyed);
        Assert.Equal(0, s.Handler.Empty);

        s.Escape();
        Assert.Equal(1, s.Handler.Empty);
        // Frames without a key press do nothing.
        s.F.Step(5);
        Assert.Equal(1, s.Handler.Empty);
    }
}
