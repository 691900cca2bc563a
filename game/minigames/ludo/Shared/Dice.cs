namespace Game.Minigames.Ludo;

/// <summary>The die's random source: uniform integers in [min, max). Tests seed it or script it.</summary>
public interface ILudoRandom
{
    int Range(int min, int max);
}

/// <summary>The program's shared generator, or a seeded one.</summary>
public sealed class LudoRandom(Random? random = null) : ILudoRandom
{
    private readonly Random random = random ?? Random.Shared;

    public int Range(int min, int max) => random.Next(min, max);
}

public interface IDiceManager
{
    int LastRolledDice { get; }

    /// <summary>A die value 0 to 5, 5 being a six.</summary>
    int RollDice(LudoPlayer player);
}

/// <summary>The classic fair die.</summary>
public sealed class DiceManager(ILudoRandom random) : IDiceManager
{
    public int LastRolledDice { get; private set; }

    public int RollDice(LudoPlayer player) => LastRolledDice = random.Range(0, 6);
}

/// <summary>The die whose first roll for each player is a six.</summary>
public sealed class BoostedDiceManager(ILudoRandom random) : IDiceManager
{
    public int LastRolledDice { get; private set; }

    public int RollDice(LudoPlayer player) => LastRolledDice = player.FirstMoveBoostActive ? 5 : random.Range(0, 6);
}

/// <summary>Makes each match's die for its table's variant.</summary>
public sealed class DiceManagerFactory(ILudoRandom? random = null)
{
    private readonly ILudoRandom random = random ?? new LudoRandom();

    public ILudoRandom Random => random;

    public IDiceManager Create(GameType param) => param switch
    {
        GameType.Ludo => new DiceManager(random),
        GameType.TurboLudo => new BoostedDiceManager(random),
        _ => throw new ArgumentOutOfRangeException(nameof(param), param, null),
    };
}
