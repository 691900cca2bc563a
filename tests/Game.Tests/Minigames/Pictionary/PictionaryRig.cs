/*
 * Runs a server-side Pictionary game in memory so that tests can drive it and read what it did.
 * PictionaryRig builds a GameManager around RecordingChannel, which takes the calls to clients and
 * the sheet values, RecordingLines, which takes the chat lines, and LowestRandom, which makes the
 * first drawer predictable. The constructor joins the players, the test starts the match itself,
 * then moves time with Seconds and speaks with Say. Timers and the game clock read the same Time,
 * so they stay in step.
 */
using Game.Minigames.Framework;
using Game.Core;
using Game.Minigames.Pictionary.Server;
using Game.Minigames.Pictionary.Shared;
using Platform.Core.Broker;
using Platform.Core.Frame;
using R3;
using TestKit;
using Line = Game.Core.GameEvents.TextChatEvents.SendMessageServer;

namespace Game.Tests.Minigames.Pictionary;

/// <summary>The bridge's server half recording every call with its targets, the sheet and the values.</summary>
public sealed class RecordingChannel : ITableChannel
{
    public readonly List<PlayerData> players = [];
    public readonly List<PlayerMatchData.Data> lines = [];
    public List<(string Call, ulong[] Targets, object? Payload)> Calls { get; } = [];
    public GameData GameData { get; set; }
    /// <summary>
    /// The write-only setters below land here and keep the last value written; SheetTurnTimes keeps
    /// the whole sequence instead.
    /// </summary>
    public uint MatchTimeValue, MatchmakeTimeValue;
    public List<uint> SheetTurnTimes { get; } = [];
    public int Round;
    /// <summary>
    /// Clients who see the sheet now, not a history. DestroySheet leaves the set alone, so finding
    /// it empty after a match means the game hid the sheet from each client it was shown to.
    /// </summary>
    public HashSet<ulong> SheetShownTo { get; } = [];
    public int SheetsMade, SheetsDestroyed;
    public uint MatchTime { set => MatchTimeValue = value; }
    public uint MatchmakeTime { set => MatchmakeTimeValue = value; }
    public IReadOnlyList<PlayerData> Players => players;
    public void AddPlayer(PlayerData player) => players.Add(player);
    public void RemovePlayerAt(int index) => players.RemoveAt(index);
    public void SetPlayer(int index, PlayerData player) => players[index] = player;
    public void ClearPlayers() => players.Clear();
    public bool HasSheet { get; private set; }
    public void CreateSheet()
    {
        HasSheet = true;
        SheetsMade++;
    }
    public void ShowSheet(ulong clientId) => SheetShownTo.Add(clientId);
    public void HideSheet(ulong clientId) => SheetShownTo.Remove(clientId);
    public void DestroySheet()
    {
        HasSheet = false;
        SheetsDestroyed++;
        lines.Clear();
    }
    public IReadOnlyList<PlayerMatchData.Data> SheetLines => lines;
    public void AddSheetLine(PlayerMatchData.Data line) => lines.Add(line);
    public void SetSheetLine(int index, PlayerMatchData.Data line) => lines[index] = line;
    public void RemoveSheetLineAt(int index) => lines.RemoveAt(index);
    /// <summary>
    /// Repeated values are appended too, so a test can tell one write from several of the same
    /// value.
    /// </summary>
    public uint SheetTurnTime { set => SheetTurnTimes.Add(value); }
    public int SheetRound { set => Round = value; }
    /// <summary>Every refused call: its sender and its name.</summary>
    public List<(ulong Sender, string Call, string Why)> Refusals { get; } = [];
    /// <summary>
    /// Goes to its own list and not to Calls, so a refusal does not change the count of calls sent
    /// to clients.
    /// </summary>
    public void Refuse(ulong sender, string call, string why) => Refusals.Add((sender, call, why));
    /// <summary>
    /// Copies the targets at the time of the call, so a list that changes later cannot alter the
    /// record; the payload is stored as given.
    /// </summary>
    private void Add(string call, IEnumerable<ulong> targets, object? payload) => Calls.Add((call, targets.ToArray(), payload));
    public void JoinGameResponse(ulong target, JoinResponse response) => Add("join", [target], response);
    public void KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason) => Add("kick", targets, (clientId, reason));
    public void MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data) => Add("match started", targets, data);
    public void RoundStarted(ulong target, RoundStartedData data) => Add("round started", [target], data);
    public void NextRoundByAction(IReadOnlyList<ulong> targets, NextRoundData data) => Add("next round", targets, data);
    public void GameEnd(IReadOnlyList<ulong> targets, GameEndData data) => Add("game end", targets, data);
    public void Draw(IReadOnlyList<ulong> targets, DrawCommandData data) => Add("draw", targets, data);
    public void ClearBoard(IReadOnlyList<ulong> targets) => Add("clear", targets, null);
    public void CorrectGuess(ulong target, CorrectGuessData data) => Add("correct guess", [target], data);
    public void SomeoneCorrectGuess(IReadOnlyList<ulong> targets) => Add("someone correct guess", targets, null);
    public void Penalty(ulong target, int points) => Add("penalty", [target], points);
    /// <summary>
    /// Filters by the exact name passed to Add and runs again on each enumeration. T must fit the
    /// recorded type: a penalty is a boxed int, so asking for uint throws, and a clear has a null
    /// payload, so asking for a non-nullable value type throws as well.
    /// </summary>
    public IEnumerable<(ulong[] Targets, T Payload)> Of<T>(string call) => Calls.Where(c => c.Call == call).Select(c => (c.Targets, (T)c.Payload!));
}

/// <summary>Always the lowest value: the first online player draws first.</summary>
public sealed class LowestRandom : IPictionaryRandom
{
    public int Range(int min, int maxExclusive) => min;
}

public sealed class RecordingLines : IPublisher<Line>
{
    public List<Line> Published { get; } = [];
    public void Publish(Line message) => Published.Add(message);
}

/// <summary>A server game over a recording channel on the test clock; the first joiner draws first.</summary>
public sealed class PictionaryRig : IDisposable
{
    public FakeTimeProvider Time { get; } = new();
    public RecordingChannel Channel { get; } = new();
    public RecordingLines Lines { get; } = new();
    public (LoggerCore Core, FakeLogger Sink) Log { get; } = FakeLogger.Create();
    public GameManager Game { get; }
    public List<Game.Minigames.Framework.MatchMakeEvents.MatchEnded> Results { get; } = [];

    public PictionaryRig(string[]? words = null, params ulong[] players) : this(QuickMatches.Off, words, players) { }

    public PictionaryRig(QuickMatches quick, string[]? words = null, params ulong[] players)
    {
        var book = PictionaryTextBook.Default();
        // Null words mean the single word "cat". The hint generator gets seed 5 each time it is
        // made, so hints repeat from run to run, and Clock turns milliseconds into fractional
        // seconds, 1500 ms becoming 1.5.
        Game = new GameManager(Channel, new TableServices
        {
            Words = new WordDictionary(words ?? ["cat"]),
            TextBook = book,
            Random = new LowestRandom(),
            HintRandom = () => new Random(5),
            Messages = new MessageSystem(Lines, book),
            Time = Time,
            Clock = () => Time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0,
            Log = Log.Core,
            Quick = quick,
        });
        Game.SetPlaceId("table-1");
        // Subscribed before anyone joins, so no ended match can be missed.
        Game.MatchEnded.Subscribe(Results.Add);
        foreach (var p in players) Game.JoinGame(p);
    }

    public void Seconds(int seconds)
    {
        // One-second steps rather than one jump, so a per-second countdown is recorded at each
        // value on the way.
        for (var i = 0; i < seconds; i++) Time.Advance(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Reads the turn state live; a drawer who has left is still returned until the turn's timer
    /// runs out.
    /// </summary>
    public ulong Drawer => Game.Turns.CurrentTurnId;

    /// <summary>A line typed in the table's room, as the chat's signal hands it on.</summary>
    public void Say(ulong sender, string text, string place = "table-1") =>
        Game.OnServerMessageReceived(new GameEvents.TextChatEvents.ServerMessageReceived(
            new Game.Chat.Chat { message = new(text), placeID = new(place), messageType = new(place.Length > 0 ? "private_chat" : "public_chat") }, sender));

    /// <summary>
    /// The registry keeps the entry of a player who leaves a running match, so a leaver's score
    /// stays readable.
    /// </summary>
    public uint Score(ulong id) => Game.Registry.Datas[id].score;

    public void Dispose() => Game.Dispose();
}
