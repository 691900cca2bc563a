/*
 * Shows the onboarding tour's tooltips, shop, pages, notice and first chat on behalf of the tour's
 * repository. Initialize opens a lifetime and registers the handler; Dispose closes the notice,
 * unregisters and cancels that lifetime, which bounds the asynchronous follow-ups. Most
 * collaborators are optional: when one is missing, the call logs it or skips that part instead of
 * throwing. Callers learn the outcome through a returned bool or a callback, so each method's rule
 * for when its callback runs matters to whether the tour goes on.
 */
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
    /// <summary>
    /// The key under which the notice is placed in the HUD order.
    /// </summary>
    public const string SuggestionOrderId = "Suggestion";
    public const string ContinueText = "بزن بریم";
    public const string NoTooltipManager = "[Onboarding] [Warning] FocusedTooltipManager is null in FTUESceneUIHandler.";
    public const string NoShopFactory = "[Onboarding] [Warning] InitialSkinShopModal.Factory is null in FTUESceneUIHandler.";
    public const string NoPostViewFactory = "[Onboarding] [Warning] PostView.Factory is null in FTUESceneUIHandler.";
    public const string NoProfileRepository = "[Onboarding] [Warning] IProfileRepository is null in FTUESceneUIHandler.";
    public const string NoNoticeFactory = "[Onboarding] [Warning] StartChatNotification.Factory is null in FTUESceneUIHandler.";
    /// <summary>
    /// Both slots receive a bool telling whether the part was there: account=False,
    /// profileModalFactory=True means no account could be had.
    /// </summary>
    public const string ReopenFailed = "[Onboarding] [Warning] Failed to reopen profile modal: account={0}, profileModalFactory={1}";

    private readonly SignalBus? signalBus;
    private readonly Tour tour;
    private readonly Pages pages;
    private readonly Chat chat;
    private readonly IFrameLoop? loop;
    private readonly LoggerCore log;

    /// <summary>
    /// May still hold a notice that has since been destroyed; ActiveStartChatPopup filters that
    /// case out.
    /// </summary>
    private StartChatNotification? activeStartChatPopup;
    /// <summary>
    /// Null until Initialize. Dispose leaves the cancelled source in place, which is how Alive
    /// stays false afterwards.
    /// </summary>
    private CancellationTokenSource? lifetime;

    /// <summary>The tour served: the repository the handler registers with, its targets and the tooltips that point at them.</summary>
    [DependencyGroup]
    public sealed record Tour(IOnboardingRepository Onboarding, OnboardingTargetRegistry Targets, [InjectOptional] FocusedTooltipManager? Tooltips = null);

    /// <summary>The first-character shop, the post-purchase page and the own profile it returns to.</summary>
    [DependencyGroup]
    public sealed record Pages([InjectOptional] InitialSkinShopModal.Factory? SkinShop = null, [InjectOptional] PostView.Factory? PostView = null,
        [InjectOptional] IProfileRepository? Profiles = null, [InjectOptional] IProfileModalOpener? ProfileOpener = null);

    /// <summary>The start-chat notice, its place in the HUD order, and the phone's chat list the first chat opens in.</summary>
    [DependencyGroup]
    public sealed record Chat([InjectOptional] StartChatNotification.Factory? Notice = null, [InjectOptional] IHudOrder? Order = null,
        [InjectOptional] IPhoneTabManager? PhoneTabs = null, [InjectOptional] IChatListProvider? ChatList = null);

    [Inject]
    public FTUESceneUIHandler(Tour tour, Pages? pages = null, Chat? chat = null, [InjectOptional] SignalBus? signalBus = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
    {
        this.tour = tour;
        // A missing group becomes an empty one, so later code checks only the members for null,
        // not the group.
        this.pages = pages ?? new();
        this.chat = chat ?? new();
        this.signalBus = signalBus;
        this.loop = loop;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>The notice shown now, or none.</summary>
    public StartChatNotification? ActiveStartChatPopup => activeStartChatPopup is { IsDestroyed: false } notice ? notice : null;

    /// <summary>The latest post-purchase follow-up and direct-chat run; tests wait on them.</summary>
    public Task? PostViewFollowUp { get; private set; }

    public Task? DirectChat { get; private set; }

    /// <summary>
    /// Looked up at each use when no loop was injected, so it follows whichever loop is current
    /// then.
    /// </summary>
    private IFrameLoop Loop => loop ?? FrameLoop.Current;

    public void Initialize()
    {
        // Created before registering, so a step shown during registration already finds the
        // handler alive.
        lifetime = new CancellationTokenSource();
        tour.Onboarding.RegisterUIHandler(this);
    }

    public void Dispose()
    {
        CloseStartChatPopup();
        tour.Onboarding.UnregisterUIHandler(this);
        if (lifetime is { } source)
        {
            // Cancelling a disposed source throws. A second Dispose finds the source already
            // cancelled and skips that call.
            if (!source.IsCancellationRequested) source.Cancel();
            source.Dispose();
        }
    }

    /// <summary>
    /// False before Initialize and after Dispose. Check it before reading the token, since a
    /// disposed source throws when asked for one.
    /// </summary>
    private bool Alive => lifetime is { IsCancellationRequested: false };

    /// <summary>
    /// True means a tooltip was handed to the manager. False means nothing was shown, either for
    /// want of a manager, which is logged, or because the target is not registered, which is not.
    /// </summary>
    public bool ShowFocusedTooltip(OnboardingTargetKey targetKey, object? data)
    {
        if (tour.Tooltips is null)
        {
            log.Log(NoTooltipManager);
            return false;
        }
        if (!tour.Targets.TryGetTarget(targetKey, out var target) || target is null) return false;
        // Data that is null or of another type falls back to a default TooltipData, so a wrong
        // type shows a plain tooltip instead of failing.
        tour.Tooltips.Add(new FocusedTooltip.Data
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

    /// <summary>
    /// Without a factory this only logs, and the callback is not called. The product passed to it
    /// may be null while the skin id is still given.
    /// </summary>
    public void OpenInitialSkinShopModal(Action<ProductResource?, string> onSkinSelected)
    {
        if (pages.SkinShop is null)
        {
            log.Log(NoShopFactory);
            return;
        }
        var modal = pages.SkinShop.Create();
        // It opens from the own profile, which stays under it: waiting for its turn it would never show.
        modal.overlap = true;
        modal.OnSkinSelected += (product, skinId) => onSkinSelected?.Invoke(product, skinId);
    }

    /// <summary>
    /// The callback runs at once if there is no factory or opening throws; otherwise it waits until
    /// the page is gone and the profile has been dealt with.
    /// </summary>
    public void OpenPostPurchaseModal(ProductResource product, Action? onClosed)
    {
        if (pages.PostView is null)
        {
            log.Log(NoPostViewFactory);
            onClosed?.Invoke();
            return;
        }
        try
        {
            // The own profile is closed before the page is created; HandlePostViewClosedAsync
            // opens it again afterwards.
            signalBus?.TryFire(new GameEvents.CloseProfileModal());
            var page = pages.PostView.Create(new PostView.Data(product, false, ContinueText));
            // Outside the lifetime there is no usable token, so the page gets no follow-up and
            // onClosed is not called.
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
        // Waits for the page's destruction, so it does not matter which way the player left it.
        await Loop.WaitUntil(() => page.IsDestroyed, FrameTiming.Update, cancellation: ct);
        await HandlePostViewClosedAsync(onClosed, ct);
    }

    /// <summary>Puts the player back on the own profile, then lets the tour go on.</summary>
    public async Task HandlePostViewClosedAsync(Action? onClosed, CancellationToken ct)
    {
        // Lets the next update and the end of that frame pass before reopening, so the profile
        // does not open in the same step that saw the page go.
        await Loop.Yield(FrameTiming.Update, ct);
        await Loop.EndOfFrame(ct);
        if (pages.Profiles is null) log.Log(NoProfileRepository);
        else
        {
            try
            {
                // An account already loaded is used directly; the repository is asked only when
                // there is none.
                var account = pages.Profiles.Account.CurrentValue ?? await pages.Profiles.GetAccount();
                if (account is not null && pages.ProfileOpener is not null)
                    pages.ProfileOpener.Open(account.Id, OpenPanelOption.Default, ProfileOpenSource.HUD);
                else log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReopenFailed, account is not null, pages.ProfileOpener is not null));
            }
            catch (Exception e)
            {
                // Failing to reopen the profile is logged and goes no further, so the tour still
                // continues below.
                log.LogError(e);
            }
        }
        // Runs whether or not the profile was reopened; only a cancelled lifetime holds it back.
        if (!ct.IsCancellationRequested) onClosed?.Invoke();
    }

    /// <summary>
    /// False is returned only when there is no factory, and the notice already on screen is then
    /// left alone.
    /// </summary>
    public bool ShowStartChatPopup(string friendId, string? displayName, Sprite? avatar, Action onStartChatClicked)
    {
        if (chat.Notice is null)
        {
            log.Log(NoNoticeFactory);
            return false;
        }
        // The previous notice goes first, so the handler keeps at most one open.
        CloseStartChatPopup();
        var notice = chat.Notice.Create(new StartChatNotification.Data(friendId, displayName, avatar, onStartChatClicked));
        activeStartChatPopup = notice;
        if (notice is not null) chat.Order?.SetTransform(SuggestionOrderId, notice);
        return true;
    }

    /// <summary>
    /// Can be called at any time: a destroyed notice is not closed again, and the reference is
    /// dropped in either case.
    /// </summary>
    public void CloseStartChatPopup()
    {
        if (activeStartChatPopup is { IsDestroyed: false } notice) notice.Close();
        activeStartChatPopup = null;
    }

    public void OpenDirectChat(string friendId, Action? onCompleted)
    {
        // Holds the latest run only; a second call replaces the task without cancelling the first.
        DirectChat = OpenDirectChatAsync(friendId, onCompleted);
        DirectChat.Forget();
    }

    /// <summary>
    /// Opens the phone on its chat list, makes sure the chats are loaded, then asks for the
    /// conversation. The forced tab is released on each way out, or the phone would stay tied to
    /// the chat list.
    /// </summary>
    private async Task OpenDirectChatAsync(string friendId, Action? onCompleted)
    {
        try
        {
            // Any tab forced earlier is released before the chat list is forced. This precedes the
            // phone's opening signal, so the phone has its tab by the time it opens.
            chat.PhoneTabs?.ReleaseForcedDefaultTab();
            chat.PhoneTabs?.SetForcedDefaultTab(PhoneTab.ChatList);
            chat.PhoneTabs?.SwitchToTab(PhoneTab.ChatList);
            signalBus?.TryFire(new GameEvents.Toolbar.OnPhoneOpen());
            // The chat list must know the conversation before it can open it.
            if (chat.ChatList is not null && chat.ChatList.GetChatByUserId(friendId) is null) await chat.ChatList.GetAllChatsAsync();
            // Gives the phone one update between its opening and the conversation signal. Outside
            // the lifetime the wait runs without a token, as a disposed source cannot supply one.
            await Loop.Yield(FrameTiming.Update, Alive ? lifetime!.Token : CancellationToken.None);
            signalBus?.TryFire(new GameEvents.PrivateChat.OnCreateChatConversation(friendId));
            chat.PhoneTabs?.ReleaseForcedDefaultTab();
            onCompleted?.Invoke();
        }
        catch (OperationCanceledException) when (!Alive)
        {
            // The scene is going: nothing is left to open.
            chat.PhoneTabs?.ReleaseForcedDefaultTab();
        }
        catch (Exception e)
        {
            // A failure still completes the step, so the tour is not left waiting. A cancellation
            // while the handler is alive also ends here; one caused by Dispose is caught above and
            // does not call onCompleted.
            log.LogError(e);
            chat.PhoneTabs?.ReleaseForcedDefaultTab();
            onCompleted?.Invoke();
        }
    }
}
