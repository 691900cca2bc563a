/*
 * Carries a duel challenge between two clients through the server, which alone decides whether a
 * match starts. Challenge sends the request, SendRequestToPlayerServer checks it, stores the stake
 * in pending and relays it, and the target's panel answers through RequestAccept or
 * RequestRejected. An answer counts only while its (challenger, target) entry is still in pending;
 * a matching accept consumes that entry and runs CheckEnoughBalance, which ends in the manager's
 * Init. Negative outcomes reach the challenger through one client call, RequestRejectedClient. A
 * subclass supplies the game type, gameKey and the stake display, and ConstructMatchMaker has to
 * run before the protocol is used.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Net.Server.Broker;
using Game.Player;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Game.Minigames.Park;
using Platform.Core.Logging;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Minigames.Framework;

/// <summary>
/// The one-to-one challenge protocol of the duel games. The server relays a challenge only when its stake is one the
/// bet settings allow, names the challenger from its own registry, keeps the pending challenge per pair, and on an
/// accept that matches it checks both players, has the backend take the bet and hands the numbered match to the
/// duel's manager.
/// </summary>
public abstract partial class BaseMatchMaker : NetworkBehaviour
{
    public const string GameTitleButtonButton = "گل یا پوچ";
    public const string GameTitleRps = "سنگ کاغذ قیچی";
    public const string RejectedTextFa = "درخواستت برای بازی رد شد.";
    public const string StartEndpoint = "api/games/start";
    public const string PanelOrderId = "Request Panel";
    /// <summary>
    /// Added to the stored per-game counter to form the match id: a counter of 7 gives match 1007.
    /// </summary>
    public const int FirstMatchId = 1000;

    /// <summary>A sender's challenges closer together than this are dropped.</summary>
    public static readonly TimeSpan ChallengeInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Body of the backend's start call. CheckEnoughBalance fills it for a free duel too, but posts
    /// it only when the cost is not zero.
    /// </summary>
    public sealed class BetBalanceRequestData
    {
        [JsonProperty("game_type"), JsonConverter(typeof(KebabEnumConverter))] public GameType gameType;
        /// <summary>
        /// User ids with the challenger first and the accepter second, the reverse of the order
        /// BaseGameManager.Init takes.
        /// </summary>
        [JsonProperty("players")] public string[] players = [];
        [JsonProperty("bet")] public Bet bet = new();

        public sealed class Bet
        {
            [JsonProperty("currency"), JsonConverter(typeof(KebabEnumConverter))] public CurrencyType currencyType;
            [JsonProperty("amount")] public uint amount;
        }
    }

    public sealed class BetBalanceResponseData
    {
        /// <summary>
        /// Kept only for the log line of a failed start; an answer without it does not stop the
        /// match.
        /// </summary>
        [JsonProperty("game_id")] public string? gameId;
    }

#pragma warning disable IDE1006 // the protocol's names
    /// <summary>The duel's key: its match counter's key and the panel's choice of texts.</summary>
    protected string gameKey = "";

    /// <summary>The duel's server-side manager; the one on this object when not set.</summary>
    public BaseGameManager? manager;
#pragma warning restore IDE1006

    private readonly Rpc<ChallengeRequest> sendRequestToPlayerServerRpc;
    private readonly Rpc<ChallengeRelay> sendRequestToPlayerClientRpc;
    private readonly Rpc<PackedClientId> requestRejectServerRpc;
    private readonly Rpc requestRejectedClientRpc;
    private readonly Rpc<ChallengeAccept> requestAcceptServerRpc;
    private readonly Rpc<ChallengeStake> reduceCostClientRpc;

    /// <summary>
    /// One stake per ordered pair, so A challenging B and B challenging A are separate entries, and
    /// a repeated challenge of the same target overwrites the stake. An entry leaves on a reject,
    /// on an accept with the same stake, or when either client disconnects.
    /// </summary>
    private readonly Dictionary<(ulong Challenger, ulong Target), ChallengeStake> pending = [];
    /// <summary>
    /// Real-time seconds of each sender's last challenge that passed the interval test, whatever
    /// its target was.
    /// </summary>
    private readonly Dictionary<ulong, double> lastChallenge = [];
    private readonly List<(ulong, ulong)> scratch = [];

    protected SnackWithText.Factory? snackFactory;
    protected RequestPanel.Factory? requestPanelFactory;
    protected SignalBus? signalBus;
    protected IHudOrder? orderManager;
    protected IProfileRepository? profileRepository;
    protected IPlayerRepository? playerRepository;
    protected OrmundManager? remoteConfig;
    protected IApiHandler? apiHandler;
    protected MiniGames.GameState? gameState;
    protected GameIDHandler ids = new(null);
    protected LoggerCore log = Logger.Shared;

    /// <summary>
    /// The manager whose disconnect event is subscribed to, or null when none is. It guards against
    /// a second subscription and lets OnDestroy unsubscribe from that same object.
    /// </summary>
    private NetworkManager? _disconnectSource;
    private Action<ulong>? _onDisconnect;

    /// <summary>
    /// The server calls waive ownership because clients that do not own this object have to make
    /// them. Their handlers take the caller's id from the call context and not from the payload,
    /// and the pair keys in pending rely on that.
    /// </summary>
    protected BaseMatchMaker()
    {
        sendRequestToPlayerServerRpc = DefineRpc<ChallengeRequest>("SendRequestToPlayerServerRpc", RpcKind.Server,
            (r, c) => SendRequestToPlayerServer(r, c.SenderClientId), requireOwnership: false);
        sendRequestToPlayerClientRpc = DefineRpc<ChallengeRelay>("SendRequestToPlayerClientRpc", RpcKind.Client, (r, _) => SendRequestToPlayerClient(r));
        requestRejectServerRpc = DefineRpc<PackedClientId>("RequestRejectServerRpc", RpcKind.Server,
            (p, c) => RequestRejectServer(p.Value, c.SenderClientId), requireOwnership: false);
        requestRejectedClientRpc = DefineRpc("RequestRejectedClientRpc", RpcKind.Client, _ => RequestRejectedClient());
        requestAcceptServerRpc = DefineRpc<ChallengeAccept>("RequestAcceptServerRpc", RpcKind.Server,
            (a, c) => RequestAcceptServer(a, c.SenderClientId), requireOwnership: false);
        reduceCostClientRpc = DefineRpc<ChallengeStake>("ReduceCostClientRpc", RpcKind.Client, (s, _) => ReduceCostClient(s.Cost, s.Currency));
    }

    /// <summary>
    /// Each dependency may be absent, and the code then does less instead of failing here. Without
    /// a player registry no challenge is relayed and no match starts; without a backend handler
    /// only free duels can start; without the UI factories the client shows no snack or panel.
    /// </summary>
    [Inject]
    public void ConstructMatchMaker([InjectOptional] SnackWithText.Factory? snacks, [InjectOptional] RequestPanel.Factory? panels,
        [InjectOptional] SignalBus? signals, [InjectOptional] IHudOrder? order, [InjectOptional] IProfileRepository? profiles,
        [InjectOptional] IPlayerRepository? players, [InjectOptional] OrmundManager? config, [InjectOptional] IApiHandler? api,
        [InjectOptional] MiniGames.GameState? state, [InjectOptional] Platform.Core.Prefs.Preferences? preferences,
        [InjectOptional] LoggerCore? logger)
    {
        snackFactory = snacks;
        requestPanelFactory = panels;
        signalBus = signals;
        orderManager = order;
        profileRepository = profiles;
        playerRepository = players;
        remoteConfig = config;
        apiHandler = api;
        gameState = state;
        ids = new GameIDHandler(preferences);
        if (logger is not null) log = logger;
    }

    /// <summary>
    /// Chooses the backend's game type and the event sent with a challenge, while gameKey chooses
    /// the texts and the match counter. A subclass has to keep the two in agreement.
    /// </summary>
    protected abstract GameType GetGameType();

    /// <summary>Client: shows the stake and the prize of a bet match in the duel's own screen.</summary>
    protected abstract void SetCost(uint cost, uint reward, CurrencyType currencyType);

    public string GameKey => gameKey;

    /// <summary>
    /// Any other key, the empty default included, selects the rock-paper-scissors title and panel
    /// name.
    /// </summary>
    private bool IsButtonButton => gameKey == "button_button";

    public string GameTitle => IsButtonButton ? GameTitleButtonButton : GameTitleRps;

    public string PanelGameName => IsButtonButton ? "GWH" : "RPS";

    /// <summary>Server: the pending challenges, by (challenger, target) client ids.</summary>
    public IReadOnlyDictionary<(ulong Challenger, ulong Target), ChallengeStake> Pending => pending;

    /// <summary>Server: the last <see cref="CheckEnoughBalance"/> started, for tests and tools that wait on it.</summary>
    public Task<bool>? LastStart { get; private set; }

    private BaseGameManager? Manager => manager ?? GetComponent<BaseGameManager>();

    public override void OnNetworkSpawn()
    {
        base.OnNetworkSpawn();
        // Only the server holds pending challenges, so only it listens for disconnects. A repeated
        // spawn keeps the existing subscription, which lasts until OnDestroy.
        if (!IsServer || _disconnectSource is not null || NetworkManager is not { } network) return;
        _onDisconnect = OnClientDisconnect;
        network.OnClientDisconnectCallback += _onDisconnect;
        _disconnectSource = network;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_disconnectSource is not null) _disconnectSource.OnClientDisconnectCallback -= _onDisconnect;
        _disconnectSource = null;
    }

    /// <summary>The client id of the player with this user id, from the registry.</summary>
    public ulong? FindClientID(string? id) =>
        playerRepository is not null && !string.IsNullOrEmpty(id) && playerRepository.TryGetByUserId(id, out var player) ? player.NetworkId : null;

    // ---------------------------------------------------------------- challenger's client

    /// <summary>Client: sends a challenge to the player with <paramref name="targetId"/>.</summary>
    protected void SendRequestToPlayerServerRpc(string targetId, string name, uint cost, CurrencyType currencyType, string id)
    {
        // Set before the call goes out, so IsPlayerBusy is already true while the answer is
        // awaited and a challenge arriving meanwhile is turned down. RequestRejectedClient sets
        // the state back to Free.
        if (gameState is not null) gameState.playerState = MiniGames.GameState.State.WaitingForResponse;
        sendRequestToPlayerServerRpc.Invoke(new ChallengeRequest { TargetId = targetId, Name = name, Cost = cost, Currency = currencyType, Id = id });
        if (GetGameType() == GameType.ButtonButton) MiniGameEventSender.OnButtonButton(cost);
        else MiniGameEventSender.OnRockPaperScissors(cost);
    }

    /// <summary>Client: the duel's select signal: challenge with the signed-in account's name and id.</summary>
    protected void Challenge(string targetId, CurrencyType currencyType, uint cost)
    {
        var account = profileRepository?.Account.CurrentValue;
        // A free challenge is sent as gems whatever currency was picked, the same rule the server
        // applies. The name and id travel along, but the server reads neither and relays those of
        // its own registry.
        SendRequestToPlayerServerRpc(targetId, account?.DisplayName ?? "", cost, cost == 0 ? CurrencyType.Gem : currencyType, account?.Id ?? "");
    }

    /// <summary>
    /// Runs on the challenger for a stake that is not allowed, a reject by the target, a busy
    /// player and a failed start alike. The state is freed first, so an error while building the
    /// snack cannot keep the player waiting.
    /// </summary>
    private void RequestRejectedClient()
    {
        if (gameState is not null) gameState.playerState = MiniGames.GameState.State.Free;
        try
        {
            var snack = snackFactory?.Create(new NormalSnackData { Body = RejectedTextFa });
            snack?.SetTextAlignment(TextAlign.Center);
        }
        catch (Exception e) { log.LogError(e); }
    }

    // ---------------------------------------------------------------- challenged client

    /// <summary>Client: whether the local player may not take a challenge now.</summary>
    public bool IsPlayerBusy()
    {
        // The local state decides first and covers waiting for an answer and answering one. After
        // it the networked state is asked, where anything but Free is busy; a missing network or
        // networked state counts as not busy.
        if (gameState is { playerState: not MiniGames.GameState.State.Free }) return true;
        if (NetworkManager is not { } network) return false;
        var local = PlayerRepository.PlayerData.GetLocalPlayer(network);
        return local.PlayerGameState?.Get().value.CurrentState is { } s && s != PlayerGameState.State.Free;
    }

    /// <summary>The request's title: the pieces joined as they stand; the name is shown as typed.</summary>
    public string RequestTitle(string opponentName, uint cost) =>
        "کاربر " + opponentName + " بهت درخواست بازی " + GameTitle + (cost != 0 ? " به صورت جایزه دار " : " به صورت رایگان ") + " رو داده ";

    private void SendRequestToPlayerClient(ChallengeRelay relay)
    {
        if (IsPlayerBusy())
        {
            // The automatic reject takes the same way as a pressed button, so the server also
            // drops the pending entry and informs the challenger.
            RequestRejected(relay.OtherPlayer);
            return;
        }
        // From here on IsPlayerBusy is true, so a second challenge arriving while this one is open
        // is rejected without a panel.
        if (gameState is not null) gameState.playerState = MiniGames.GameState.State.Responding;
        var challenger = relay.OtherPlayer;
        var challengerId = relay.OpponentId ?? "";
        var data = new RequestPanel.RequestPanelData
        {
            Title = RequestTitle(relay.OpponentName ?? "", relay.Cost),
            AcceptButtonText = "شروع بازی",
            RejectButtonText = "رد درخواست",
            Cost = relay.Cost,
            CurrencyType = relay.Currency,
            gameName = PanelGameName,
            OnAccept = () => RequestAccept(challenger, challengerId, profileRepository?.Account.CurrentValue?.Id ?? "", relay.Cost, relay.Currency),
            OnReject = () => RequestRejected(challenger),
        };
        try
        {
            var panel = requestPanelFactory?.Create(data);
            if (panel is not null) orderManager?.SetTransform(PanelOrderId, panel);
        }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>
    /// Cost and currency have to go back exactly as relayed, because the server compares them with
    /// the pending stake. The two user ids are not read there; the registry supplies them.
    /// </summary>
    public void RequestAccept(ulong otherPlayer, string otherPlayerID, string firstPlayerID, uint cost, CurrencyType currencyType) =>
        requestAcceptServerRpc.Invoke(new ChallengeAccept
        {
            OtherPlayer = otherPlayer, OtherPlayerId = otherPlayerID, FirstPlayerId = firstPlayerID, Cost = cost, Currency = currencyType,
        });

    public void RequestRejected(ulong otherPlayer) => requestRejectServerRpc.Invoke(new PackedClientId(otherPlayer));

    private void ReduceCostClient(uint cost, CurrencyType currency)
    {
        var fee = BetRemoteConfigData.Read(remoteConfig, log).Fee;
        // The prize is worked out on the client from the configured fee. The floor of zero keeps a
        // negative result from wrapping to a huge number in the unsigned cast.
        SetCost(cost, (uint)Math.Max(0, BetRemoteConfigData.Prize(cost, fee)), currency);
    }

    // ---------------------------------------------------------------- server

    private void Refuse(ulong sender, string kind, string why) => NetworkManager?.RefuseCall(sender, kind, $"{gameKey}: {why}");

    private void SendRequestToPlayerServer(ChallengeRequest request, ulong sender)
    {
        if (!IsServer) return;
        var now = NetworkManager!.FrameLoop.Clock.RealtimeSinceStartup;
        // With a challenge at 10.0 s, one at 10.4 s is refused and one at 11.0 s passes, since 1.0
        // is not below the interval. A refused call leaves the stored time alone and so does not
        // prolong the wait.
        if (lastChallenge.TryGetValue(sender, out var last) && now - last < ChallengeInterval.TotalSeconds)
        {
            Refuse(sender, "challenge", "too soon after its last one");
            return;
        }
        // Stored before the stake and target checks, so a challenge that fails those still counts
        // towards the interval.
        lastChallenge[sender] = now;
        // A free duel is always in gems, whatever the payload says.
        var currency = request.Cost == 0 ? CurrencyType.Gem : request.Currency;
        var bets = BetRemoteConfigData.Read(remoteConfig, log);
        // The first pass assumes a registered target, so a stake that fails even then is turned
        // down before any lookup. The second pass below repeats the test with the target's real
        // flag, where a missing flag counts as not verified.
        if (!bets.Allows(request.Cost, currency, targetRegistered: true))
        {
            requestRejectedClientRpc.Invoke(RpcTargets.Single(sender));
            return;
        }
        if (playerRepository is null || !playerRepository.TryGetByUserId(request.TargetId, out var target))
        {
            Refuse(sender, "challenge", "no player in the city has that user id");
            return;
        }
        if (target.NetworkId == sender)
        {
            Refuse(sender, "challenge", "a challenge of itself");
            return;
        }
        if (!bets.Allows(request.Cost, currency, target.IsVerified?.Get().value ?? false))
        {
            requestRejectedClientRpc.Invoke(RpcTargets.Single(sender));
            return;
        }
        if (!playerRepository.TryGetByNetworkId(sender, out var challenger)) return;
        // Stored before the relay so that the answer finds it, and with the normalised currency
        // that the relay also carries; otherwise the accept of a free duel could fail the stake
        // comparison.
        pending[(sender, target.NetworkId)] = new ChallengeStake(request.Cost, currency);
        sendRequestToPlayerClientRpc.Invoke(new ChallengeRelay
        {
            OtherPlayer = sender,
            OpponentName = challenger.DisplayName?.Get().value ?? "",
            Cost = request.Cost,
            Currency = currency,
            OpponentId = challenger.UserId?.Get().value ?? "",
        }, RpcTargets.Single(target.NetworkId));
    }

    private void RequestRejectServer(ulong challenger, ulong sender)
    {
        if (!IsServer) return;
        // The caller is the target half of the key, so a client can reject only challenges
        // addressed to itself. A second reject, or one after the challenger disconnected, finds no
        // entry.
        if (!pending.Remove((challenger, sender)))
        {
            Refuse(sender, "challenge reject", "no challenge of that client is pending for it");
            return;
        }
        requestRejectedClientRpc.Invoke(RpcTargets.Single(challenger));
    }

    private void RequestAcceptServer(ChallengeAccept accept, ulong sender)
    {
        if (!IsServer) return;
        var key = (accept.OtherPlayer, sender);
        if (!pending.TryGetValue(key, out var stake))
        {
            Refuse(sender, "challenge accept", "no challenge of that client is pending for it");
            return;
        }
        // Only the stake the accepter saw is taken; an accept of an older stake leaves the newer one pending.
        if (stake.Cost != accept.Cost || stake.Currency != accept.Currency)
        {
            Refuse(sender, "challenge accept", "a stake other than the pending one");
            return;
        }
        // Removed before the backend is asked, so a second accept arriving during that wait finds
        // nothing and cannot start the same challenge twice.
        pending.Remove(key);
        // Both players are looked up again because either may have left or entered a game since
        // the challenge was relayed. The challenger is told only if the registry still knows it.
        if (playerRepository is null || !playerRepository.TryGetByNetworkId(accept.OtherPlayer, out var challenger)
            || !playerRepository.TryGetByNetworkId(sender, out var accepter) || IsBusy(challenger) || IsBusy(accepter))
        {
            if (playerRepository is not null && playerRepository.TryGetByNetworkId(accept.OtherPlayer, out _))
                requestRejectedClientRpc.Invoke(RpcTargets.Single(accept.OtherPlayer));
            return;
        }
        // Not awaited, so the call handler returns at once. The ids come from the registry and the
        // stake from pending, not from the accept's payload.
        LastStart = CheckEnoughBalance(accept.OtherPlayer, sender, challenger.UserId?.Get().value ?? "", accepter.UserId?.Get().value ?? "",
            stake.Cost, stake.Currency);
    }

    /// <summary>
    /// Narrower than the client's IsPlayerBusy: only matchmaking and a running game count, and a
    /// player without a networked state is not busy.
    /// </summary>
    private static bool IsBusy(PlayerRepository.PlayerData player) =>
        player.PlayerGameState?.Get().value.CurrentState is PlayerGameState.State.MatchMake or PlayerGameState.State.InGame;

    /// <summary>
    /// Server: has the backend take the bet (a free duel skips it), then numbers the match and hands it to the manager.
    /// Any failure tells the challenger; never faults.
    /// </summary>
    public async Task<bool> CheckEnoughBalance(ulong otherPlayer, ulong senderId, string otherPlayerID, string senderPlayerId, uint cost,
        CurrencyType currencyType)
    {
        // Declared outside the try so that the catch can log them. A match id of 0 in that line
        // means the start failed before a number was assigned.
        string? backendGameId = null;
        var matchId = 0;
        try
        {
            var request = new BetBalanceRequestData
            {
                gameType = GetGameType(),
                players = [otherPlayerID, senderPlayerId],
                bet = new BetBalanceRequestData.Bet { currencyType = currencyType, amount = cost },
            };
            if (cost != 0)
            {
                if (apiHandler is null) throw new InvalidOperationException("No backend is bound.");
                var answer = await apiHandler.PostDataAsync<BetBalanceResponseData>(StartEndpoint, request);
                if (!answer.IsSucceed())
                {
                    // The backend answered but declined the bet, so the challenger is told and no
                    // failure line is logged. A thrown error goes to the catch instead.
                    Rejected(otherPlayer);
                    return false;
                }
                backendGameId = answer.Result?.data?.gameId;
            }
            // The challenger may have left while the backend answered: nobody to play with.
            if (!IsServer || FindClientID(otherPlayerID) != otherPlayer || FindClientID(senderPlayerId) != senderId)
                throw new InvalidOperationException("A player left before the match started.");
            if (Manager is not { } duel) throw new InvalidOperationException("No duel manager on the match maker.");
            // With a counter of 4 the match is 1004. The counter moves on only after Init returns,
            // so a start that throws in Init leaves the number for the next attempt.
            matchId = ids.GetMatchNumber(gameKey) + FirstMatchId;
            duel.Init([senderId, otherPlayer], [senderPlayerId, otherPlayerID], matchId, cost, currencyType);
            ids.IncreaseMatchNumber(gameKey);
            // Sent only for a bet and only after Init succeeded, so neither client shows a stake
            // for a match that did not start.
            if (cost != 0) reduceCostClientRpc.Invoke(new ChallengeStake(cost, currencyType), RpcTargets.List([otherPlayer, senderId]));
            return true;
        }
        catch (Exception e)
        {
            // After a taken bet this line is the record the stakes are settled by.
            log.Log($"[Challenge] {gameKey}: match {matchId} did not start (game_id {PeerText.Escape(backendGameId ?? "-")}, players "
                + $"{PeerText.Escape(otherPlayerID)} and {PeerText.Escape(senderPlayerId)}, stake {cost} {currencyType}): {e.GetType().Name}: {e.Message}");
            Rejected(otherPlayer);
            return false;
        }
    }

    private void Rejected(ulong challenger)
    {
        // The challenger may have disconnected while the backend was answering, so the call goes
        // out only to a client that is still connected.
        if (IsServer && NetworkManager is { } network && network.ConnectedClients.ContainsKey(challenger))
            requestRejectedClientRpc.Invoke(RpcTargets.Single(challenger));
    }

    /// <summary>
    /// Drops the client's interval stamp and the challenges it made or received, so a later accept
    /// or reject from the other side is refused. The keys are gathered in scratch first and removed
    /// once the enumeration is over.
    /// </summary>
    private void OnClientDisconnect(ulong clientId)
    {
        lastChallenge.Remove(clientId);
        scratch.Clear();
        foreach (var key in pending.Keys)
            if (key.Challenger == clientId || key.Target == clientId) scratch.Add(key);
        foreach (var key in scratch) pending.Remove(key);
    }
}
