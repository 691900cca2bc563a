using Game.Minigames.Framework;
using Game.Minigames.Trickster.Shared;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client;

/// <summary>The client's entry point of one Trickster table; so far it keeps the table's settings and hears the sheet.</summary>
public class GameManager : Component
{
    public MatchInfo? matchInfo;

    public void SetMatchInfo(MatchInfo info) => matchInfo = info;

    /// <summary>The match's timer sheet became visible here.</summary>
    public virtual void GameDataSpawned(PlayerMatchData data) { }

    /// <summary>The match's timer sheet was hidden from here.</summary>
    public virtual void GameDataDespawned(PlayerMatchData data) { }
}
