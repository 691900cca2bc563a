namespace Game.Auth;

/// <summary>
/// What the sign-up steps report: their funnel events and their select-content events. The telemetry subsystem
/// implements it; unbound, the steps report nothing.
/// </summary>
public interface ISignUpTelemetry
{
    /// <summary>One funnel event: the step, what was done there, its result and the whole seconds spent on the step.</summary>
    void Funnel(string step, string action, string result, int duration);

    /// <summary>One select-content event: the content type, and the content as both the item and the content id.</summary>
    void SelectContent(string contentType, string content);
}
