
namespace Game.UI;

/// <summary>The phone tabs' analytics; fire and forget.</summary>
public interface ISegmentButtonAnalytics
{
    /// <summary>Friend notifications read: select-content "phone", "content_id" "friend_list".</summary>
    void ReadFriendNotification();

    /// <summary>The clan button: select-content "phone", "content_id" "clan".</summary>
    void ClickOnClan();

    /// <summary>The phone's messages button.</summary>
    void ClickOnMessages();
}

/// <summary>A segment tab that also recolours its label (and a plain image) and raises its own events.</summary>
public sealed class SegmentButton : Widgets.SegmentButton.Button
{
#pragma warning disable IDE1006 // member names the tab templates give
    public Label? text;
    public Color activeColor = Color.White;
    public Color deactiveColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Action? onActivate;
    public Action? onDeactivate;
    [InjectOptional] public ISegmentButtonAnalytics? analytics;
#pragma warning restore IDE1006

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public override void Active(bool active)
    {
        if (IsServer) return;
        base.Active(active);
        var color = active ? activeColor : deactiveColor;
        if (text != null) text.Color = color;
        if (image != null && this.active == null && deActive == null) image.Color = color;
        if (active) onActivate?.Invoke();
        else onDeactivate?.Invoke();
    }

    public void SendReadFriendNotificationEvent() => analytics?.ReadFriendNotification();

    public void SendClickOnClanEvent() => analytics?.ClickOnClan();

    public void SendClickOnMessagesEvent() => analytics?.ClickOnMessages();
}
