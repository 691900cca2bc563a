/*
 * Checks the analytics test screen by tapping its buttons on a headless canvas and reading what
 * reaches a recording sink. Screen builds the canvas with three buttons, injects the analytics
 * client and the log, and steps one frame so that the component has started before a test taps.
 * One test uses a client with an endpoint and expects the event; the other leaves the endpoint out
 * and expects a single log line instead.
 */
using Game.Telemetry;
using System.Numerics;
using Game.Composition.Startup;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Widgets;
using TestKit;

namespace Game.Tests.Loading;

public sealed class MobileAnalyticsTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it, which both tests do through a
    /// discarded using variable.
    /// </summary>
    private static (MobileAnalyticsTest screen, ScreenRig rig) Screen(IMobileAnalytics? analytics, EngineLog log)
    {
        var rig = new ScreenRig(new Vector2(640, 360));
        rig.World.CreateObject("EventSystem").AddComponent<Platform.UI.Events.EventSystem>();
        var go = rig.World.CreateObject("analytics-test");
        go.Layer = Layers.UI;
        go.AddComponent<RectTransform>();
        go.AddComponent<Platform.UI.Canvas.Canvas>().SortingOrder = 2000; // over the loading screen
        go.AddComponent<Platform.UI.Events.GraphicRaycaster>();
        var screen = go.AddComponent<MobileAnalyticsTest>();
        // The position in this array is the number that ends up in the event: button 2 sends
        // testScreen_2, testClass_2 and testTitle_2.
        screen.sendBtns = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var b = rig.World.CreateObject("b" + i, go.Transform);
            b.Layer = Layers.UI;
            var rect = b.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(120, 40);
            // The offsets are -60, 0 and 60 for a height of 40, which leaves a gap of 20 between
            // neighbours, so a tap meets one button only.
            rect.AnchoredPosition = new Vector2(0, 60 * (i - 1));
            b.AddComponent<Platform.UI.Graphics.Image>();
            return b.AddComponent<Button>();
        })];
        // The log and the analytics client must be set before the frame below, because the
        // component's start already uses them.
        screen.Log = log;
        screen.Construct(analytics);
        rig.Driver.Step(); // its start checks the dependency; laid out before a finger meets it
        return (screen, rig);
    }

    [Fact]
    public void The_third_button_sends_its_screen_view_to_the_recording_sink()
    {
        var sink = new RecordingMobileAnalyticsSink();
        var (screen, rig) = Screen(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [sink]), new EngineLog());
        using var _ = rig;
        // The dependency check has finished within the one frame that Screen steps, so no further
        // waiting is needed before the tap.
        Assert.True(screen.Check!.IsCompletedSuccessfully);
        screen.sendBtns[2].Tap(rig.Driver);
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
        // With no endpoint in the options the client counts as disabled, although a sink is
        // attached.
        var (screen, rig) = Screen(new MobileAnalyticsClient(new MobileAnalyticsOptions(), [sink]), new EngineLog(capture));
        using var _ = rig;
        screen.sendBtns[0].Tap(rig.Driver);
        // The capture was in place before the screen started, so a single record covers both the
        // start and the tap.
        var line = Assert.Single(capture.Records);
        Assert.Contains("UnavailableDisabled", line.Message);
        Assert.Empty(sink.Calls);
        // A parameter value of an unsupported type throws even when the client is disabled and has
        // no sinks, so such a mistake shows without a configured endpoint.
        Assert.Throws<ArgumentException>(() => new MobileAnalyticsClient(new MobileAnalyticsOptions(), []).LogEvent("x", ("bad", new object())));
    }
}
