using Platform.Core.Frame;
using Platform.Core.Tween;

namespace CoreBench;

/// <summary>The tween part of the frame-loop load: endless looping float tweens driven by the loop's update phase.</summary>
internal static class TweenLoad
{
    private sealed class Box
    {
        public float Value;
    }

    public static IDisposable Start(IFrameLoop loop, int count)
    {
        var manager = new TweenManager(loop);
        for (var i = 0; i < count; i++)
        {
            var box = new Box();
            manager.To(() => box.Value, v => box.Value = v, 1f, 0.5f + (i % 7) * 0.25f).SetLoops(-1);
        }
        return manager;
    }
}
