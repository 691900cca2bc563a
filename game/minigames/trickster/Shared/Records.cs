/*
 * Holds the cards, rule constants and records that a Trickster table's server and clients
 * exchange. Each record's NetworkSerialize hands its fields to the serializer by ref, so one
 * method both writes and reads, and the order of its calls is the layout on the wire. That order
 * often differs from the order of declaration, and it has to be the same in both programs.
 * GameData describes the table's phase through methods that return changed copies, while
 * SharedGameData and PlayerData carry match and seat state. The ToString overrides format with the
 * invariant culture, so their text doesn't vary with the machine's locale.
 */
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;
using Platform.Net.Serialization;

#pragma warning disable IDE1006 // field names as the wire records give them

namespace Game.Minigames.Trickster.Models
{
    /// <summary>A card's face; <see cref="Ace"/> is wild and never a round theme.</summary>
    public enum Theme
    {
        /// <summary>
        /// Zero is the wild card, so a Theme field that was never filled reads as Ace and not as a
        /// missing value.
        /// </summary>
        Ace = 0,
        Sun = 1,
        Moon = 2,
        Star = 3,
    }

    /// <summary>One card of the server's deck.</summary>
    public sealed class Card(Theme theme)
    {
        public Theme Theme { get; } = theme;
    }
}

namespace Game.Minigames.Trickster.Shared
{
    /// <summary>The table's phase.</summary>
    public enum GameState
    {
        /// <summary>
        /// The zero value, so a default GameData describes an empty table.
        /// </summary>
        Empty = 0,
        WaitingForMatchmake = 1,
        Matchmaking = 2,
        Running = 3,
    }

    /// <summary>
    /// Zero stands for no answer, which keeps an unset response distinct from both an acceptance
    /// and a rejection.
    /// </summary>
    public enum JoinResponse
    {
        None = 0,
        Accepted = 1,
        Rejected = 2,
    }

    /// <summary>
    /// As with JoinResponse, zero means that no reason was given, so a default value can't pass for
    /// an idle kick.
    /// </summary>
    public enum KickReason
    {
        None = 0,
        AFK = 1,
        LeaveRequest = 2,
        Death = 3,
    }

    /// <summary>The rules' constants, shared by both programs.</summary>
    public static class GameConfig
    {
        /// <summary>
        /// Constants are copied into the assemblies that use them when those are compiled, so after
        /// a change both programs must be rebuilt or they will play by different numbers.
        /// </summary>
        public const int GameTimeSec = 900;
        public const int TurnTimeSec = 25;
        public const int PenaltyTimeSec = 15;
        /// <summary>
        /// Ten seconds above TurnTimeSec (25 + 10); the penalty's counterpart adds five (15 + 5).
        /// Change a base time and its tolerance value together, since neither is computed from the
        /// other.
        /// </summary>
        public const int TurnTimeWithToleranceSec = 35;
        public const int PenaltyTimeWithToleranceSec = 20;
        public const int TurnTimeActionSec = 37;
        public const byte MaxPlayerLife = 3;
        /// <summary>
        /// Has three entries, at indexes 0 to 2. Index 0 gives no chance at all, so an index of 3,
        /// the value of MaxPlayerLife, would be out of range.
        /// </summary>
        public static readonly float[] SurvivalChances = [0f, 0.75f, 0.9f];
        public const int MaxSelectableCards = 3;
        public const int ShowCardsDuration = 10;
        public const int DefuseSequenceDuration = 4;
        public const int PlayerDeathDuration = 2;
        public const int PunchAnimationDuration = 2;
        /// <summary>
        /// Matches the stacks below: three themes of 6 cards plus 2 aces make 3 * 6 + 2 = 20, and
        /// 20 / 5 cards per player deals exactly four hands. Changing one of these numbers means
        /// checking the others.
        /// </summary>
        public const int TotalCards = 20;
        public const int CardsPerPlayer = 5;
        public const int ThemeCardStack = 6;
        public const int AceThemeCardStack = 2;
    }

    internal static class Text
    {
        /// <summary>
        /// A null array gives an empty string, so in the output null and empty look alike. Elements
        /// are joined through their own ToString, so themes appear by name: [Sun, Ace] gives
        /// "Sun,Ace".
        /// </summary>
        public static string Join<T>(T[]? items, string separator = ",") => items is null ? "" : string.Join(separator, items);
    }

    /// <summary>
    /// Carries two arrays that are serialized independently, each with its own length; nothing here
    /// checks that they match.
    /// </summary>
    public struct MatchStartedData : INetworkSerializable
    {
        public byte[]? indexes;
        public ulong[]? ids;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeArray(ref indexes, default(PrimitiveConstraint));
            serializer.SerializeArray(ref ids, default(PrimitiveConstraint));
        }

        /// <summary>
        /// Indexes are joined with dashes and ids with commas, as in "indexes :0-1 , ids 7,9".
        /// </summary>
        public override readonly string ToString() => "indexes :" + Text.Join(indexes, "-") + " , ids " + Text.Join(ids);
    }

    /// <summary>
    /// Names the turn's owner both by id and by index, together with a hand of cards and the theme
    /// of the round.
    /// </summary>
    public struct RoundStartedData : INetworkSerializable
    {
        public byte turnIndex;
        public ulong turnId;
        public Theme[]? playerCards;
        public Theme activeRoundTheme;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // The id goes before the index on the wire, although the fields are declared and
            // printed the other way round.
            serializer.SerializeValue(ref turnId);
            serializer.SerializeValue(ref turnIndex);
            serializer.SerializeArray(ref playerCards, default(EnumConstraint));
            serializer.SerializeEnum(ref activeRoundTheme);
        }

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3}", turnIndex, turnId, Text.Join(playerCards), activeRoundTheme);
    }

    /// <summary>
    /// Reports who acted, the card indexes involved and whose turn comes next.
    /// </summary>
    public struct NextTurnData : INetworkSerializable
    {
        public ulong actor;
        public byte[]? indexes;
        public ulong nextTurn;
        public bool isRestricted;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // Both ids go first and the variable-length array follows them; the flag comes after
            // the array, so its position depends on the array's length.
            serializer.SerializeValue(ref actor);
            serializer.SerializeValue(ref nextTurn);
            serializer.SerializeArray(ref indexes, default(PrimitiveConstraint));
            serializer.SerializeValue(ref isRestricted);
        }

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3}", actor, nextTurn, Text.Join(indexes), isRestricted);
    }

    /// <summary>
    /// The outcome of one player's check on another. Both arrays may be null, and ToString then
    /// leaves their places empty.
    /// </summary>
    public struct PenaltyCheckData : INetworkSerializable
    {
        public ulong actor;
        public ulong target;
        public bool success;
        public Theme[]? revealedCards;
        public byte[]? availableIndexes;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref actor);
            serializer.SerializeValue(ref target);
            serializer.SerializeValue(ref success);
            // Themes go through the enum constraint and plain bytes through the primitive one, so
            // a change of element type needs a change of constraint too.
            serializer.SerializeArray(ref revealedCards, default(EnumConstraint));
            serializer.SerializeArray(ref availableIndexes, default(PrimitiveConstraint));
        }

        public override readonly string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3} - {4}", actor, target, success, Text.Join(revealedCards), Text.Join(availableIndexes));
    }

    /// <summary>
    /// The shorter sibling of PenaltyCheckData for a penalty caused by the clock: it has a target
    /// but no actor, result or revealed cards.
    /// </summary>
    public struct PenaltyByTimeOutData : INetworkSerializable
    {
        public ulong targetId;
        public byte[]? availableIndexes;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref targetId);
            serializer.SerializeArray(ref availableIndexes, default(PrimitiveConstraint));
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", targetId, Text.Join(availableIndexes));
    }

    /// <summary>A new round after a penalty, for a survival and a death alike.</summary>
    public struct NextRoundData : INetworkSerializable
    {
        public ulong Actor;
        public byte remainingChance;
        public byte index;
        /// <summary>
        /// Borrows the enum nested in NextTurnByAction, so renumbering that enum changes this
        /// record as well.
        /// </summary>
        public NextTurnByAction.Action action;
        public ulong nextTurn;
        public Theme[]? cards;
        public Theme activeRoundTheme;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref Actor);
            serializer.SerializeValue(ref index);
            serializer.SerializeEnum(ref action);
            serializer.SerializeValue(ref nextTurn);
            serializer.SerializeArray(ref cards, default(EnumConstraint));
            serializer.SerializeEnum(ref activeRoundTheme);
            // Written last although it is declared second. Moving it up to match the declaration
            // would shift the bytes of the fields after it.
            serializer.SerializeValue(ref remainingChance);
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3} - {4} - {5} - {6}",
            Actor, index, action, nextTurn, Text.Join(cards), activeRoundTheme, remainingChance);
    }

    /// <summary>No call carries it; it is the home of <see cref="Action"/>.</summary>
    public struct NextTurnByAction : INetworkSerializable
    {
        public enum Action
        {
            /// <summary>
            /// The zero value, so an action left unset reads as a chance the player chose.
            /// </summary>
            ChosenChance = 0,
            Timeout = 1,
            Surrender = 2,
        }

        public ulong actor;
        public byte index;
        public byte remainingChance;
        public ulong nextTurn;
        public Action action;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // The next turn's id directly follows the actor here, whereas NextRoundData puts index
            // and action between them.
            serializer.SerializeValue(ref actor);
            serializer.SerializeValue(ref nextTurn);
            serializer.SerializeValue(ref index);
            serializer.SerializeValue(ref remainingChance);
            serializer.SerializeEnum(ref action);
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3} - {4}",
            actor, index, remainingChance, nextTurn, action);
    }

    public struct GameEndData : INetworkSerializable
    {
        public enum GameEndReason
        {
            /// <summary>
            /// The zero value, so a default record claims this reason; set the reason explicitly
            /// for a game that ran out of time.
            /// </summary>
            AllBlowUp = 0,
            TimeOut = 1,
        }

        public GameEndReason reason;
        public ulong[] ids;
        public byte[] scores;
        public byte chosenIndex;
        public ulong defuserId;

        /// <summary>
        /// Gives both arrays an empty value so that they are non-null after new GameEndData(). A
        /// default(GameEndData) skips this constructor and leaves them null.
        /// </summary>
        public GameEndData()
        {
            ids = [];
            scores = [];
        }

        public void NetworkSerialize(BufferSerializer serializer)
        {
            // The serializer takes nullable arrays by ref while these fields are non-nullable, so
            // locals stand in for them. When reading, the locals receive the arrays and are copied
            // back below.
            ulong[]? i = ids;
            byte[]? s = scores;
            serializer.SerializeEnum(ref reason);
            serializer.SerializeArray(ref i, default(PrimitiveConstraint));
            serializer.SerializeArray(ref s, default(PrimitiveConstraint));
            serializer.SerializeValue(ref chosenIndex);
            serializer.SerializeValue(ref defuserId);
            // A null array becomes empty here, on the writing side too, so code that reads the
            // record afterwards can loop without a null check.
            ids = i ?? [];
            scores = s ?? [];
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "reason : {0} , ids : {1} , scores : {2} , chosenIndex : {3}, defuserId : {4}", reason, Text.Join(ids), Text.Join(scores), chosenIndex, defuserId);
    }

    /// <summary>The match's opening values, written once at its start.</summary>
    public record struct SharedGameData : INetworkSerializable
    {
        public ulong turnId;
        public byte turnIndex;
        public bool turnOwnerCanBluff;
        public byte[]? lives;
        public Theme activeRoundTheme;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref turnId);
            serializer.SerializeValue(ref turnIndex);
            NetcodeSerializeExtensions.SerializeArray(serializer, ref lives, default(PrimitiveConstraint));
            serializer.SerializeValue(ref turnOwnerCanBluff);
            serializer.SerializeEnum(ref activeRoundTheme);
        }

        /// <summary>
        /// Replaces the generated record equality, which would compare the lives arrays by
        /// reference and call two equal copies different. Here [3,2] equals another [3,2], and null
        /// equals an empty array.
        /// </summary>
        public readonly bool Equals(SharedGameData other) => turnId == other.turnId && turnIndex == other.turnIndex
            && turnOwnerCanBluff == other.turnOwnerCanBluff && activeRoundTheme == other.activeRoundTheme
            && (lives ?? []).AsSpan().SequenceEqual(other.lives ?? []);

        /// <summary>
        /// Uses only the length of lives, which agrees with Equals: equal contents have equal
        /// lengths, and null counts as 0 like an empty array. [3,3] and [3,2] may share a hash and
        /// are told apart by Equals.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(turnId, turnIndex, turnOwnerCanBluff, activeRoundTheme, lives?.Length ?? 0);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3} - {4}",
            turnId, activeRoundTheme, turnIndex, turnOwnerCanBluff, Text.Join(lives));
    }

    /// <summary>One seat of the bridge's player list.</summary>
    public record struct PlayerData : INetworkSerializable, ITableSeat
    {
        /// <summary>
        /// Offline is zero, so a seat whose state was never set counts as offline.
        /// </summary>
        public enum State
        {
            Offline = 0,
            Online = 1,
            Dead = 2,
        }

        public FixedString32Bytes name;
        public byte life;
        public ulong id;
        public FixedString32Bytes avatar;
        public State state;
        public byte index;

        /// <summary>
        /// An explicit implementation, reachable only through ITableSeat; it lets the framework
        /// find a seat's client without knowing this record.
        /// </summary>
        readonly ulong ITableSeat.ClientId => id;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeValue(ref name);
            serializer.SerializeValue(ref life);
            serializer.SerializeValue(ref id);
            serializer.SerializeValue(ref avatar);
            serializer.SerializeEnum(ref state);
            serializer.SerializeValue(ref index);
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1} - {2} - {3} - {4} - {5}",
            name.Value, life, id, index, avatar.Value, state);
    }

    /// <summary>The table's phase and its number of players.</summary>
    public record struct GameData : INetworkSerializable, ITableGameState<GameData>
    {
        public GameState state;
        public byte numberOfPlayers;

        public readonly bool IsRunning => state == GameState.Running;

        public readonly int Players => numberOfPlayers;

        /// <summary>
        /// The flag tells whether matchmaking is over: true goes back to WaitingForMatchmake, false
        /// enters Matchmaking. Like the two methods below it returns a copy, so the caller must
        /// store the result.
        /// </summary>
        public readonly GameData Matchmaking(bool end) => this with { state = end ? GameState.WaitingForMatchmake : GameState.Matchmaking };

        /// <summary>
        /// The count must fit a byte, 0 to 255. The cast doesn't clamp: in C#'s default unchecked
        /// context 256 would become 0.
        /// </summary>
        public readonly GameData WithPlayers(int count) => this with { numberOfPlayers = (byte)count };

        public readonly GameData Running() => this with { state = GameState.Running };

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeEnum(ref state);
            serializer.SerializeValue(ref numberOfPlayers);
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", state, numberOfPlayers);
    }
}
