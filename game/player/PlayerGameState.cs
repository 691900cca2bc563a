/*
 * Defines the values an avatar shares over the network and how other code reads and writes them.
 * The state pair serializes itself, and the variant maps relate one game type to another. The
 * accessor classes wrap a network variable, or a set of delegates, so that a reader sees a (valid,
 * value) pair and a writer calls Set without holding the variable itself. INetVariableHandler
 * gathers one accessor per shared value, and the accessor's type decides whether a caller can
 * write it.
 */
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Player;

/// <summary>What a player is doing: its state and the game it concerns. Two bytes on the wire, state first.</summary>
public record struct PlayerGameState(PlayerGameState.State CurrentState, PlayerGameState.GameType CurrentGameType) : INetworkSerializable
{
    /// <summary>
    /// The numbers go over the wire as they stand, so client and server must agree on them.
    /// </summary>
    public enum State : byte
    {
        Free = 0,
        MatchMake = 1,
        InGame = 2,
        Sit = 3,
    }

    public enum GameType : byte
    {
        Tag = 0,
        Uno = 1,
        Ludo = 2,
        TurboLudo = 3,
        ButtonButton = 4,
        RockPaperScissors = 5,
        Chair = 6,
        FreezeTag = 7,
        Trickster = 8,
        Pictionary = 9,
    }

    /// <summary>
    /// Serves both directions: the locals go by ref, so when writing they carry the values out and
    /// when reading they come back filled. Sit with Chair travels as 3, then 6.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer)
    {
        var state = (byte)CurrentState;
        var game = (byte)CurrentGameType;
        serializer.SerializeValue(ref state);
        serializer.SerializeValue(ref game);
        CurrentState = (State)state;
        CurrentGameType = (GameType)game;
    }

    public override readonly string ToString() => $"{CurrentState}/{CurrentGameType}";
}

/// <summary>Game variants and their parents.</summary>
public static class GameTypeExtension
{
    public static readonly IReadOnlyDictionary<PlayerGameState.GameType, PlayerGameState.GameType> VariantToParentMap =
        new Dictionary<PlayerGameState.GameType, PlayerGameState.GameType> { [PlayerGameState.GameType.TurboLudo] = PlayerGameState.GameType.Ludo };

    /// <summary>
    /// Inverts the map above and must stay declared after it, because static fields are initialized
    /// in textual order. The pair TurboLudo to Ludo becomes Ludo to [TurboLudo].
    /// </summary>
    public static readonly IReadOnlyDictionary<PlayerGameState.GameType, IReadOnlyList<PlayerGameState.GameType>> ParentToVariantsMap =
        VariantToParentMap.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => (IReadOnlyList<PlayerGameState.GameType>)g.Select(p => p.Key).ToList());

    public static PlayerGameState.GameType? GetParentGameType(this PlayerGameState.GameType type) =>
        VariantToParentMap.TryGetValue(type, out var parent) ? parent : null;

    /// <summary>
    /// A type without variants gives an empty list, not null: Ludo gives [TurboLudo], TurboLudo
    /// gives [].
    /// </summary>
    public static IReadOnlyList<PlayerGameState.GameType> GetVariants(this PlayerGameState.GameType type) =>
        ParentToVariantsMap.TryGetValue(type, out var variants) ? variants : [];
}

public delegate bool ValidatorHandler();

public delegate T GetMethodHandler<out T>();

public delegate void SetMethodHandle<in T>(T value);

/// <summary>A read of one shared value: (valid, value). A reader treats an invalid pair as "not arrived yet".</summary>
public class GetterHandler<T>
{
    private static readonly ValidatorHandler AlwaysValid = static () => true;

    protected readonly ValidatorHandler validator;
    protected readonly GetMethodHandler<T> getter;

    public GetterHandler(GetMethodHandler<T> getter, ValidatorHandler? validator = null)
    {
        this.getter = getter;
        this.validator = validator ?? AlwaysValid;
    }

    /// <summary>
    /// The lambda reads the variable at each Get, so an accessor made once keeps giving the current
    /// value.
    /// </summary>
    public GetterHandler(NetworkVariable<T> variable, ValidatorHandler? validator = null) : this(() => variable.Value, validator) { }

    /// <summary>
    /// The getter runs even when the validator answers false, so it must be callable before the
    /// value has arrived.
    /// </summary>
    public (bool isValid, T value) Get() => (validator(), getter());
}

/// <summary>A shared value that can also be written (under the variable's write permission).</summary>
public class SetterGetterHandler<T> : GetterHandler<T>
{
    protected readonly SetMethodHandle<T> setter;

    public SetterGetterHandler(GetMethodHandler<T> getter, SetMethodHandle<T> setter, ValidatorHandler? validator = null) : base(getter, validator) =>
        this.setter = setter;

    public SetterGetterHandler(NetworkVariable<T> variable, ValidatorHandler? validator = null) : base(variable, validator) =>
        setter = value => variable.Value = value;

    /// <summary>
    /// Writes straight through without asking the validator.
    /// </summary>
    public void Set(T value) => setter(value);
}

/// <summary>The thirteen shared values of an avatar, as typed accessors.</summary>
public interface INetVariableHandler
{
    GetterHandler<string> UserId { get; }
    GetterHandler<string> UserName { get; }
    GetterHandler<string> DisplayName { get; }
    SetterGetterHandler<string> Mount { get; }
    GetterHandler<bool> IsVerified { get; }
    GetterHandler<string> PollColor { get; }
    GetterHandler<string> Pet { get; }
    GetterHandler<string> Aura { get; }
    SetterGetterHandler<string> Skin { get; }
    GetterHandler<int> Status { get; }
    GetterHandler<string> Bio { get; }
    SetterGetterHandler<Game.Shop.SubscriptionState> SubscriptionState { get; }
    SetterGetterHandler<PlayerGameState> PlayerGameState { get; }
}
