/*
 * Runs CollectableVM on a hand-stepped frame driver and counts its collects. StartHolding asks the
 * coordinator's factory for a slider at the press position, a tween fills Progress over three
 * seconds, and release or completion removes the slider and resets the progress.
 */
using System.Numerics;
using Game.Progression.LiveEvents;
using Platform.Core.Frame;
using Platform.Core.Tween;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The shared hold on a collectable item: three seconds of pressing collect, a shorter press nothing.</summary>
public sealed class CollectableHoldTests : IDisposable
{
    private sealed class Slider(Vector2 at) : IDisposable
    {
        public Vector2 At { get; } = at;
        public bool Removed { get; private set; }
        public void Dispose() => Removed = true;
    }

    private readonly ManualFrameDriver _driver = new();
    private readonly TweenManager _tweens;
    private readonly List<Slider> _sliders = [];
    private readonly CollectableVM _vm;
    private int _collects;

    public CollectableHoldTests()
    {
        _tweens = new TweenManager(_driver.Loop);
        var factories = new LiveEventViewFactories
        {
            CollectableSlider = at =>
            {
                var s = new Slider(at);
                _sliders.Add(s);
                return s;
            },
        };
        _vm = new CollectableVM(new TaskBaseEvent.Coordinator(factories), _tweens) { OnCollect = () => _collects++ };
    }

    public void Dispose()
    {
        _vm.Dispose();
        _driver.Dispose();
    }

    [Fact]
    public void A_hold_released_before_three_seconds_collects_nothing_and_a_full_one_collects_once()
    {
        _vm.StartHolding(new Vector2(40, 60));
        var slider = Assert.Single(_sliders);
        Assert.Equal(new Vector2(40, 60), slider.At);
        _driver.StepFor(2.9);
        // 2.9 of 3 seconds is about 0.967; the range allows for frame rounding.
        Assert.InRange(_vm.Progress.CurrentValue, 0.95f, 0.98f);
        _vm.StopHolding();
        Assert.True(slider.Removed);
        Assert.Equal(0, _vm.Progress.CurrentValue);
        // The first hold would have completed within this second, so a tween left running after
        // release would show up as a collect.
        _driver.StepFor(1);
        Assert.Equal(0, _collects);

        _vm.StartHolding(Vector2.Zero);
        _driver.StepFor(3.05);
        Assert.Equal(1, _collects);
        Assert.True(_sliders[1].Removed);
        Assert.False(_vm.IsHolding);
        // Progress returns to 0 when a hold ends, so a later window end finds no hold.
        Assert.Equal(0, _vm.Progress.CurrentValue);
        // Another full hold length with no press: the finished hold must not repeat.
        _driver.StepFor(3);
        Assert.Equal(1, _collects);
    }
}
