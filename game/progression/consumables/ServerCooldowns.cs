namespace Game.Progression.Consumables;

/// <summary>
/// One player's cooldowns as the server keeps them, with the backpack's rules: a use of an item starts its local
/// cooldown (when not 0) and the global cooldown for every item. A use up to <see cref="Tolerance"/> seconds early is
/// accepted (network jitter), but the global block never falls below <see cref="MinimumGlobal"/> second, so a global
/// cooldown of 0 still allows one use a second. Times are monotonic seconds.
/// </summary>
public sealed class ServerCooldowns
{
    public const double Tolerance = 1.0;
    public const double MinimumGlobal = 1.0;

    private readonly Dictionary<int, double> localUntil = [];
    private double globalUntil = double.NegativeInfinity;

    /// <summary>Whether a use of <paramref name="entry"/> at <paramref name="now"/> is allowed; when it is, its cooldowns start.</summary>
    public bool TryUse(ConsumableData.Data entry, double now)
    {
        if (now < globalUntil) return false;
        if (localUntil.TryGetValue(entry.id, out var until) && now < until) return false;
        globalUntil = now + Math.Max(MinimumGlobal, entry.globalCooldown - Tolerance);
        if (entry.localCooldown > 0) localUntil[entry.id] = now + entry.localCooldown - Tolerance;
        return true;
    }

    /// <summary>Ends one item's local cooldown (an Effect stopped early).</summary>
    public void RemoveCooldown(int id) => localUntil.Remove(id);
}
