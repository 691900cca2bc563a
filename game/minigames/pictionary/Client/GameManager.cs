using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Shared;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Pictionary.Client;

/// <summary>The client's entry point of one Pictionary table; so far it keeps the table's settings and hears the sheet.</summary>
public class GameManager : Component
{
    public MatchInfo? matchInfo;

    public void SetMatchInfo(MatchInfo info) => matchInfo = info;

    /// <summary>The match's score sheet became visible here.</summary>
    public virtual void GameDataSpawned(PlayerMatchData data) { }

    /// <summary>The match's score sheet was hidden from here.</summary>
    public virtual void GameDataDespawned(PlayerMatchData data) { }
}
