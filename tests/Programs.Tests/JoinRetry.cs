namespace Programs.Tests;

/// <summary>
/// Every attempt to join the city is one press of the connector's snack and lasts at most five seconds: a client or
/// a server at a few frames a second can run one out, and the player presses again.
/// </summary>
public static class JoinRetry
{
    public const string Button = "/ConnectorSnack/mainSnack/button";
    private const string TimedOut = "timed out after 5000ms";

    /// <summary>How many of the client's attempts ran out their time so far.</summary>
    public static int TimedOutCount(ProgramProcess client) => client.Count(TimedOut);

    /// <summary>
    /// Presses the retry when an attempt ran out after the <paramref name="pressedFor"/> already answered; returns
    /// the count answered now.
    /// </summary>
    public static int PressIfTimedOut(ProgramProcess client, AutomationClient driver, int pressedFor)
    {
        var timedOut = TimedOutCount(client);
        if (timedOut <= pressedFor || client.HasExited) return pressedFor;
        try
        {
            if (!driver.IsActive(Button)) return pressedFor;
            driver.Click(Button);
            return timedOut;
        }
        // It went while being looked at, or the window is closing: the next poll looks again.
        catch (Exception e) when (e is Xunit.Sdk.XunitException or HttpRequestException) { return pressedFor; }
    }
}
