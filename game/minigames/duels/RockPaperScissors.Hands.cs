namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>A hand of the duel; hands hold no state, a new one is made wherever one is needed.</summary>
#pragma warning disable IDE1006 // the duel's own name
    public interface Action
#pragma warning restore IDE1006
    {
        public enum Type
        {
            Rock = 0,
            Paper = 1,
            Scissors = 2,
            None = 3,
        }

        /// <summary>+1 when this hand beats <paramref name="opponentAction"/>, 0 for a tie, −1 when it loses.</summary>
        int Fight(Type opponentAction);

        Action LosesTo();

        Action WinsAgainst();

        Type GetType();
    }

    /// <summary>No hand picked: loses to every hand, ties with itself.</summary>
    public sealed class None : Action
    {
        public const Action.Type type = Action.Type.None;

        public int Fight(Action.Type opponentAction) => opponentAction == Action.Type.None ? 0 : -1;

        public Action LosesTo() => new Paper();

        public Action WinsAgainst() => new None();

        public new Action.Type GetType() => type;
    }

    /// <summary>Makes the hand named by a hand button or by a received hand type.</summary>
    public sealed class InputHandler
    {
        public Action HandleInput(string input) => input switch
        {
            "Paper" => new Paper(),
            "Rock" => new Rock(),
            "Scissors" => new Scissors(),
            _ => throw new ArgumentOutOfRangeException(nameof(input), input, "not a hand"),
        };
    }

    /// <summary>The beating order shared by the three real hands: each beats the one before it, cyclically.</summary>
    internal static int Fight(Action.Type self, Action.Type other)
    {
        if (other == Action.Type.None) return 1;
        if (self == other) return 0;
        return ((int)self - (int)other + 3) % 3 == 1 ? 1 : -1;
    }
}

public sealed class Rock : RockPaperScissors.Action
{
    public const RockPaperScissors.Action.Type type = RockPaperScissors.Action.Type.Rock;

    public int Fight(RockPaperScissors.Action.Type opponentAction) => RockPaperScissors.Fight(type, opponentAction);

    public RockPaperScissors.Action LosesTo() => new Paper();

    public RockPaperScissors.Action WinsAgainst() => new Scissors();

    public new RockPaperScissors.Action.Type GetType() => type;
}

public sealed class Paper : RockPaperScissors.Action
{
    public const RockPaperScissors.Action.Type type = RockPaperScissors.Action.Type.Paper;

    public int Fight(RockPaperScissors.Action.Type opponentAction) => RockPaperScissors.Fight(type, opponentAction);

    public RockPaperScissors.Action LosesTo() => new Scissors();

    public RockPaperScissors.Action WinsAgainst() => new Rock();

    public new RockPaperScissors.Action.Type GetType() => type;
}

public sealed class Scissors : RockPaperScissors.Action
{
    public const RockPaperScissors.Action.Type type = RockPaperScissors.Action.Type.Scissors;

    public int Fight(RockPaperScissors.Action.Type opponentAction) => RockPaperScissors.Fight(type, opponentAction);

    public RockPaperScissors.Action LosesTo() => new Rock();

    public RockPaperScissors.Action WinsAgainst() => new Paper();

    public new RockPaperScissors.Action.Type GetType() => type;
}
