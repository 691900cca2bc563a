using Game.Player;
using Platform.Net.Session;

namespace Game.Telemetry.Analytics;

/// <summary>
/// A zone of the park: counts the players inside and reports how long the local player stayed, when the stay
/// lasted <see cref="MinimumStaySeconds"/> or more. The stay is measured on the monotonic clock, so a change of
/// the wall clock cannot make it negative or long. The city server counts players but never reports.
/// </summary>
public sealed class TriggerEvent : Platform.Engine.Scene.Behaviour
{
    public const double MinimumStaySeconds = 2;

    public string areaName = "";

    public readonly List<PlayerBase> playerBases = [];

    /// <summary>Monotonic timestamp of the local player's last entry.</summary>
    private long enterDate;

    /// <summary>The monotonic time source; tests give a manual one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Whether this process acts as the networked server; by default the networked-object framework's flag.</summary>
    public Func<bool> IsNetworkServer { get; set; } = static () => NetworkManager.Singleton?.IsServer == true;

    public int PlayerCount() => playerBases.Count;

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (other.GameObject.GetComponent<PlayerBase>() is { } player) playerBases.Add(player);
        if (!IsNetworkServer() && other.GameObject.CompareTag(PlayerBase.MainPlayerTag))
            enterDate = Clock.GetTimestamp();
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (other.GameObject.GetComponent<PlayerBase>() is { } player) playerBases.Remove(player);
        if (IsNetworkServer() || !other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) return;
        var stay = Clock.GetElapsedTime(enterDate).TotalSeconds;
        if (stay >= MinimumStaySeconds) EventTracker.OnAreaUsage(areaName, stay);
    }
}
