/*
 * Runs a Tag match from joining to the result, with the server's and the clients' halves in one
 * class. Join gathers players, StartMatch schedules BeginMatch, and that starts the clock, informs
 * the clients and draws the wolf. A touch swaps roles through SetWolf, and End closes the match
 * when the clock runs out or too few players remain. Network variables carry the count, the clock
 * and the started flag, while RPCs trigger one-time client effects. Clients look avatars up in
 * localPlayers, which the start RPC fills, so it has to precede any wolf RPC.
 */
using Game.Net.Server.Broker;
using Game.Player;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Core.Broker;
using Platform.Engine.Physics;
using Platform.Engine.World;
using Game.Player.Skin;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Transports;
using Platform.Net.Variables;
using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // field names as the match's contracts give them

namespace Game.Minigames.Park;

public static partial class Tag
{
    /// <summary>
    /// One Tag area's match. The server owns the list, the wolf, the clock, the tags, the end and the numbering; each
    /// player's client tints the wolf, shows its stun, follows the clock and at the end restores the HUD and opens the
    /// result list.
    /// </summary>
    public sealed class Match : NetworkBehaviour
    {
        /// <summary>
        /// Used twice: as the server's pause before a match begins and as the client's pause before
        /// the panel shows a new player count.
        /// </summary>
        public const float StartDelay = 0.1f;
        public const float WolfSpeed = 1.2f;
        public const float NormalSpeed = 1.0f;
        public const string LevelName = "game_tag";
        public const string FullGroup = "game_tag_full";
        public const string InProgressGroup = "game_tag_in_progress";
        public const string FullSnack = "فعلا جای خالی نداریم! باید منتظر بمونی.";
        public const string InProgressSnack = "بازی قبلی هنوز تموم نشده! یکم دیگه صبر کنی تو هم می‌تونی بازی کنی.";
        public static readonly Color WolfColor = new(1, 0, 0, 1);
        public static readonly Color PlainColor = new(1, 1, 1, 1);

        public MatchConfig matchConfig = new();
        public Transform? startPos;
        public Transform? exitPos;
        public ScoreBoard.Manager? scoreBoard;

        /// <summary>
        /// Server code writes these three; the change handlers hooked at spawn copy them into the
        /// reactive properties below.
        /// </summary>
        private readonly NetworkVariable<int> playerCount = new(0);
        private readonly NetworkVariable<bool> hasGameStarted = new(false);
        private readonly NetworkVariable<int> time = new(0);

        private readonly Rpc<int> _matchIsFull;
        private readonly Rpc<int> _matchInProgress;
        /// <summary>
        /// The trailing int, here and in the end and refusal calls, is the match number; the
        /// handlers registered in the constructor ignore it.
        /// </summary>
        private readonly Rpc<PlayerIds, int> _startMatch;
        private readonly Rpc<ulong> _setWolf;
        private readonly Rpc<ulong> _resetWolf;
        private readonly Rpc<ulong, int> _end;

        // ---- server ----
        public readonly List<Player> players = [];
        /// <summary>
        /// While a match has a wolf, this is the same object as its entry in players. Depart
        /// compares the two by reference, so a role change must replace the entry and this field
        /// together.
        /// </summary>
        public Wolf? wolf;
        private MiniGameTimer? timer;
        /// <summary>
        /// Taken in BeginMatch for the end report, so a restart overwrites it with the smaller
        /// count.
        /// </summary>
        public int initialPlayersCount;
        private TweenHandle _startCall;
        /// <summary>
        /// The pending end of each stun by owner id; having an entry is what IsStunned reports.
        /// </summary>
        private readonly Dictionary<ulong, TweenHandle> _stuns = [];

        // ---- client ----
        public readonly List<PlayerBase> localPlayers = [];
        public UIManager? uIManager;
        public bool playerInGame;
        public readonly ReactiveProperty<bool> isMatchStarted = new(false);
        public readonly ReactiveProperty<int> currentTimeReactive = new(0);
        public readonly ReactiveProperty<int> playersCountReactive = new(0);

        private SignalBus? signalBus;
        private IPlayerRepository? players_;
        private IAsyncPublisher<EventMessage>? publisher;
        /// <summary>
        /// A helper without preferences, so the id properties work before Construct puts in the
        /// real one.
        /// </summary>
        private GameIDHandler ids = new(null);
        private SnackWithText.Factory? snackFactory;
        private Toolbar.Manager? toolbar;
        private VoiceChatModule? voice;
        private LoggerCore? log;
        private Platform.Content.Runtime.BuiltInResources? resources;
        private Action<ulong>? _onDisconnect;

        public Match()
        {
            // A lost refusal costs only a snack, so these two may go unreliably; the calls that
            // change the match keep the default delivery.
            const NetworkDelivery unreliable = NetworkDelivery.Unreliable;
            _matchIsFull = DefineRpc<int>("MatchIsFullClientRpc", RpcKind.Client, (_, _) => Refused(FullGroup, FullSnack), delivery: unreliable);
            _matchInProgress = DefineRpc<int>("MatchInProgressClientRpc", RpcKind.Client, (_, _) => Refused(InProgressGroup, InProgressSnack), delivery: unreliable);
            // The id array can be null in a default PlayerIds, and an empty one stands in for it.
            _startMatch = DefineRpc<PlayerIds, int>("StartMatchClientRpc", RpcKind.Client, (list, _, _) => OnStartMatch(list.ids ?? []));
            _setWolf = DefineRpc<ulong>("SetWolfClientRpc", RpcKind.Client, (id, _) => OnSetWolf(id));
            _resetWolf = DefineRpc<ulong>("ResetWolfClientRpc", RpcKind.Client, (id, _) => ChangeWolfStyle(false, id));
            _end = DefineRpc<ulong, int>("EndClientRpc", RpcKind.Client, (id, _, _) => OnEnd(id));
        }

        /// <summary>What the player's client changes during a match: snacks, the toolbar's tabs, the area's voice room, the stun's picture.</summary>
        [DependencyGroup]
        public sealed record ClientSide([InjectOptional] SnackWithText.Factory? Snacks = null, [InjectOptional] Toolbar.Manager? Toolbar = null,
            [InjectOptional] VoiceChatModule? Voice = null, [InjectOptional] Platform.Content.Runtime.BuiltInResources? Resources = null);

        /// <summary>The analytics events a match sends and the device's match numbering they carry.</summary>
        [DependencyGroup]
        public sealed record Reports([InjectOptional] IAsyncPublisher<EventMessage>? Events = null, [InjectOptional] Platform.Core.Prefs.Preferences? Preferences = null);

        /// <summary>
        /// Dependencies may be missing one by one: later uses are guarded against null, and logging
        /// falls back to Logger.Shared.
        /// </summary>
        [Inject]
        public void Construct([InjectOptional] SignalBus? signals, [InjectOptional] IPlayerRepository? registry, ClientSide client, Reports reports,
            [InjectOptional] LoggerCore? logger)
        {
            resources = client.Resources;
            signalBus = signals;
            players_ = registry;
            publisher = reports.Events;
            ids = new GameIDHandler(reports.Preferences);
            snackFactory = client.Snacks;
            toolbar = client.Toolbar;
            voice = client.Voice;
            log = logger;
        }

        /// <summary>The wolf draw; tests seed it.</summary>
        public Random Random { get; set; } = new();

        public NetworkVariable<int> PlayerCountVariable => playerCount;
        public NetworkVariable<bool> HasGameStartedVariable => hasGameStarted;
        public NetworkVariable<int> TimeVariable => time;
        public bool HasGameStarted => hasGameStarted.Value;
        public int Time => time.Value;
        public int PlayerCount => playerCount.Value;
        public GameIDHandler Ids => ids;
        public string MatchGuid => ids.GetMatchGuid(GameKey);
        public int MatchNumber => ids.GetMatchNumber(GameKey);

        /// <summary>The result list opened at the last end on this client.</summary>
        public ScoreBoard.Modal? LastResult { get; private set; }

        public override void OnNetworkSpawn()
        {
            time.OnValueChanged += OnTimerValueChange;
            playerCount.OnValueChanged += OnPlayerCountChange;
            hasGameStarted.OnValueChanged += OnHasGameStartedChange;
            // The handlers run only on later changes, so the current values are copied once here
            // for a client that arrives in the middle of a match.
            currentTimeReactive.Value = time.Value;
            playersCountReactive.Value = playerCount.Value;
            isMatchStarted.Value = hasGameStarted.Value;
            if (NetworkManager is not { } network) return;
            // A host counts as a server and takes the server's handler. The delegate is kept so
            // that Unhook removes the same one.
            _onDisconnect = IsServer ? OnPlayerDisconnect : OnClientDisconnect;
            network.OnClientDisconnectCallback += _onDisconnect;
            // The first match needs its id now; End creates the one for each match after it.
            if (IsServer) ids.NewMatchGuid(GameKey);
        }

        public override void OnNetworkDespawn() => Unhook();

        protected override void OnDestroy()
        {
            Unhook();
            // Delayed calls belong to the world's tween manager, not to this object, so they would
            // outlive it if not killed.
            _startCall.Kill();
            timer?.Stop(false);
            foreach (var stun in _stuns.Values) stun.Kill();
            isMatchStarted.Dispose();
            currentTimeReactive.Dispose();
            playersCountReactive.Dispose();
            base.OnDestroy();
        }

        /// <summary>
        /// Runs on despawn and again on destroy, so it must stand repetition: removing an absent
        /// handler does nothing, and the cleared field skips the network part.
        /// </summary>
        private void Unhook()
        {
            time.OnValueChanged -= OnTimerValueChange;
            playerCount.OnValueChanged -= OnPlayerCountChange;
            hasGameStarted.OnValueChanged -= OnHasGameStartedChange;
            if (_onDisconnect is not null && NetworkManager is { } network) network.OnClientDisconnectCallback -= _onDisconnect;
            _onDisconnect = null;
        }

        // ================================================================ server

        public bool CheckPlayerCount() => players.Count >= matchConfig.minPlayerCount;

        /// <summary>
        /// A fresh array in list order, so a later change to players does not alter a message
        /// already built from it.
        /// </summary>
        public ulong[] GetPlayersInMatch()
        {
            var owners = new ulong[players.Count];
            for (var i = 0; i < players.Count; i++) owners[i] = players[i].id;
            return owners;
        }

        /// <summary>
        /// Reads the list at the moment of the call: a message meant for a departing player must be
        /// sent before the entry is removed.
        /// </summary>
        public RpcTargets GetClientParams() => RpcTargets.List(GetPlayersInMatch());

        /// <summary>
        /// Returns true only when the player was added. A running or full match answers the
        /// caller's client with a snack, while a call off the server or a second join just returns
        /// false.
        /// </summary>
        public bool Join(PlayerBase playerBase, string name, string skin)
        {
            if (!IsServer) return false;
            // Destroyed avatars give up their places before the capacity is checked, so a list of
            // 5 with one of them destroyed counts as 4.
            players.RemoveAll(p => p.playerBase.IsDestroyed);
            var owner = playerBase.OwnerClientId;
            // Neither condition holds during the StartDelay before a first match, so a player can
            // still slip in until BeginMatch runs.
            if (timer?.IsStarted() == true || hasGameStarted.Value)
            {
                _matchInProgress.Invoke(MatchNumber, RpcTargets.Single(owner));
                return false;
            }
            if (players.Count >= matchConfig.capacity)
            {
                _matchIsFull.Invoke(MatchNumber, RpcTargets.Single(owner));
                return false;
            }
            // Comes after the capacity check, so a listed player who joins a full match again gets
            // the full snack.
            if (IndexOf(owner) >= 0) return false;
            players.Add(new Runner(playerBase, name, skin, UserIdOf(playerBase)));
            // Clients never see the list, only this count, so it is written again after a player
            // is added or removed.
            playerCount.Value = players.Count;
            MatchPlayerLayer.Move(playerBase, true);
            SetPlayerPosition(playerBase, startPos);
            UpdatePlayerState(playerBase, PlayerGameState.State.MatchMake);
            return true;
        }

        public void Leave(PlayerBase playerBase)
        {
            if (!IsServer) return;
            try
            {
                var index = IndexOf(playerBase.OwnerClientId);
                // Only a listed player is moved: the call must not teleport anybody else to the exit.
                if (index < 0) return;
                // A leave from a running match is a departure like a disconnect: the match restarts or ends.
                if (hasGameStarted.Value)
                {
                    // Depart removes the entry and releases the avatar itself, hence the return
                    // before the steps below.
                    Depart(index);
                    return;
                }
                players.RemoveAt(index);
                playerCount.Value = players.Count;
                Release(playerBase);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
            }
        }

        /// <summary>Starts the match <see cref="StartDelay"/> seconds later (unscaled).</summary>
        public void StartMatch()
        {
            if (!IsServer) return;
            // Dropping the earlier call means repeated starts lead to one BeginMatch, timed from
            // the last request.
            _startCall.Kill();
            _startCall = TransformTweens.ManagerOf(World).DelayedCall(StartDelay, BeginMatch, TimeKind.Unscaled);
        }

        private void BeginMatch()
        {
            // The object may have been destroyed during the delay, and players may have gone too,
            // which is why the list is purged again.
            if (IsDestroyed || !IsServer) return;
            players.RemoveAll(p => p.playerBase.IsDestroyed);
            if (players.Count == 0) return;
            hasGameStarted.Value = true;
            // A restart is a fresh match: the full clock again.
            timer?.Stop(false);
            // Set before the timer starts, so clients show the full time without waiting for a
            // first tick.
            time.Value = matchConfig.time;
            // The timer drives the rest of the match: PassGameTime takes each new time and End
            // closes the match when it runs out.
            timer = new MiniGameTimer(matchConfig.time, PassGameTime, End, TransformTweens.ManagerOf(World));
            timer.Start();
            // Has to go out before SetWolf: its handler fills localPlayers, and without that the
            // first wolf would get neither tint nor star on the clients.
            _startMatch.Invoke(new PlayerIds(GetPlayersInMatch()), MatchNumber, GetClientParams());
            SetWolf();
            foreach (var p in players) UpdatePlayerState(p.playerBase, PlayerGameState.State.InGame);
            initialPlayersCount = playerCount.Value;
            if (scoreBoard is not null)
            {
                // Records start at 0 on a restart as well, so scores from before the wolf left do
                // not carry over.
                var records = players.Select(p => new ScoreBoard.Manager.Data(p.name, p.id, 0, p.skin)).ToList();
                scoreBoard.StartMatch(records);
                // Runners score from the first second.
                scoreBoard.ChangeWolf(null, wolf?.id);
            }
        }

        /// <summary>The first wolf, drawn from the list.</summary>
        public void SetWolf()
        {
            // On a restart the former wolf becomes a runner first, so the draw never leaves two
            // wolves in the list.
            ReleaseWolf();
            if (players.Count == 0) return;
            // The upper bound is exclusive: three players give an index of 0, 1 or 2.
            var index = Random.Next(0, players.Count);
            var entry = players[index];
            var made = MakeWolf(entry, entry.nakamaId);
            players[index] = made;
            wolf = made;
            ApplyWolfOnServer(made.playerBase, true);
            _setWolf.Invoke(made.id, GetClientParams());
        }

        /// <summary>The wolf touched <paramref name="playerBase"/>: roles swap. A touch of an avatar outside the list tags nobody.</summary>
        public void SetWolf(PlayerBase playerBase)
        {
            // A touch can still be reported when no match is running; it is dropped unless there
            // is a wolf and the started flag is set.
            if (!IsServer || wolf is not { } former || !hasGameStarted.Value) return;
            var touched = IndexOf(playerBase.OwnerClientId);
            var formerIndex = players.IndexOf(former);
            // Both places are known before anything is sent or changed, so a rejected touch leaves
            // no half-finished swap. The last test covers a wolf touching itself.
            if (touched < 0 || formerIndex < 0 || touched == formerIndex) return;
            _resetWolf.Invoke(former.id, GetClientParams());
            var userId = UserIdOf(playerBase);
            // Entries are replaced in place, so both indexes stay valid: with A as wolf in [A, B,
            // C], a touch of C leaves A a runner at 0 and makes C the wolf at 2.
            players[formerIndex] = new Runner(former.playerBase, former.name, former.skin, former.nakamaId);
            former.Release();
            ApplyWolfOnServer(former.playerBase, false);
            var entry = players[touched];
            var made = MakeWolf(entry, userId);
            players[touched] = made;
            wolf = made;
            scoreBoard?.ChangeWolf(former.id, made.id);
            // The new wolf is held for the stun time, which gives the former one a head start.
            ApplyWolfOnServer(made.playerBase, true);
            _setWolf.Invoke(made.id, GetClientParams());
        }

        /// <summary>
        /// Each new wolf gets a collision handler on its avatar and SetWolf as its callback; that
        /// is how a touch comes back as a role swap.
        /// </summary>
        private Wolf MakeWolf(Player entry, string? userId)
        {
            var handler = entry.playerBase.GameObject.AddComponent<CollisionHandler>();
            return new Wolf(entry.playerBase, handler, SetWolf, entry.name, entry.skin, userId);
        }

        private void ReleaseWolf()
        {
            if (wolf is not { } current) return;
            current.Release();
            ApplyWolfOnServer(current.playerBase, false);
            // The wolf may be missing from the list when BeginMatch has just purged its destroyed
            // avatar; then there is no entry to turn into a runner.
            var index = players.IndexOf(current);
            if (index >= 0) players[index] = new Runner(current.playerBase, current.name, current.skin, current.nakamaId);
            wolf = null;
        }

        /// <summary>The wolf's speed and stun are the server's: 1.2 and a static body for the stun time; a runner 1.0.</summary>
        private void ApplyWolfOnServer(PlayerBase avatar, bool isWolf)
        {
            if (avatar.IsDestroyed) return;
            if (avatar.GetComponent<LocalInputManager>() is { } input) input.MultipleSpeed = isWolf ? WolfSpeed : NormalSpeed;
            var owner = avatar.OwnerClientId;
            // Must come before the body type is read: a body still held by an earlier stun would
            // be remembered as Static, and the earlier call would cut the new stun short.
            Unstun(avatar);
            if (!isWolf || avatar.GetComponent<Rigidbody2D>() is not { } body) return;
            // Remembered so that a Kinematic body becomes Kinematic again when the stun runs out.
            // A body that was already Static becomes Dynamic, or the avatar could not move.
            var before = body.BodyType;
            body.Velocity = Vector2.Zero;
            body.BodyType = BodyType2D.Static;
            _stuns[owner] = TransformTweens.ManagerOf(World).DelayedCall(matchConfig.wolfStunTime, () =>
            {
                _stuns.Remove(owner);
                if (!body.IsDestroyed) body.BodyType = before == BodyType2D.Static ? BodyType2D.Dynamic : before;
            }, TimeKind.Unscaled);
        }

        private void Unstun(PlayerBase avatar)
        {
            // No entry means no stun, so a body that is static for another reason is left alone.
            if (!_stuns.Remove(avatar.OwnerClientId, out var stun)) return;
            // If the call stayed alive, it would later remove the entry of a newer stun of the
            // same owner.
            stun.Kill();
            if (avatar.GetComponent<Rigidbody2D>() is { BodyType: BodyType2D.Static } body) body.BodyType = BodyType2D.Dynamic;
        }

        /// <summary>Whether the server holds the avatar still for its stun.</summary>
        public bool IsStunned(ulong owner) => _stuns.ContainsKey(owner);

        /// <summary>
        /// Each tick also checks the head count: with a minimum of 2 and one player left, the match
        /// ends here without waiting for the clock.
        /// </summary>
        private void PassGameTime(int t)
        {
            if (IsDestroyed) return;
            time.Value = t;
            if (!CheckPlayerCount()) End();
        }

        /// <summary>
        /// Reached from the clock, from a tick with too few players and from Restart. The steps
        /// that read the list, the wolf and the ids come first, and the resets for the next match
        /// come last.
        /// </summary>
        public void End()
        {
            if (!IsServer || IsDestroyed) return;
            // A restart may still be pending; left alive, it would begin a match with whoever
            // joins next.
            _startCall.Kill();
            hasGameStarted.Value = false;
            timer?.Stop(false);
            timer = null;
            // Read before the wolf is cleared, because clients need the id to take the tint off.
            var wolfId = wolf?.id ?? 0;
            if (wolf is not null) wolf.Release();
            foreach (var p in players) Release(p.playerBase);
            // Needs players, the match id and the initial count, so it runs before they are reset.
            // It catches its own errors, so a failed report does not stop the end.
            InformKovrin();
            scoreBoard?.EndGame();
            // The targets come from players and the number belongs to this match, so this precedes
            // both Clear and the increase.
            _end.Invoke(wolfId, MatchNumber, GetClientParams());
            players.Clear();
            playerCount.Value = 0;
            wolf = null;
            ids.IncreaseMatchNumber(GameKey);
            ids.NewMatchGuid(GameKey);
            initialPlayersCount = 0;
        }

        /// <summary>An avatar back in the park: at the exit, free, on the Player layer, at normal speed.</summary>
        private void Release(PlayerBase avatar)
        {
            // An avatar may be destroyed before its entry leaves the list, and End releases the
            // whole list.
            if (avatar.IsDestroyed) return;
            Unstun(avatar);
            if (avatar.GetComponent<LocalInputManager>() is { } input) input.MultipleSpeed = NormalSpeed;
            MatchPlayerLayer.Move(avatar, false);
            SetPlayerPosition(avatar, exitPos);
            UpdatePlayerState(avatar, PlayerGameState.State.Free);
        }

        /// <summary>
        /// Publishes the end event with the top of the ranking as winner. With no scores, a top
        /// scorer who is no longer listed or one without a user id, it throws into its own catch:
        /// the reason is logged and no event goes out.
        /// </summary>
        private void InformKovrin()
        {
            try
            {
                var ordered = ScoreBoard.Manager.Ranked(scoreBoard?.GetPlayersData() ?? []);
                if (ordered.Count == 0) throw new InvalidOperationException("Tag: no score records at the end");
                var top = ordered[0].id;
                var winner = players.FirstOrDefault(p => p.id == top)
                    ?? throw new InvalidOperationException($"Tag: the top scorer {top} is no longer in the match");
                var winnerId = UserIdOf(winner.playerBase) ?? throw new InvalidOperationException($"Tag: the top scorer {top} has no record");
                var data = new GameEndEventData
                {
                    GameId = MatchGuid,
                    GameType = GameType.Tag,
                    GameData = new SinglePlayerGameData
                    {
                        Players = players.Select(p => p.nakamaId ?? "").ToList(),
                        Winner = winnerId,
                        InitialPlayersCount = initialPlayersCount,
                    },
                };
                publisher?.Publish(new EventMessage(data));
            }
            catch (Exception e)
            {
                (log ?? Logger.Shared).LogError(e);
            }
        }

        /// <summary>
        /// Only listed players matter here. In a running match the loss goes through Depart; before
        /// the start, dropping the entry and the count is enough.
        /// </summary>
        private void OnPlayerDisconnect(ulong clientId)
        {
            if (!IsServer) return;
            var index = IndexOf(clientId);
            if (index < 0) return;
            if (hasGameStarted.Value) Depart(index);
            else
            {
                // Still gathering: the match maker's next tick sees the short list.
                players.RemoveAt(index);
                playerCount.Value = players.Count;
            }
        }

        /// <summary>A player leaves a running match: a departing wolf restarts it, a short list ends it.</summary>
        private void Depart(int index)
        {
            // Entry and role are read first because ReleaseWolf puts a new Runner in this slot and
            // clears wolf, after which the comparison would fail.
            var entry = players[index];
            var wasWolf = ReferenceEquals(entry, wolf);
            if (wasWolf)
            {
                // Sent while the leaver is still listed, so that its client clears the tint too.
                _resetWolf.Invoke(entry.id, GetClientParams());
                ReleaseWolf();
            }
            players.RemoveAt(index);
            playerCount.Value = players.Count;
            if (!entry.playerBase.IsDestroyed) Release(entry.playerBase);
            // With a minimum of 2: a runner leaving 4 players lets the match go on with 3, a wolf
            // leaving 4 restarts it with 3, and anybody leaving 2 ends it.
            if (wasWolf || !CheckPlayerCount()) Restart();
        }

        /// <summary>
        /// Until the delayed BeginMatch replaces them, the started flag and the old timer stay as
        /// they are, so joins are refused during the gap.
        /// </summary>
        private void Restart()
        {
            if (CheckPlayerCount()) StartMatch();
            else End();
        }

        private int IndexOf(ulong owner)
        {
            for (var i = 0; i < players.Count; i++)
                if (players[i].id == owner) return i;
            return -1;
        }

        /// <summary>
        /// Null when there is no registry, the avatar is not registered or its entry has no user
        /// id; callers must allow for that.
        /// </summary>
        private string? UserIdOf(PlayerBase avatar) =>
            players_ is not null && players_.TryGetByNetworkObject(avatar.NetworkObject, out var entry) ? entry.UserId?.Get().value : null;

        public void UpdatePlayerState(PlayerBase avatar, PlayerGameState.State state)
        {
            if (avatar.IsDestroyed || players_ is null || !players_.TryGetByNetworkObject(avatar.NetworkObject, out var entry)) return;
            if (entry.PlayerGameState is not { } handler) return;
            // Set replaces the whole value, so the current game type is read and passed on to
            // change the state alone.
            handler.Set(new PlayerGameState(state, handler.Get().value.CurrentGameType));
        }

        public static void SetPlayerPosition(PlayerBase avatar, Transform? position)
        {
            // With no position assigned, the avatar stays where it is.
            if (position is not null) Place(avatar, position.Position);
        }

        // ================================================================ clients

        private void Refused(string group, string body)
        {
            EventTracker.OnJoinGroup(group);
            CreateSnack(body);
        }

        public void CreateSnack(string body)
        {
            // Called from RPC handlers, where a snack that fails to open is logged and goes no
            // further.
            try { snackFactory?.Create(new NormalSnackData { Body = body }); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        private void OnStartMatch(ulong[] owners)
        {
            EventTracker.LevelStart(LevelName);
            FindInGamePlayers(owners);
            uIManager?.SetMatchTimer(matchConfig.time);
        }

        /// <summary>
        /// A snapshot of the avatars present now, rebuilt by every start call, restarts included;
        /// the tint and the star find their avatar only through this list.
        /// </summary>
        public void FindInGamePlayers(IReadOnlyCollection<ulong> owners)
        {
            localPlayers.Clear();
            foreach (var avatar in World.FindObjectsOfType<PlayerBase>())
                if (owners.Contains(avatar.OwnerClientId)) localPlayers.Add(avatar);
        }

        private bool IsLocal(ulong id) => NetworkManager is { } network && network.LocalClientId == id;

        private void OnSetWolf(ulong wolfID)
        {
            // Each client in the match receives this for every new wolf: the wolf's own goes to
            // 1.2 and the others to 1.0, so a former wolf slows down without a message of its own.
            signalBus?.TryFire(new GameEvents.ChangeMultipleSpeed(IsLocal(wolfID) ? WolfSpeed : NormalSpeed));
            ChangeWolfStyle(true, wolfID);
            AddStunAnimationToWolf(wolfID);
            if (IsLocal(wolfID)) LockWolfInput();
        }

        /// <summary>Tints the sprites of the avatar's look (red for the wolf, white again after).</summary>
        public void ChangeWolfStyle(bool isWolf, ulong id)
        {
            try
            {
                // The destroyed check comes first, so no owner id is read from an avatar that has
                // gone.
                var avatar = localPlayers.FirstOrDefault(p => !p.IsDestroyed && p.OwnerClientId == id);
                if (avatar is null) return;
                // Without a separate look, the avatar itself is the root and only its direct
                // children are tinted, which keeps the colour off anything nested deeper.
                var look = avatar.GetComponentInChildren<PlayerReferenceSetter>(true)?.GameObject ?? avatar.GameObject;
                var colour = isWolf ? WolfColor : PlainColor;
                // The pack's skins nest their parts (root, parent, body, limbs): every part takes the tint but the shadow.
                Tint(look.Transform, colour, look == avatar.GameObject);
            }
            catch (Exception)
            {
                // A tint is cosmetic: an avatar that went away keeps the match going.
            }
        }

        private static void Tint(Transform t, Color colour, bool directOnly)
        {
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                // Skipping comes before the recursion, so everything under a shadow or a stun star
                // keeps its colour too.
                if (child.GameObject.Name is "shadow" or "Shadow" || child.GetComponent<StunAnimation>() is not null) continue;
                if (child.GameObject.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = colour;
                if (!directOnly) Tint(child, colour, false);
            }
        }

        private void AddStunAnimationToWolf(ulong wolfID)
        {
            var avatar = localPlayers.FirstOrDefault(p => !p.IsDestroyed && p.OwnerClientId == wolfID);
            if (avatar is null) return;
            var effect = StunAnimation.Create(World, avatar.Transform, resources);
            // Uses the same stun time as the server's static body. The star is a child of the
            // avatar and may already have gone with it.
            TransformTweens.ManagerOf(World).DelayedCall(matchConfig.wolfStunTime, () =>
            {
                if (!effect.IsDestroyed) EngineObject.Destroy(effect.GameObject);
            }, TimeKind.Unscaled);
        }

        /// <summary>
        /// Pairs the lock with an unlock after the stun time, the period for which the server holds
        /// the body, so the joystick comes back at about the moment the wolf can move again.
        /// </summary>
        private void LockWolfInput()
        {
            signalBus?.TryFire(new GameEvents.LockJoystick());
            TransformTweens.ManagerOf(World).DelayedCall(matchConfig.wolfStunTime, () =>
            {
                if (!IsDestroyed) signalBus?.TryFire(new GameEvents.UnlockJoystick());
            }, TimeKind.Unscaled);
        }

        /// <summary>
        /// ResetClient runs first, so the panel has closed before the result list opens. The list,
        /// the voice room and the toolbar each have their own catch: a failure in one skips neither
        /// the others nor Ended.
        /// </summary>
        private void OnEnd(ulong wolfID)
        {
            EventTracker.OnLevelEnd(LevelName);
            playerInGame = false;
            ResetClient(wolfID);
            signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(true));
            signalBus?.TryFire(new GameEvents.ChangeMultipleSpeed(NormalSpeed));
            signalBus?.TryFire(new GameEvents.EndTag());
            try { LastResult = scoreBoard?.ShowEndGameModal(); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            try { voice?.DisconnectVoiceChat(); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            try { toolbar?.SetDefaultTabs(); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            Ended?.Invoke();
        }

        /// <summary>Client: the end call arrived and was handled.</summary>
        public event Action? Ended;

        /// <summary>
        /// The tint goes first because it looks the avatar up in localPlayers, which is emptied at
        /// the end. Without a panel the list stays until the next start call rebuilds it.
        /// </summary>
        private void ResetClient(ulong wolfID)
        {
            ChangeWolfStyle(false, wolfID);
            if (uIManager is null) return;
            uIManager.ClosePanel();
            uIManager = null;
            localPlayers.Clear();
        }

        /// <summary>
        /// Covers only this client's own lost connection while its panel is open; no result list
        /// opens. Its own id stands in for the wolf's, so its avatar loses any tint.
        /// </summary>
        private void OnClientDisconnect(ulong clientId)
        {
            if (IsServer || uIManager is null || NetworkManager is not { } network || clientId != network.LocalClientId) return;
            playerInGame = false;
            ResetClient(clientId);
        }

        /// <summary>
        /// The variable also changes on peers without a panel; there only the reactive copy and the
        /// score board's clock follow.
        /// </summary>
        private void OnTimerValueChange(int previous, int value)
        {
            currentTimeReactive.Value = value;
            uIManager?.SetMatchTimer(value);
            scoreBoard?.SetTime(value);
        }

        private void OnPlayerCountChange(int previous, int value)
        {
            playersCountReactive.Value = value;
            if (IsServer) return;
            TransformTweens.ManagerOf(World).DelayedCall(StartDelay, () =>
            {
                // Reads the count when the delay ends, not the value that caused the call: if it
                // goes 2, 3, 4 within a tenth of a second, both calls show 4.
                if (!IsDestroyed) uIManager?.SetPlayerCount(playerCount.Value, matchConfig.capacity);
            }, TimeKind.Unscaled);
        }

        private void OnHasGameStartedChange(bool previous, bool value) => isMatchStarted.Value = value;
    }
}
