/*
 * Provides a table of Ludo rules that runs without network or real time. The rig wires the rules
 * to a recording channel, a hand-driven clock and a random source that gives scripted numbers
 * first. Tests queue numbers, send clicks and step the clock, then read the recorded calls, their
 * targets and their times. The first-seat draw and the dice take from the same queue, so numbers
 * must be queued in the order in which the rules will draw them.
 */
using Game.Minigames.Framework;
using Game.Minigames.Ludo;
using Game.Minigames.Ludo.Server;
using Platform.Core.Frame;
using Platform.Core.Tween;
using R3;
using TestKit;
using GameData = Game.Minigames.Ludo.Data.GameData;
using GameType = Game.Player.PlayerGameState.GameType;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

namespace Game.Tests.Minigames.Ludo;

/// <summary>The rules' server half recording every call with its targets and the clock's time.</summary>
public sealed class RecordingLudoChannel(Func<double> now) : ILudoChannel
{
    /// <summary>
    /// At is the unscaled clock time at the moment of the call. An empty target list, as StartMatch
    /// records, names no particular client.
    /// </summary>
    public sealed record Call(double At, string Name, ulong[] Targets, object? Payload);

    public List<Call> Calls { get; } = [];
    public int CurrentPlayersValue, CurrentTimeValue;
    public MatchMaker.State GameStateValue;
    /// <summary>
    /// The rules can only write these three, so each value is kept in a field that the tests can
    /// read.
    /// </summary>
    public int CurrentPlayers { set => CurrentPlayersValue = value; }
    public int CurrentTime { set => CurrentTimeValue = value; }
    public MatchMaker.State GameState { set => GameStateValue = value; }

    /// <summary>
    /// The targets are copied into a new array, so a record keeps its list even if the caller's
    /// list changes later. The payload is kept by reference.
    /// </summary>
    private void Add(string name, IEnumerable<ulong> targets, object? payload) => Calls.Add(new Call(now(), name, [.. targets], payload));
    public void PlayerJoined(IReadOnlyList<ulong> targets, PlayerData[] players) => Add("joined", targets, players);
    public void PlayerLeft(IReadOnlyList<ulong> targets, ulong id) => Add("left", targets, id);
    public void StartMatch() => Add("start", [], null);
    public void StartTurn(IReadOnlyList<ulong> targets, int turn, int remainingLife) => Add("turn", targets, (turn, remainingLife));
    public void SkipTurn(IReadOnlyList<ulong> targets) => Add("skip", targets, null);
    public void DiceResult(IReadOnlyList<ulong> targets, int dice) => Add("dice", targets, dice);
    public void AllowMove(IReadOnlyList<ulong> targets, int[] validPieces) => Add("allow", targets, validPieces);
    public void HandleDiceResult(IReadOnlyList<ulong> targets, bool noLegalMove, DiceResultState state) => Add("result", targets, (noLegalMove, state));
    public void InvalidPieceSelected(IReadOnlyList<ulong> targets) => Add("invalid", targets, null);
    public void MoveToTarget(IReadOnlyList<ulong> targets, int index, ulong playerId, int piecePosition) => Add("move", targets, (index, playerId, piecePosition));
    public void PieceEncounterPieces(IReadOnlyList<ulong> targets, ulong interceptedPlayerId, int[] interceptedPieceIndexes) => Add("hit", targets, (interceptedPlayerId, interceptedPieceIndexes));
    public void SyncPlayerPoints(IReadOnlyList<ulong> targets, PlayerPoints[] points) => Add("points", targets, points);
    public void EndGame(IReadOnlyList<ulong> targets, GameEndData data) => Add("end", targets, data);

    /// <summary>
    /// Evaluated anew at each enumeration, so a test that compares before and after must take the
    /// count at once rather than keep the sequence.
    /// </summary>
    public IEnumerable<Call> Of(string name) => Calls.Where(c => c.Name == name);

    /// <summary>
    /// Pass an earlier Calls.Count as the start to get only the names recorded since then.
    /// </summary>
    public List<string> Names(int from = 0) => [.. Calls.Skip(from).Select(c => c.Name)];

    /// <summary>Every refused call: its sender and its name.</summary>
    public List<(ulong Sender, string Call, string Why)> Refusals { get; } = [];

    /// <summary>
    /// Kept apart from Calls, so a refusal does not disturb checks on the number or order of
    /// messages sent.
    /// </summary>
    public void Refuse(ulong sender, string call, string why) => Refusals.Add((sender, call, why));
}

/// <summary>Values in the order given, then a seeded generator's.</summary>
public sealed class ScriptedLudoRandom(int seed = 1) : ILudoRandom
{
    /// <summary>
    /// A fixed seed by default, so draws beyond the script are the same on every run.
    /// </summary>
    private readonly Random fallback = new(seed);

    public Queue<int> Next { get; } = new();

    /// <summary>
    /// A scripted value is returned as it is, without regard to min and max; the script must hold
    /// values that fit the draw.
    /// </summary>
    public int Range(int min, int max) => Next.TryDequeue(out var v) ? v : fallback.Next(min, max);
}

/// <summary>One table's rules on the test clock with scripted dice; seat i is client i + 1 and user "u{i}".</summary>
public sealed class LudoRulesRig : IDisposable
{
    public LudoRulesRig(int players, GameType type = GameType.Ludo, GameData? data = null, int minPlayers = 2)
    {
        Tweens = new TweenManager(Driver.Loop);
        Channel = new RecordingLudoChannel(() => Now);
        // The dice and the rules share one random source, which is what makes a single queue
        // enough.
        var factory = new DiceManagerFactory(Random);
        Rules = new Rules(Channel, data ?? new GameData(), factory.Create(type), Random, Tweens, FakeLogger.Create().Core) { MinPlayers = minPlayers };
        // Subscribed before any player joins, so no match result can be missed.
        Rules.MatchEnded.Subscribe(Results.Add);
        // Each join is recorded by the channel, so Calls is not empty when a test begins.
        for (var i = 0; i < players; i++) Rules.PlayerJoined(Id(i), "p" + i, "skin" + i, "u" + i);
    }

    public ManualFrameDriver Driver { get; } = new();
    public TweenManager Tweens { get; }
    public ScriptedLudoRandom Random { get; } = new();
    public RecordingLudoChannel Channel { get; }
    public Rules Rules { get; }
    public List<MatchMakeEvents.MatchEnded> Results { get; } = [];
    /// <summary>
    /// The same unscaled time that Seconds advances and that the recorded calls carry.
    /// </summary>
    public double Now => Driver.Clock.UnscaledTime;

    public static ulong Id(int seat) => (ulong)(seat + 1);

    /// <summary>
    /// Looks up the current list, so seats shift when a player is removed before a match: after
    /// client 2 of three leaves, seat 1 is client 3.
    /// </summary>
    public LudoPlayer P(int seat) => Rules.players[seat];

    /// <summary>The table starts the match with <paramref name="first"/> drawn as the first seat.</summary>
    public void Start(int first = 0)
    {
        // Queued just before the start, which draws the first seat. Dice queued earlier would be
        // taken for that draw, so call Dice after Start.
        Random.Next.Enqueue(first);
        Rules.StartMatch();
    }

    /// <summary>
    /// Values are zero-based faces: 0 is a one and 5 is a six.
    /// </summary>
    public void Dice(params int[] values)
    {
        foreach (var v in values) Random.Next.Enqueue(v);
    }

    public void Seconds(double seconds) => Driver.StepFor(seconds, TimeKind.Unscaled);

    /// <summary>A roll by the seat, and past its 0.5 s resolution.</summary>
    public void Roll(int seat)
    {
        Rules.ClickOnDice(Id(seat));
        Seconds(0.55);
    }

    /// <summary>A piece choice and past the longest follow-up.</summary>
    public void Choose(int seat, int index, double wait = 2.5)
    {
        Rules.ClickOnPiece(Id(seat), index);
        Seconds(wait);
    }

    /// <summary>
    /// Writes positions directly, without moves, captures or an update of the points; pieces beyond
    /// the given values keep theirs.
    /// </summary>
    public void Place(int seat, params int[] positions)
    {
        for (var i = 0; i < positions.Length; i++) P(seat).Pieces[i].realPosition = positions[i];
    }

    public void Dispose()
    {
        // The rules go first, since they run on the tween manager, which in turn runs on the
        // driver's loop.
        Rules.Dispose();
        Tweens.Dispose();
        Driver.Dispose();
    }
}
