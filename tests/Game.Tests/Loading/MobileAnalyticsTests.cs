using Game.Telemetry;
using System.Numerics;
using Game.Composition.Startup;
using Platform.Core.Logging;
using Platform.UI.Widgets;

namespace Game.Tests.Loading;

public sealed class MobileAnalyticsTests
{
    private static (MobileAnalyticsTest screen, ScreenRig rig) Screen(IMobileAnalytics? analytics, EngineLog log)
    {
        var rig = new ScreenRig(new Vector2(640, 360));
        var go = rig.World.CreateObject("analytics-test");
        var screen = go.AddComponent<MobileAnalyticsTest>();
        screen.sendBtns = [.. Enumerable.Range(0, 3).Select(i => rig.World.CreateObject("b" + i, go.Transform).AddComponent<Button>())];
        screen.Log = log;
        screen.Construct(analytics);
        return (screen, rig);
    }

    [Fact]
    public void The_third_button_sends_its_screen_view_to_the_recording_sink()
    {
        var sink = new RecordingMobileAnalyticsSink();
        var (screen, rig) = Screen(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [sink]), new EngineLog());
        using var _ = rig;
        screen.Begin();
        Assert.True(screen.Check!.IsCompletedSuccessfully);
        screen.sendBtns[2].OnClick.Invoke();
        var call = Assert.Single(sink.Calls);
        Assert.Equal(("event", MobileAnalyticsNames.EventScreenView), (call.Kind, call.Name));
        Assert.Equal("testScreen_2", call.Parameters[MobileAnalyticsNames.ParameterScreenName]);
        Assert.Equal("testClass_2", call.Parameters[MobileAnalyticsNames.ParameterScreenClass]);
        Assert.Equal("testTitle_2", call.Parameters["page_title"]);
    }

    [Fact]
    public void Unconfigured_it_writes_one_error_line_with_the_status_and_sends_nothing()
    {
        var sink = new RecordingMobileAnalyticsSink();
        var capture = new CaptureLogSink();
        var (screen, rig) = Screen(new MobileAnalyticsClient(new MobileAnalyticsOptions(), [sink]), new EngineLog(capture));
        using var _ = rig;
        screen.Begin();
        screen.sendBtns[0].OnClick.Invoke();
        var line = Assert.Single(capture.Records);
        Assert.Contains("UnavailableDisabled", line.Message);
        Assert.Empty(sink.Calls);
        Assert.Throws<ArgumentException>(() => new MobileAnalyticsClient(new MobileAnalyticsOptions(), []).LogEvent("x", ("bad", new object())));
    }
}
