using Game.Chat.Private;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Shop;
using Game.Social.Phone;
using Game.UI.Tooltips;

namespace Game.Progression.Onboarding;

/// <summary>
/// Everything the tour shows goes through here: focused tooltips on registered targets, the first-character shop,
/// the post-purchase page with the own profile after it, the start-chat notice and the first private chat.
/// Client only, main thread.
/// </summary>
public sealed class FTUESceneUIHandler : IFTUESceneUIHandler, IInitializable, IDisposable
{
    public const string SuggestionOrderId = "Suggestion";
    public const string ContinueText = "بزن بریم";
    public const string NoTooltipManager = "[Onboarding] [Warning] FocusedTooltipManager is null in FTUESceneUIHandler.";
    public const string NoShopFactory = "[Onboarding] [Warning] InitialSkinShopModal.Factory is null in FTUESceneUIHandler.";
    public const string NoPostViewFactory = "[Onboarding] [Warning] PostView.Factory is null in FTUESceneUIHandler.";
    public const string NoProfileRepository = "[Onboarding] [Warning] IProfileRepository is null in FTUESceneUIHandler.";
    public const string NoNoticeFactory = "[Onboarding] [Warning] StartChatNotification.Factory is null in FTUESceneUIHandler.";
    public const string ReopenFailed = "[Onboarding] [Warning] Failed to reopen profile modal: account={0}, profileModalFactory={1}";

    private readonly OnboardingTargetRegistry targetRegistry;
    private readonly IOnboardingRepository onboardingRepository;
    private readonly FocusedTooltipManager? focusedTooltipManager;
    private readonly InitialSkinShopModal.Factory? initialSkinShopModalFactory;
    private readonly PostView.Factory? postViewFactory;
    private readonly SignalBus? signalBus;
    private readonly IProfileModalOpener? profileModalFactory;
    private readonly IProfileRepository? profileRepository;
    private readonly StartChatNotification.Factory? startChatNotificationFactory;
    private readonly IHudOrder? orderManager;
    private readonly IPhoneTabManager? phoneTabManager;
    private readonly IChatListProvider? chatListProvider;
    private readonly IFrameLoop? loop;
    private readonly LoggerCore log;

    private StartChatNotification? activeStartChatPopup;
    private CancellationTokenSource? lifetime;

    [Inject]
    public FTUESceneUIHandler(OnboardingTargetRegistry targetRegistry, IOnboardingRepository onboardingRepository,
        [InjectOptional] FocusedTooltipManager? focusedTooltipManager = null, [InjectOptional] InitialSkinShopModal.Factory? initialSkinShopModalFactory = null,
        [InjectOptional] PostView.Factory? postViewFactory = null, [InjectOptional] SignalBus? signalBus = null,
        [InjectOptional] IProfileModalOpener? profileModalFactory = null, [InjectOptional] IProfileRepository? profileRepository = null,
        [InjectOptional] StartChatNotification.Factory? startChatNotificationFactory = null, [InjectOptional] IHudOrder? orderManager = null,
        [InjectOptional] IPhoneTabManager? phoneTabManager = null, [InjectOptional] IChatListProvider? chatListProvider = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
    {
        this.targetRegistry = targetRegistry;
        this.onboardingRepository = onboardingRepository;
        this.focusedTooltipManager = focusedTooltipManager;
        this.initialSkinShopModalFactory = initialSkinShopModalFactory;
        this.postViewFactory = postViewFactory;
        this.signalBus = signalBus;
        this.profileModalFactory = profileModalFactory;
        this.profileRepository = profileRepository;
        this.startChatNotificationFactory = startChatNotificationFactory;
        this.orderManager = orderManager;
        this.phoneTabManager = phoneTabManager;
        this.chatListProvider = chatListProvider;
        this.loop = loop;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>The notice shown now, or none.</summary>
    public StartChatNotification? ActiveStartChatPopup => activeStartChatPopup is { IsDestroyed: false } notice ? notice : null;

    /// <summary>The latest post-purchase follow-up and direct-chat run; tests wait on them.</summary>
    public Task? PostViewFollowUp { get; private set; }

    public Task? DirectChat { get; private set; }

    private IFrameLoop Loop => loop ?? FrameLoop.Current;

    public void Initialize()
    {
        lifetime = new CancellationTokenSource();
        onboardingRepository.RegisterUIHandler(this);
    }

    public void Dispose()
    {
        CloseStartChatPopup();
        onboardingRepository.UnregisterUIHandler(this);
        if (lifetime is { } source)
        {
            if (!source.IsCancellationRequested) source.Cancel();
            source.Dispose();
        }
    }

    private bool Alive => lifetime is { IsCancellationRequested: false };

    public bool ShowFocusedTooltip(OnboardingTargetKey targetKey, object? data)
    {
        if (focusedTooltipManager is null)
        {
            log.Log(NoTooltipManager);
            return false;
        }
        if (!targetRegistry.TryGetTarget(targetKey, out var target) || target is null) return false;
        focusedTooltipManager.Add(new FocusedTooltip.Data
        {
            referenceTransform = target,
            indicatorTarget = IndicatorOf(target),
            toolTipData = data as TooltipData ?? new TooltipData(),
        });
        return true;
    }

    /// <summary>The first child's rectangle is where the indicator aims; none without one.</summary>
    public static RectTransform? IndicatorOf(RectTransform target) =>
        target.Transform.ChildCount > 0 ? target.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() : null;

    public void OpenInitialSkinShopModal(Action<ProductResource?, string> onSkinSelected)
    {
        if (initialSkinShopModalFactory is null)
        {
            log.Log(NoShopFactory);
            return;
        }
        var modal = initialSkinShopModalFactory.Create();
        // It opens from the own profile, which stays under it: waiting for its turn it would never show.
        modal.overlap = true;
        modal.OnSkinSelected += (product, skinId) => onSkinSelected?.Invoke(product, skinId);
    }

    public void OpenPostPurchaseModal(ProductResource product, Action? onClosed)
    {
        if (postViewFactory is null)
        {
            log.Log(NoPostViewFactory);
            onClosed?.Invoke();
            return;
        }
        try
        {
            signalBus?.TryFire(new GameEvents.CloseProfileModal());
            var page = postViewFactory.Create(new PostView.Data(product, false, ContinueText));
            if (!Alive) return;
            PostViewFollowUp = AfterPageLeft(page, onClosed, lifetime!.Token);
            PostViewFollowUp.Forget();
        }
        catch (Exception e)
        {
            log.LogError(e);
            onClosed?.Invoke();
        }
    }

    private async Task AfterPageLeft(PostView page, Action? onClosed, CancellationToken ct)
    {
        await Loop.WaitUntil(() => page.IsDestroyed, FrameTiming.Update, cancellation: ct);
        await HandlePostViewClosedAsync(onClosed, ct);
    }

    /// <summary>Puts the player back on the own profile, then lets the tour go on.</summary>
    public async Task HandlePostViewClosedAsync(Action? onClosed, CancellationToken ct)
    {
        await Loop.Yield(FrameTiming.Update, ct);
        await Loop.EndOfFrame(ct);
        if (profileRepository is null) log.Log(NoProfileRepository);
        else
        {
            try
            {
                var account = profileRepository.Account.CurrentValue ?? await profileRepository.GetAccount();
                if (account is not null && profileModalFactory is not null)
                    profileModalFactory.Open(account.Id, OpenPanelOption.Default, ProfileOpenSource.HUD);
                else log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReopenFailed, account is not null, profileModalFactory is not null));
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
        }
        if (!ct.IsCancellationRequested) onClosed?.Invoke();
    }

    public bool ShowStartChatPopup(string friendId, string? displayName, Sprite? avatar, Action onStartChatClicked)
    {
        if (startChatNotificationFactory is null)
        {
            log.Log(NoNoticeFactory);
            return false;
        }
        CloseStartChatPopup();
        var notice = startChatNotificationFactory.Create(new StartChatNotification.Data(friendId, displayName, avatar, onStartChatClicked));
        activeStartChatPopup = notice;
        if (notice is not null) orderManager?.SetTransform(SuggestionOrderId, notice);
        return true;
    }

    public void CloseStartChatPopup()
    {
        if (activeStartChatPopup is { IsDestroyed: false } notice) notice.Close();
        activeStartChatPopup = null;
    }

    public void OpenDirectChat(string friendId, Action? onCompleted)
    {
        DirectChat = OpenDirectChatAsync(friendId, onCompleted);
        DirectChat.Forget();
    }

    private async Task OpenDirectChatAsync(string friendId, Action? onCompleted)
    {
        try
        {
            phoneTabManager?.ReleaseForcedDefaultTab();
            phoneTabManager?.SetForcedDefaultTab(PhoneTab.ChatList);
            phoneTabManager?.SwitchToTab(PhoneTab.ChatList);
            signalBus?.TryFire(new GameEvents.Toolbar.OnPhoneOpen());
            // The chat list must know the conversation before it can open it.
            if (chatListProvider is not null && chatListProvider.GetChatByUserId(friendId) is null) await chatListProvider.GetAllChatsAsync();
            await Loop.Yield(FrameTiming.Update, Alive ? lifetime!.Token : CancellationToken.None);
            signalBus?.TryFire(new GameEvents.PrivateChat.OnCreateChatConversation(friendId));
            phoneTabManager?.ReleaseForcedDefaultTab();
            onCompleted?.Invoke();
        }
        catch (OperationCanceledException) when (!Alive)
        {
            // The scene is going: nothing is left to open.
            phoneTabManager?.ReleaseForcedDefaultTab();
        }
        catch (Exception e)
        {
            log.LogError(e);
            phoneTabManager?.ReleaseForcedDefaultTab();
            onCompleted?.Invoke();
        }
    }
}
