/*
 * Sends sign-up reports down two independent paths: funnel steps go to an optional injected
 * service, while content selections go straight to the static tracker and work without that
 * service.
 */
using Game.Auth;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Keys = Game.Auth.BasePanel.BehavioralDataKeys;

namespace Game.Telemetry;

/// <summary>The sign-up steps' reports: funnel events through the behavioural data service, select-content events through the tracker.</summary>
public sealed class SignUpTelemetry([InjectOptional] BehaviouralDataService? behaviouralDataService = null) : ISignUpTelemetry
{
    /// <summary>
    /// Without the service nothing happens, and the map isn't even built, because the null check
    /// skips the arguments too.
    /// </summary>
    public void Funnel(string step, string action, string result, int duration) =>
        behaviouralDataService?.TriggerEvent(Keys.MainNameValue, new SerializableDictionary<string, object?>
        {
            [Keys.StepKey] = step,
            [Keys.ActionKey] = action,
            [Keys.ResultKey] = result,
            [Keys.DurationKey] = duration,
        });

    /// <summary>
    /// The content value goes out twice, as the item id and under the sign-up's own parameter.
    /// </summary>
    public void SelectContent(string contentType, string content) => EventTracker.SelectContent(
    [
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, contentType),
        new EventTracker.TrackerData(MobileAnalyticsNames.ParameterItemId, content),
        new EventTracker.TrackerData(SignUpAnalytics.ContentIdParameter, content),
    ]);
}
