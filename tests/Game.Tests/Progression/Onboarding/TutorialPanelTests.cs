/*
 * Runs one tutorial panel on the UI fixture's clock and checks its paging, buttons, circles and
 * closing event. The constructor points the static EventTracker at a recording sink and installs
 * the tutorial's views in a sub-container; Dispose clears the tracker again. Because the tracker
 * is shared by the whole process, the class sits in the tracker's collection, whose tests xUnit
 * does not run in parallel.
 */
using System.Numerics;
using Game.Progression.Onboarding;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.DI;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The first paged tutorial: it pages through the children its template holds and reports its end.</summary>
[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class TutorialPanelTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly RecordingMobileAnalyticsSink _mobile = new();
    private readonly DiContainer _c;

    public TutorialPanelTests()
    {
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
        // Bound just when missing, so that a fixture which already supplies the tween manager is
        // not given a second binding.
        if (!_ui.Container.HasBinding<Platform.Core.Tween.TweenManager>()) _ui.Container.BindInstance(_ui.Tweens);
        _c = _ui.Container.CreateSubContainer("tutorial");
        _c.Install<TutorialViews.Installer>();
    }

    public void Dispose()
    {
        EventTracker.Configure(null, null);
        _ui.Dispose();
    }

    [Fact]
    public void The_first_tutorial_pages_through_its_own_pages_and_reports_its_end_as_it_closes()
    {
        var panel = _c.Resolve<Tutorial.Panel.Factory>().Create();
        // The pages are added between Create and the first step, and the panel must still count
        // them: pageCount is 3 below.
        for (var i = 0; i < 3; i++) UIViews.NewObject(_ui.World, "page" + i, panel.pages!.Transform, new Vector2(Tutorial.PageStep, 400));
        _ui.Step(2);
        (bool, bool, bool) Buttons() => (panel.leftButton!.ActiveSelf, panel.rightButton!.ActiveSelf, panel.confirmButton!.ActiveSelf);
        bool[] Filled() => panel.circles.Select(c => c.IsFilled).ToArray();

        Assert.Equal(3, panel.pageCount);
        Assert.Equal([true, false, false], Filled());
        // Page 0's circle ends last among the circles, as the row reads right to left.
        Assert.Same(panel.circles[0].Transform, panel.circleParent!.GetChild(2));
        Assert.Equal((true, false, false), Buttons());

        panel.MoveLeft();
        _ui.Seconds(Tutorial.PageSeconds + 0.1);
        Assert.Equal(panel.basePosition.X + Tutorial.PageStep, panel.pages!.AnchoredPosition.X, 1);
        Assert.Equal([false, true, false], Filled());
        // The second move reaches the last of three pages. The buttons are read with no step in
        // between, so they must change with the call and not when the slide ends.
        panel.MoveLeft();
        Assert.Equal((false, true, true), Buttons());
        panel.MoveRight();
        Assert.Equal((true, true, false), Buttons());

        Assert.DoesNotContain(_mobile.Calls, c => c.Name == AnalyticsPredefinedNames.EventTutorialComplete);
        panel.DestroyPanel();
        _ui.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Single(_mobile.Calls, c => c.Name == AnalyticsPredefinedNames.EventTutorialComplete);
    }
}
