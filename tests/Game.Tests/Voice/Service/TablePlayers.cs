using Game.Player;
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

    public Dictionary<string, ulong> ByUserId { get; } = new(StringComparer.Ordinal);

    public bool TryGetByNetworkId(ulong networkId, out PlayerRepository.PlayerData playerData)
    {
        playerData = new PlayerRepository.PlayerData(networkId, null);
        return ByUserId.ContainsValue(networkId);
    }

    public bool TryGetByNetworkObject(NetworkObject? netObject, out PlayerRepository.PlayerData playerData)
    {
        playerData = default;
        return false;
    }

    public bool TryGetByUserId(string? userId, out PlayerRepository.PlayerData playerData)
    {
        var found = userId is not null && ByUserId.TryGetValue(userId, out var id);
        playerData = new PlayerRepository.PlayerData(found ? ByUserId[userId!] : 0, null);
        return found;
    }

    public bool TryGetByUserName(string? userName, out PlayerRepository.PlayerData playerData)
    {
        playerData = default;
        return false;
    }

    public void RaiseAdded(ulong networkId) => OnPlayerAddedToRepository?.Invoke(new PlayerRepository.PlayerData(networkId, null));
}
