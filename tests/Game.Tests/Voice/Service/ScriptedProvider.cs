/*
 * Stands in for a voice platform in tests: each command is logged as text and moves State and Room
 * at once, with no network or delay. A test drives the other direction itself, by editing
 * Speaking, setting the reactive properties or calling the Raise methods, which fire the
 * provider's events. The permission double at the end answers from a settable flag.
 */
using Game.Voice.Service;
using Platform.Core.Collections;
using R3;
using Cs = Game.Voice.Service.ConnectionState;

namespace Game.Tests.Voice.Service;

/// <summary>A provider that records its calls and behaves as the contract says: ready on initialise, in the room at once.</summary>
public sealed class ScriptedProvider(VoicePlatform platform, List<string>? shared = null) : IVoiceChatProvider
{
    /// <summary>
    /// Given a shared list, several providers write one sequence, and the platform name that opens
    /// an entry tells them apart.
    /// </summary>
    private readonly List<string> calls = shared ?? [];

    public ObservableList<string> Speaking { get; } = [];
    public ReactiveProperty<ConnectionState> State { get; } = new(Cs.NotReady);
    public ReactiveProperty<string> Room { get; } = new("");
    public List<string> Calls => calls;
    public Exception? InitializeFault { get; set; }

    public VoicePlatform Platform => platform;
    public IReadOnlyObservableList<string> SpeakingParticipants => Speaking;
    public ReadOnlyReactiveProperty<ConnectionState> ConnectionState => State;
    public ReadOnlyReactiveProperty<string> CurrentRoom => Room;

    public event Action<VoiceSessionStartInfo>? OnSessionStarted;
    public event Action<VoiceCriticalPingInfo>? OnCriticalPing;
    public event Action<VoiceSessionErrorInfo>? OnSessionError;
    public event Action<VoiceSessionEndInfo>? OnSessionEnded;

    private string Name => platform.ToString();

    public void Initialize(string userID)
    {
        calls.Add($"{Name}.Initialize {userID}");
        // The call is logged before the fault is thrown, so a failed initialisation still shows in
        // Calls while State keeps its earlier value.
        if (InitializeFault is { } fault) throw fault;
        State.Value = Cs.Ready;
    }

    public void Disconnect()
    {
        calls.Add($"{Name}.Disconnect");
        State.Value = Cs.NotReady;
        Room.Value = "";
    }

    public void JoinRoom(string roomId)
    {
        calls.Add($"{Name}.JoinRoom {roomId}");
        // Room is set before State, so a subscriber woken by InRoom already reads the new room.
        Room.Value = roomId;
        State.Value = Cs.InRoom;
    }

    public void LeaveCurrentRoom()
    {
        calls.Add($"{Name}.LeaveCurrentRoom");
        Room.Value = "";
        // Leaving falls back to Ready only from an initialised state; after a Disconnect it stays
        // NotReady.
        if (State.Value != Cs.NotReady) State.Value = Cs.Ready;
    }

    public void UpdateMute(bool isMuted) => calls.Add($"{Name}.UpdateMute {isMuted}");
    public void MuteParticipant(string userId) => calls.Add($"{Name}.MuteParticipant {userId}");
    public void UnmuteParticipant(string userId) => calls.Add($"{Name}.UnmuteParticipant {userId}");

    /// <summary>
    /// Only the text of an unsigned number resolves: "12" gives 12, while "u-1" gives false and 0.
    /// </summary>
    public bool TryResolveNetworkId(string participantId, out ulong networkId) => ulong.TryParse(participantId, out networkId);

    public void RaiseStarted(VoiceSessionStartInfo info) => OnSessionStarted?.Invoke(info);
    public void RaisePing(VoiceCriticalPingInfo info) => OnCriticalPing?.Invoke(info);
    public void RaiseError(VoiceSessionErrorInfo info) => OnSessionError?.Invoke(info);
    public void RaiseEnded(VoiceSessionEndInfo info) => OnSessionEnded?.Invoke(info);
}

public sealed class FixedPermission(bool granted) : IMicrophonePermissionService
{
    /// <summary>
    /// Read at each request, so a test can grant or withdraw permission midway.
    /// </summary>
    public bool IsGranted { get; set; } = granted;
    public bool IsPermanentlyDenied => false;
    public Task RequestCompanionPermissionsAsync(CancellationToken token) => Task.CompletedTask;
    public Task<MicrophonePermissionStatus> RequestAsync(CancellationToken token) =>
        Task.FromResult(IsGranted ? MicrophonePermissionStatus.Granted : MicrophonePermissionStatus.Denied);
    public void OpenAppSettings() { }
}
