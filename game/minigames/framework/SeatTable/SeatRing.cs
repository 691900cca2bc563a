namespace Game.Minigames.Framework;

/// <summary>The seats of a table screen, counted from the local player's (seat 0) round the table in the players' order.</summary>
public static class SeatRing
{
    /// <summary>
    /// Seats <paramref name="players"/> and shows each one seated; a player past the screen's seats is not shown. False,
    /// with nothing seated, when there is nobody to seat.
    /// </summary>
    public static bool Arrange<TPlayer, TSeat>(TPlayer[]? players, ulong localId, TSeat[] seats, Dictionary<ulong, TSeat> seatOfPlayer,
        Dictionary<int, ulong> playerAtSeat, Action<TPlayer, TSeat> show) where TPlayer : ITableSeat
    {
        seatOfPlayer.Clear();
        playerAtSeat.Clear();
        if (players is null || players.Length == 0) return false;
        var n = players.Length;
        var local = Array.FindIndex(players, p => p.ClientId == localId);
        for (var j = 0; j < n; j++)
        {
            var k = ((j - local) % n + n) % n;
            if (k >= seats.Length) continue;
            var player = players[j];
            playerAtSeat[k] = player.ClientId;
            seatOfPlayer[player.ClientId] = seats[k];
            show(player, seats[k]);
        }
        return true;
    }
}
