/*
 * Holds an avatar's replicated profile values and moves them between three places: the signed-in
 * account, the server's profile fetches and the player registry. On spawn it wires the change
 * relays first, then hands itself to the server's writer or, on the owner's client, subscribes to
 * the account. CopyAccount fills the owner-written values, while WriteIdentity, called by
 * ServerProfileWriter once a fetch succeeds, fills the identity values. When the owner's account
 * and those identity values disagree, an RPC asks the writer to fetch again. Despawn undoes the
 * subscription, the tracking and the relays.
 */
using Game.Shop;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Player;

/// <summary>
/// An avatar's public profile, replicated to everyone. The identity values (user id, user name, display name,
/// verification, subscription) are written only by the server from the admission record and the backend's
/// profile; the owner copies the rest of its account; the server writes the activity state. Every change is
/// relayed to the player registry.
/// </summary>
public sealed class SharedVariables : NetworkBehaviour, INetVariableHandler
{
    public const string OwnerNamePrefix = "MyPlayer_";
    public const string OtherNamePrefix = "Player_";

    // Registration order is the replicated layout: keep it.
    private readonly NetworkVariable<FixedString64Bytes> userId = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<FixedString64Bytes> userName = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    /// <summary>
    /// Not part of the account copy: the owner sets it through the Mount handler.
    /// </summary>
    private readonly NetworkVariable<FixedString128Bytes> mount = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<bool> isVerified = new(false, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<FixedString32Bytes> pollColor = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<FixedString128Bytes> pet = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<FixedString128Bytes> aura = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<FixedString128Bytes> skin = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<int> status = new(0, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<FixedString512Bytes> bio = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Owner);
    private readonly NetworkVariable<FixedString32Bytes> displayName = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<PlayerGameState> playerState = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);
    private readonly NetworkVariable<SubscriptionState> subscriptionState = new(default, NetworkVariableReadPermission.Everyone, NetworkVariableWritePermission.Server);

    /// <summary>
    /// Owner-to-server request without arguments; the server takes the client id from the call's
    /// context.
    /// </summary>
    private readonly Rpc _refresh;
    private IPlayerRepositoryEventInvoker? _registry;
    private IProfileRepository? _profiles;
    private ServerProfileWriter? _writer;
    /// <summary>
    /// Held only on the owning client, between spawn and despawn.
    /// </summary>
    private IDisposable? _accountSubscription;

    /// <summary>
    /// Runs before Construct can fill the injected fields, so the RPC handler looks up _writer when
    /// a request arrives instead of capturing it here.
    /// </summary>
    public SharedVariables()
    {
        UserId = Text(userId, notEmpty: true);
        UserName = Text(userName, notEmpty: true);
        DisplayName = Text(displayName, notEmpty: true);
        Mount = new SetterGetterHandler<string>(() => mount.Value.Value, v => mount.Value = new FixedString128Bytes(v));
        IsVerified = new GetterHandler<bool>(isVerified);
        PollColor = Text(pollColor, notEmpty: false);
        Pet = Text(pet, notEmpty: false);
        Aura = Text(aura, notEmpty: false);
        // The validity check matters to PlayerCharacter, which waits for a valid skin before
        // loading its first model and ignores changes while the skin is empty.
        Skin = new SetterGetterHandler<string>(() => skin.Value.Value, v => skin.Value = new FixedString128Bytes(v), () => !string.IsNullOrEmpty(skin.Value.Value));
        Status = new GetterHandler<int>(status);
        Bio = Text(bio, notEmpty: false);
        // Game state and subscription can be set through their handlers, but the variables beneath
        // grant write permission to the server alone.
        PlayerGameState = new SetterGetterHandler<PlayerGameState>(playerState);
        SubscriptionState = new SetterGetterHandler<SubscriptionState>(subscriptionState);
        // Using the sender's id means a client can refresh only its own entry. An id the writer
        // does not track is ignored, and without a writer the request does nothing.
        _refresh = DefineRpc("RequestProfileRefreshServerRpc", RpcKind.Server, context => _writer?.RequestRefresh(context.SenderClientId));
    }

    /// <summary>
    /// Reads the variable at each call, so a handler kept by a caller follows later changes. With
    /// notEmpty, an empty text also counts as not valid: a user name is invalid until the server
    /// writes one, whereas an empty bio is an ordinary value.
    /// </summary>
    private static GetterHandler<string> Text<TFixed>(NetworkVariable<TFixed> variable, bool notEmpty) where TFixed : struct, IFixedString<TFixed> =>
        notEmpty
            ? new GetterHandler<string>(() => variable.Value.ToString() ?? "", () => !string.IsNullOrEmpty(variable.Value.ToString()))
            : new GetterHandler<string>(() => variable.Value.ToString() ?? "");

    /// <summary>
    /// Each dependency may be absent: without a registry changes are not relayed, without profiles
    /// the owner copies nothing, and without a writer this avatar is not tracked for identity
    /// fetches.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] IPlayerRepositoryEventInvoker? registry, [InjectOptional] IProfileRepository? profiles,
        [InjectOptional] ServerProfileWriter? writer)
    {
        _registry = registry;
        _profiles = profiles;
        _writer = writer;
    }

    public GetterHandler<string> UserId { get; }
    public GetterHandler<string> UserName { get; }
    public GetterHandler<string> DisplayName { get; }
    public SetterGetterHandler<string> Mount { get; }
    public GetterHandler<bool> IsVerified { get; }
    public GetterHandler<string> PollColor { get; }
    public GetterHandler<string> Pet { get; }
    public GetterHandler<string> Aura { get; }
    public SetterGetterHandler<string> Skin { get; }
    public GetterHandler<int> Status { get; }
    public GetterHandler<string> Bio { get; }
    public SetterGetterHandler<SubscriptionState> SubscriptionState { get; }
    public SetterGetterHandler<PlayerGameState> PlayerGameState { get; }

    /// <summary>Owner: asks the server to fetch this player's profile again (coalesced on the server).</summary>
    public void RequestProfileRefreshServerRpc() => _refresh.Invoke();

    /// <summary>
    /// The relays must be in place before Track and the account subscription, because both lead to
    /// writes that the registry has to hear about.
    /// </summary>
    public override void OnNetworkSpawn()
    {
        var obj = NetworkObject!;
        userId.OnValueChanged = (_, v) => _registry?.InvokeUserIdChange(obj, v.Value);
        // Renames first, so registry listeners that look at the object already find the new name.
        userName.OnValueChanged = (_, v) =>
        {
            Rename();
            _registry?.InvokeUserNameChange(obj, v.Value);
        };
        mount.OnValueChanged = (_, v) => _registry?.InvokeMountChange(obj, v.Value);
        isVerified.OnValueChanged = (_, v) => _registry?.InvokeIsVerifiedChange(obj, v);
        pollColor.OnValueChanged = (_, v) => _registry?.InvokePollColorChange(obj, v.Value);
        pet.OnValueChanged = (_, v) => _registry?.InvokePetChange(obj, v.Value);
        aura.OnValueChanged = (_, v) => _registry?.InvokeAuraChange(obj, v.Value);
        skin.OnValueChanged = (_, v) => _registry?.InvokeSkinChange(obj, v.Value);
        status.OnValueChanged = (_, v) => _registry?.InvokeStatusChange(obj, v);
        bio.OnValueChanged = (_, v) => _registry?.InvokeBioChange(obj, v.Value);
        displayName.OnValueChanged = (_, v) => _registry?.InvokeDisplayNameChange(obj, v.Value);
        playerState.OnValueChanged = (_, v) => _registry?.InvokePlayerGameStateChange(obj, v);
        subscriptionState.OnValueChanged = (_, v) => _registry?.InvokePlayerSubscriptionStateChange(obj, v);
        // Gives the object its prefix even while the user name is still empty.
        Rename();
        if (IsServer)
        {
            (_registry as PlayerRepository)?.OnPlayerObjectSpawned(obj);
            // Only queues the fetch; the writer starts it from its frame callback, so no identity
            // is written during this call.
            _writer?.Track(this);
        }
        // The repository also notifies after merging an accepted patch into the same account
        // object, so a saved skin or bio reaches the other players this way.
        if (IsOwner && IsClient && _profiles is not null) _accountSubscription = _profiles.Account.Subscribe(CopyAccount);
    }

    /// <summary>
    /// Ends the account subscription first, so a late account change cannot write into a despawned
    /// avatar.
    /// </summary>
    public override void OnNetworkDespawn()
    {
        _accountSubscription?.Dispose();
        _accountSubscription = null;
        // Cancels a running fetch; its result is then dropped instead of being written here.
        if (IsServer) _writer?.Forget(OwnerClientId);
        userId.OnValueChanged = null;
        userName.OnValueChanged = null;
        mount.OnValueChanged = null;
        isVerified.OnValueChanged = null;
        pollColor.OnValueChanged = null;
        pet.OnValueChanged = null;
        aura.OnValueChanged = null;
        skin.OnValueChanged = null;
        status.OnValueChanged = null;
        bio.OnValueChanged = null;
        displayName.OnValueChanged = null;
        playerState.OnValueChanged = null;
        subscriptionState.OnValueChanged = null;
    }

    /// <summary>
    /// For the user name "anna" this gives "MyPlayer_anna" on the owner's client and "Player_anna"
    /// everywhere else.
    /// </summary>
    private void Rename() => GameObject.Name = (IsOwner && IsClient ? OwnerNamePrefix : OtherNamePrefix) + userName.Value.Value;

    /// <summary>
    /// Owner: copies the account's own values. Identity values are the server's; when the account shows another
    /// name or registration than the server wrote, the owner asks the server to fetch the profile again.
    /// </summary>
    private void CopyAccount(IUserAccount? account)
    {
        // Logout announces null; the values copied last stay as they are.
        if (account is null) return;
        pollColor.Value = new FixedString32Bytes(account.MetaData?.PollColor);
        pet.Value = new FixedString128Bytes(account.Equipment?.Pet);
        aura.Value = new FixedString128Bytes(account.Equipment?.Aura);
        skin.Value = new FixedString128Bytes(account.Equipment?.Skin);
        // An account without a status leaves the replicated one unchanged.
        if (account.Status is { } s) status.Value = s;
        bio.Value = new FixedString512Bytes(account.Bio);
        // An empty user id means the server has not written the identity yet, and its first fetch
        // is already queued by Track. Runs once per account notification, so a lasting difference
        // does not cause a loop of requests.
        if (!string.IsNullOrEmpty(userId.Value.Value) && IdentityDiffers(account)) RequestProfileRefreshServerRpc();
    }

    /// <summary>
    /// Converts the account's names to the same fixed-size types WriteIdentity uses, so both sides
    /// have gone through the same conversion before they are compared.
    /// </summary>
    private bool IdentityDiffers(IUserAccount account) =>
        userName.Value != new FixedString64Bytes(account.UserName)
        || displayName.Value != new FixedString32Bytes(account.DisplayName)
        || isVerified.Value != Profile.Extensions.IsRegistered(account);

    /// <summary>Server: writes the five identity values in one frame.</summary>
    internal void WriteIdentity(string boundUserId, IUserCommon profile, SubscriptionState subscription)
    {
        // Comes from the admission binding, not from the fetched profile.
        userId.Value = new FixedString64Bytes(boundUserId);
        userName.Value = new FixedString64Bytes(profile.UserName);
        isVerified.Value = Profile.Extensions.IsRegistered(profile);
        displayName.Value = new FixedString32Bytes(profile.DisplayName);
        subscriptionState.Value = subscription;
    }
}
