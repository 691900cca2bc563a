
/*
 * Keeps the server-side state of one duel: each seat's two ids, its current hand and its running
 * score. AddPlayers fills the seats and comes before any turn, while ClearChoices resets only the
 * hands between turns, so scores carry over.
 */
namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>One player of a running duel, on the server.</summary>
    public sealed class Player : IDuelPlayer
    {
#pragma warning disable IDE1006 // the duel's own names
        public string nakamaID = "";
        public ulong playerID;
        public Action choice = new None();
        public int score;
#pragma warning restore IDE1006

        ulong IDuelPlayer.ClientId => playerID;

        string IDuelPlayer.UserId => nakamaID;
    }
}

/// <summary>A running Rock-Paper-Scissors duel on the server: accepter first, challenger second.</summary>
public sealed class RockPaperScissorsGame(int id, uint cost, CurrencyType currencyType) : DuelGame<RockPaperScissors.Player>(id, cost, currencyType)
{
    public RockPaperScissors.Player[] GetPlayers() => players;

    public void AddPlayers(ulong[] playerIDs, string[] userIDs)
    {
        // Both arrays need at least as many entries as there are seats, since index i pairs one
        // seat's two ids.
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
