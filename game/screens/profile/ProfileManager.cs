/*
 * Runs one open profile panel: it works out which player is shown, fetches that player's data,
 * keeps the results in fields and redraws the view from them. Initialize has to hand over the
 * selector and view before Start, which picks a tab and subscribes to account and mute changes. A
 * fetch goes from GetUserDataAndUpdateUI through Run and FetchUserData to UpdateUI, which also
 * starts the character preview. Overlapping work is held apart in two ways: fetches compare a
 * sequence number, preview builds watch a cancellation token. Button handlers open other panels or
 * save through the repository, and a successful save fetches again.
 */
using Game.Auth;
using Game.Player.Mute;
using Game.Backend.Rest;
using Game.Chat.Mute;
using Game.Content;
using Game.Cosmetics;
using Game.Minigames.Framework;
using Game.Progression.Onboarding;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Game.Player.Animation;
using Game.Player.Skin;
using Game.Screens.Settings;
using Game.UI.Settings;
using Game.Player;
using Game.Player.ProfilePanel;
using Platform.Engine.Animation;
using Platform.Engine.World;
using AchievementService = Game.Progression.LiveEvents.Achievement.IManager;
using SkinSprite = Platform.Engine.World.Sprite;

namespace Game.Screens.Profile;

/// <summary>
/// The profile panel's controller: which player is shown, what is fetched and in which order, the redraw through
/// the view, the buttons' actions, the mute state and the animated character preview.
/// </summary>
public sealed class ProfileManager : Behaviour
{
    public const string LogPrefix = "ProfileManager.GetUserDataAndUpdateUI(): ";
    public const string ProfileViewEvent = "profile_view";
    public const string GuestBioTitle = "می‌خوای همه بشناسنت؟";
    public const string GuestBioBody = "ثبت‌نام کن تا بتونی بیوگرافی بنویسی،\nویس و چت باز بشه و\nدوستای جدید پیدا کنی.";
    public const string PreviewParentName = CharacterPanel.PreviewParentName;
    public const double OnboardingDelay = 0.5;

#pragma warning disable IDE1006 // member names the panel's template gives
    /// <summary>
    /// What UpdateUI draws. It holds the own account or another player's profile, hence the common
    /// type. After a fetch of another player othersProfile is the same object, and after a fetch of
    /// the own account it is null.
    /// </summary>
    public IUserCommon? profileCache;
    public IUserProfile? othersProfile;
    public bool isSelf;
    public bool isRegisteredUser;
    public SkinSprite? userAvatar;
    public int totalAchievementPoints;
    /// <summary>
    /// First record of the last successful ban reply, or null. It is cleared as soon as a new
    /// profile is accepted, so a failed ban request leaves no older record behind.
    /// </summary>
    public AccountStatus.ResponseData? accountStatusResponseDataCache;
    /// <summary>
    /// -1 means no subscription; otherwise it is the rarity enum's number. The view and the tabs
    /// give 0 one style and higher numbers another, so renumbering that enum changes what is drawn.
    /// </summary>
    public int subscriptionIndex = -1;
    public bool isOnboardingProfileOpenedTriggered;
    public GameObject? previewPlayerInstance;
    public Transform? previewParent;
    /// <summary>
    /// Belongs to the newest preview build. The next build cancels and disposes it, OnDisable only
    /// cancels it, and OnDestroy does both and clears the field.
    /// </summary>
    public CancellationTokenSource? previewCts;
    [InjectOptional] public LoggerCore? log;
    [InjectOptional] public ReportProfilePanel.Factory? reportFactory;
#pragma warning restore IDE1006

    LoggerCore Log => log ?? Logger.Shared;

    IProfileDataProvider? _data;
    ISubscriptionRepository? _subscriptions;
    IProfileRepository? _profiles;
    SkinLoader? _skins;
    RenamePanel.Factory? _renameFactory;
    ChangeCharacterPanel.Factory? _characterFactory;
    NewModal.Factory? _registerPrompt;
    Game.Progression.LiveEvents.AchievementRewards? _signUpRewards;
    AchievementService? _achievements;
    IBanDataProvider? _bans;
    BehaviouralDataService? _behaviour;
    NewUserLimitationEventHelper? _limitations;
    PlayerMuteFlow? _muteFlow;
    IPlayerMuteService? _mutes;
    IOnboardingRepository? _onboarding;
    SocialIdentityEventHelper? _socialIdentity;
    IAuraLoader? _auras;
    DiContainer? _container;

    Selector? _selector;
    IProfileUIManager? _view;
    BioManager? _bio;
    ProfileSegmentButtonManager? _tabs;
    PlayerStatusManager? _status;
    readonly List<IDisposable> _subscriptionsHeld = [];
    /// <summary>
    /// Number of the newest fetch. If run 1 is still waiting when run 2 starts, this becomes 2, and
    /// run 1 finds 1 != 2 at its next check and stops.
    /// </summary>
    int _fetchSequence;

    /// <summary>True while the bio editor is open: buttons that would leave the profile tab refuse to act.</summary>
    public bool IsBioLockUI { get; set; }

    /// <summary>The latest fetch and redraw, and the latest preview build; tests await them.</summary>
    public Task? Fetch { get; private set; }
    public Task? PreviewBuild { get; private set; }

    /// <summary>Fires after each completed redraw (tests and the bio editor listen).</summary>
    public event Action? Drawn;

    // Split by concern: who is shown, what the buttons open, and what the panel reports.
    [Inject]
    public void Constructor(IProfileDataProvider data, IProfileRepository profiles, IBanDataProvider bans,
        [InjectOptional] ISubscriptionRepository? subscriptions, [InjectOptional] SkinLoader? skins, [InjectOptional] IAuraLoader? auras)
    {
        // The first three are required; the optional ones may stay null, and each use tests for
        // that. Without skins there is no avatar or preview, without auras the preview has none,
        // and without subscriptions the own index is -1.
        _data = data;
        _profiles = profiles;
        _bans = bans;
        _subscriptions = subscriptions;
        _skins = skins;
        _auras = auras;
    }

    /// <summary>
    /// Everything here is optional, and a missing piece makes its button do less instead of
    /// failing: no rename factory means no rename panel, and no mute flow hides the mute button.
    /// Without the container the preview is instantiated directly and the status editor does not
    /// open.
    /// </summary>
    [Inject]
    public void ConstructActions([InjectOptional] DiContainer? container, [InjectOptional] RenamePanel.Factory? renameFactory,
        [InjectOptional] ChangeCharacterPanel.Factory? characterFactory, [InjectOptional] NewModal.Factory? registerPrompt,
        [InjectOptional] PlayerMuteFlow? muteFlow, [InjectOptional] IPlayerMuteService? mutes,
        [InjectOptional] Game.Progression.LiveEvents.AchievementRewards? signUpRewards)
    {
        _signUpRewards = signUpRewards;
        _container = container;
        _renameFactory = renameFactory;
        _characterFactory = characterFactory;
        _registerPrompt = registerPrompt;
        _muteFlow = muteFlow;
        _mutes = mutes;
    }

    [Inject]
    public void ConstructReports([InjectOptional] AchievementService? achievements, [InjectOptional] BehaviouralDataService? behaviour,
        [InjectOptional] NewUserLimitationEventHelper? limitations, [InjectOptional] SocialIdentityEventHelper? socialIdentity,
        [InjectOptional] IOnboardingRepository? onboarding)
    {
        _achievements = achievements;
        _behaviour = behaviour;
        _limitations = limitations;
        _socialIdentity = socialIdentity;
        _onboarding = onboarding;
    }

    /// <summary>
    /// Must run before Start, which reads the selector for the tab to open and the tab manager to
    /// decide who opens it. With no view UpdateUI returns at once, so nothing would be drawn.
    /// </summary>
    public void Initialize(Selector selector, IProfileUIManager view, BioManager? bio, ProfileSegmentButtonManager? tabs,
        PlayerStatusManager? status = null)
    {
        _selector = selector;
        _view = view;
        _bio = bio;
        _tabs = tabs;
        _status = status;
    }

    /// <summary>The panel's status line and selector, when the panel has them.</summary>
    public PlayerStatusManager? StatusManager => _status;

    /// <summary>
    /// The selector's choice wins. A null or empty id falls back to the data provider's user id,
    /// and then to an empty string, so callers get a non-null value.
    /// </summary>
    public string GetPlayerID()
    {
        var id = _selector?.GetUserID();
        return string.IsNullOrEmpty(id) ? _data?.GetUserId() ?? "" : id;
    }

    /// <summary>
    /// Asked afresh on each read, whereas isSelf is a snapshot taken when a fetch starts. Checks
    /// that must recognise the own profile test both, since isSelf is still false before the first
    /// fetch.
    /// </summary>
    public bool IsOwnerUser => _data?.IsOwnerUser(GetPlayerID()) ?? false;

    protected override void Start()
    {
        SelectTapOnStart();
        if (_profiles?.Account is { } account) _subscriptionsHeld.Add(account.Subscribe(OnProfileChanged));
        // Muting and unmuting share one handler. The event's value is ignored because
        // RefreshMuteState reads the current state again for the player on show.
        if (_mutes is not null) _subscriptionsHeld.Add(_mutes.OnMuted.Merge(_mutes.OnUnmuted).Subscribe(_ => RefreshMuteState()));
    }

    void SelectTapOnStart()
    {
        switch (_selector?.GetOpenPanelOption() ?? OpenPanelOption.Default)
        {
            case OpenPanelOption.OpenAchievements: _tabs?.OnClickAchievements(); break;
            case OpenPanelOption.OpenHousing: _tabs?.OnClickHousing(); break;
            default:
                // With a tab manager the switch is left to its profile button; without one the
                // tab's action is called directly, which starts the fetch. A missing selector also
                // ends here, through the Default option.
                if (_tabs is not null) _tabs.OnClickProfile();
                else OnClickOpenProfileTab();
                break;
        }
    }

    void OnProfileChanged(IUserAccount? account)
    {
        // An account change may only touch the own profile. Without this test, a change to the
        // viewer's account while another player is on show would replace that player in
        // profileCache.
        if (account is null || !(isSelf || IsOwnerUser)) return;
        profileCache = account;
        _ = RefreshAvatarAndUI();
    }

    async Task RefreshAvatarAndUI()
    {
        try
        {
            if (profileCache is null) return;
            // Only the sprite is loaded again; ban record, points and subscription index stay as
            // the last fetch left them. The panel can be destroyed during this await, hence the
            // check before drawing.
            if (_skins is not null) userAvatar = await _skins.LoadSprite(profileCache.Equipment?.Skin ?? "");
            if (IsDestroyed) return;
            UpdateUI();
        }
        catch (Exception e)
        {
            // The caller discards the task, so an exception that is not caught here would go
            // unnoticed.
            Log.LogError(e);
        }
    }

    /// <summary>Fetches everything and redraws; only the newest of overlapping runs writes and draws.</summary>
    public Task GetUserDataAndUpdateUI()
    {
        // The number is taken before anything is awaited, so an older run counts as superseded
        // from the moment this method is called.
        var run = ++_fetchSequence;
        return Fetch = Run(run);
    }

    /// <summary>
    /// Destruction counts as being superseded too, so a late reply neither writes fields nor draws
    /// on a panel that is gone.
    /// </summary>
    bool Superseded(int run) => run != _fetchSequence || IsDestroyed;

    async Task Run(int run)
    {
        // Settled before the request because it selects GetAccount or GetUserProfile. With no
        // account loaded the id is compared with null, which gives false, and the run takes the
        // other-player path.
        isSelf = string.Equals(GetPlayerID(), _profiles?.Account.CurrentValue?.Id, StringComparison.Ordinal);
        _view?.SetLoadingState(true);
        try
        {
            if (!await FetchUserData(run)) return;
            UpdateUI();
        }
        catch (Exception e)
        {
            // A superseded run's failure is dropped, because a retry button for it would appear
            // over the newer run's result.
            if (Superseded(run)) return;
            Log.Log(LogPrefix + e.Message);
            // Retrying starts a whole new run with its own number, and that run reads the player
            // id again instead of reusing this one.
            _view?.EnableRetry(() => _ = GetUserDataAndUpdateUI());
        }
        finally
        {
            // The finally block also runs after the early returns above. The indicator belongs to
            // the newest run, so an older one must not switch it off while the newer is still
            // loading.
            if (!Superseded(run)) _view?.SetLoadingState(false);
        }
    }

    /// <summary>The fetch half; false when a newer run took over, in which case nothing was written.</summary>
    async Task<bool> FetchUserData(int run)
    {
        var profiles = _profiles ?? throw new InvalidOperationException("no profile repository is bound");
        var id = GetPlayerID();
        IUserCommon profile;
        IUserProfile? others = null;
        if (isSelf) profile = await profiles.GetAccount();
        else profile = others = await profiles.GetUserProfile(id);
        // Repeated after each await below, since a newer run can start during any of them. Fields
        // written before a later check fails keep their values until another run overwrites them.
        if (Superseded(run)) return false;
        accountStatusResponseDataCache = null;
        profileCache = profile;
        othersProfile = others;
        // Sent after the check, so a superseded reply is not reported. Each accepted fetch of
        // another player sends one, including a repeated fetch; the own profile sends none.
        if (others is not null) SendProfileView(others);
        subscriptionIndex = CalculateSubscriptionIndex();
        var avatar = _skins is null ? null : await _skins.LoadSprite(profile.Equipment?.Skin ?? "");
        if (Superseded(run)) return false;
        userAvatar = avatar;
        _selector?.SetUserData(profile, others?.IsOnline ?? true);
        isRegisteredUser = _data?.IsRegisteredUser(profile) ?? false;
        if (_bans is not null)
        {
            var ban = await _bans.GetUserBanStatus(id);
            if (Superseded(run)) return false;
            // Only the first record is used. A null or empty list gives null, and an unsuccessful
            // reply leaves the null set above.
            if (ban.IsSucceed()) accountStatusResponseDataCache = ban.Result?.data is { Length: > 0 } records ? records[0] : null;
        }
        if (_achievements is not null)
        {
            var points = await _achievements.GetTotalAchievementPoint(id);
            if (Superseded(run)) return false;
            if (points.IsSucceed() && points.Result is { } result) totalAchievementPoints = result.data;
        }
        return true;
    }

    int CalculateSubscriptionIndex()
    {
        // The own subscription comes from the repository, another player's from the fetched
        // profile. A rarity whose enum value is 1 gives 1; a missing subscription, or a granted
        // item of another type, gives -1.
        if (isSelf) return _subscriptions?.ActiveSubscription.CurrentValue?.grantable?.item is SubscriptionShopItem item ? (int)item.rarity : -1;
        return othersProfile?.SubscriptionState is { } state ? (int)state.rarity : -1;
    }

    void SendProfileView(IUserProfile profile)
    {
        _behaviour?.TriggerEvent(ProfileViewEvent, new SerializableDictionary<string, object?>
        {
            ["profile_user_id"] = profile.Id,
            ["state"] = profile.SubscriptionState is not null ? "subscription" : "normal",
            ["skin"] = profile.Equipment?.Skin ?? "",
            ["pet"] = profile.Equipment?.Pet ?? "",
            ["source"] = (_selector?.GetOpenSource() ?? ProfileOpenSource.World).ToEventString(),
        });
    }

    /// <summary>Draws the cached profile through the view.</summary>
    public void UpdateUI()
    {
        if (_view is null || profileCache is not { } profile) return;
        // Before the first fetch the own profile counts as online.
        var online = othersProfile?.IsOnline ?? true;
        // isSelf changes when a run starts, othersProfile only once the reply is in. A redraw
        // between the two could otherwise show the own profile with the previous player's online
        // state.
        if (isSelf || othersProfile is null) online = true;
        _view.SetProfileData(profile, userAvatar, profile.Equipment?.Skin ?? "", !isRegisteredUser, IsOwnerUser,
            totalAchievementPoints, subscriptionIndex, online, showPoints: _achievements is not null);
        if (accountStatusResponseDataCache is { } ban) _view.SetBanStatus(ban);
        _status?.UpdateUserStatusUI(profile.Status ?? 0);
        _bio?.UpdateBio(profile.Bio ?? "", IsOwnerUser);
        _tabs?.SetSubscriptionState(subscriptionIndex);
        RefreshMuteState();
        // Called on each redraw, but the flag inside lets only the first call through.
        _ = TriggerOnboardingProfileOpened();
        var equipment = profile.Equipment;
        // Not awaited: Drawn fires while the preview may still be loading. Code that needs the
        // finished character awaits PreviewBuild instead.
        PreviewBuild = SetupCharacterPreview(equipment?.Skin ?? "", equipment?.Aura ?? "");
        Drawn?.Invoke();
    }

    public void RefreshMuteState()
    {
        if (_view is null) return;
        // The button is hidden until a profile is loaded, when no mute flow is bound, and on the
        // own profile by either test.
        if (profileCache is not { } p || _muteFlow is null || isSelf || IsOwnerUser)
        {
            _view.SetMuteState(false, false);
            return;
        }
        // CanMute decides whether the button shows. Its label follows the mute service when one is
        // bound and the flow's own answer otherwise.
        if (_muteFlow.CanMute(p.Id, p.UserName)) _view.SetMuteState(true, _mutes?.IsMuted(p.Id, p.UserName) ?? _muteFlow.IsMuted(p.Id, p.UserName));
        else _view.SetMuteState(false, false);
    }

    async Task TriggerOnboardingProfileOpened()
    {
        if (isOnboardingProfileOpenedTriggered) return;
        // Set before the delay, not after it, so a second redraw within that half second does not
        // schedule a second report.
        isOnboardingProfileOpenedTriggered = true;
        try
        {
            await World.Loop.Delay(OnboardingDelay, TimeKind.Scaled, cancellation: LifetimeToken);
            // Ownership is tested after the delay because the player on show may have changed
            // meanwhile.
            if (!(IsOwnerUser || isSelf)) return;
            _socialIdentity?.SendProfileOpened();
            _onboarding?.OnProfileOpened();
        }
        catch (Exception)
        {
            // The report is best effort.
        }
    }

    async Task SetupCharacterPreview(string skinId, string auraId)
    {
        // Stops the previous build, which notices at its next token check. From here on the field
        // belongs to this build.
        previewCts?.Cancel();
        previewCts?.Dispose();
        var cts = previewCts = new CancellationTokenSource();
        // Copied out of the source on purpose: a later build disposes the source while this one
        // may still be awaiting. A token already taken can still be asked whether it was
        // cancelled, but reading Token from a disposed source throws.
        var token = cts.Token;
        // Removed before anything loads, so the former character does not stand there during the
        // load, nor when the new skin id is empty.
        ClearExistingPreview();
        try
        {
            if (string.IsNullOrEmpty(skinId) || _skins is null || World.Find(PreviewParentName) is not { } stage) return;
            previewParent = stage.Transform;
            var template = await _skins.LoadPrefab(skinId);
            // Tested after each load, because a newer build, OnDisable or destruction can come in
            // between. A skin without a prefab ends here too, leaving the stage empty.
            if (token.IsCancellationRequested || template is null || IsDestroyed) return;
            var clips = await _skins.LoadAnimation(skinId);
            if (token.IsCancellationRequested || IsDestroyed) return;
            // Cleared again directly before creating. Nothing is awaited from here until the
            // instance is stored, so two builds cannot both leave a character on the stage.
            ClearExistingPreview();
            var instance = _container is not null
                ? _container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = previewParent })
                : World.Instantiate(template, previewParent);
            SetLayerRecursively(instance, previewParent.GameObject.Layer);
            previewPlayerInstance = instance;
            // The slots are keyed by the player character's clip names, and the skin's walk clip
            // fills the run slot.
            instance.GetComponent<AnimationClipSetter>()?.SetAnimationClip(new Dictionary<string, AnimationClip?>(StringComparer.Ordinal)
            {
                [PlayerCharacter.IdleClipName] = clips.idle,
                [PlayerCharacter.RunClipName] = clips.walk,
            });
            if (!string.IsNullOrEmpty(auraId) && _auras is not null)
            {
                var auraTemplate = await _auras.LoadPrefab(auraId);
                if (token.IsCancellationRequested || IsDestroyed) return;
                // The character is checked again because it could have been destroyed while the
                // aura loaded.
                if (auraTemplate is not null && previewPlayerInstance is { IsDestroyed: false } character)
                {
                    // Uses the character's root when no dedicated anchor is found. The aura is
                    // kept in no field, as ClearExistingPreview destroys the character it is
                    // attached beneath.
                    var anchor = AuraParentFinder.Find(character.Transform) ?? character.Transform;
                    var aura = World.Instantiate(auraTemplate, anchor, worldPositionStays: false);
                    SetLayerRecursively(aura, previewParent.GameObject.Layer);
                }
            }
            // Reached only when the build ran to its end; an early return above leaves the view's
            // picture as it was.
            ResolvePreviewTexture();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    void ResolvePreviewTexture()
    {
        // The first camera that has a target texture wins, inactive ones included. This relies on
        // the preview's camera being the first such camera the search returns.
        foreach (var camera in World.FindObjectsOfType<Camera>(includeInactive: true))
        {
            if (camera.TargetTexture is not { } texture) continue;
            _view?.SetCharacterPreviewTexture(texture);
            return;
        }
    }

    static void SetLayerRecursively(GameObject go, int layer)
    {
        // Each object has its own layer, so setting the root alone would leave its children on the
        // template's layers, apart from the stage.
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layer);
    }

    void ClearExistingPreview()
    {
        if (previewPlayerInstance is { IsDestroyed: false } old) EngineObject.Destroy(old);
        // Forgetting the instance makes a repeated call do nothing, which matters because builds,
        // OnDisable and OnDestroy all come through here.
        previewPlayerInstance = null;
    }

    /// <summary>Saves a status; success is shown only when the backend took it.</summary>
    public async Task SetNewStatus(int statusId)
    {
        // Reported before the save, so the event counts the press and not the outcome. A missing
        // repository throws to the caller.
        ProfileAnalytics.PlayerSelectStatusEditConfirmButton(statusId);
        var saved = await (_profiles ?? throw new InvalidOperationException("no profile repository is bound")).UpdateProfile(status: statusId);
        AfterSave(saved);
    }

    /// <summary>Saves a bio; success is shown only when the backend took it.</summary>
    public async Task<bool> SetNewBio(string bio)
    {
        ProfileAnalytics.PlayerSelectBioEditConfirmButton();
        var saved = await (_profiles ?? throw new InvalidOperationException("no profile repository is bound")).UpdateProfile(bio: bio);
        AfterSave(saved);
        // Handed back so that the caller can tell a stored bio from a refused one; the snack is
        // already shown by then.
        return saved;
    }

    void AfterSave(bool saved)
    {
        if (!saved)
        {
            _view?.CreateTextSnack(TextSnackType.ChangeSetFailed);
            return;
        }
        _view?.CreateTextSnack(TextSnackType.ChangeSetSuccess);
        // Fetches again instead of patching the cache, so the panel shows what the backend now
        // returns. A failed save returns earlier and leaves the drawn profile alone.
        _ = GetUserDataAndUpdateUI();
    }

    public void SetNewBioCanceled() => _view?.CreateTextSnack(TextSnackType.ChangeSetCancel);

    public void CreateTextSnackForceToSetChangeOfBio() => _view?.CreateTextSnack(TextSnackType.ForceToSetChangeOfBio);

    /// <summary>True (and the snack shown) while the bio editor holds the panel.</summary>
    public bool Locked()
    {
        // Not a plain query: a true result also shows the snack. Call it only in answer to a
        // press, and before the handler changes anything.
        if (!IsBioLockUI) return false;
        CreateTextSnackForceToSetChangeOfBio();
        return true;
    }

    public void OnClickClosePanel()
    {
        if (Locked()) return;
        _selector?.Close();
    }

    public void OnClickOpenEditNameButton()
    {
        if (Locked()) return;
        ProfileAnalytics.PlayerSelectRename();
        if (_renameFactory?.Create() is not { } panel) return;
        panel.overlap = true;
        // Fetches whenever the rename panel closes, whether or not a name was saved.
        panel.OnModalClose += () => _ = GetUserDataAndUpdateUI();
    }

    public void OnClickOpenChangeCharacterButton()
    {
        if (Locked()) return;
        // Onboarding sees the press first, and when it returns true the character panel is not
        // opened.
        if (_onboarding is not null && _onboarding.OnChangeCharacterClicked()) return;
        if (_characterFactory?.Create() is { } panel) panel.overlap = true;
    }

    public void OnClickOpenEditStatusButton()
    {
        if (Locked()) return;
        ProfileAnalytics.PlayerSelectStatusEditButton();
        if (_container is not null) _status?.OnClickStatusEditButton(_container);
    }

    public void OnClickEditBioButton()
    {
        // Relies on the last fetch. Until one has set the flag it is false, and a press leads to
        // the sign-up prompt.
        if (isRegisteredUser)
        {
            ProfileAnalytics.PlayerSelectBioEditButton();
            _bio?.OnEditBioButtonClick();
            return;
        }
        _limitations?.SendEvent(NewUserLimitationSources.BioChange);
        // The sign-up tier's rewards when the achievements have them; the prompt without any otherwise.
        var rewards = _signUpRewards?.GetSignUpRewardsData() ?? default;
        if (_registerPrompt?.Create(new Rewards.UI.ModalData(GuestBioTitle, GuestBioBody, rewards)) is { } prompt) prompt.overlap = true;
    }

    public void OnClickFriendRequest() => _selector?.FriendRequestButtonClick();

    public void OnClickRemoveFriend() => _selector?.RemoveFriend();

    public void OnClickMessageFriend() => _selector?.MessageFriend();

    public void OnClickGameRequest() => _selector?.ShowMiniGameSelectorPanel();

    public void OnClickOpenReportPanel()
    {
        // Locked is tested first, so its snack appears even where a later condition would refuse
        // the press as well.
        if (Locked() || isSelf || IsOwnerUser || profileCache is not { } profile) return;
        reportFactory?.Create(profile);
    }

    public void OnClickOpenProfileTab()
    {
        ProfileAnalytics.PlayerViewProfile(IsOwnerUser);
        _ = GetUserDataAndUpdateUI();
    }

    public void SendOpenChatEvent() => new ProfileAnalytics.AnalyticsEventBuilder().WithContentType("open_chat").WithContentId("profile").Send();

    public void OnClickAchievementsPoint() => ProfileAnalytics.PlayerSelectAchievementPoint();

    public void OnClickMuteButton()
    {
        if (profileCache is not { } p || _muteFlow is null) return;
        // Unmuting happens at once, while muting goes through the flow's confirmation. The state
        // is read at the press, not taken from the button's label.
        if (_muteFlow.IsMuted(p.Id, p.UserName)) _muteFlow.Unmute(p.Id, p.UserName, p.DisplayName);
        else
        {
            // The flow's confirmation would wait in the modal queue behind this modal: let it open over it.
            var before = World.FindObjectsOfType<Game.UI.Dialogs.Confirmation.Modal>(includeInactive: true);
            _muteFlow.RequestMute(p.Id, p.UserName, p.DisplayName, PlayerMuteSources.Profile);
            // Only dialogs missing from the earlier list are changed: with one open before and two
            // after, just the second gets overlap. It works for dialogs that RequestMute creates
            // before it returns, and inactive ones are included in both searches.
            foreach (var modal in World.FindObjectsOfType<Game.UI.Dialogs.Confirmation.Modal>(includeInactive: true))
                if (Array.IndexOf(before, modal) < 0) modal.overlap = true;
        }
    }

    protected override void OnDisable()
    {
        // Cancels without disposing, which the next build or OnDestroy does. Enabling the panel
        // again does not rebuild the character here; that takes another redraw.
        previewCts?.Cancel();
        ClearExistingPreview();
    }

    protected override void OnDestroy()
    {
        // Releases the account and mute subscriptions first, so their events no longer reach a
        // panel that is being torn down.
        foreach (var s in _subscriptionsHeld) s.Dispose();
        _subscriptionsHeld.Clear();
        previewCts?.Cancel();
        previewCts?.Dispose();
        previewCts = null;
        ClearExistingPreview();
    }
}
