/*
 * Runs the server game in tests with no network and no real clock. TricksterRig builds a
 * GameManager over a RecordingChannel, a seeded random source and a fake clock, then joins the
 * given players and collects the matches that end. What the game sends through the channel is
 * stored instead of delivered, so a test acts on the game, moves time on with Seconds and reads
 * back Calls, Refusals or the sheet fields. Disposing the rig disposes the game.
 */
using R3;
using Game.Minigames.Trickster.Server;
using Game.Minigames.Trickster.Shared;
using Platform.Core.Frame;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The bridge's server half recording every call with its targets, the sheet and the values.</summary>
public sealed class RecordingChannel : ITableChannel
{
    /// <summary>
    /// The same list that Players exposes read-only, so tests can index it directly and see each
    /// change at once.
    /// </summary>
    public readonly List<PlayerData> players = [];
    public List<(string Call, ulong[] Targets, object Payload)> Calls { get; } = [];
    public GameData GameData { get; set; }
    public uint MatchTimeValue, MatchmakeTimeValue, SheetTurn, SheetPenalty;
    public HashSet<ulong> SheetShownTo { get; } = [];
    public uint MatchTime { set => MatchTimeValue = value; }
    public uint MatchmakeTime { set => MatchmakeTimeValue = value; }
    public SharedGameData MatchDataValue;
    public SharedGameData MatchData { set => MatchDataValue = value; }
    public IReadOnlyList<PlayerData> Players => players;
    public void AddPlayer(PlayerData player) => players.Add(player);
    public void RemovePlayerAt(int index) => players.RemoveAt(index);
    public void SetPlayer(int index, PlayerData player) => players[index] = player;
    public void ClearPlayers() => players.Clear();
    public void EnsureSheet() { }
    public void ShowSheet(ulong clientId) => SheetShownTo.Add(clientId);
    public void HideSheet(ulong clientId) => SheetShownTo.Remove(clientId);
    public void WriteSheet(uint turnTime, uint penaltyTime)
    {
        // Zero means "leave as it was": WriteSheet(25, 0) and then WriteSheet(0, 12) end with 25
        // and 12.
        if (turnTime != 0) SheetTurn = turnTime;
        if (penaltyTime != 0) SheetPenalty = penaltyTime;
    }
    /// <summary>Every refused call: its sender and its name.</summary>
    public List<(ulong Sender, string Call, string Why)> Refusals { get; } = [];
    public void Refuse(ulong sender, string call, string why) => Refusals.Add((sender, call, why));
    /// <summary>
    /// The targets are copied, so a caller that reuses its list cannot change a recorded call; the
    /// payload is kept as passed.
    /// </summary>
    private void Add(string call, IEnumerable<ulong> targets, object payload) => Calls.Add((call, targets.ToArray(), payload));
    public void JoinGameResponse(ulong target, JoinResponse response) => Add("join", [target], response);
    public void KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason) => Add("kick", targets, (clientId, reason));
    public void MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data) => Add("match started", targets, data);
    public void RoundStarted(ulong target, RoundStartedData data) => Add("round started", [target], data);
    public void PenaltyCheck(IReadOnlyList<ulong> targets, PenaltyCheckData data) => Add("penalty check", targets, data);
    public void PenaltyByTimeOut(IReadOnlyList<ulong> targets, PenaltyByTimeOutData data) => Add("penalty by time out", targets, data);
    public void NextTurnBySurvive(ulong target, NextRoundData data) => Add("next turn by survive", [target], data);
    public void NextRoundByDeath(ulong target, NextRoundData data) => Add("next round by death", [target], data);
    public void NextTurn(IReadOnlyList<ulong> targets, NextTurnData data) => Add("next turn", targets, data);
    public void GameEnd(IReadOnlyList<ulong> targets, GameEndData data) => Add("game end", targets, data);
    /// <summary>
    /// T must be the exact type recorded under that name, for instance the (clientId, reason) tuple
    /// for "kick", or the cast throws. The query is lazy, so it throws on enumeration and sees
    /// calls added before then.
    /// </summary>
    public IEnumerable<T> Of<T>(string call) => Calls.Where(c => c.Call == call).Select(c => (T)c.Payload);
}

/// <summary>A server game with a seeded source and the test clock.</summary>
public sealed class TricksterRig : IDisposable
{
    public FakeTimeProvider Time { get; } = new();
    public RecordingChannel Channel { get; } = new();
    public GameManager Game { get; }
    public List<Game.Minigames.Framework.MatchMakeEvents.MatchEnded> Results { get; } = [];

    public TricksterRig(int seed = 1, params ulong[] players)
    {
        Game = new GameManager(Channel, null, new TricksterRandom(seed), Time);
        // Subscribed before the players join, so an event raised during a join is recorded too.
        Game.MatchEnded.Subscribe(Results.Add);
        foreach (var p in players) Game.JoinGame(p);
    }

    public void Seconds(int seconds)
    {
        // Time moves in steps of one second, not one jump: Seconds(3) advances the clock three
        // times, and zero does nothing.
        for (var i = 0; i < seconds; i++) Time.Advance(TimeSpan.FromSeconds(1));
    }

    public ulong Owner => Game.Turns.CurrentTurnId;

    public byte[] Hand(ulong id) => Game.Registry.Datas[id].availableCardsIndexes!;

    public void Dispose() => Game.Dispose();
}
