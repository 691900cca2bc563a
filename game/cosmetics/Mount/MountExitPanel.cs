/*
 * Follows the local player's mount state on the client and keeps the ride panel, notices and voice
 * room in line with it. Initialize subscribes to signals; a spawn of the local character starts a
 * short delay, after which Bind finds the avatar's MountViewModel and subscribes to it. Changes of
 * mount name or passenger state then lead to UpdatePanel, which runs CheckVoice and creates or
 * destroys the panel. Sitting down or a signal that forbids mounts goes through Dismount instead,
 * which asks the view model to end the ride. Dispose undoes the subscriptions, the pending bind
 * and the panel.
 */
using Game.Backend.RemoteConfig;
using Game.Net;
using Game.Player;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Core.Roles;
using Platform.Net.Session;
using CanMountReason = Game.World.CanMountChanged.DismountReason;

namespace Game.Cosmetics;

public partial class Mount
{
    public static partial class ExitPanel
    {
        /// <summary>
        /// The local player's ride: shows the ride panel while it rides, takes it off when it sits down or rides into
        /// a pedestrian zone, tells a dropped passenger why, and keeps driver and passenger of a two-seater in a voice
        /// room of their own. Idle on the city server.
        /// </summary>
        /// <summary>What the ride shows: its panel, the HUD spot it sits in, and the notices.</summary>
        public sealed record RideView(DismountButton.Factory Panels, [InjectOptional(Id = HudIds.CenterDown)] RectTransform? CenterHud = null,
            [InjectOptional] SnackWithText.Factory? Snacks = null);

        /// <summary>The program side and its network: the ride binds to the local avatar a moment after it spawns.</summary>
        public sealed record RideSession([InjectOptional] NetworkManager? Network = null, [InjectOptional] IFrameLoop? Loop = null,
            [InjectOptional] ProgramRole? Role = null);

        public sealed partial class Manager : IInitializable, IDisposable
        {
            public const string RestrictedAreaMessage = "اینجا منطقه‌ی پیاده‌هاست، مرکبت بیرون منتظرته.";
            public const string SitDismountMessage = "وقتی می‌نشینی، نمی‌تونی سوار مَرکبت باشی!";
            /// <summary>
            /// Here and in OwnerDisconnectedMessage, {0} is the name that DriverName returns.
            /// </summary>
            public const string PassengerKickMessage = "{0} حالت سواری را به تک‌نفره تغییر داد، برای همین پیاده شدی.";
            public const string OwnerDisconnectedMessage = "{0} از شهر خارج شد و سواریتون متوقف شد.";
            public const string DefaultDriverName = "راننده";
            /// <summary>
            /// Filled by RoomName with mode, city and the driver's client id. The word "mount" has
            /// to stay, because DisconnectVoice recognises a ride room by it.
            /// </summary>
            public const string VoiceChannel = "mount_{0}_{1}_{2}";
            public const string VoiceActiveKey = "mount_voice_active";
            public const double RebindDelaySeconds = 0.2;

            private readonly SignalBus signalBus;
            private readonly DismountButton.Factory dismountButtonFactory;
            private readonly RectTransform? centerHud;
            private readonly SnackWithText.Factory? snackFactory;
            private readonly IPlayerRepository? playerRepository;
            private readonly IVoiceChatRepository? voiceRepository;
            private readonly ModeConfig? modeConfig;
            private readonly CityRepository? cityRepository;
            private readonly VoiceChatToggleUI? voiceChatToggleUI;
            private readonly OrmundManager? ormundManager;
            private readonly Toolbar.Manager? toolbarManager;
            private readonly IElementManagementVm? elementManagementVm;
            private readonly NetworkManager? network;
            private readonly IFrameLoop? loop;
            private readonly LoggerCore log;
            private readonly bool isServer;

            /// <summary>
            /// Signal bus subscriptions, held from Initialize until Dispose and not touched by a
            /// rebind.
            /// </summary>
            private readonly List<IDisposable> signalSubscriptions = [];
            /// <summary>
            /// Subscriptions to the currently bound avatar. It is emptied with Clear, not Dispose,
            /// because a disposed CompositeDisposable would at once dispose whatever the next Bind
            /// adds.
            /// </summary>
            private readonly CompositeDisposable disposable = [];
            /// <summary>
            /// Cancels the delayed bind that is still waiting, if there is one.
            /// </summary>
            private CancellationTokenSource? rebind;
            private bool mountChangeSubscribed;
            private bool malformedSwitchLogged;
            /// <summary>
            /// The last mount name handled, empty for none. The bound model and the player registry
            /// can both report the same change, and comparing with this value lets only the first
            /// through.
            /// </summary>
            private string currentMountName = "";
            private DismountButton? dismountButton;
            private MountViewModel? playerMountViewModel;
            // The driver's display name as seen when the ride began: its avatar may be gone when the ride ends.
            private (string UserId, string Name)? rememberedDriver;

            public Manager(SignalBus signalBus, RideView view, RideVoice voice, [InjectOptional] IPlayerRepository? playerRepository = null,
                [InjectOptional] RideSession? session = null, [InjectOptional] LoggerCore? log = null)
            {
                this.signalBus = signalBus;
                dismountButtonFactory = view.Panels;
                centerHud = view.CenterHud;
                snackFactory = view.Snacks;
                this.playerRepository = playerRepository;
                voiceRepository = voice.Voice;
                modeConfig = voice.Mode;
                cityRepository = voice.Cities;
                ormundManager = voice.RemoteConfig;
                voiceChatToggleUI = voice.Hud?.Toggle;
                toolbarManager = voice.Hud?.Toolbar;
                elementManagementVm = voice.Hud?.Elements;
                network = session?.Network;
                loop = session?.Loop;
                this.log = log ?? Logger.Shared;
                // A role passed in the session decides; only without one is the multiplayer type
                // asked.
                isServer = session?.Role is { } r ? r == ProgramRole.CityServer : GetMultiplayerType.IsServer();
            }

            /// <summary>The panel while the local player rides.</summary>
            public DismountButton? Panel => dismountButton is { IsDestroyed: false } p ? p : null;

            /// <summary>The local player's ride controller, once bound.</summary>
            public MountViewModel? ViewModel => playerMountViewModel;

            public void Initialize()
            {
                // On the server nothing is subscribed, so the rest of the manager is never set in
                // motion there.
                if (isServer) return;
                signalSubscriptions.Add(signalBus.Subscribe<GameEvents.CharacterSpawned>(OnCharacterSpawned));
                signalSubscriptions.Add(signalBus.Subscribe<Game.World.CanMountChanged>(OnCanMountChanged));
                signalSubscriptions.Add(signalBus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(_ => Dismount(CanMountReason.BySit)));
            }

            public void Dispose()
            {
                foreach (var s in signalSubscriptions) s.Dispose();
                signalSubscriptions.Clear();
                // The registry event is a plain event and not part of either subscription list, so
                // it needs its own removal.
                UnsubscribeMountChange();
                rebind?.Cancel();
                rebind?.Dispose();
                rebind = null;
                disposable.Clear();
                // Panel is null for a panel that has already been destroyed, so it is not
                // destroyed twice.
                if (Panel is { } panel) EngineObject.Destroy(panel.GameObject);
                dismountButton = null;
            }

            // ---- binding to the local player ----

            private void OnCharacterSpawned(GameEvents.CharacterSpawned spawned)
            {
                // The signal carries a client id, and only the local client's own spawn leads to a
                // bind.
                if (network is not { IsClient: true } manager || spawned.clientId != manager.LocalClientId) return;
                // Removed before it is added again, so a respawn does not leave OnMountChange
                // attached twice.
                UnsubscribeMountChange();
                if (playerRepository is not null)
                {
                    playerRepository.OnMountChange += OnMountChange;
                    mountChangeSubscribed = true;
                }
                // A second spawn within the 0.2 s wait cancels the first, so only the latest spawn
                // binds.
                rebind?.Cancel();
                rebind?.Dispose();
                rebind = new CancellationTokenSource();
                BindAfterDelay(rebind.Token).Forget();
            }

            private void UnsubscribeMountChange()
            {
                if (!mountChangeSubscribed || playerRepository is null) return;
                // A failure here is logged and swallowed, so Dispose and a new spawn can carry on
                // with their remaining steps.
                try { playerRepository.OnMountChange -= OnMountChange; }
                catch (Exception e) { log.Log("[Mount.ExitPanel] " + e.Message); }
                mountChangeSubscribed = false;
            }

            private async Task BindAfterDelay(CancellationToken token)
            {
                try
                {
                    // Without a frame loop there is no wait and the bind happens at once, inside
                    // the spawn handler.
                    if (loop is not null) await loop.Delay(RebindDelaySeconds, TimeKind.Scaled, cancellation: token);
                }
                catch (OperationCanceledException) { return; }
                // Catches a cancellation that did not surface as an exception from the delay, so
                // an outdated bind does not run.
                if (token.IsCancellationRequested) return;
                Bind();
            }

            private void Bind()
            {
                // Drops the previous avatar's subscriptions first, so they end even when no new
                // avatar is found below.
                disposable.Clear();
                // Needs a running client, its entry among the connected clients, a player object
                // with a MountViewModel, and a model on it. If one is missing, the manager stays
                // unbound until the next spawn.
                if (network is not { IsClient: true } manager
                    || !manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client)
                    || client.PlayerObject?.GetComponent<MountViewModel>() is not { } vm
                    || vm.Model is not { } model)
                {
                    playerMountViewModel = null;
                    return;
                }
                // Set before subscribing, because the handlers read this field and not the object
                // they are subscribed to.
                playerMountViewModel = vm;
                disposable.Add(model.MountName.Subscribe(name => OnMountName(name)));
                disposable.Add(vm.IsPassengerOfMount.Subscribe(OnPassengerChanged));
                disposable.Add(vm.OnDismountAsPassenger.Subscribe(OnDismountAsPassenger));
                disposable.Add(vm.MyMountType.Subscribe(_ => CheckVoice()));
                // Handles a mount the avatar already has when it is bound. If the subscription has
                // delivered the same name, OnMountName ignores the repeat.
                OnMountName(model.MountName.CurrentValue);
            }

            private void OnMountChange(PlayerRepository.PlayerData entry, string value)
            {
                // The registry event passes the player entry it concerns, so entries that are not
                // the local client's are filtered out here.
                if (network is not { IsClient: true } manager || !entry.Utilities.Client.IsLocalClient(manager)) return;
                OnMountName(value);
            }

            private void OnMountName(string? name)
            {
                // Null and empty both mean no mount, so a change from one to the other triggers
                // nothing.
                var now = name ?? "";
                if (string.Equals(now, currentMountName, StringComparison.Ordinal)) return;
                currentMountName = now;
                UpdatePanel();
            }

            private void OnPassengerChanged(bool passenger)
            {
                // Done at the start of the ride, while the driver can still be looked up, because
                // the notice at its end needs the name.
                if (passenger) RememberDriver();
                UpdatePanel();
            }

            /// <summary>
            /// A passenger counts as mounted even with no mount name of its own.
            /// </summary>
            private bool IsMounted(MountViewModel vm) =>
                vm.IsPassengerOfMount.CurrentValue || !string.IsNullOrEmpty(vm.Model?.MountName.CurrentValue);

            private void UpdatePanel()
            {
                // The voice check comes before the early return and makes its own test of the view
                // model.
                CheckVoice();
                if (playerMountViewModel is not { IsDestroyed: false } vm) return;
                if (IsMounted(vm))
                {
                    // One panel serves the whole ride. A change of mount name while riding keeps
                    // it, and the panel follows the view model by itself.
                    if (Panel is not null) return;
                    try
                    {
                        // If creation throws, no panel is recorded, so the next update while still
                        // mounted tries again.
                        dismountButton = dismountButtonFactory.Create(vm);
                        // Keeping the local values rather than the world position lets the panel's
                        // own anchors place it within the HUD spot.
                        if (centerHud is not null) dismountButton.Transform.SetParent(centerHud.Transform, worldPositionStays: false);
                    }
                    catch (Exception e) { log.LogError(e); }
                }
                else if (Panel is { } panel)
                {
                    EngineObject.Destroy(panel.GameObject);
                    dismountButton = null;
                }
            }

            // ---- notices ----

            private void RememberDriver()
            {
                // Cleared first, so a failed lookup can't leave the driver of an earlier ride to
                // be named in this one's notice.
                rememberedDriver = null;
                var id = playerMountViewModel?.DriverId?.CurrentValue ?? 0;
                if (id == 0 || playerRepository is null || !playerRepository.TryGetByNetworkId(id, out var entry)) return;
                var userId = entry.UserId?.Get().value ?? "";
                // Only a non-empty name is kept; otherwise DriverName falls through to its
                // default.
                if (entry.DisplayName?.Get().value is { Length: > 0 } name) rememberedDriver = (userId, name);
            }

            /// <summary>The driver's display name: from the registry, else as remembered from the ride's start, else "راننده".</summary>
            public string DriverName(string? driverUserId)
            {
                // An empty name in the registry counts as not found. Suppose the remembered pair
                // is ("u1", "N") and the registry gives no name: asking for "u1" or null returns
                // "N", while "u2" returns the default, because the remembered name belongs to
                // someone else.
                if (playerRepository is not null && playerRepository.TryGetByUserId(driverUserId, out var entry)
                    && entry.DisplayName?.Get().value is { Length: > 0 } name)
                    return name;
                // The server may no longer know a driver that just left; the ride's own driver is the one meant then.
                if (rememberedDriver is { } known && (string.IsNullOrEmpty(driverUserId) || known.UserId == driverUserId)) return known.Name;
                return DefaultDriverName;
            }

            private void OnDismountAsPassenger((MountViewModel.DismountReason reason, string mountId, string driverId) notice)
            {
                // Only a driver who left or who closed the seat is explained to the passenger.
                // Other reasons give null and no notice.
                var format = notice.reason switch
                {
                    MountViewModel.DismountReason.OwnerDisconnected => OwnerDisconnectedMessage,
                    MountViewModel.DismountReason.PassengerKick => PassengerKickMessage,
                    _ => null,
                };
                if (format is not null) Snack(string.Format(CultureInfo.InvariantCulture, format, DriverName(notice.driverId)));
            }

            private void Snack(string text)
            {
                // A notice that fails to show is logged and does not disturb the dismount or
                // signal that led to it.
                try { snackFactory?.Create(new NormalSnackData { Body = text }); }
                catch (Exception e) { log.LogError(e); }
            }

            // ---- forced dismounts ----

            private void OnCanMountChanged(Game.World.CanMountChanged signal)
            {
                // A passenger without a mount of its own has an empty currentMountName, so this
                // signal does not dismount it. Sitting down calls Dismount directly and does reach
                // passengers.
                if (signal.CanMount || currentMountName.Length == 0) return;
                Dismount(signal.Reason);
            }

            private void Dismount(CanMountReason reason)
            {
                if (playerMountViewModel is not { IsDestroyed: false } vm || vm.Model is not { } model) return;
                // The player's own mount is cleared directly, while a passenger, known by a driver
                // id other than 0, has to request to leave. A player who is neither returns here,
                // so sitting down on foot shows no notice.
                if (!string.IsNullOrEmpty(model.MountName.CurrentValue)) vm.ClearMountMetaData();
                else if (model.DriverIdVariable.Value != 0) vm.RequestToDismountRpc(MountViewModel.DismountReason.Sitting);
                else return;
                // The text depends on the cause alone, so driver and passenger read the same
                // notice. It appears once the dismount has been asked for, without waiting for a
                // result.
                var text = reason switch
                {
                    CanMountReason.BySit => SitDismountMessage,
                    CanMountReason.ByEnteringRestrictedArea => RestrictedAreaMessage,
                    _ => null,
                };
                if (text is not null) Snack(text);
            }
        }
    }
}
