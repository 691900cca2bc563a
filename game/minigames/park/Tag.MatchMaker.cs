/*
 * Runs the waiting phase of a Tag area over one networked object that acts differently on server
 * and client. On a client, the local avatar entering the zone hands JoinMatch to the join icon,
 * and its request reaches OnJoinRequest on the server. An accepted player gets OnPlayerJoin back,
 * while CheckMatchPlayers may start the countdown timer. The timer writes the replicated time
 * through PassServerTime, and UpdateTime carries each change to currentTime and, on a following
 * client, to the panel. Construct has to run before the object is used for signals, registry
 * lookups or panels, and OnNetworkSpawn before the timer exists.
 */
using Game.Cosmetics;
using Game.Net;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;
using MiniGameTimer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // field names as the match maker's contracts give them

namespace Game.Minigames.Park;

public static partial class Tag
{
    /// <summary>
    /// Gathers the players of its area's match: the join icon in the area's zone, the checks before a join, the
    /// server's list and its 20-second countdown, and on the joined client the Tag panel, the narrowed HUD, the
    /// area's voice room and the match-making analytics.
    /// </summary>
    public sealed class MatchMaker : NetworkBehaviour
    {
        public const int preMatchTime = 20;
        public const string gameKey = GameKey;
        /// <summary>
        /// Shared by both ends of the queue with different comparisons: OnJoinRequest refuses below
        /// it, Leave ignores the press at or below it. With 5, a join at time 5 still passes and
        /// one at 4 is refused, while a leave goes out at 6 and is ignored at 5.
        /// </summary>
        public const int JoinsCloseBelow = 5;
        public const string JoinGroup = "game_tag";
        public const string OrderId = "TagHUD";
        public const string SourceName = "map";
        public const string CallSnack = "اول تماست رو قطع کن تا بتونی وارد بازی بشی!";
        public const string PassengerSnack = "یکی سواره مرکبته اول پیادش کن";
        public const string TwoSeaterSnack = "اول باید از مرکب پیاده شی";
        public const string FeedbackForm = "feedback.matchmake.leave";
        public const string FeedbackContext = "matchmaking";
        public const string LeaveContentType = "button_tag";
        public const string LeaveContent = "leave";

        /// <summary>
        /// Filled by Current on first use, so code here reads Current rather than this field, which
        /// may still be null.
        /// </summary>
        public Match? currentMatch;
        public bool canCreatePlaceIcon = true;
        public bool hasVoiceChat = true;

        /// <summary>
        /// Written on the server alone and read by clients. It rests at 20 while no countdown runs,
        /// and that resting value is what keeps joins open.
        /// </summary>
        private readonly NetworkVariable<int> time = new(0);
        private readonly Rpc<JoinRequest> _join;
        private readonly Rpc<FixedString64Bytes> _joined;
        private readonly Rpc _startTimer;
        private readonly Rpc _leave;

        /// <summary>
        /// Stays null on clients, because OnNetworkSpawn builds it only on the server;
        /// CountdownRunning is therefore false there.
        /// </summary>
        private MiniGameTimer? timer;
        /// <summary>
        /// Set between OnPlayerJoin and Leave on the joined client, and also handed to the match.
        /// Where no panel was made it stays null and the timer updates skip it.
        /// </summary>
        public UIManager? uIManager;
        public string currentMatchID = "";
        public float clientStartedTime;
        /// <summary>
        /// Local mirror of time for observers on this machine, kept up by UpdateTime on server and
        /// client alike.
        /// </summary>
        public readonly ReactiveProperty<int> currentTime = new(0);
        /// <summary>
        /// True from the countdown's start call until the value 1 arrives or the player leaves. It
        /// keeps clients that are not waiting here from handling the timer, although time
        /// replicates to them too.
        /// </summary>
        private bool _following;

        private SignalBus? signalBus;
        private IPlayerRepository? registry;
        /// <summary>
        /// An empty group until Construct replaces it: its members are null, so the
        /// null-conditional calls below do nothing.
        /// </summary>
        private ClientSide client = new();
        private Reports reports = new();
        private LoggerCore? log;
        [InjectOptional] public DiContainer? container;
        [InjectOptional(Id = HudIds.Hud)] public Platform.UI.Canvas.RectTransform? hud;

        public MatchMaker()
        {
            // Ownership is not required, so a client can call this on an area it does not own. The
            // handler therefore gets the sender's id from the call context and checks the request
            // against it.
            _join = DefineRpc<JoinRequest>("JoinServerRpc", RpcKind.Server, (r, c) => OnJoinRequest(r, c.SenderClientId), requireOwnership: false);
            _joined = DefineRpc<FixedString64Bytes>("OnPlayerJoinClientRpc", RpcKind.Client, (id, _) => OnPlayerJoin(id.Value));
            _startTimer = DefineRpc("StartTimerClientRpc", RpcKind.Client, _ => OnStartTimer());
            _leave = DefineRpc("LeaveServerRpc", RpcKind.Server, c => OnLeaveRequest(c.SenderClientId), requireOwnership: false);
        }

        /// <summary>
        /// What the player's client shows and changes while it waits: the snack, the waiting panel in the HUD order, the toolbar's
        /// tabs, the area's voice room, and the call that keeps a player out.
        /// </summary>
        [DependencyGroup]
        public sealed record ClientSide([InjectOptional] SnackWithText.Factory? Snacks = null, [InjectOptional] UIManager.Factory? Panels = null,
            [InjectOptional] IHudOrder? Order = null, [InjectOptional] Toolbar.Manager? Toolbar = null, [InjectOptional] VoiceChatModule? Voice = null,
            [InjectOptional] ICallService? Calls = null);

        /// <summary>The match-making analytics and the feedback form a leaving player is asked to fill.</summary>
        [DependencyGroup]
        public sealed record Reports([InjectOptional] EventHelper? Events = null, [InjectOptional] Game.Social.Feedback.FeedBackerService? Feedback = null);

        /// <summary>
        /// Each dependency is optional, so an area without a toolbar, voice or analytics still runs
        /// its queue; the uses below test for null.
        /// </summary>
        [Inject]
        public void Construct([InjectOptional] SignalBus? signals, [InjectOptional] IPlayerRepository? players, ClientSide client, Reports reports,
            [InjectOptional] LoggerCore? logger)
        {
            signalBus = signals;
            registry = players;
            this.client = client;
            this.reports = reports;
            log = logger;
        }

        public NetworkVariable<int> TimeVariable => time;
        public int Time => time.Value;
        public bool CountdownRunning => timer?.IsStarted() == true;

        /// <summary>
        /// This constant false is replaced by a new property in OnNetworkSpawn. A subscription
        /// taken before the spawn stays on the old object and sees no change, so subscribe after
        /// it.
        /// </summary>
        public ReadOnlyReactiveProperty<bool> IsMatchMaking { get; private set; } = new ReactiveProperty<bool>(false);
        public ReadOnlyReactiveProperty<bool> IsWaitingForPlayers { get; private set; } = new ReactiveProperty<bool>(false);
        public ReactiveProperty<int> maxPlayersMatchmakeCount { get; } = new(0);
        public ReactiveProperty<int> matchmakeMaxTime { get; } = new(preMatchTime);

        /// <summary>
        /// A missing Match fails loudly here instead of giving null references later; the lookup
        /// happens once and is then cached.
        /// </summary>
        private Match Current => currentMatch ??= GetComponent<Match>() ?? throw new InvalidOperationException("Tag: the match maker has no match");

        public override void OnNetworkSpawn()
        {
            var match = Current;
            // The two properties are opposites over the same count. With the default minimum of 3,
            // two players give waiting true and match making false, and the third player flips
            // both.
            IsMatchMaking = match.playersCountReactive.Select(n => n >= match.matchConfig.minPlayerCount).ToReadOnlyReactiveProperty(false);
            IsWaitingForPlayers = match.playersCountReactive.Select(n => n < match.matchConfig.minPlayerCount).ToReadOnlyReactiveProperty(false);
            maxPlayersMatchmakeCount.Value = match.matchConfig.capacity;
            time.OnValueChanged += UpdateTime;
            // Copied by hand, since the subscription above reports later changes and not the value
            // that time already holds.
            currentTime.Value = time.Value;
            if (!IsServer)
            {
                EnsureJoinIcon();
                return;
            }
            time.Value = preMatchTime;
            // Only built here; CheckMatchPlayers starts it. Ticks go to PassServerTime, and the
            // last callback starts the match. Both callbacks test IsDestroyed because the world's
            // tween manager drives them, not this object.
            timer = new MiniGameTimer(preMatchTime, PassServerTime, () =>
            {
                if (IsDestroyed) return;
                Current.StartMatch();
                // The 0 stands until the match starts, so that every client sees it before the 20 of the start.
                TransformTweens.ManagerOf(World).DelayedCall(Match.StartDelay, () =>
                {
                    // Going back to 20 also reopens the join check, which refuses everyone while
                    // the 0 stands.
                    if (!IsDestroyed) time.Value = preMatchTime;
                }, Platform.Core.Frame.TimeKind.Unscaled);
            }, TransformTweens.ManagerOf(World));
        }

        /// <summary>
        /// OnDestroy removes the same handler again; removing one that is no longer subscribed does
        /// nothing, so either order of despawn and destroy works.
        /// </summary>
        public override void OnNetworkDespawn() => time.OnValueChanged -= UpdateTime;

        protected override void OnDestroy()
        {
            // Unsubscribing and stopping the timer come before the disposals, so that no late
            // change of time writes to a disposed currentTime.
            time.OnValueChanged -= UpdateTime;
            timer?.Stop(false);
            currentTime.Dispose();
            maxPlayersMatchmakeCount.Dispose();
            matchmakeMaxTime.Dispose();
            base.OnDestroy();
        }

        private void UpdateTime(int previous, int value)
        {
            currentTime.Value = value;
            // The server has no panel, so it stops at the mirror above.
            if (!IsServer && _following) OnTimerValueChange(value);
        }

        // ================================================================ server

        private void Refuse(ulong sender, string call, string why) => NetworkManager?.RefuseCall(sender, call, why);

        private void OnJoinRequest(JoinRequest request, ulong sender)
        {
            if (!IsServer) return;
            // The id inside the request is the client's own claim, while sender comes from the
            // network layer. They must agree before anything is looked up by sender.
            if (request.playerID != sender)
            {
                Refuse(sender, "tag join", "a join for another player");
                return;
            }
            if (time.Value < JoinsCloseBelow)
            {
                Refuse(sender, "tag join", "joins are closed for the countdown's last seconds");
                return;
            }
            if (Current.players.Exists(p => p.id == sender))
            {
                Refuse(sender, "tag join", "already in the match");
                return;
            }
            var network = NetworkManager;
            // A sender without a connected client entry, a player object or a PlayerBase is
            // dropped silently, without a refusal.
            if (network is null || !network.ConnectedClients.TryGetValue(sender, out var client) || client.PlayerObject is not { } playerObject) return;
            if (playerObject.GameObject.GetComponent<PlayerBase>() is not { } avatar) return;
            // Name and skin are the registry's: the call's own texts would let anyone show any name on the board.
            var name = "";
            var skin = "";
            // Without a registry entry the join goes on with an empty name and skin.
            if (registry is not null && registry.TryGetByNetworkObject(playerObject, out var entry))
            {
                // A missing game state counts as free; only a known state other than Free refuses
                // the join.
                if (entry.PlayerGameState?.Get().value.CurrentState is { } state && state != PlayerGameState.State.Free)
                {
                    Refuse(sender, "tag join", "busy elsewhere");
                    return;
                }
                name = entry.DisplayName?.Get().value ?? "";
                skin = entry.SharedValues?.Skin.Get().value ?? "";
            }
            // The match has the last word: when it declines, the client gets no answer and the
            // countdown is not touched.
            if (!Current.Join(avatar, name, skin)) return;
            // Goes to the joining client alone, as the handler opens that player's panel and
            // narrows its HUD. The match id travels along because the client's analytics report it
            // later.
            _joined.Invoke(new FixedString64Bytes(Current.MatchGuid), RpcTargets.Single(sender));
            // Has to follow Join, so that the new player is counted when deciding whether to
            // start.
            CheckMatchPlayers();
        }

        private void CheckMatchPlayers()
        {
            // A running countdown is left alone, so a further join during it does not set the
            // clock back to 20.
            if (timer is null || !Current.CheckPlayerCount() || timer.IsStarted()) return;
            timer.Stop(false);
            timer.Start();
            _startTimer.Invoke(Current.GetClientParams());
        }

        /// <summary>
        /// Each tick rechecks the player count, since OnLeaveRequest itself does not touch the
        /// timer. If the check fails at t = 12, time is written as 12 and then 20, and the timer
        /// stops; a later accepted join can start it again through CheckMatchPlayers.
        /// </summary>
        private void PassServerTime(int t)
        {
            if (IsDestroyed) return;
            time.Value = t;
            if (Current.CheckPlayerCount()) return;
            time.Value = preMatchTime;
            timer?.Stop(false);
        }

        private void OnLeaveRequest(ulong sender)
        {
            if (!IsServer || NetworkManager is not { } network) return;
            if (!network.ConnectedClients.TryGetValue(sender, out var client) || client.PlayerObject?.GameObject.GetComponent<PlayerBase>() is not { } avatar) return;
            // Keeps Match.Leave to avatars that are in the list; a repeated leave call ends here
            // with a refusal.
            if (!Current.players.Exists(p => p.id == sender))
            {
                Refuse(sender, "tag leave", "not in the match");
                return;
            }
            Current.Leave(avatar);
        }

        // ================================================================ clients

        protected override void OnTriggerEnter2D(ICollider2D other)
        {
            // Every avatar's collider can reach this on a client, so the checks narrow it to the
            // local player, and to one that has not joined already.
            if (IsServer || Current.playerInGame || other.GameObject.GetComponent<PlayerBase>() is not { } avatar) return;
            if (!IsLocalAvatar(avatar) || !canCreatePlaceIcon) return;
            // The signal carries the join action bound to this area, which is how one shared icon
            // joins the area the player stands in.
            signalBus?.TryFire(new GameEvents.ChangeTagJoinButtonEnabled(true, () => JoinMatch(avatar)));
        }

        protected override void OnTriggerExit2D(ICollider2D other)
        {
            // Unlike on entry, neither playerInGame nor canCreatePlaceIcon is tested, so walking
            // out hides the icon even if either changed meanwhile.
            if (IsServer || other.GameObject.GetComponent<PlayerBase>() is not { } avatar || !IsLocalAvatar(avatar)) return;
            signalBus?.TryFire(new GameEvents.ChangeTagJoinButtonEnabled(false, null!));
        }

        // One join icon serves every Tag area of the HUD.
        private void EnsureJoinIcon()
        {
            // Inactive icons count as found; otherwise a hidden one would be missed and a second
            // icon built.
            if (container is null || World.FindObjectOfType<JoinIcon>(includeInactive: true) is not null) return;
            var parent = hud?.Transform ?? World.FindObjectOfType<Platform.UI.Canvas.Canvas>()?.Transform;
            if (parent is null) return;
            // A failure while building the icon is logged and does not break the network spawn
            // that called this.
            try { TagTemplates.JoinIcon(container, parent); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        private bool IsLocalAvatar(PlayerBase avatar) => NetworkManager is { } network && avatar.OwnerClientId == network.LocalClientId;

        /// <summary>The join icon's press: refused during a call or by a mount, otherwise the request goes out.</summary>
        public void JoinMatch(PlayerBase avatar)
        {
            bool inCall;
            try { inCall = client.Calls?.CheckActiveCallFound() == true; }
            catch (Exception e)
            {
                (log ?? Logger.Shared).LogError(e);
                // A failing call service counts as no call, so it cannot block joining.
                inCall = false;
            }
            if (inCall)
            {
                CreateSnack(CallSnack);
                return;
            }
            // This is not a plain test: it may show a snack, ask for a dismount or clear the mount
            // before the request is sent.
            if (DismountPlayer(avatar)) return;
            var name = "";
            var skin = "";
            if (registry is not null && registry.TryGetByNetworkObject(avatar.NetworkObject, out var entry))
            {
                name = entry.DisplayName?.Get().value ?? "";
                skin = entry.SharedValues?.Skin.Get().value ?? "";
            }
            // The server requires this id to equal the sender's, so the avatar must be the local
            // one. It takes name and skin from its own registry, not from these arguments.
            SendJoin(avatar.OwnerClientId, name, skin);
        }

        /// <summary>Sends the join call as given (tests send forged ones).</summary>
        public void SendJoin(ulong playerID, string name, string skin) =>
            _join.Invoke(new JoinRequest(playerID, new FixedString64Bytes(name), new FixedString32Bytes(skin)));

        /// <summary>Takes the local player off its mount where it may; true when the mount blocks the join.</summary>
        public bool DismountPlayer(PlayerBase avatar)
        {
            var model = avatar.GetComponent<MountModel>();
            if (model is null) return false;
            // Checked first, so a mount that carries a passenger blocks the join before any branch
            // below can dismount or clear it.
            if (model.PassengerIdVariable.Value != 0)
            {
                CreateSnack(PassengerSnack);
                return true;
            }
            if (model.DriverIdVariable.Value != 0)
            {
                // The dismount is only requested here; the join goes out without waiting for its
                // result.
                avatar.GetComponent<MountViewModel>()?.RequestToDismountRpc(MountViewModel.DismountReason.EnteringGame);
                return false;
            }
            if (string.IsNullOrEmpty(model.MountName.CurrentValue)) return false;
            // Any other mount type is removed by emptying the shared Mount value, and the join
            // continues. A two-seater is left in place and blocks the join until the player gets
            // off.
            if (model.MountTypeVariable.Value != MountType.TwoSeater)
            {
                avatar.GetComponent<SharedVariables>()?.Mount.Set("");
                return false;
            }
            CreateSnack(TwoSeaterSnack);
            return true;
        }

        private void CreateSnack(string body)
        {
            try { client.Snacks?.Create(new NormalSnackData { Body = body }); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        private void OnPlayerJoin(string matchID)
        {
            // Start point for WaitedSeconds, taken before the panel is built so that the waiting
            // time covers that work too.
            clientStartedTime = (float)World.Loop.Clock.UnscaledTime;
            currentMatchID = matchID;
            EventTracker.OnJoinGroup(JoinGroup);
            var match = Current;
            if (client.Panels is not null)
            {
                try
                {
                    // The panel's exit button gets Leave, which undoes the steps of this method.
                    var panel = client.Panels.Create(Leave);
                    // With a HUD order the panel is placed under its id; otherwise it hangs from
                    // the injected HUD or a canvas found in the world.
                    if (client.Order is not null) client.Order.SetTransform(OrderId, panel);
                    else if ((hud?.Transform ?? World.FindObjectOfType<Platform.UI.Canvas.Canvas>()?.Transform) is { } parent) panel.Transform.SetParent(parent, false);
                    uIManager = panel;
                    match.uIManager = panel;
                    // Count and clock are filled in at once, because the panel would otherwise
                    // stay blank until the next change.
                    panel.SetPlayerCount(match.PlayerCount, match.matchConfig.capacity);
                    panel.SetMatchMakerTimer(time.Value);
                }
                catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            }
            signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(false));
            // From here on the zone's trigger ignores the player, so the icon hidden on the next
            // line is not brought back by entering again.
            match.playerInGame = true;
            signalBus?.TryFire(new GameEvents.ChangeTagJoinButtonEnabled(false, null!));
            // Panel, toolbar and voice have separate try blocks, so a failure in one is logged and
            // the next still runs.
            try
            {
                client.Toolbar?.SetEnable([TabData.Type.Chat, TabData.Type.Emote]);
                World.FindObjectOfType<EmoteSoundUIHandler>(includeInactive: true)?.EnableEmoteSoundToggle(true);
            }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            if (!hasVoiceChat) return;
            // The area object's name is the room key, so players waiting in the same area meet in
            // one room.
            try { client.Voice?.ConnectVoiceChat(GameObject.Name); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        private void OnStartTimer()
        {
            // Draws the current value now; UpdateTime redraws only when the next change arrives.
            uIManager?.SetMatchMakerTimer(time.Value);
            _following = true;
        }

        private void OnTimerValueChange(int value)
        {
            uIManager?.SetMatchMakerTimer(value);
            // Completion is reported at 1, not 0. Following then ends, so the later 0 and the
            // reset to 20 do not reach the panel this way. A countdown that falls back to 20
            // earlier keeps following and shows the 20.
            if (value != 1) return;
            reports.Events?.SendMatchmakeCompletedEvent(currentMatchID, WaitedSeconds(), SourceName);
            _following = false;
        }

        /// <summary>
        /// The cast drops the fraction: joined at 100.5 and read at 112.2 gives 11.7, reported as
        /// 11.
        /// </summary>
        private int WaitedSeconds() => (int)((float)World.Loop.Clock.UnscaledTime - clientStartedTime);

        /// <summary>The panel's exit button: out of the queue, unless the countdown is in its last five seconds.</summary>
        public void Leave()
        {
            // Returns before any step, so a late press leaves the panel, the HUD and the
            // membership as they were. The 0 after the countdown is caught as well.
            if (time.Value <= JoinsCloseBelow) return;
            signalBus?.TryFire(new GameEvents.ChangeUserCounterEnabled(true));
            Current.playerInGame = false;
            EventTracker.SelectContent([
                new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, LeaveContentType),
                new EventTracker.TrackerData("content", LeaveContent),
                new EventTracker.TrackerData("content_id", LeaveContent),
            ]);
            // The client does not wait for the server's answer; the cleanup below runs at once.
            _leave.Invoke();
            reports.Events?.SendMatchmakeLeftEvent(currentMatchID, WaitedSeconds(), SourceName);
            _following = false;
            uIManager?.ClosePanel();
            // Both references go, here and on the match, so later timer or count updates cannot
            // reach a closed panel.
            uIManager = null;
            Current.uIManager = null;
            try { reports.Feedback?.RequestFeedback(FeedbackForm, GameKey, FeedbackContext); }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
            try
            {
                client.Toolbar?.SetDefaultTabs();
                client.Voice?.DisconnectVoiceChat();
            }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        /// <summary>Sends the leave call without the client's own steps (tests).</summary>
        public void SendLeave() => _leave.Invoke();
    }

    /// <summary>The match-making analytics of the Tag areas, through the behavioural-data service.</summary>
    public sealed class EventHelper([InjectOptional] BehaviouralDataService? behaviouralData, [InjectOptional] CityRepository? cities)
    {
        public const string EventName = MatchMakingEvent.EventName;
        /// <summary>
        /// Inside this class an expression starting with Game means this string and not the
        /// namespace, so namespace access in expressions needs the global prefix.
        /// </summary>
        public const string Game = "tag";
        public const string Left = "left";
        public const string GameStart = "game_start";

        /// <summary>
        /// Both events below come through here and differ only in reason. The city falls back to
        /// the static name when there is no repository or its name is null.
        /// </summary>
        public void SendMatchmakeEvent(string matchId, int waitedSec, string reason, string sourceName) =>
            MatchMakingEvent.Send(behaviouralData, Game, matchId, cities?.CityName ?? CityRepository.CityNameSingleton, reason, sourceName, waitedSec);

        public void SendMatchmakeLeftEvent(string matchId, int waitedSec, string sourceName) => SendMatchmakeEvent(matchId, waitedSec, Left, sourceName);

        public void SendMatchmakeCompletedEvent(string matchId, int waitedSec, string sourceName) => SendMatchmakeEvent(matchId, waitedSec, GameStart, sourceName);
    }
}
