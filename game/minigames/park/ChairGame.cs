using Game.Net.Server.Broker;
using Game.Telemetry.Analytics;
using Game.World;
using Platform.Core.Broker;
using Platform.Engine.AudioComponents;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Variables;
using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // field names as the chair game's contracts give them

namespace Game.Minigames.Park;

/// <summary>One musical chair: the server opens and closes it, every peer shows its light and tells its seat place.</summary>
public sealed class Chair : NetworkBehaviour
{
    public const float ClientDelay = 1f;

    public GameObject? greenLight;
    public GameObject? redLight;
    public ChairGamePlace? chairGamePlace;
    [InjectOptional] public SignalBus? signalBus;

    private readonly NetworkVariable<bool> isOn = new(false);
    private readonly NetworkVariable<bool> canSit = new(false);
    private Action<GameEvents.PlaceEvents.ServerInitialized>? _onServerReady;
    private Action<GameEvents.PlayerSpawned>? _onSpawned;
    private bool _followLight;
    private bool _followSit;

    public bool IsOn => isOn.Value;
    public bool CanSit => canSit.Value;
    public NetworkVariable<bool> IsOnVariable => isOn;

    /// <summary>The id of the place this chair controls, which names it in the signals.</summary>
    public string? PlaceId => Place?.GetId();

    private ChairGamePlace? Place => chairGamePlace ??= GetComponent<ChairGamePlace>();

    public override void OnNetworkSpawn()
    {
        isOn.OnValueChanged += OnLightChanged;
        canSit.OnValueChanged += OnSitChanged;
        if (signalBus is null) return;
        if (IsServer)
        {
            // Each place that finishes its start hears the current value; the chair follows from then on.
            _onServerReady = _ =>
            {
                if (IsDestroyed) return;
                ApplyLight(isOn.Value);
                ChangeChairPlaceState(canSit.Value);
                _followLight = _followSit = true;
            };
            signalBus.Subscribe(_onServerReady);
            _followLight = _followSit = true;
            return;
        }
        _onSpawned = _ => FollowSoon();
        signalBus.Subscribe(_onSpawned);
        // The local avatar may have spawned before this chair did.
        if (NetworkManager is { } network && network.ConnectedClients.TryGetValue(network.LocalClientId, out var client) && client.PlayerObject is not null)
            FollowSoon();
    }

    private bool _waiting;

    private void FollowSoon()
    {
        if (_waiting || IsDestroyed) return;
        _waiting = true;
        {
            var tweens = TransformTweens.ManagerOf(World);
            tweens.DelayedCall(ClientDelay, () =>
            {
                if (IsDestroyed) return;
                ApplyLight(isOn.Value);
                _followLight = true;
            }, TimeKind.Unscaled);
            tweens.DelayedCall(ClientDelay, () =>
            {
                if (IsDestroyed) return;
                ChangeChairPlaceState(canSit.Value);
                _followSit = true;
            }, TimeKind.Unscaled);
        }
    }

    public override void OnNetworkDespawn() => Unhook();

    protected override void OnDestroy()
    {
        Unhook();
        base.OnDestroy();
    }

    private void Unhook()
    {
        isOn.OnValueChanged -= OnLightChanged;
        canSit.OnValueChanged -= OnSitChanged;
        if (_onServerReady is not null) signalBus?.TryUnsubscribe(_onServerReady);
        if (_onSpawned is not null) signalBus?.TryUnsubscribe(_onSpawned);
        _onServerReady = null;
        _onSpawned = null;
    }

    /// <summary>Server: the manager opens (true) or closes the chair.</summary>
    public void ChangeChairState(bool value)
    {
        if (!IsServer) return;
        isOn.Value = value;
        canSit.Value = value;
    }

    private void OnLightChanged(bool previous, bool value)
    {
        if (_followLight) ApplyLight(value);
    }

    private void OnSitChanged(bool previous, bool value)
    {
        if (_followSit) ChangeChairPlaceState(value);
    }

    private void ApplyLight(bool on)
    {
        greenLight?.SetActive(on);
        redLight?.SetActive(!on);
    }

    private bool _saidOpen;

    private void ChangeChairPlaceState(bool value)
    {
        if (IsServer && canSit.Value != value) canSit.Value = value;
        if (PlaceId is not { } id) return;
        // Every place closes on another chair's word. A chair that was never open therefore tells only its own
        // place: replaying three chairs' states on a fresh peer must not close the one that is open.
        if (value || _saidOpen)
        {
            _saidOpen = value;
            signalBus?.TryFire(new GameEvents.ChairGameCanSit(value, id));
        }
        else Place?.ChangeCanSit(false, id);
    }
}

/// <summary>The musical chairs: the server's endless cycle of music and one open chair, and the wins it reports.</summary>
public static class ChairGame
{
    /// <summary>
    /// Server: music for 5 to 15 s with every chair closed, then one chair drawn at random open for 8 s. The first
    /// seat of an open phase wins when at least two players stand in the game's area.
    /// </summary>
    public sealed class Manager : NetworkBehaviour
    {
        public const int MinRedDuration = 5;
        public const int MaxRedDuration = 16;
        public const int GreenDuration = 8;
        public const int MinPlayers = 2;

        public Chair[] chair = [];
        public TriggerEvent? chairGameTriggerEvent;
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public IAsyncPublisher<EventMessage>? publisher;

        private MiniGameTimer? timer;
        public int randomChairNumber;
        private bool _wonThisPhase;
        private Action<GameEvents.ChairGameSitComplete>? _onSit;

        /// <summary>The draws of phase lengths and chairs; tests seed it.</summary>
        public Random Random { get; set; } = new();

        /// <summary>Server: the chair open now, if any.</summary>
        public Chair? OpenChair { get; private set; }

        public override void OnNetworkSpawn()
        {
            if (!IsServer) return;
            // Without a list set in the scene the game takes every chair of it, in name order.
            if (chair.Length == 0) chair = World.FindObjectsOfType<Chair>().OrderBy(c => c.GameObject.Name, StringComparer.Ordinal).ToArray();
            if (signalBus is not null)
            {
                _onSit = s => PlayerSitOnChair(s.netCodeId, s.nakamaId);
                signalBus.Subscribe(_onSit);
            }
            RedTime();
        }

        protected override void OnDestroy()
        {
            timer?.Stop(false);
            if (_onSit is not null) signalBus?.TryUnsubscribe(_onSit);
            _onSit = null;
            base.OnDestroy();
        }

        private void RedTime()
        {
            if (IsDestroyed) return;
            var seconds = Random.Next(MinRedDuration, MaxRedDuration);
            timer = new MiniGameTimer(seconds, null, ActiveChair, TransformTweens.ManagerOf(World));
            timer.Start();
        }

        private void ActiveChair()
        {
            if (IsDestroyed || chair.Length == 0) return;
            randomChairNumber = Random.Next(0, chair.Length);
            _wonThisPhase = false;
            OpenChair = chair[randomChairNumber];
            OpenChair.ChangeChairState(true);
            GreenTime();
        }

        private void GreenTime()
        {
            timer = new MiniGameTimer(GreenDuration, null, DeActiveChair, TransformTweens.ManagerOf(World));
            timer.Start();
        }

        private void DeActiveChair()
        {
            if (IsDestroyed) return;
            chair[randomChairNumber].ChangeChairState(false);
            OpenChair = null;
            RedTime();
        }

        /// <summary>A player sat on the open chair: one game-end event per open phase, with two players or more in the area.</summary>
        public void PlayerSitOnChair(ulong netCodeId, string nakamaId)
        {
            if (!IsServer || _wonThisPhase || OpenChair is null) return;
            if (PlayersInArea() < MinPlayers) return;
            _wonThisPhase = true;
            var data = new GameEndEventData
            {
                GameId = Guid.NewGuid().ToString(),
                GameType = GameType.Chair,
                GameData = new SinglePlayerGameData { Winner = nakamaId, Players = [nakamaId] },
            };
            try { publisher?.Publish(new EventMessage(data)); }
            catch (Exception e) { Logger.Shared.LogError(e); }
        }

        /// <summary>Distinct avatars in the game's area: an avatar with two colliders inside counts once.</summary>
        public int PlayersInArea()
        {
            if (chairGameTriggerEvent is null) return 0;
            var owners = new HashSet<ulong>();
            foreach (var player in chairGameTriggerEvent.playerBases)
                if (!player.IsDestroyed) owners.Add(player.OwnerClientId);
            return owners.Count;
        }
    }

    /// <summary>Client: the game's music pauses while a chair is open and plays while all are closed.</summary>
    public sealed class MusicManager : Behaviour
    {
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public Platform.Core.Roles.ProgramRole? role;
        [InjectOptional] public Platform.Content.Runtime.BuiltInResources? builtIn;
        public AudioSource? audioSource;

        /// <summary>The pack's clip for the source when the scene gives none.</summary>
        public string musicKey = "";
        private Action<GameEvents.ChairGameCanSit>? _handler;

        public bool Paused { get; private set; }

        protected override void Start()
        {
            audioSource ??= GetComponent<AudioSource>();
            var isServer = GetMultiplayerType.IsServer(role);
            if (isServer) return;
            if (audioSource is { Clip: null } && musicKey.Length > 0 && builtIn is not null)
            {
                try { audioSource.Clip = builtIn.Load<Platform.Engine.Audio.AudioClip>(musicKey); }
                catch (Exception e) { Logger.Shared.LogError(e); }
            }
            if (audioSource is { IsPlaying: false, Clip: not null }) audioSource.Play();
            if (signalBus is null) return;
            _handler = s => SetMusic(s.canSit, s.id);
            signalBus.Subscribe(_handler);
        }

        protected override void OnDestroy()
        {
            if (_handler is not null) signalBus?.TryUnsubscribe(_handler);
            _handler = null;
        }

        // The chairs that said they are open: a closed chair's word must not restart the music over an open one.
        private readonly HashSet<string> _open = new(StringComparer.Ordinal);

        public void SetMusic(bool canSit, string id)
        {
            if (canSit) _open.Add(id);
            else _open.Remove(id);
            Paused = _open.Count > 0;
            if (audioSource is null) return;
            if (Paused) audioSource.Pause();
            else if (audioSource.IsPaused) audioSource.UnPause();
            else if (!audioSource.IsPlaying) audioSource.Play();
        }
    }
}
