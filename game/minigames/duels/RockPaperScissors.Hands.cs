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

    /// <summary>A new hand of <paramref name="type"/>; anything but the three real hands is no hand.</summary>
    public static Action HandOf(Action.Type type) => type switch
    {
        Action.Type.Rock => new Rock(),
        Action.Type.Paper => new Paper(),
        Action.Type.Scissors => new Scissors(),
        _ => new None(),
    };

    /// <summary>The beating order shared by the three real hands: each beats the one before it, cyclically.</summary>
    internal static int Fight(Action.Type self, Action.Type other)
    {
        if (other == Action.Type.None) return 1;
        if (self == other) return 0;
        return ((int)self - (int)other + 3) % 3 == 1 ? 1 : -1;
    }
}

/// <summary>One of the three real hands; the cycle of <see cref="RockPaperScissors.Fight"/> names the hands it beats and loses to.</summary>
public abstract class CycleHand(RockPaperScissors.Action.Type type) : RockPaperScissors.Action
{
    public int Fight(RockPaperScissors.Action.Type opponentAction) => RockPaperScissors.Fight(type, opponentAction);

    public RockPaperScissors.Action LosesTo() => RockPaperScissors.HandOf((RockPaperScissors.Action.Type)(((int)type + 1) % 3));

    public RockPaperScissors.Action WinsAgainst() => RockPaperScissors.HandOf((RockPaperScissors.Action.Type)(((int)type + 2) % 3));

    public new RockPaperScissors.Action.Type GetType() => type;
}

public sealed class Rock() : CycleHand(RockPaperScissors.Action.Type.Rock);

public sealed class Paper() : CycleHand(RockPaperScissors.Action.Type.Paper);

public sealed class Scissors() : CycleHand(RockPaperScissors.Action.Type.Scissors);
