/*
 * Wires a row of buttons to screen-view events and checks whether analytics can be used. Begin
 * attaches the handlers first and then starts the check without awaiting it, so the buttons work
 * at once. Until the check ends with Available, _instance is null and a click sends nothing.
 */
using Platform.Core.Logging;

namespace Game.Telemetry;

/// <summary>A test screen: button i sends the screen view "testScreen_i" / "testClass_i" with "page_title" "testTitle_i".</summary>
public sealed class MobileAnalyticsTest : Platform.Engine.Scene.Behaviour
{
    public Button[] sendBtns = [];

    private IMobileAnalytics? _analytics;
    private IMobileAnalytics? _instance;

    /// <summary>Where the "not available" line goes (the engine's log).</summary>
    public EngineLog Log { get; set; } = EngineLog.Main;

    /// <summary>The start-up's dependency check; tests await it.</summary>
    public Task? Check { get; private set; }

    [Inject]
    public void Construct([InjectOptional] IMobileAnalytics? analytics) => _analytics = analytics;

    protected override void Start() => Begin();

    public void Begin()
    {
        for (var i = 0; i < sendBtns.Length; i++)
        {
            var button = sendBtns[i];
            // A for loop shares one i among its closures, so each handler needs its own copy;
            // otherwise a click would send sendBtns.Length.
            var index = i;
            button.Interactable = false;
            // Clearing first keeps a repeated Begin from sending an event twice per click.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => SendPageViewEvent(index));
            button.Interactable = true;
        }
        Check = CheckDependencies();
    }

    private async Task CheckDependencies()
    {
        // Failures end here, so awaiting Check does not throw.
        try
        {
            var status = _analytics == null ? DependencyStatus.UnavailableOther : await _analytics.CheckAndFixDependenciesAsync();
            if (status == DependencyStatus.Available) _instance = _analytics;
            else Log.Error("Could not resolve all mobile analytics dependencies: " + status);
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); }
    }

    public void SendPageViewEvent(int index)
    {
        var i = index.ToString(CultureInfo.InvariantCulture);
        _instance?.LogScreenView("testScreen_" + i, "testClass_" + i, ("page_title", "testTitle_" + i));
    }
}
