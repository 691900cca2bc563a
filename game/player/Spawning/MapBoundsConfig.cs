
namespace Game.Player.Spawning;

/// <summary>The part of the map in which the server lets an avatar appear. Bounds may be given in either order.</summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
public readonly record struct MapBoundsConfig(bool enabled, Vector2 minBounds, Vector2 maxBounds)
#pragma warning restore IDE1006
{
    public static MapBoundsConfig Default { get; } = new(true, new Vector2(-500, -500), new Vector2(500, 500));

    /// <summary>Always true when not enabled; otherwise inside the box grown by <paramref name="tolerance"/> on every side.</summary>
    public bool Contains(Vector2 position, float tolerance) =>
        !enabled
        || (SpawnPointCriteria.Within(position.X, minBounds.X, maxBounds.X, tolerance)
            && SpawnPointCriteria.Within(position.Y, minBounds.Y, maxBounds.Y, tolerance));

    /// <summary>The nearest position inside the bounds (unchanged when not enabled or already inside).</summary>
    public Vector2 Clamp(Vector2 position) => !enabled
        ? position
        : new Vector2(
            Math.Clamp(position.X, MathF.Min(minBounds.X, maxBounds.X), MathF.Max(minBounds.X, maxBounds.X)),
            Math.Clamp(position.Y, MathF.Min(minBounds.Y, maxBounds.Y), MathF.Max(minBounds.Y, maxBounds.Y)));
}
