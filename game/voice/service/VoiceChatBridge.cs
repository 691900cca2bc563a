/*
 * Links the voice repository and the game's signal bus in both directions. InitializeBridge hooks
 * the mute signal, place exits, the network's disconnect callback and the repository's room and
 * speaker list. From then on speaker changes become speak signals, while incoming events end in
 * SetMute or Disconnect on the repository. A Disconnect that ends a room comes back as an empty
 * ActiveChannel, which fires the left signal.
 */
using Platform.Core.Roles;
using Platform.Net.Session;

namespace Game.Voice.Service;

public interface IVoiceChatBridge
{
    void InitializeBridge();
}

/// <summary>Tells voice when the local player leaves a place, whose room it then leaves; the places implement it.</summary>
public interface IPlaceExitSource
{
    IDisposable OnExitPlace(Action handler);
}

/// <summary>
/// Voice state to game signals (room joined and left, who speaks by network client id) and game signals to voice
/// (mute self; leaving a place or the city server disconnects voice). Main thread only.
/// </summary>
public sealed class VoiceChatBridge : IVoiceChatBridge, IInitializable, IDisposable
{
    private readonly IVoiceChatRepository repository;
    private readonly SignalBus signals;
    private readonly NetworkManager? injectedNetwork;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private readonly CompositeDisposable disposables = [];
    /// <summary>
    /// Maps a participant id to the network id last signalled as speaking, so the stop signal
    /// carries the same number as the start, even if the participant would now resolve differently.
    /// </summary>
    private readonly Dictionary<string, ulong> speakingNetworkIds = new(StringComparer.Ordinal);
    private readonly Action<GameEvents.Voice.MuteSelf> onMuteSelf;
    private readonly IPlaceExitSource? placeExits;
    private readonly Action<ulong> onClientDisconnect;
    /// <summary>
    /// The manager the callback was added to, kept so that Dispose removes it from that one and not
    /// from whatever Singleton is by then.
    /// </summary>
    private NetworkManager? network;
    private IDisposable? exitSubscription;
    private bool initialized;

    public VoiceChatBridge(IVoiceChatRepository repository, SignalBus signals, [InjectOptional] NetworkManager? network = null,
        [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null, [InjectOptional] IPlaceExitSource? placeExits = null)
    {
        this.repository = repository;
        this.signals = signals;
        injectedNetwork = network;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
        onMuteSelf = OnMuteSelfSignal;
        this.placeExits = placeExits;
        onClientDisconnect = OnClientDisconnect;
    }

    public void Initialize() => InitializeBridge();

    public void InitializeBridge()
    {
        // Initialize and VoiceChatModule can both lead here, and the first completed call wins.
        // Dispose leaves the flag set, so a disposed bridge does not start again.
        if (initialized || isServer) return;
        log.Log("[VoiceChat] [Bridge] InitializeBridge starting.");
        signals.Subscribe(onMuteSelf);
        exitSubscription = placeExits?.OnExitPlace(OnExitPlaceSignal);
        // On a client this fires only for its own connection.
        network = injectedNetwork ?? NetworkManager.Singleton;
        if (network is not null) network.OnClientDisconnectCallback += onClientDisconnect;
        // A reactive property hands its current value to a new subscriber. Skip(1) drops it, so
        // starting outside a room fires no left signal.
        disposables.Add(repository.ActiveChannel.Skip(1).Subscribe(OnActiveChannel));
        disposables.Add(repository.SpeakingParticipants.ObserveAdd().Subscribe(e => OnParticipantAdded(e.Value)));
        disposables.Add(repository.SpeakingParticipants.ObserveRemove().Subscribe(e => OnParticipantRemoved(e.Value)));
        initialized = true;
        log.Log("[VoiceChat] [Bridge] InitializeBridge completed.");
    }

    public void Dispose()
    {
        if (isServer) return;
        log.Log("[VoiceChat] [Bridge] Dispose called.");
        disposables.Clear();
        signals.TryUnsubscribe(onMuteSelf);
        exitSubscription?.Dispose();
        exitSubscription = null;
        // Null when InitializeBridge never ran or found no manager.
        if (network is not null) network.OnClientDisconnectCallback -= onClientDisconnect;
        network = null;
    }

    private void OnActiveChannel(string channel)
    {
        log.Log("[VoiceChat] [Bridge] ActiveChannel observed: '" + channel + "'");
        // Only an empty channel counts as leaving: a change from "3_A" straight to "3_B" fires
        // joined again with no left signal between.
        if (string.IsNullOrEmpty(channel))
        {
            // Runs before the left signal, so listeners have ended the recorded speakers by the
            // time they hear that the room is gone.
            StopAllSpeaking();
            signals.Fire(new GameEvents.Voice.OnLeftChannel());
        }
        else
        {
            signals.Fire(new GameEvents.Voice.OnJoinedChanel());
        }
    }

    private void OnParticipantAdded(string participantId)
    {
        if (!repository.TryResolveNetworkId(participantId, out var id)) return;
        // A listed participant may now resolve to another id: going from 4 to 9 fires a stop for
        // 4, then a start for 9.
        if (speakingNetworkIds.TryGetValue(participantId, out var old) && old != id)
            signals.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(false, old));
        speakingNetworkIds[participantId] = id;
        signals.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, id));
    }

    private void OnParticipantRemoved(string participantId)
    {
        // Prefers the recorded id and resolves only when there is none. A removal arriving after
        // StopAllSpeaking therefore fires a second stop for the same id, which listeners must
        // accept.
        if (!speakingNetworkIds.Remove(participantId, out var id) && !repository.TryResolveNetworkId(participantId, out id)) return;
        signals.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(false, id));
    }

    private void StopAllSpeaking()
    {
        foreach (var id in speakingNetworkIds.Values) signals.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(false, id));
        speakingNetworkIds.Clear();
    }

    private void OnMuteSelfSignal(GameEvents.Voice.MuteSelf signal)
    {
        log.Log(string.Format(CultureInfo.InvariantCulture, "[VoiceChat] [Bridge] OnMuteSelfSignal received: mute={0}", signal.mute));
        // The signal is a request: the repository keeps the mute on when microphone permission is
        // missing.
        repository.SetMute(signal.mute);
    }

    private void OnExitPlaceSignal()
    {
        log.Log("[VoiceChat] [Bridge] OnExitPlaceSignal received -> calling Disconnect()");
        repository.Disconnect();
    }

    /// <summary>
    /// The id is only logged; a call for any id leaves the voice room.
    /// </summary>
    private void OnClientDisconnect(ulong clientId)
    {
        log.Log(string.Format(CultureInfo.InvariantCulture, "[VoiceChat] [Bridge] OnClientDisconnect received for clientId={0} -> calling Disconnect()", clientId));
        repository.Disconnect();
    }
}
