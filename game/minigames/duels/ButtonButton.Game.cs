using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    public enum Hands
    {
        None = 0,
        LeftHand = 1,
        RightHand = 2,
    }

    public enum Role
    {
        None = 0,
        Guesser = 1,
        Hider = 2,
    }

    /// <summary>One player of a running duel, on the server.</summary>
    public sealed class Player : IDuelPlayer
    {
#pragma warning disable IDE1006 // the duel's own names
        public string userID = "";
        public ulong id;
        public Role role;
        public int Point { get; set; }
        public Hands Input;
#pragma warning restore IDE1006

        ulong IDuelPlayer.ClientId => id;

        string IDuelPlayer.UserId => userID;
    }
}

/// <summary>A running ButtonButton duel on the server: accepter first (guessing first), challenger second (hiding first).</summary>
public sealed class ButtonButtonGame(int id, uint cost, CurrencyType currencyType) : DuelGame<ButtonButton.Player>(id, cost, currencyType)
{
    /// <summary>A turn's outcome as the receiving player sees it.</summary>
    public enum EndTurnState
    {
        Win = 0,
        Lose = 1,
        Draw = 2,
    }

    /// <summary>The turn timer.</summary>
    public Timer? Timer { get => timer; set => timer = value; }

    public ButtonButton.Player[] GetPlayer() => players;

    public void SetPlayerRoll(ulong[] playerIds, string[] userIDs)
    {
        players[0].id = playerIds[0];
        players[0].userID = userIDs[0];
        players[0].role = ButtonButton.Role.Guesser;
        players[1].id = playerIds[1];
        players[1].userID = userIDs[1];
        players[1].role = ButtonButton.Role.Hider;
    }
}
