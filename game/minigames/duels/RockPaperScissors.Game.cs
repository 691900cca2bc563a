using CurrencyType = Game.Shop.CurrencyType;
using Timer = Game.Minigames.Park.ButtonButton.Timer;

namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>One player of a running duel, on the server.</summary>
    public sealed class Player
    {
#pragma warning disable IDE1006 // the duel's own names
        public string nakamaID = "";
        public ulong playerID;
        public Action choice = new None();
        public int score;
#pragma warning restore IDE1006
    }
}

/// <summary>A running Rock-Paper-Scissors duel on the server: accepter first, challenger second.</summary>
public sealed class RockPaperScissorsGame(int id, uint cost, CurrencyType currencyType)
{
#pragma warning disable IDE1006 // the duel's own names
    public readonly int id = id;
    public readonly RockPaperScissors.Player[] players = [new(), new()];
    public Timer? timer;
    public readonly uint cost = cost;
    public readonly CurrencyType currencyType = currencyType;
    public int turn;
    public readonly string Uuid = DuelReports.NewUuid();
#pragma warning restore IDE1006

    public int GetId() => id;

    public string GetUuid() => Uuid;

    public RockPaperScissors.Player[] GetPlayers() => players;

    public uint GetCost() => cost;

    public void AddPlayers(ulong[] playerIDs, string[] userIDs)
    {
        for (var i = 0; i < players.Length; i++)
        {
            players[i].playerID = playerIDs[i];
            players[i].nakamaID = userIDs[i];
            players[i].choice = new RockPaperScissors.None();
            players[i].score = 0;
        }
    }

    public void ClearChoices()
    {
        foreach (var p in players) p.choice = new RockPaperScissors.None();
    }
}
