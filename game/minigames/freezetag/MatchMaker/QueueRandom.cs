namespace Game.Minigames.FreezeTag.MatchMaker;

/// <summary>The queue's one source of randomness (team split, join spot): the process's generator unless a test seeds one.</summary>
public sealed class QueueRandom(Random? source = null)
{
    private readonly Random source = source ?? Random.Shared;

    /// <summary>Uniform in [0, <paramref name="maxExclusive"/>).</summary>
    public int Next(int maxExclusive) => source.Next(maxExclusive);
}
