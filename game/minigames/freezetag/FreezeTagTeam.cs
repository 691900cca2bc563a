/*
 * Tracks one team of a freeze tag match on the server and decides what a touch does to its
 * players. FreezeTagTeam holds the players and leaves the rules to the behaviour picked by role,
 * which writes flags and speed into the player data; that data notes changes in a dirty flag.
 * Initialize must run before ChangeRole, and ChangeRole resets the players who have joined by
 * then. A collision passes through the behaviour for both players, goes out as events by backend
 * user id, and ends in the last-stand check, which adjusts speeds and publishes the free count.
 */
using Game.Player;

#pragma warning disable IDE1006 // member names as the match's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>One player's state in the match on the server; a write that changes nothing leaves it clean.</summary>
public sealed class FreezeTagPlayerData(ulong playerId)
{
    private string _skin = "";
    private bool _freeze;
    private bool _stun;
    private float _speed;

    public ulong playerId { get; } = playerId;

    public bool IsDirty { get; private set; }

    public string playerSkinId
    {
        get => _skin;
        set => Set(ref _skin, value ?? "", string.Equals(_skin, value, StringComparison.Ordinal));
    }

    public bool isFreeze
    {
        get => _freeze;
        set => Set(ref _freeze, value, _freeze == value);
    }

    public bool isStun
    {
        get => _stun;
        set => Set(ref _stun, value, _stun == value);
    }

    public float speedMultiplayer
    {
        get => _speed;
        // float.Epsilon is the smallest positive float, so this is in effect an exact comparison:
        // 1.0 to 1.2 marks the player dirty, 1.2 to 1.2 does not.
        set => Set(ref _speed, value, MathF.Abs(_speed - value) <= float.Epsilon);
    }

    /// <summary>
    /// The setter does the comparison, because strings and floats need their own test, and passes
    /// its backing field by reference. IsDirty then stays set until ClearDirtyFlag.
    /// </summary>
    private void Set<T>(ref T field, T value, bool unchanged)
    {
        if (unchanged) return;
        field = value;
        IsDirty = true;
    }

    public void ClearDirtyFlag() => IsDirty = false;
}

/// <summary>What a touch, a role change, a stun or a last stand does to a player of a team in one role.</summary>
public interface ITeamBehaviour
{
    enum TaggedResult
    {
        None = 0,
        Freezed = 1,
        UnFreezed = 2,
    }

    /// <summary>
    /// A null player is the one of the pair outside this team. The result reports a change that
    /// took place, so a touch that leaves the state as it was gives None.
    /// </summary>
    TaggedResult TaggedBy(bool teammate, FreezeTagPlayerData? playerData);

    void ChangeTeam(FreezeTagPlayerData playerData);

    void ApplyLastStand(FreezeTagPlayerData playerData);

    void RemoveLastStand(FreezeTagPlayerData playerData);

    void Stun(FreezeTagPlayerData playerData);

    void Alert(FreezeTagPlayerData playerData);
}

/// <summary>Wolves: never frozen; faster; stunned and alerted with their team.</summary>
public sealed class AttackerTeamBehaviour : ITeamBehaviour
{
    public const float Speed = 1.2f;

    public ITeamBehaviour.TaggedResult TaggedBy(bool teammate, FreezeTagPlayerData? playerData) => ITeamBehaviour.TaggedResult.None;

    /// <summary>
    /// Overwrites freeze, stun and speed, because the same data object can arrive from the other
    /// role.
    /// </summary>
    public void ChangeTeam(FreezeTagPlayerData playerData)
    {
        playerData.isFreeze = false;
        playerData.isStun = false;
        playerData.speedMultiplayer = Speed;
    }

    public void ApplyLastStand(FreezeTagPlayerData playerData) { }

    public void RemoveLastStand(FreezeTagPlayerData playerData) { }

    /// <summary>
    /// Sets the flag alone: the speed stays as it is, and Alert or a role change clears the flag.
    /// </summary>
    public void Stun(FreezeTagPlayerData playerData) => playerData.isStun = true;

    public void Alert(FreezeTagPlayerData playerData) => playerData.isStun = false;
}

/// <summary>Sheep: frozen by a wolf's touch, freed by a team-mate's; the last free one runs faster.</summary>
public sealed class DefenderTeamBehaviour : ITeamBehaviour
{
    public const float Speed = 1.0f;
    public const float LastStandSpeed = 1.3f;

    public ITeamBehaviour.TaggedResult TaggedBy(bool teammate, FreezeTagPlayerData? playerData)
    {
        if (playerData is null) return ITeamBehaviour.TaggedResult.None;
        // The wanted state follows from the touch: a team-mate's leaves the player free, an
        // outsider's leaves it frozen. A player already in that state gives None, so a wolf
        // touching a frozen sheep again raises no second event.
        var frozen = !teammate;
        if (playerData.isFreeze == frozen) return ITeamBehaviour.TaggedResult.None;
        playerData.isFreeze = frozen;
        return frozen ? ITeamBehaviour.TaggedResult.Freezed : ITeamBehaviour.TaggedResult.UnFreezed;
    }

    public void ChangeTeam(FreezeTagPlayerData playerData)
    {
        playerData.isFreeze = false;
        playerData.speedMultiplayer = Speed;
        playerData.isStun = false;
    }

    public void ApplyLastStand(FreezeTagPlayerData playerData)
    {
        if (!playerData.isFreeze) playerData.speedMultiplayer = LastStandSpeed;
    }

    public void RemoveLastStand(FreezeTagPlayerData playerData) => playerData.speedMultiplayer = Speed;

    public void Stun(FreezeTagPlayerData playerData) { }

    public void Alert(FreezeTagPlayerData playerData) { }
}

/// <summary>A touch offered to a team that holds neither player.</summary>
public sealed class NoneInTheTeam(ulong firstPlayerId, ulong secondPlayerId, Rule rule)
    : Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "players {0} and {1} Collided but not in team with role {2}", firstPlayerId, secondPlayerId, rule))
{
    public ulong FirstPlayerId { get; } = firstPlayerId;
    public ulong SecondPlayerId { get; } = secondPlayerId;
    public Rule Rule { get; } = rule;
}

/// <summary>A freeze or unfreeze: who touched whom, by backend user id.</summary>
public readonly record struct FreezeTagEvent(string eventName, string agent, string target)
{
    public const string Freeze = "freeze";
    public const string Unfreeze = "unfreeze";
}

public static class FreezeTagEventFactory
{
    /// <summary>
    /// Any result but Freezed becomes an unfreeze event, None included, so Report drops None before
    /// it calls this.
    /// </summary>
    public static FreezeTagEvent CreateFreezeTagEvent(string agent, string target, ITeamBehaviour.TaggedResult result) =>
        result == ITeamBehaviour.TaggedResult.Freezed ? CreateFreezedByEvent(agent, target) : CreateUnFreezedByEvent(agent, target);

    public static FreezeTagEvent CreateFreezeTagEvent(string agent, string target, bool freezed) =>
        freezed ? CreateFreezedByEvent(agent, target) : CreateUnFreezedByEvent(agent, target);

    public static FreezeTagEvent CreateFreezedByEvent(string agent, string target) => new(FreezeTagEvent.Freeze, agent, target);

    public static FreezeTagEvent CreateUnFreezedByEvent(string agent, string target) => new(FreezeTagEvent.Unfreeze, agent, target);
}

/// <summary>
/// One team of the match on the server: its players in joining order, its role in the round and the behaviour of
/// that role, every freeze and unfreeze among its players, and the number of its players still free.
/// </summary>
public sealed class FreezeTagTeam(IPlayerRepository playerRepository) : IDisposable
{
    /// <summary>
    /// Holds the same players as the dictionary, in joining order; a change to one must be made to
    /// the other.
    /// </summary>
    private readonly List<FreezeTagPlayerData> order = [];
    private readonly Dictionary<ulong, FreezeTagPlayerData> players = [];
    private readonly Dictionary<Rule, ITeamBehaviour> behaviours = [];
    private readonly Subject<FreezeTagEvent> onTagEvent = new();
    private readonly ReactiveProperty<int> freePlayers = new(0);
    /// <summary>
    /// Reused by FreeOnes to avoid a new list per check, so its contents last only until the next
    /// call.
    /// </summary>
    private readonly List<FreezeTagPlayerData> scratch = [];
    private Rule rule = Rule.None;
    /// <summary>
    /// While this is null, touches, stuns and alerts do nothing.
    /// </summary>
    private ITeamBehaviour? behaviour;

    public Observable<FreezeTagEvent> OnTagEvent => onTagEvent;

    public ReadOnlyReactiveProperty<int> FreePlayers => freePlayers;

    public void Initialize()
    {
        behaviours[Rule.Attacker] = new AttackerTeamBehaviour();
        behaviours[Rule.Defender] = new DefenderTeamBehaviour();
    }

    /// <summary>
    /// A second add with the same id is ignored and the first object stays. Role state and the free
    /// count are not touched here; ChangeRole sets both.
    /// </summary>
    public void AddPlayer(FreezeTagPlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!players.TryAdd(player.playerId, player)) return;
        order.Add(player);
    }

    public void RemovePlayer(ulong clientId)
    {
        if (!players.Remove(clientId, out var removed)) return;
        order.Remove(removed);
        // A departure can leave one free player: with two free sheep, removing one gives the other
        // 1.3.
        CheckLastStand();
    }

    /// <summary>Empties the team and forgets its role; the behaviour and the free count stay until the next role change.</summary>
    public void Clear()
    {
        players.Clear();
        order.Clear();
        // Without this reset, giving the refilled team its former role would stop at ChangeRole's
        // equality check and leave the new players unprepared.
        rule = Rule.None;
    }

    public int Count() => order.Count;

    /// <summary>
    /// Returns a copy, so callers can loop over it while players join or leave.
    /// </summary>
    public List<FreezeTagPlayerData> GetPlayers() => [.. order];

    public Rule GetRole() => rule;

    public bool IsTeammate(ulong clientId) => players.ContainsKey(clientId);

    /// <summary>
    /// Counts at the moment of the call, whereas FreePlayers holds the number from the last check.
    /// </summary>
    public int GetNumberOfFreePlayers()
    {
        var free = 0;
        foreach (var p in order)
            if (!p.isFreeze) free++;
        return free;
    }

    public void ChangeRole(Rule role)
    {
        if (role == rule) return;
        rule = role;
        // A role with no registered behaviour, such as Rule.None, leaves null here; the players
        // then keep their state and the free count is not republished.
        behaviour = behaviours.GetValueOrDefault(role);
        if (behaviour is null) return;
        foreach (var p in order) behaviour.ChangeTeam(p);
        // Must follow ChangeTeam, which unfreezes everyone and sets the base speed. A team of one
        // sheep thus goes to 1.0 and then straight to 1.3.
        CheckLastStand();
    }

    /// <summary>A touch between two players; raises <see cref="NoneInTheTeam"/> when neither is in this team.</summary>
    public void PlayersCollide(ulong firstPlayerId, ulong secondPlayerId)
    {
        if (behaviour is not { } b) return;
        var first = players.GetValueOrDefault(firstPlayerId);
        var second = players.GetValueOrDefault(secondPlayerId);
        if (first is null && second is null) throw new NoneInTheTeam(firstPlayerId, secondPlayerId, rule);
        // Both found means a touch within the team; one missing means the other player is an
        // outsider.
        var teammate = first is not null && second is not null;
        // Both states are settled before any event goes out. If wolf 9 touches sheep 5, the sheep
        // team gets Freezed for 5 and None for the null 9, and reports agent 9, target 5.
        var r1 = b.TaggedBy(teammate, first);
        var r2 = b.TaggedBy(teammate, second);
        Report(r1, secondPlayerId, firstPlayerId);
        Report(r2, firstPlayerId, secondPlayerId);
        // One check covers the pair, since it recounts the whole team. It runs after the events,
        // so their subscribers still see the earlier FreePlayers value.
        if (r1 != ITeamBehaviour.TaggedResult.None) CheckLastStand(r1);
        else if (r2 != ITeamBehaviour.TaggedResult.None) CheckLastStand(r2);
    }

    public void StunTeam()
    {
        if (behaviour is not { } b) return;
        foreach (var p in order) b.Stun(p);
    }

    public void Aware()
    {
        if (behaviour is not { } b) return;
        foreach (var p in order) b.Alert(p);
    }

    public void Dispose()
    {
        onTagEvent.Dispose();
        freePlayers.Dispose();
    }

    private void Report(ITeamBehaviour.TaggedResult result, ulong agent, ulong target)
    {
        if (result == ITeamBehaviour.TaggedResult.None) return;
        // If either player is unknown to the repository the event is dropped, but the freeze or
        // unfreeze already made stands.
        if (!playerRepository.TryGetByNetworkId(agent, out var agentEntry) || !playerRepository.TryGetByNetworkId(target, out var targetEntry)) return;
        onTagEvent.OnNext(FreezeTagEventFactory.CreateFreezeTagEvent(UserIdOf(agentEntry), UserIdOf(targetEntry), result));
    }

    /// <summary>
    /// An entry without a user id yields an empty string, not null.
    /// </summary>
    internal static string UserIdOf(PlayerRepository.PlayerData entry) => entry.UserId?.Get().value ?? "";

    private void CheckLastStand(ITeamBehaviour.TaggedResult taggedResult)
    {
        var free = FreeOnes();
        if (behaviour is { } b)
        {
            // With three sheep, the second freeze leaves one free, who gets 1.3; freeing one makes
            // two, and both return to 1.0. Falling from three free to two needs no speed change.
            if (free.Count == 2 && taggedResult == ITeamBehaviour.TaggedResult.UnFreezed)
                foreach (var p in free) b.RemoveLastStand(p);
            else if (free.Count == 1) b.ApplyLastStand(free[0]);
        }
        freePlayers.Value = free.Count;
    }

    /// <summary>
    /// Used after a role change or a departure, where no tag result tells which way the count
    /// moved, so any count above one restores the base speed.
    /// </summary>
    private void CheckLastStand()
    {
        var free = FreeOnes();
        if (behaviour is { } b)
        {
            if (free.Count > 1)
                foreach (var p in free) b.RemoveLastStand(p);
            else if (free.Count == 1) b.ApplyLastStand(free[0]);
        }
        freePlayers.Value = free.Count;
    }

    /// <summary>
    /// The returned list is the shared scratch list: use it before the next call and do not keep
    /// it.
    /// </summary>
    private List<FreezeTagPlayerData> FreeOnes()
    {
        scratch.Clear();
        foreach (var p in order)
            if (!p.isFreeze) scratch.Add(p);
        return scratch;
    }
}
