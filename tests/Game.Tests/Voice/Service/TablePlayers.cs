/*
 * Answers player lookups from two dictionaries that the test fills. ByUserId alone is enough for
 * tests that only need the link from a user id to a network id; Arrive also creates an avatar with
 * shared values, fills both tables and raises the added event. Lookups read the tables at call
 * time, so a test plays a reconnect or a departure by editing an entry between two calls.
 */
using Game.Player;
using Platform.Engine.Scene;
using Platform.Net.Objects;

namespace Game.Tests.Voice.Service;

/// <summary>The players present, as a table the test writes: user id to network client id.</summary>
internal sealed class TablePlayers : IPlayerRepository
{
#pragma warning disable CS0067 // the events a voice test does not raise
    public event PlayerRepositoryEventHandlers.PlayerAddedToRepositoryEventHandler? OnPlayerAddedToRepository;
    public event PlayerRepositoryEventHandlers.PlayerRemovedFromRepositoryEventHandler? OnPlayerRemovedFromRepository;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserIdChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnUserNameChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnDisplayNameChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnMountChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<bool>? OnIsVerifiedChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPollColorChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnPetChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnAuraChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnSkinChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<int>? OnStatusChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<string>? OnBioChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<PlayerGameState>? OnPlayerGameStateChange;
    public event PlayerRepositoryEventHandlers.TypeValueChangeEventHandler<Game.Shop.SubscriptionState>? OnPlayerSubscriptionStateChange;
#pragma warning restore CS0067

    /// <summary>
    /// Decides who counts as present for lookups by user id and network id. Removing an entry makes
    /// both fail, even when the avatar is still listed in ByUserName.
    /// </summary>
    public Dictionary<string, ulong> ByUserId { get; } = new(StringComparer.Ordinal);

    /// <summary>An arrived avatar's entry (with its shared values), else a bare entry of the id.</summary>
    public bool TryGetByNetworkId(ulong networkId, out PlayerRepository.PlayerData playerData)
    {
        // Starts from a bare entry without a network object, then prefers an arrived avatar with
        // the same id. The entry is filled in even when the method returns false, so callers must
        // go by the result.
        playerData = new PlayerRepository.PlayerData(networkId, null);
        foreach (var arrived in ByUserName.Values)
            if (arrived.NetworkId == networkId) playerData = arrived;
        // Searches the values, since the table is keyed by user id: with "u-12" mapped to 12,
        // asking for 12 succeeds and asking for 15 fails.
        return ByUserId.ContainsValue(networkId);
    }

    public bool TryGetByNetworkObject(NetworkObject? netObject, out PlayerRepository.PlayerData playerData)
    {
        // Lookup by network object finds nobody here, not even an avatar that came through Arrive.
        playerData = default;
        return false;
    }

    public bool TryGetByUserId(string? userId, out PlayerRepository.PlayerData playerData)
    {
        var found = userId is not null && ByUserId.TryGetValue(userId, out var id);
        // The second lookup is there because the compiler cannot tell from found that id was
        // assigned. An unknown or null user id yields an entry with network id 0 and the result
        // false.
        playerData = new PlayerRepository.PlayerData(found ? ByUserId[userId!] : 0, null);
        return found;
    }

    /// <summary>Players findable by name, each an avatar with its shared values.</summary>
    public Dictionary<string, PlayerRepository.PlayerData> ByUserName { get; } = new(StringComparer.Ordinal);

    public bool TryGetByUserName(string? userName, out PlayerRepository.PlayerData playerData)
    {
        playerData = default;
        return userName is not null && ByUserName.TryGetValue(userName, out playerData);
    }

    /// <summary>An avatar arrives: findable by name and id, and the added event fires.</summary>
    public void Arrive(EngineWorld world, ulong networkId, string userId, string userName)
    {
        var avatar = world.CreateObject("avatar");
        // The id and name are set before the player is published, so a handler of the added event
        // reads them filled in.
        var values = avatar.AddComponent<NamedSharedValues>();
        values.Id = userId;
        values.UserNameText = userName;
        var player = new PlayerRepository.PlayerData(networkId, avatar.AddComponent<NetworkObject>());
        // Both tables are written before the event, so a handler can look the player up at once. A
        // second arrival under the same name and user id replaces the earlier entries, as a
        // reconnect with a new network id would.
        ByUserName[userName] = player;
        ByUserId[userId] = networkId;
        OnPlayerAddedToRepository?.Invoke(player);
    }
}

/// <summary>Shared values with a user id and name; the rest stay empty.</summary>
internal sealed class NamedSharedValues : Component, INetVariableHandler
{
    /// <summary>
    /// One getter can serve all instances, as it holds no state.
    /// </summary>
    private static readonly GetterHandler<string> NoText = new(() => "");

    public string Id = "", UserNameText = "";

    public NamedSharedValues()
    {
        // The getters read the fields on each call, so a later change to Id or UserNameText shows
        // through, though no change event is raised for it.
        UserId = new GetterHandler<string>(() => Id);
        UserName = new GetterHandler<string>(() => UserNameText);
    }

    public GetterHandler<string> UserId { get; }
    public GetterHandler<string> UserName { get; }
    public GetterHandler<string> DisplayName => NoText;
    /// <summary>
    /// The setter discards what it is given, so a value written here is not read back.
    /// </summary>
    public SetterGetterHandler<string> Mount { get; } = new(() => "", _ => { });
    public GetterHandler<string> Pet => NoText;
    public GetterHandler<bool> IsVerified { get; } = new(() => false);
    public GetterHandler<string> PollColor => NoText;
    public GetterHandler<string> Aura => NoText;
    public SetterGetterHandler<string> Skin { get; } = new(() => "", _ => { });
    public GetterHandler<int> Status { get; } = new(() => 0);
    public GetterHandler<string> Bio => NoText;
    public SetterGetterHandler<Game.Shop.SubscriptionState> SubscriptionState { get; } = new(() => default!, _ => { });
    public SetterGetterHandler<PlayerGameState> PlayerGameState { get; } = new(() => default!, _ => { });
}
