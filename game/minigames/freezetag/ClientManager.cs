/*
 * Keeps one reactive record per match player in step with the networked player list, and drives
 * the client's match screens from the networked game state. Initialize copies the entries already
 * present and subscribes; after that OnListChanged maintains the records, while OnStateChanged
 * updates the clock and the playing flag. On clients OnStateChanged also feeds GameStateStep and
 * PointsStep, which open and close the panel and the round result. The screens are shown only to a
 * local player who has a record. Dispose undoes the subscriptions and disposes the records.
 */
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.UI.Snacks;
using Platform.Core.Collections;
using Platform.Core.Roles;
using Platform.Net.Session;
using Platform.Net.Variables;
using Snapshot = Game.Minigames.FreezeTag.FreezeTagGameInformation.FreezeTagGameInformationSnapshot;

namespace Game.Minigames.FreezeTag;

/// <summary>One player's FreezeTag state as reactive values, mirrored from its networked entry.</summary>
public sealed class PlayerData(string skinId = ClientManager.FallbackSkin) : IDisposable
{
    public ReactiveProperty<string> SkinId { get; } = new(skinId);
    public ReactiveProperty<bool> IsFreeze { get; } = new(false);
    public ReactiveProperty<bool> IsStun { get; } = new(false);
    public ReactiveProperty<byte> TeamId { get; } = new(0);
    /// <summary>
    /// Starts at 1, so a product with it changes nothing until the first snapshot arrives.
    /// </summary>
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
    private readonly NetworkManager? network;
    private readonly LoggerCore log;
    private readonly bool isServer;
    /// <summary>
    /// This class owns the records: whichever path replaces, removes or clears one also disposes
    /// it.
    /// </summary>
    private readonly ObservableDictionary<ulong, PlayerData> players = new();
    private readonly ReactiveProperty<int> gameRemainingTime = new(MaxGameTime);
    private readonly Views views;
    private readonly AvatarViews avatars;
    private readonly ReactiveProperty<int> currentPlayersInGame = new(0);
    private readonly ReactiveProperty<bool> isGamePlaying = new(false);
    private IDisposable? stateSubscription;
    /// <summary>
    /// Remembers that the reporter was really assigned, so Dispose removes it only in that case.
    /// </summary>
    private bool registered;
    private bool viewHandlerAdded;

    public const string OrderId = "FreezeTag UI";

    /// <summary>
    /// The last score that counted as a round end, kept to tell a new score from a repeated one.
    /// </summary>
    private GamePoints gamePoints;
    /// <summary>
    /// The round result needs two signals, the ShowRoundResult state and a new score, which may
    /// come in either order. Each sets its own flag, and TryShowRoundResult acts only when both are
    /// up.
    /// </summary>
    private bool showResultFlag;
    private bool roundResultFlag;
    private GameResultView? freezeTagGameResultView;
    private RoundResult? roundResult;
    /// <summary>
    /// The manager whose stop event is being listened to. It is stored so that the same instance is
    /// unsubscribed later; null means not listening.
    /// </summary>
    private NetworkManager? stopSource;

    /// <summary>What a client shows of the match: the match finder's entry, the in-match panel, round and match results, the snack.</summary>
    [DependencyGroup]
    public sealed record Views([InjectOptional] MatchFinder? MatchFinder = null, [InjectOptional] GameResultView.Factory? Panel = null,
        [InjectOptional] RoundResult.Factory? RoundResult = null, [InjectOptional] MatchWinModal.Factory? MatchWin = null,
        [InjectOptional] IHudOrder? Order = null, [InjectOptional] SnackWithText.Factory? Snacks = null);

    /// <summary>The view each avatar gets in a match, and the container that injects it.</summary>
    [DependencyGroup]
    public sealed record AvatarViews([InjectOptional] FreezeTagPlayerViewTemplate? Template = null, [InjectOptional] DiContainer? Container = null);

    public ClientManager(FreezeTagGameInformation freezeTagGameInformation, Views? views = null, AvatarViews? avatarViews = null,
        [InjectOptional] NetworkManager? network = null, [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        this.views = views ?? new();
        avatars = avatarViews ?? new();
        this.freezeTagGameInformation = freezeTagGameInformation;
        this.network = network;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public IReadOnlyObservableDictionary<ulong, PlayerData> Players => players.AsReadOnly();

    /// <summary>The open in-match panel, if any.</summary>
    public GameResultView? Panel => freezeTagGameResultView is { IsDestroyed: false } p ? p : null;

    /// <summary>The open round result, if any.</summary>
    public RoundResult? OpenRoundResult => roundResult is { IsDestroyed: false } r ? r : null;

    public ReadOnlyReactiveProperty<bool> IsGamePlaying => isGamePlaying;
    public ReadOnlyReactiveProperty<int> CurrentPlayersInGameCount => currentPlayersInGame;
    public ReadOnlyReactiveProperty<int> MaxPlayerInGameCount => new ReactiveProperty<int>(4);
    public ReadOnlyReactiveProperty<int> GameRemainingTime => gameRemainingTime;
    public ReadOnlyReactiveProperty<int> GameMaxTime => new ReactiveProperty<int>(MaxGameTime);
    public GameType GameType => GameType.FreezeTag;
    public string Id => MatchMaker.FreezeTagNetworker.ReporterId;

    /// <summary>
    /// Entries already in the list are copied before the change handler is attached, as they raise
    /// no further event for it. The server stops after the mirroring part, so the screen events and
    /// the match finder are wired on clients only.
    /// </summary>
    public void Initialize()
    {
        var list = freezeTagGameInformation.players;
        for (var i = 0; i < list.Count; i++) ApplySnapshot(list[i]);
        list.OnListChanged += OnListChanged;
        stateSubscription = freezeTagGameInformation.GameState.Subscribe(OnStateChanged);
        freezeTagGameInformation.GameState.OnNetworkVariableSpawned(OnSpawned, freezeTagGameInformation.World.Loop).Forget();
        if (isServer) return;
        // The views may spawn before the match state reports its spawn: the handler is there from the start.
        AddViewHandler();
        freezeTagGameInformation.GameEndReceived += OnGameEnd;
        freezeTagGameInformation.OpponentsLeftReceived += InformGameResult;
        if (views.MatchFinder is null) return;
        views.MatchFinder.AssignMatchReporter(this);
        registered = true;
    }

    /// <summary>
    /// The record replaced is disposed, unless the caller passes the one already stored, which must
    /// stay usable.
    /// </summary>
    public void AddPlayer(ulong netcodeId, PlayerData playerData)
    {
        if (players.TryGetValue(netcodeId, out var old) && !ReferenceEquals(old, playerData)) old.Dispose();
        players[netcodeId] = playerData;
    }

    public void ApplySnapshot(PlayerInfoSnapshot snapshot)
    {
        // An existing record is updated in place, so whoever subscribed to its properties keeps
        // receiving values.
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
        // The out value is null whenever the method returns false, so it may be read only after a
        // true result.
        playerData = null!;
        return !isServer && LocalId() is { } id && players.TryGetValue(id, out playerData!);
    }

    /// <summary>The match result for a player of the match; the in-match panel closes under it.</summary>
    public void ShowGameResult(MatchWinModal.Data matchWinModalData)
    {
        if (!IsInGame()) return;
        // A failing window is logged, and the panel below is still closed.
        try { views.MatchWin?.Create(matchWinModalData); }
        catch (Exception e) { log.LogError(e); }
        DestroyPanel();
    }

    /// <summary>The notice that every opponent left; other reasons show nothing here.</summary>
    public void InformGameResult(FreezeTagServerManager.RoundEndReason roundEndReason)
    {
        if (roundEndReason != FreezeTagServerManager.RoundEndReason.OpponentsLeft) return;
        try { views.Snacks?.Create(new NormalSnackData { Body = AllOpponentsLeft }); }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>Closes the match's screens on this client.</summary>
    public void ResetHUD()
    {
        showResultFlag = roundResultFlag = false;
        DestroyPanel();
        // A match reset while the round result is up leaves nothing behind.
        DestroyRoundResult();
        StopListeningToStop();
    }

    private void OnGameEnd(GameEndData data)
    {
        try { ShowGameResult(freezeTagGameInformation.CreateData(data)); }
        catch (Exception e) { log.LogError(e); }
    }

    private void GameStateStep(FreezeTagGameState previous, FreezeTagGameState current)
    {
        // The local player's entry may already be gone from the list when the match empties. An
        // open panel is therefore enough to close the screens, before the IsInGame check can
        // return.
        if (current == FreezeTagGameState.Empty && !isServer && Panel is not null) ResetHUD();
        if (!IsInGame()) return;
        // Comparing with the previous state makes this fire on entering the result state, not on
        // each snapshot received while in it.
        if (current == FreezeTagGameState.ShowRoundResult && previous != FreezeTagGameState.ShowRoundResult)
        {
            showResultFlag = true;
            TryShowRoundResult();
        }
        if (current == FreezeTagGameState.Empty) ResetHUD();
        if (previous == FreezeTagGameState.ShowRoundResult && current == FreezeTagGameState.PlayingRound)
        {
            // Dropping both flags keeps a lone signal left from the finished round from pairing
            // with one of the next round.
            showResultFlag = roundResultFlag = false;
            DestroyRoundResult();
        }
        if (previous == FreezeTagGameState.Empty && current == FreezeTagGameState.PlayingRound) OpenPanel();
    }

    private void OpenPanel()
    {
        // Both the state change and a late list entry can lead here, so an open panel is kept and
        // not created twice.
        if (Panel is not null || views.Panel is null) return;
        // From here on a stopped client closes the screens itself, since no Empty state may reach
        // it any more.
        ListenToStop();
        try
        {
            freezeTagGameResultView = views.Panel.Create();
            views.Order?.SetTransform(OrderId, freezeTagGameResultView);
        }
        catch (Exception e) { log.LogError(e); }
    }

    private void PointsStep(GamePoints points)
    {
        // A score of 0:0 means no round has been won yet, so it is not taken as a round end.
        if (!IsInGame() || (points.TeamAPoint == 0 && points.TeamBPoint == 0)) return;
        // Only a new score stands for a round end: the points ride along with every tick of the clock.
        if (points.Equals(gamePoints)) return;
        // If 1:0 arrives with many clock ticks, the first is stored and raises the flag, and the
        // equal ones after it return above.
        gamePoints = points;
        roundResultFlag = true;
        TryShowRoundResult();
    }

    private void TryShowRoundResult()
    {
        // When the state comes first, this returns with only showResultFlag set, and the score's
        // own call shows the result later. When one snapshot carries both, GameStateStep sets the
        // first flag and PointsStep completes the pair.
        if (!showResultFlag || !roundResultFlag) return;
        // Cleared before the window is created, so a failed attempt is logged once and not
        // repeated by the next snapshot.
        showResultFlag = roundResultFlag = false;
        if (!TryGetInGamePlayer(out var local)) return;
        // Team 0 is blue and owns TeamAPoint. For a player of team 1 at 1:2 with winner index 1,
        // blueScore is 1, redScore is 2, isInBlueTeam is false and roundWin is true.
        var team = local.TeamId.Value;
        try
        {
            DestroyRoundResult();
            roundResult = views.RoundResult?.Create(new RoundResult.RoundResultData
            {
                blueScore = gamePoints.TeamAPoint, redScore = gamePoints.TeamBPoint,
                isInBlueTeam = team == 0, roundWin = gamePoints.lastRoundWinnerIndex == team,
            });
        }
        catch (Exception e) { log.LogError(e); }
    }

    private void DestroyPanel()
    {
        // Panel already yields null for a destroyed view, so only a live one is destroyed; the
        // field is cleared either way.
        if (Panel is { } panel) Platform.Engine.Scene.EngineObject.Destroy(panel.GameObject);
        freezeTagGameResultView = null;
    }

    private void DestroyRoundResult()
    {
        if (OpenRoundResult is { } open) open.Destroy();
        roundResult = null;
    }

    private void ListenToStop()
    {
        // The match information's own manager is preferred to the injected one. An existing
        // subscription is kept, so the handler is never attached twice.
        if (stopSource is not null || (freezeTagGameInformation.NetworkManager ?? network) is not { } manager) return;
        stopSource = manager;
        manager.OnClientStopped += OnClientStopped;
    }

    private void StopListeningToStop()
    {
        if (stopSource is null) return;
        stopSource.OnClientStopped -= OnClientStopped;
        stopSource = null;
    }

    private void OnClientStopped(bool _) => ResetHUD();

    /// <summary>
    /// Subscriptions are dropped before the reactive values are disposed, so no late list or state
    /// change writes into a disposed property.
    /// </summary>
    public void Dispose()
    {
        StopListeningToStop();
        freezeTagGameInformation.GameEndReceived -= OnGameEnd;
        freezeTagGameInformation.OpponentsLeftReceived -= InformGameResult;
        freezeTagGameInformation.players.OnListChanged -= OnListChanged;
        stateSubscription?.Dispose();
        if (registered) views.MatchFinder?.RemoveMatchReporter(this);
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
                // The removed id is taken from whichever side of the event carries it. Zero on
                // both sides counts as no player, and nothing is removed.
                var id = change.Value.playerNetcodeId != 0 ? change.Value.playerNetcodeId : change.PreviousValue.playerNetcodeId;
                if (id != 0 && players.Remove(id, out var gone)) gone.Dispose();
                break;
            case NetworkListEventType.Clear:
                Clear();
                break;
            case NetworkListEventType.Full:
                // A full resync names no single entries, so the records are rebuilt from the list;
                // otherwise players no longer in it would stay.
                Clear();
                var list = freezeTagGameInformation.players;
                for (var i = 0; i < list.Count; i++) ApplySnapshot(list[i]);
                break;
            default:
                log.LogError(new NotSupportedException($"event of type {change.Type} is not supported"));
                break;
        }
        // The count comes from the networked list and not from the records, and it is refreshed
        // after each kind of change.
        currentPlayersInGame.Value = freezeTagGameInformation.players.Count;
        // The list and the snapshot arrive apart: a player whose entry comes after the round's start gets the panel then.
        if (!isServer && Panel is null && IsInGame() && freezeTagGameInformation.GameState.Value.freezeTagGameState != FreezeTagGameState.Empty) OpenPanel();
    }

    private void Clear()
    {
        // The records are disposed while the dictionary still holds them; after Clear they could
        // no longer be reached from here.
        foreach (var pair in players) pair.Value.Dispose();
        players.Clear();
    }

    private void OnSpawned(Snapshot snapshot)
    {
        // A second chance for the handler if the attempt in Initialize failed; once it has been
        // added, this call returns at once.
        AddViewHandler();
        // A client that joins a running match receives the list whole, without a change per entry.
        var list = freezeTagGameInformation.players;
        for (var i = 0; i < list.Count; i++) ApplySnapshot(list[i]);
        gameRemainingTime.Value = RemainingTime(snapshot);
        currentPlayersInGame.Value = freezeTagGameInformation.players.Count;
        isGamePlaying.Value = snapshot.freezeTagGameState != FreezeTagGameState.Empty;
    }

    // A client makes each spawned per-player view through the container, so its parts get their services.
    private void AddViewHandler()
    {
        if (viewHandlerAdded || isServer || avatars.Template is null || avatars.Container is null) return;
        try
        {
            var template = avatars.Template.Template;
            // The scene's container: the views take this manager and the scene's other services.
            var scope = freezeTagGameInformation.GameObject.Scene.Container ?? avatars.Container;
            new Game.Player.CustomChildComponentSpawner(scope, template).AddHandler(template, freezeTagGameInformation.NetworkManager ?? network);
            // Set only after AddHandler has returned, so an exception leaves it false and a later
            // call may try again.
            viewHandlerAdded = true;
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    private void OnStateChanged(Snapshot previous, Snapshot current)
    {
        if (!isServer)
        {
            // The state step runs first, so its flags are ready when the score is checked. The
            // stored score is reset after both steps, because PointsStep may just have saved the
            // finished match's points again.
            GameStateStep(previous.freezeTagGameState, current.freezeTagGameState);
            PointsStep(current.GamePoints);
            // The next match scores afresh.
            if (current.freezeTagGameState == FreezeTagGameState.Empty) gamePoints = default;
        }
        gameRemainingTime.Value = RemainingTime(current);
        isGamePlaying.Value = current.freezeTagGameState != FreezeTagGameState.Empty;
    }

    /// <summary>
    /// Each further round takes 60 off the result: a time of 45 gives 45 - 60 + 120 = 105 in round
    /// 1 and 45 in round 2. The cast applies to the time alone, before the subtraction.
    /// </summary>
    private static int RemainingTime(Snapshot s) => unchecked((int)s.time - 60 * s.round + MaxGameTime);
}
