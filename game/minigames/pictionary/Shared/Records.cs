/*
 * Holds what server and client must agree on: phases, reasons, timing and scoring constants, texts
 * and the networked records. Each record reads and writes itself in one NetworkSerialize method,
 * so the order of calls there is the wire layout, whatever the order of the fields, and both
 * programs must change together. GameData and PlayerData describe the table and its seats, while
 * most other records are payloads of the bridge's calls. DrawCommandData can also judge its own
 * numbers, which the bridge asks before a stroke reaches the rules.
 */
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.UI.Books;
using Platform.Net.Serialization;

#pragma warning disable IDE1006 // field names as the wire records give them

namespace Game.Minigames.Pictionary.Shared;

/// <summary>The table's phase.</summary>
public enum GameState
{
    /// <summary>
    /// The phase travels inside GameData as an enum, so renumbering a member would make programs
    /// built apart read different phases.
    /// </summary>
    Empty = 0,
    WaitingForMatchmake = 1,
    Matchmaking = 2,
    Running = 3,
}

/// <summary>
/// Sent with the bridge's kick call, so the numbers have to stay the same on both sides.
/// </summary>
public enum KickReason
{
    None = 0,
    AFK = 1,
    LeaveRequest = 2,
    Death = 3,
}

public enum JoinResponse
{
    None = 0,
    Accepted = 1,
    Rejected = 2,
}

/// <summary>The rules' constants and the client's display durations, shared by both programs.</summary>
public static class GameConfig
{
    public const uint GameTimeSec = 900;
    public const uint TurnTimeSec = 70;
    /// <summary>
    /// Seven seconds more than TurnTimeSec; a change to one of the two calls for a look at the
    /// other.
    /// </summary>
    public const uint TurnTimeWithToleranceSec = 77;
    public const int MaxPlayerLife = 3;
    public const int WordRevealDuration = 2;
    public const int ScoreRevealDuration = 5;
    public const int RoundInfoDuration = 3;
    public const float ClearCanvasDuration = 0.5f;
    /// <summary>
    /// A correct guess earns MaxPoint less StepReduction for each earlier correct guess, but at
    /// least MinPoint. The guessers of a turn get 100, 75, 50 and 25; a fifth would come to 100 - 4
    /// * 25 = 0 and is raised to 25.
    /// </summary>
    public const int MaxPoint = 100;
    public const int PenaltyPoint = 100;
    public const int MinPoint = 25;
    public const int StepReduction = 25;
    public const int MaxRound = 3;

    /// <summary>A city server with quick matches on: a shorter turn, two rounds.</summary>
    public const uint QuickTurnTimeSec = 40;
    public const int QuickMaxRound = 2;
}

/// <summary>
/// A new key also needs a text in PictionaryTextBook.Default, otherwise Require throws when the key
/// is asked for.
/// </summary>
public enum PictionaryTextKeys
{
    TurnIndicatorFormat = 0,
    RoundIndicatorFormat = 1,
    CorrectGuess = 2,
    PenaltyDrawerFormat = 3,
    WelcomeMessageServer = 4,
    RoundChangedServer = 5,
    TurnNotifierServer = 6,
    GuessMessageServer = 7,
    GameMasterName = 8,
    GameMasterNameColor = 9,
}

/// <summary>The game's texts; the default book carries every key.</summary>
public sealed class PictionaryTextBook : TextBook<PictionaryTextKeys>
{
    public static PictionaryTextBook Default()
    {
        // Each call builds a new book, so changing the entries of one does not affect another.
        var book = new PictionaryTextBook();
        void Add(PictionaryTextKeys key, string text) => book.entries.Add(new TextEntry(key, text));
        Add(PictionaryTextKeys.TurnIndicatorFormat, "نوبت نقاشی {0}");
        Add(PictionaryTextKeys.RoundIndicatorFormat, "دور {0}");
        Add(PictionaryTextKeys.CorrectGuess, "آفرین! درست حدس زدی");
        Add(PictionaryTextKeys.PenaltyDrawerFormat, "کلمه رو لو دادی! {0} امتیاز کم شد");
        Add(PictionaryTextKeys.WelcomeMessageServer, "به حدس نقاشی خوش اومدین! حدس\u200cهاتون رو توی چت بنویسین");
        Add(PictionaryTextKeys.RoundChangedServer, "دور {0} شروع شد");
        // Placeholders are filled by position. A reworded text may reorder or drop them, but
        // string.Format throws on an index above those supplied.
        Add(PictionaryTextKeys.TurnNotifierServer, "نوبت نقاشی {0} است؛ کلمه {1} حرف دارد");
        Add(PictionaryTextKeys.GuessMessageServer, "{0} درست حدس زد!");
        Add(PictionaryTextKeys.GameMasterName, "داور");
        Add(PictionaryTextKeys.GameMasterNameColor, "#F5A623");
        return book;
    }

    /// <summary>The text of <paramref name="key"/>; a missing one fails the line that needs it.</summary>
    public string Require(PictionaryTextKeys key) =>
        GetText(key) ?? throw new InvalidOperationException("the Pictionary text book has no text for " + key);
}

internal static class Text
{
    /// <summary>
    /// Null gives an empty string, so a record whose arrays were not set can still be printed.
    /// </summary>
    public static string Join<T>(T[]? items, string separator = ",") => items is null ? "" : string.Join(separator, items);

    /// <summary>
    /// The invariant culture keeps numbers looking the same whatever the machine's locale.
    /// </summary>
    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

/// <summary>The table's phase and its number of players.</summary>
public record struct GameData : INetworkSerializable, ITableGameState<GameData>
{
    public GameState state;
    public byte numberOfPlayers;

    public readonly bool IsRunning => state == GameState.Running;

    public readonly int Players => numberOfPlayers;

    /// <summary>
    /// True means the search is over and gives WaitingForMatchmake; false gives Matchmaking. Like
    /// the two methods below it returns a changed copy, so the caller has to store the result.
    /// </summary>
    public readonly GameData Matchmaking(bool end) => this with { state = end ? GameState.WaitingForMatchmake : GameState.Matchmaking };

    /// <summary>
    /// The count is narrowed to a byte, so it must lie between 0 and 255 to be kept exactly.
    /// </summary>
    public readonly GameData WithPlayers(int count) => this with { numberOfPlayers = (byte)count };

    public readonly GameData Running() => this with { state = GameState.Running };

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref state);
        serializer.SerializeValue(ref numberOfPlayers);
    }

    public override readonly string ToString() => Text.Format("{0} - {1}", state, numberOfPlayers);
}

/// <summary>One seat of the bridge's player list; the user name is carried but not compared.</summary>
public record struct PlayerData : INetworkSerializable, ITableSeat
{
    /// <summary>
    /// Shared with the score sheet, whose lines store the same states.
    /// </summary>
    public enum State
    {
        Offline = 0,
        Online = 1,
        Dead = 2,
    }

    public FixedString32Bytes name;
    public ulong id;
    public FixedString32Bytes avatar;
    public State state;
    public byte index;
    public FixedString64Bytes username;

    readonly ulong ITableSeat.ClientId => id;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref name);
        // Goes second on the wire although it is declared last.
        serializer.SerializeValue(ref username);
        serializer.SerializeValue(ref id);
        serializer.SerializeValue(ref avatar);
        serializer.SerializeEnum(ref state);
        serializer.SerializeValue(ref index);
    }

    /// <summary>
    /// Two seats that differ only in username are equal, so code that detects changes by comparing
    /// seats does not notice a new username.
    /// </summary>
    public readonly bool Equals(PlayerData other) => name == other.name && id == other.id && avatar == other.avatar
        && state == other.state && index == other.index;

    /// <summary>
    /// Must combine the same fields as Equals: adding username here would give equal seats
    /// different hashes and break lookups.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(name, id, avatar, state, index);

    public override readonly string ToString() => Text.Format("{0} - {1} - {2} - {3} - {4} - {5}", name, username, id, index, avatar, state);
}

public struct MatchStartedData : INetworkSerializable
{
    public byte[]? indexes;
    public ulong[]? ids;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeArray(ref indexes, default(PrimitiveConstraint));
        serializer.SerializeArray(ref ids, default(PrimitiveConstraint));
        // After a read, null arrays become empty so that receivers can walk them without a test.
        // When writing, the sender's fields are left as they are.
        if (serializer.IsReader)
        {
            indexes ??= [];
            ids ??= [];
        }
    }

    public override readonly string ToString() => "indexes :" + Text.Join(indexes, "-") + " , ids " + Text.Join(ids);
}

/// <summary>The first turn of a match, one record per player: the word in full for the drawer, a hint for the rest.</summary>
public struct RoundStartedData : INetworkSerializable
{
    public byte turnIndex;
    public ulong turnId;
    public string? word;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        // The id goes before the index, the reverse of the declaration.
        serializer.SerializeValue(ref turnId);
        serializer.SerializeValue(ref turnIndex);
        serializer.SerializeValue(ref word);
    }

    public override readonly string ToString() => Text.Format("{0} - {1} - {2}", turnIndex, turnId, word);
}

/// <summary>A later turn: the new drawer, its word (or hint) and the word that just ended.</summary>
public struct NextRoundData : INetworkSerializable
{
    public ulong Actor;
    public string? nextWord;
    public string? previousWord;
    /// <summary>
    /// Tells why the previous turn ended, using the enum nested in NextTurnByAction.
    /// </summary>
    public NextTurnByAction.Action action;
    public ulong nextTurn;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref Actor);
        serializer.SerializeEnum(ref action);
        serializer.SerializeValue(ref nextTurn);
        serializer.SerializeValue(ref nextWord);
        serializer.SerializeValue(ref previousWord);
    }

    public override readonly string ToString() => Text.Format("{0} - {1} - {2} - {3} - {4}", Actor, nextWord, previousWord, action, nextTurn);
}

public struct CorrectGuessData : INetworkSerializable
{
    public int scoreReceived;
    public string? correctWord;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref scoreReceived);
        serializer.SerializeValue(ref correctWord);
    }

    public override readonly string ToString() => Text.Format("{0} - {1}", correctWord, scoreReceived);
}

public struct GameEndData : INetworkSerializable
{
    public enum GameEndReason
    {
        AllBlowUp = 0,
        TimeOut = 1,
        Surrender = 2,
        RoundsFinished = 3,
    }

    public GameEndReason reason;
    public ulong[] ids;
    public int[] scores;

    /// <summary>
    /// Runs for new GameEndData() but not for default(GameEndData), where both arrays stay null
    /// until they are assigned or NetworkSerialize runs.
    /// </summary>
    public GameEndData()
    {
        ids = [];
        scores = [];
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        // Nullable locals take whatever the serializer leaves, and null is turned into an empty
        // array afterwards. This happens on writing too, so both fields are non-null after either
        // direction.
        ulong[]? i = ids;
        int[]? s = scores;
        serializer.SerializeEnum(ref reason);
        serializer.SerializeArray(ref i, default(PrimitiveConstraint));
        serializer.SerializeArray(ref s, default(PrimitiveConstraint));
        ids = i ?? [];
        scores = s ?? [];
    }

    public override readonly string ToString() => Text.Format("reason : {0} , ids : {1} , scores : {2}", reason, Text.Join(ids), Text.Join(scores));
}

/// <summary>No call carries it; it is the home of <see cref="Action"/>.</summary>
public struct NextTurnByAction : INetworkSerializable
{
    /// <summary>
    /// These numbers travel inside NextRoundData, so the enum matters although its enclosing struct
    /// is not sent.
    /// </summary>
    public enum Action
    {
        ChosenChance = 0,
        Timeout = 1,
        AllGuessed = 2,
        Surrender = 3,
    }

    public ulong actor;
    public string? word;
    public string? previousWord;
    public byte remainingChance;
    public ulong nextTurn;
    public Action action;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref actor);
        serializer.SerializeValue(ref nextTurn);
        serializer.SerializeValue(ref word);
        serializer.SerializeValue(ref previousWord);
        serializer.SerializeValue(ref remainingChance);
        serializer.SerializeEnum(ref action);
    }

    public override readonly string ToString() => Text.Format("{0} - {1} - {2} - {3} - {4} - {5}", actor, word, previousWord, remainingChance, nextTurn, action);
}

/// <summary>No call carries it.</summary>
public struct NextTurnData : INetworkSerializable
{
    public ulong actor;
    public ulong nextTurn;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref actor);
        serializer.SerializeValue(ref nextTurn);
    }

    public override readonly string ToString() => Text.Format("{0} - {1}", actor, nextTurn);
}

/// <summary>One sample of the drawer's stroke: 49 bytes, the one-byte flag at 28 leaving what follows unaligned.</summary>
public record struct DrawCommandData : INetworkSerializable
{
    public enum BrushType
    {
        Color = 0,
        Erase = 1,
    }

    /// <summary>
    /// Three vectors of 8 bytes and the 4-byte brush size make 28, the flag brings it to 29, the
    /// 4-byte brush enum to 33 and four colour floats to 49. A change to the fields below has to
    /// change this number as well.
    /// </summary>
    public const int WireSize = 49;

    public Vector2 initialPosition;
    public Vector2 endPosition;
    public BrushType brush;
    public Vector2 uv;
    public float brushSize;
    public bool strokeStart;
    public Vector4 color;

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref initialPosition);
        serializer.SerializeValue(ref endPosition);
        serializer.SerializeValue(ref uv);
        serializer.SerializeValue(ref brushSize);
        serializer.SerializeValue(ref strokeStart);
        // Written after the flag, not at its declared place before uv.
        serializer.SerializeEnum(ref brush);
        serializer.SerializeValue(ref color.X);
        serializer.SerializeValue(ref color.Y);
        serializer.SerializeValue(ref color.Z);
        serializer.SerializeValue(ref color.W);
    }

    /// <summary>
    /// Whether a receiver can draw it: finite numbers, positions on the board, a brush size a receiver can divide by,
    /// a known brush and colour channels in range.
    /// </summary>
    public readonly bool IsSound()
    {
        // Both ends are included, so 0 and 1 pass while 1.01 and -0.01 fail. Infinities fail as
        // well, so no separate test for finite numbers is needed.
        static bool Unit(float v) => v is >= 0f and <= 1f; // false for NaN
        static bool OnBoard(Vector2 v) => Unit(v.X) && Unit(v.Y);
        // The brush test is needed because an enum read from the wire can hold a number with no
        // member, such as 2. Its "or" belongs to the pattern, so the other conditions still apply
        // to either brush. The lower size limit keeps a divisor away from zero: 0 fails and 0.001
        // passes.
        return OnBoard(initialPosition) && OnBoard(endPosition) && OnBoard(uv)
            && brushSize is >= 0.001f and <= 1f
            && brush is BrushType.Color or BrushType.Erase
            && Unit(color.X) && Unit(color.Y) && Unit(color.Z) && Unit(color.W);
    }
}
