using Game.Core;
using Game.Core.Net;
using Game.Minigames.Framework;
using Platform.Core.Async;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Net.Session;
using Platform.Net.Variables;
using R3;
using GameType = Game.Player.PlayerGameState.GameType;
using Snapshot = Game.Minigames.FreezeTag.FreezeTagGameInformation.FreezeTagGameInformationSnapshot;

namespace Game.Minigames.FreezeTag;

/// <summary>One player's FreezeTag state as reactive values, mirrored from its networked entry.</summary>
public sealed class PlayerData(string skinId = ClientManager.FallbackSkin) : IDisposable
{
    public ReactiveProperty<string> SkinId { get; } = new(skinId);
    public ReactiveProperty<bool> IsFreeze { get; } = new(false);
    public ReactiveProperty<bool> IsStun { get; } = new(false);
    public ReactiveProperty<byte> TeamId { get; } = new(0);
    public ReactiveProperty<float> SpeedMultiplayer { get; } = new(1);
    public ReactiveProperty<Rule> Role { get; } = new(Rule.None);
    public ReactiveProperty<ulong> PlayerId { get; } = new(0);

    public override string ToString() => $"SkinId: {SkinId.Value}, IsFreeze: {IsFreeze.Value}, IsStun: {IsStun.Value}";

    public void Dispose()
    {
        SkinId.Dispose();
        IsFreeze.Dispose();
        IsStun.Dispose();
        TeamId.Dispose();
        SpeedMultiplayer.Dispose();
        Role.Dispose();
        PlayerId.Dispose();
    }
}

/// <summary>
/// Mirrors the networked match into per-player records in both programs (the server's player view reads them) and,
/// on clients, reports the running match to the match finder. A departed player's record goes with its entry.
/// </summary>
public sealed class ClientManager : IInitializable, IDisposable, IMatchFinderGameDataReporter
{
    public const string FallbackSkin = "male-astronaut";
    public const string AllOpponentsLeft = "همه‌ی حریف‌ها خارج شدن! بازی نیمه‌کاره موند 😕";
    public const int MaxGameTime = 120;

    private readonly FreezeTagGameInformation freezeTagGameInformation;
    private readonly MatchFinder? matchFinder;
    private readonly NetworkManager? network;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private readonly ObservableDictionary<ulong, PlayerData> players = new();
    private readonly ReactiveProperty<int> gameRemainingTime = new(MaxGameTime);
    private readonly ReactiveProperty<int> currentPlayersInGame = new(0);
    private readonly ReactiveProperty<bool> isGamePlaying = new(false);
    private readonly FreezeTagPlayerViewTemplate? playerViewTemplate;
    private readonly DiContainer? container;
    private IDisposable? stateSubscription;
    private bool registered;
    private bool viewHandlerAdded;

    public ClientManager(FreezeTagGameInformation freezeTagGameInformation, [InjectOptional] MatchFinder? matchFinder = null,
        [InjectOptional] NetworkManager? network = null, [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null,
        [InjectOptional] FreezeTagPlayerViewTemplate? playerViewTemplate = null, [InjectOptional] DiContainer? container = null)
    {
        this.playerViewTemplate = playerViewTemplate;
        this.container = container;
        this.freezeTagGameInformation = freezeTagGameInformation;
        this.matchFinder = matchFinder;
        this.network = network;
        this.log = log ?? Logger.Shared;
        isServer = role is { } r ? r == ProgramRole.CityServer : GetMultiplayerType.IsServer();
    }

    public IReadOnlyObservableDictionary<ulong, PlayerData> Players => players.AsReadOnly();

    public ReadOnlyReactiveProperty<bool> IsGamePlaying => isGamePlaying;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount => currentPlayersInGame;
    public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount => new ReactiveProperty<int>(4);
    public ReadOnlyReactiveProperty<int> GameRemainingTime => gameRemainingTime;
    public ReadOnlyReactiveProperty<int> GameMaxTime => new ReactiveProperty<int>(MaxGameTime);
    public GameType GameType => GameType.FreezeTag;
    public string Id => MatchMaker.FreezeTagNetworker.ReporterId;

    public void Initialize()
    {
        var list = freezeTagGameInformation.players;
        for (var i = 0; i < list.Count; i++) ApplySnapshot(list[i]);
        list.OnListChanged += OnListChanged;
        stateSubscription = freezeTagGameInformation.GameState.Subscribe(OnStateChanged);
        freezeTagGameInformation.GameState.OnNetworkVariableSpawned(OnSpawned).Forget();
        if (isServer || matchFinder is null) return;
        matchFinder.AssignMatchReporter(this);
        registered = true;
    }

    public void AddPlayer(ulong netcodeId, PlayerData playerData)
    {
        if (players.TryGetValue(netcodeId, out var old) && !ReferenceEquals(old, playerData)) old.Dispose();
        players[netcodeId] = playerData;
    }

    public void ApplySnapshot(PlayerInfoSnapshot snapshot)
    {
        if (!players.TryGetValue(snapshot.playerNetcodeId, out var record))
        {
            record = new PlayerData();
            AddPlayer(snapshot.playerNetcodeId, record);
        }
        record.PlayerId.Value = snapshot.playerNetcodeId;
        record.SkinId.Value = snapshot.playerSkinId.Value;
        record.IsFreeze.Value = snapshot.isFreeze;
        record.IsStun.Value = snapshot.isStun;
        record.TeamId.Value = snapshot.teamId;
        record.SpeedMultiplayer.Value = snapshot.speedMultiplayer;
        record.Role.Value = snapshot.role;
    }

    public bool IsInGame() => !isServer && LocalId() is { } id && players.ContainsKey(id);

    public bool TryGetInGamePlayer(out PlayerData playerData)
    {
        playerData = null!;
        return !isServer && LocalId() is { } id && players.TryGetValue(id, out playerData!);
    }

    public void Dispose()
    {
        freezeTagGameInformation.players.OnListChanged -= OnListChanged;
        stateSubscription?.Dispose();
        if (registered) matchFinder?.RemoveMatchReporter(this);
        foreach (var pair in players) pair.Value.Dispose();
        players.Dispose();
        gameRemainingTime.Dispose();
        currentPlayersInGame.Dispose();
        isGamePlaying.Dispose();
    }

    private ulong? LocalId() => (network ?? NetworkManager.Singleton)?.LocalClientId;

    private void OnListChanged(NetworkListEvent<PlayerInfoSnapshot> change)
    {
        switch (change.Type)
        {
            case NetworkListEventType.Add:
            case NetworkListEventType.Insert:
            case NetworkListEventType.Value:
                ApplySnapshot(change.Value);
                break;
            case NetworkListEventType.Remove:
            case NetworkListEventType.RemoveAt:
                var id = change.Value.playerNetcodeId != 0 ? change.Value.playerNetcodeId : change.PreviousValue.playerNetcodeId;
                if (id != 0 && players.Remove(id, out var gone)) gone.Dispose();
                break;
            case NetworkListEventType.Clear:
                Clear();
                break;
            case NetworkListEventType.Full:
                Clear();
                var list = freezeTagGameInformation.players;
                for (var i = 0; i < list.Count; i++) ApplySnapshot(list[i]);
                break;
            default:
                log.LogError(new NotSupportedException($"event of type {change.Type} is not supported"));
                break;
        }
        currentPlayersInGame.Value = freezeTagGameInformation.players.Count;
    }

    private void Clear()
    {
        foreach (var pair in players) pair.Value.Dispose();
        players.Clear();
    }

    private void OnSpawned(Snapshot snapshot)
    {
        AddViewHandler();
        gameRemainingTime.Value = RemainingTime(snapshot);
        currentPlayersInGame.Value = freezeTagGameInformation.players.Count;
        isGamePlaying.Value = snapshot.freezeTagGameState != FreezeTagGameState.Empty;
    }

    // A client makes each spawned per-player view through the container, so its parts get their services.
    private void AddViewHandler()
    {
        if (viewHandlerAdded || isServer || playerViewTemplate is null || container is null) return;
        try
        {
            var template = playerViewTemplate.Template;
            new Game.Player.CustomChildComponentSpawner(container, template).AddHandler(template, freezeTagGameInformation.NetworkManager ?? network);
            viewHandlerAdded = true;
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private void OnStateChanged(Snapshot previous, Snapshot current)
    {
        gameRemainingTime.Value = RemainingTime(current);
        isGamePlaying.Value = current.freezeTagGameState != FreezeTagGameState.Empty;
    }

    private static int RemainingTime(Snapshot s) => unchecked((int)s.time - 60 * s.round + MaxGameTime);
}
