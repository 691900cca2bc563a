namespace Game.Minigames.FreezeTag;

/// <summary>The match's constants.</summary>
public static class FreezeTagGameplaySetting
{
    public const int RoundCount = 2;
    public const int RoundTime = 60;
    public const float AttackersStartStunTime = 3.0f;
    public const int RoundEndDelay = 3;
    public const int ShowingResultTime = 5;
    public const int MaxPlayerCount = 10;
    public const float AttackersSpeedMultiplayer = AttackerTeamBehaviour.Speed;
    public const float LastStandDefenderSpeedMultiplayer = DefenderTeamBehaviour.LastStandSpeed;
    public const int WinnerTeamReward = 20;

    /// <summary>A match still running this long after its start is stuck.</summary>
    public const int MatchTimeout = 152;

    /// <summary>A round's length on a city server with quick matches on.</summary>
    public const int QuickRoundTime = 30;

    /// <summary>The stuck-match limit for rounds of <paramref name="roundTime"/>: the same margin over two whole rounds.</summary>
    public static uint MatchTimeoutFor(uint roundTime) => (uint)(MatchTimeout - RoundCount * (RoundTime - (int)roundTime));
}
