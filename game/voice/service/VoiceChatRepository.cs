/*
 * Puts one chosen voice back end behind a single set of observable state. Initialize picks the
 * provider and subscribes to them all, through a filter that passes only the active one's events.
 * Connect runs ConnectAsync, which picks again, initialises the provider if it is not ready, waits
 * briefly, then joins and applies the mute. Calls arriving during that wait start no second join
 * but change pendingRoom, which Connect, Disconnect and ConnectAsync share. Dispose cancels the
 * wait and unsubscribes before it disconnects the provider.
 */
using Game.Backend.RemoteConfig;
using Game.Player;
using Platform.Core.Collections;
using Platform.Core.Roles;

namespace Game.Voice.Service;

/// <summary>
/// Picks the voice back end from remote configuration and republishes the active one's state, room, speakers and
/// session reports. Client only: on the city server every acting operation returns at once. Main thread only.
/// </summary>
public sealed class VoiceChatRepository : VoiceSessionReporter, IVoiceChatRepository, IInitializable, IDisposable
{
    public const string ProviderKey = "voice_chat_provider";
    public const string CallRoomPrefix = "call_";
    public const double InitializeWaitSeconds = 0.2;
    public const string NoUserId = "[VoiceChatRepository] Connect called with no valid user ID -- aborting.";
    public const string UnmuteRefused = "[VoiceChat] Unmute ignored: microphone permission not granted.";
    public const string MumbleUnavailable = "[VoiceChatRepository] The Mumble voice provider is not available yet; staying on Vantrel.";

    private readonly ReactiveProperty<ConnectionState> connectionState = new(Service.ConnectionState.NotReady);
    /// <summary>
    /// Starts muted and returns to muted on Disconnect; only joining a call room or an unmute
    /// request clears it, and both need microphone permission.
    /// </summary>
    private readonly ReactiveProperty<bool> isMuted = new(true);
    private readonly ReactiveProperty<string> activeChannel = new("");
    private readonly ObservableList<string> speakingParticipants = [];
    private readonly List<IVoiceChatProvider> providers = [];
    /// <summary>
    /// Keeps the very delegates added to each provider, because Dispose could not recreate the
    /// lambdas in order to remove them.
    /// </summary>
    private readonly Dictionary<IVoiceChatProvider, Handlers> providerHandlers = [];
    private readonly CompositeDisposable disposables = [];
    private readonly OrmundManager? ormund;
    private readonly IProfileRepository? profiles;
    private readonly IMicrophonePermissionService? permission;
    private readonly IFrameLoop loop;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private IVoiceChatProvider? activeProvider;
    /// <summary>
    /// Exists between Initialize and Dispose; outside that span ConnectAsync runs with a token that
    /// never cancels.
    /// </summary>
    private CancellationTokenSource? repositoryCts;
    /// <summary>
    /// True for the whole of ConnectAsync, so joins cannot overlap.
    /// </summary>
    private bool isConnecting;
    /// <summary>
    /// SelectActiveProvider runs again at every join, and this keeps its message to one log entry.
    /// </summary>
    private bool mumbleMissingLogged;

    // While the first Connect waits for initialisation: the latest room asked for, or null once a Disconnect dropped it.
    private bool waitingForInitialize;
    private string? pendingRoom;

    /// <summary>The local speaker: the account whose id names them in a room, and the permission their microphone needs.</summary>
    [DependencyGroup]
    public sealed record Speaker([InjectOptional] IProfileRepository? Profiles = null, [InjectOptional] IMicrophonePermissionService? Microphone = null);

    public VoiceChatRepository(IVoiceChatProvider[] providers, IFrameLoop loop, [InjectOptional] OrmundManager? ormund = null, Speaker? speaker = null,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        // The Vantrel provider first: it is the default and gets every participant mute first.
        this.providers.AddRange(providers.OrderBy(p => p.Platform));
        this.loop = loop;
        this.ormund = ormund;
        profiles = speaker?.Profiles;
        permission = speaker?.Microphone;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public VoicePlatform ActivePlatform => activeProvider?.Platform ?? VoicePlatform.Vantrel;

    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState => connectionState;

    public IReadOnlyObservableList<string> SpeakingParticipants => speakingParticipants;

    public ReadOnlyReactiveProperty<bool> IsMuted => isMuted;

    public ReadOnlyReactiveProperty<string> ActiveChannel => activeChannel;

    /// <summary>
    /// Without a permission service the microphone counts as allowed.
    /// </summary>
    private bool MicrophoneAllowed => permission is null || permission.IsGranted;

    public void Initialize()
    {
        if (isServer) return;
        repositoryCts = new CancellationTokenSource();
        // Must precede the monitoring: subscribing to a room or state delivers its current value
        // at once, and IsActive would drop it while no provider is active.
        SelectActiveProvider();
        foreach (var provider in providers) SetupProviderMonitoring(provider);
    }

    public void Dispose()
    {
        if (isServer) return;
        // Ends a Connect still in its wait with a cancellation exception, before it reaches
        // JoinRoom.
        repositoryCts?.Cancel();
        repositoryCts?.Dispose();
        repositoryCts = null;
        foreach (var (provider, handlers) in providerHandlers)
        {
            provider.OnSessionStarted -= handlers.Started;
            provider.OnCriticalPing -= handlers.CriticalPing;
            provider.OnSessionError -= handlers.Error;
            provider.OnSessionEnded -= handlers.Ended;
        }
        providerHandlers.Clear();
        disposables.Clear();
        // Comes after the unsubscribing, so the changes it causes in the provider are not
        // republished.
        activeProvider?.Disconnect();
    }

    /// <summary>
    /// Only the call that starts the join gets a task that follows it. A call made meanwhile gets a
    /// completed task: its room replaces the pending one during the wait and is dropped otherwise.
    /// </summary>
    public Task Connect(string roomId)
    {
        if (isServer) return Task.CompletedTask;
        if (isConnecting)
        {
            // The latest room wins while the first join waits; nothing more is queued.
            if (waitingForInitialize) pendingRoom = roomId ?? "";
            return Task.CompletedTask;
        }
        return ConnectAsync(roomId ?? "");
    }

    private async Task ConnectAsync(string roomId)
    {
        isConnecting = true;
        try
        {
            // Picking again here lets a changed configuration value take effect at the next join.
            SelectActiveProvider();
            var userId = CurrentUserId();
            if (string.IsNullOrEmpty(userId))
            {
                log.LogError(new InvalidOperationException(NoUserId));
                return;
            }
            var provider = activeProvider!;
            var token = repositoryCts?.Token ?? CancellationToken.None;
            // Asks the provider's own state. One that is Ready or InRoom skips the wait and joins
            // within this call.
            if (provider.ConnectionState.CurrentValue == Service.ConnectionState.NotReady)
            {
                provider.Initialize(userId);
                // Set before the await, so calls arriving during the wait find it. Connect("3_A")
                // then Connect("3_B") joins "3_B"; a Disconnect after them joins nothing, unless
                // another Connect names a room before the wait ends.
                pendingRoom = roomId;
                waitingForInitialize = true;
                try { await loop.Delay(InitializeWaitSeconds, TimeKind.Unscaled, cancellation: token); }
                finally { waitingForInitialize = false; }
                if (pendingRoom is null) return;
                roomId = pendingRoom;
            }
            token.ThrowIfCancellationRequested();
            // Only a call room with permission starts unmuted: "call_12" gives false when the
            // microphone is allowed and true when not, and "3_A" gives true. The prefix is
            // case-sensitive, so "Call_12" starts muted. Set before JoinRoom, so observers of the
            // new room already read the right value.
            isMuted.Value = !roomId.StartsWith(CallRoomPrefix, StringComparison.Ordinal) || !MicrophoneAllowed;
            provider.JoinRoom(roomId);
            provider.UpdateMute(isMuted.Value);
        }
        finally
        {
            // Reset in the finally block, so a failed, cancelled or dropped connect does not block
            // later ones.
            isConnecting = false;
            pendingRoom = null;
        }
    }

    /// <summary>
    /// Prefers the account id and falls back to the user name. With no profile repository or no
    /// account it returns null, and ConnectAsync logs an error and joins nothing.
    /// </summary>
    private string? CurrentUserId()
    {
        if (profiles?.Account.CurrentValue is not { } account) return null;
        return string.IsNullOrEmpty(account.Id) ? account.UserName : account.Id;
    }

    public void Disconnect()
    {
        if (isServer) return;
        // A join still waiting for initialisation is dropped with the room.
        if (waitingForInitialize) pendingRoom = null;
        // Leaves the room but keeps the provider initialised, so the next Connect can join without
        // the wait.
        activeProvider?.LeaveCurrentRoom();
        // Does not decide whether the next Connect initialises, since ConnectAsync reads the
        // provider's state and not this one.
        connectionState.Value = Service.ConnectionState.Ready;
        activeChannel.Value = "";
        isMuted.Value = true;
    }

    public void ToggleMute() => SetMute(!isMuted.Value);

    public void SetMute(bool mute)
    {
        if (isServer) return;
        if (!mute && !MicrophoneAllowed)
        {
            log.Log(UnmuteRefused);
            // A refused unmute becomes a mute instead of being ignored, so the provider is still
            // told to keep the microphone closed.
            mute = true;
        }
        isMuted.Value = mute;
        activeProvider?.UpdateMute(mute);
    }

    public bool IsInChannel(string? channelName)
    {
        if (isServer || connectionState.Value != Service.ConnectionState.InRoom || string.IsNullOrEmpty(activeChannel.Value)) return false;
        // A null or empty name asks for any room; in "3_Cafe", the name "3_cafe" matches and
        // "3_Bar" does not.
        return string.IsNullOrEmpty(channelName) || string.Equals(channelName, activeChannel.Value, StringComparison.OrdinalIgnoreCase);
    }

    public void MuteParticipant(string userId)
    {
        if (isServer || string.IsNullOrEmpty(userId)) return;
        // Goes to the inactive providers too, so the mute still holds after a switch of back end.
        foreach (var provider in providers) provider.MuteParticipant(userId);
    }

    public void UnmuteParticipant(string userId)
    {
        if (isServer || string.IsNullOrEmpty(userId)) return;
        foreach (var provider in providers) provider.UnmuteParticipant(userId);
    }

    public bool TryResolveNetworkId(string participantId, out ulong networkId)
    {
        // Gives the out value its 0 for the case where no provider is active and the call on the
        // right is skipped.
        networkId = 0;
        return activeProvider is { } provider && provider.TryResolveNetworkId(participantId, out networkId);
    }

    private void SelectActiveProvider()
    {
        var wanted = "vantrel";
        try
        {
            if (ormund is not null && ormund.VariableExist(ProviderKey)) wanted = ormund.GetStringData(ProviderKey) ?? wanted;
        }
        catch (Exception)
        {
            // A garbled value keeps the default back end.
        }
        // Only "mumble" in any casing selects Mumble; every other text, the empty one included,
        // selects Vantrel.
        var platform = string.Equals(wanted, "mumble", StringComparison.OrdinalIgnoreCase) ? VoicePlatform.Mumble : VoicePlatform.Vantrel;
        var chosen = providers.FirstOrDefault(p => p.Platform == platform);
        if (chosen is null)
        {
            if (!mumbleMissingLogged)
            {
                mumbleMissingLogged = true;
                log.Log(MumbleUnavailable);
            }
            // Falls back to Vantrel, then to whichever provider comes first; with an empty list
            // chosen stays null and nothing changes.
            chosen = providers.FirstOrDefault(p => p.Platform == VoicePlatform.Vantrel) ?? providers.FirstOrDefault();
        }
        // Choosing the same provider again leaves its connection, room and speakers untouched.
        if (chosen is null || ReferenceEquals(chosen, activeProvider)) return;
        // Disconnected while still the active one, so the empty room and the NotReady state it
        // publishes pass the IsActive filter and reach this class's properties.
        activeProvider?.Disconnect();
        activeProvider = chosen;
        // Removes one by one because VoiceChatBridge listens for removals, not resets, and turns
        // each into a stop signal. Going backwards keeps the remaining indexes valid.
        for (var i = speakingParticipants.Count - 1; i >= 0; i--) speakingParticipants.RemoveAt(i);
    }

    private void SetupProviderMonitoring(IVoiceChatProvider provider)
    {
        // A second subscription would report the provider's events twice.
        if (providerHandlers.ContainsKey(provider)) return;
        // Each lambda captures its provider and checks it when the event arrives, so a switch of
        // back end needs no resubscribing.
        var handlers = new Handlers(
            info => { if (IsActive(provider)) ReportStarted(info); },
            info => { if (IsActive(provider)) ReportCriticalPing(info); },
            info => { if (IsActive(provider)) ReportError(info); },
            info => { if (IsActive(provider)) ReportEnded(info); });
        provider.OnSessionStarted += handlers.Started;
        provider.OnCriticalPing += handlers.CriticalPing;
        provider.OnSessionError += handlers.Error;
        provider.OnSessionEnded += handlers.Ended;
        providerHandlers[provider] = handlers;

        disposables.Add(provider.CurrentRoom.Subscribe(room => { if (IsActive(provider)) activeChannel.Value = room ?? ""; }));
        disposables.Add(provider.ConnectionState.Subscribe(state => { if (IsActive(provider)) connectionState.Value = state; }));
        disposables.Add(provider.SpeakingParticipants.ObserveAdd().Subscribe(e =>
        {
            // Keeps a speaker to one entry, so the single Remove below ends it.
            if (IsActive(provider) && !speakingParticipants.Contains(e.Value)) speakingParticipants.Add(e.Value);
        }));
        disposables.Add(provider.SpeakingParticipants.ObserveRemove().Subscribe(e =>
        {
            if (IsActive(provider)) speakingParticipants.Remove(e.Value);
        }));
        disposables.Add(provider.SpeakingParticipants.ObserveReset().Subscribe(_ =>
        {
            // A reset names no single items, so the whole copy is emptied to match.
            if (IsActive(provider)) speakingParticipants.Clear();
        }));
    }

    private bool IsActive(IVoiceChatProvider provider) => ReferenceEquals(provider, activeProvider);

    private sealed record Handlers(Action<VoiceSessionStartInfo> Started, Action<VoiceCriticalPingInfo> CriticalPing,
        Action<VoiceSessionErrorInfo> Error, Action<VoiceSessionEndInfo> Ended);
}
