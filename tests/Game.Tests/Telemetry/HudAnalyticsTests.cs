/*
 * Presses toolbar buttons through HudAnalytics and the private chat events, then compares the last
 * recorded analytics call with an expected text. The calls travel through the static EventTracker,
 * which the constructor points at a recording sink and Dispose clears again. Because that tracker
 * is shared, the class joins a test collection, whose tests do not run in parallel with one
 * another.
 */
using Game.Chat.Private;
using Game.Composition;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI;

namespace Game.Tests.Telemetry;

/// <summary>The select-content events of the side toolbar's buttons, as the analytics service receives them.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class HudAnalyticsTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public HudAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose() => EventTracker.Configure(null, null);

    private string Last()
    {
        // Joins name and parameters in recorded order, so a changed order fails the comparison
        // too. With no recorded call, Last throws and the test fails.
        var call = _mobile.Calls.Last();
        return call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// Pairs a button key with the expected text. The chat row ends in a space because the sent
    /// content_id has one.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "chat", "select_content content_type=app_bar content_id=message " },
        { "phone", "select_content content_type=app_bar content_id=phone" },
        { "setting", "select_content content_type=app_bar content_id=setting" },
        { "voice", "select_content content_type=app_bar content_id=voice" },
        { "phone messages", "select_content content_type=phone content_id=messages" },
        { "referral", "select_content content_type=app_bar content=invite_friends content_id=invite_friends" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_button_sends_its_contents_in_order(string button, string expected)
    {
        var hud = new HudAnalytics(null);
        // There is no default branch: a row without a case sends nothing, and since xUnit creates
        // a new instance and sink for each row, Last then throws.
        switch (button)
        {
            case "chat": hud.SidebarButton(TabData.Type.Chat); break;
            case "phone": hud.SidebarButton(TabData.Type.Phone); break;
            case "setting": hud.SidebarButton(TabData.Type.Setting); break;
            case "voice": hud.SidebarButton(TabData.Type.Voice); break;
            // This event bypasses hud and reaches the sink through the static tracker.
            case "phone messages": PrivateChat.Events.SendClickOnMessageButtonInPhone(); break;
            case "referral": hud.SelectContent(Game.UI.Buttons.Referral.ContentType, Game.UI.Buttons.Referral.Content, ("content_id", "invite_friends")); break;
        }
        Assert.Equal(expected, Last());
    }
}
