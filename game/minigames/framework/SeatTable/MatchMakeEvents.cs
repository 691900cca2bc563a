using Game.Player;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;

#pragma warning disable IDE1006 // payload names as the table contract gives them

namespace Game.Minigames.Framework;

/// <summary>
/// The signals between a table's match maker and its game manager. They name no table, so each table declares them in
/// a scope of its own (<see cref="EventInstaller"/>); only <see cref="MatchEndedClient"/> is scene-wide.
/// </summary>
public static class MatchMakeEvents
{
    public readonly record struct PlayerJoined(PlayerBase playerBase);

    public readonly record struct PlayerLeft(PlayerBase playerBase);

    public readonly record struct MatchStarted;

    public readonly record struct MatchEnded(ulong winnerId, string winnerNakamaId, string[] playersNakamaId, ScoreBoardData[] data);

    public readonly record struct PlaceInitialized(string placeId);

    public readonly record struct MatchCountDownStarted(int time);

    public readonly record struct MatchCountDownStopped;

    public readonly record struct MatchInfoBroadCast(MatchInfo MatchInfo);

    public readonly record struct GameInfoBroadCast(GameInformation gameInformation);

    public readonly record struct StateChanged(MatchMaker.State newState);

    public readonly record struct TimerTick(int time);

    public readonly record struct MatchEndedClient(ulong winnerId, ScoreBoardData[] data, GameType GameType);
}

/// <summary>A table's settings, set on its asset; only the prize list's player limit has a default.</summary>
public sealed class MatchInfo
{
    public int maxPlayers;
    public int minPlayers;
    public int matchEntryPrice;
    /// <summary>In seconds.</summary>
    public int matchMakeTime;
    public float rewardRate;
    /// <summary>Maximum player count to generate reward info for.</summary>
    public int maximumRewardPlayer = 4;

    /// <summary>A copy with another start countdown; the asset's own settings stay as they are.</summary>
    public MatchInfo WithCountdown(int seconds)
    {
        var copy = (MatchInfo)MemberwiseClone();
        copy.matchMakeTime = seconds;
        return copy;
    }
}

/// <summary>The table state.</summary>
public static partial class MatchMaker
{
    public enum State
    {
        Empty = 0,
        Pending = 1,
        InGame = 2,
    }
}

/// <summary>What a game manager says about itself; <c>Id</c> is its network object id in decimal digits.</summary>
public record struct GameInformation(string gameName, string gameReason, GameType gameType, string Id, bool supportEmote);
