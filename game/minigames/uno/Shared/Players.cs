#pragma warning disable IDE1006 // the players' own field names

namespace Game.Minigames.UNO;

/// <summary>A player's place in the match.</summary>
public static class Player
{
    public enum State
    {
        Online = 0,
        /// <summary>Left or was kicked; keeps its seat, its hand and its points.</summary>
        Offline = 1,
    }
}

/// <summary>One player of a table; the list order is the turn order.</summary>
public abstract class UnoPlayer(ulong playerId, string displayName, string avatar, string nakamaId)
{
    /// <summary>The backend user id; the server's alone, clients leave it empty.</summary>
    public string NakamaID { get; } = nakamaId;
    public ulong PlayerID { get; } = playerId;
    public List<UnoCard> Hand { get; } = [];
    public Player.State State { get; set; } = Player.State.Online;
    /// <summary>Turns that ran out on this player since it last played a card.</summary>
    public int SkipTurn { get; set; }
    public string DisplayName { get; } = displayName;
    public string Avatar { get; } = avatar;
    /// <summary>The turn-change count when the player left; -1 while in the match.</summary>
    public int LeftAtRound { get; set; } = -1;

    public bool IsOnline => State == Player.State.Online;
}

public sealed class HumanPlayer(ulong playerId, string displayName, string avatar = "", string nakamaId = "")
    : UnoPlayer(playerId, displayName, avatar, nakamaId);

/// <summary>The turn holder's index into the player list and the direction (true = backward).</summary>
public sealed class TurnManager(Func<IReadOnlyList<UnoPlayer>> players)
{
    public int currentPlayerIndex;
    public bool reverse;

    /// <summary>The next seat in <paramref name="reverse"/>'s direction that is not Offline; <paramref name="index"/> itself when nobody is Online.</summary>
    public int GetNextUser(int index, bool reverse)
    {
        var list = players();
        var count = list.Count;
        if (count == 0) return index;
        var next = index;
        for (var step = 0; step < count; step++)
        {
            next = reverse ? (next - 1 + count) % count : (next + 1) % count;
            if (list[next].IsOnline) return next;
        }
        return index;
    }

    public void IncreaseTurn() => currentPlayerIndex = GetNextUser(currentPlayerIndex, reverse);

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public void SetCurrentPlayerIndex(int index) => currentPlayerIndex = index;

    /// <summary>Whether <paramref name="localId"/> is the turn holder.</summary>
    public bool YourTurn(ulong localId)
    {
        var list = players();
        return currentPlayerIndex >= 0 && currentPlayerIndex < list.Count && list[currentPlayerIndex].PlayerID == localId;
    }
}
