using Game.Player;
using Game.Social;

namespace Game.Progression.Onboarding;

/// <summary>The steps of the first-time tour, one bit each; several may be completed at once.</summary>
[Flags]
public enum OnboardingStepFlags
{
    None = 0,
    GuideToProfile = 1,
    GuideToSelectSkin = 2,
    SelectFirstSkin = 4,
    GuideToRename = 8,
    GuideToOpenPhoneForFriend = 16,
    GuideToFriendRequestsTab = 32,
    GuideToAcceptFriendRequest = 64,
    FriendGuidanceCompleted = 128,
    GuideToStartFirstChat = 256,
}

/// <summary>One step of the tour: whether it may run now, and running it.</summary>
public interface IOnboardingStepResolver
{
    /// <summary>The single step this resolver handles.</summary>
    OnboardingStepFlags StepFlag { get; }

    /// <summary>Whether the step may run given the completed set; may mark steps as a side effect.</summary>
    bool IsEligible(OnboardingStepFlags completedFlags);

    /// <summary>Runs the step; completes once its guidance was issued or given up.</summary>
    Task Execute(CancellationToken ct);
}

/// <summary>What the tour needs of the scene's screens.</summary>
public interface IFTUESceneUIHandler
{
    /// <summary>True when the target was found and the tooltip queued.</summary>
    bool ShowFocusedTooltip(OnboardingTargetKey targetKey, object? data);

    /// <summary>The first-character shop; <paramref name="onSkinSelected"/> gets the bought product (none when nothing was bought) and the skin id.</summary>
    void OpenInitialSkinShopModal(Action<Game.Shop.ProductResource?, string> onSkinSelected);

    void OpenPostPurchaseModal(Game.Shop.ProductResource product, Action? onClosed);

    /// <summary>False when the notice cannot be made.</summary>
    bool ShowStartChatPopup(string friendId, string? displayName, Sprite? avatar, Action onStartChatClicked);

    void CloseStartChatPopup();

    void OpenDirectChat(string friendId, Action? onCompleted);
}

/// <summary>The onboarding state as other features report to it. Optional everywhere.</summary>
public interface IOnboardingRepository : IFirstMoveGuidance, IFriendGuidance
{
    /// <summary>The profile was opened.</summary>
    void OnProfileOpened();

    /// <summary>The change-character button was clicked; true when a guidance step started.</summary>
    bool OnChangeCharacterClicked();

    /// <summary>The side toolbar's phone tab opened.</summary>
    void OnPhoneOpened();

    /// <summary>The side toolbar's phone tab closed.</summary>
    void OnPhoneClosed();

    // The remaining members answer "nothing to do" by default, so a caller's double names only what it records.

    /// <summary>The registered screen handler, or none.</summary>
    IFTUESceneUIHandler? UIHandler => null;

    /// <summary>The completed steps.</summary>
    OnboardingStepFlags CompletedSteps => OnboardingStepFlags.None;

    /// <summary>Makes the handler the registered one, replacing any other.</summary>
    void RegisterUIHandler(IFTUESceneUIHandler handler) { }

    /// <summary>Clears the registration only when it is this handler.</summary>
    void UnregisterUIHandler(IFTUESceneUIHandler handler) { }

    /// <summary>Adds the steps to the completed set.</summary>
    void MarkStepCompleted(OnboardingStepFlags stepFlag) { }

    /// <summary>Starts the step's resolver when it is eligible; true when started.</summary>
    bool TryTriggerStep(OnboardingStepFlags stepFlag) => false;

    void TriggerStep(OnboardingStepFlags stepFlag) => TryTriggerStep(stepFlag);

    /// <summary>The phone's friend-requests page was opened.</summary>
    void OnFriendRequestsTabOpened() { }

    /// <summary>Releases the phone's forced tab.</summary>
    void ReleaseFriendGuidanceTabLock() { }

    /// <summary>Whether the friend guidance is under way.</summary>
    bool IsFriendshipGuidanceActive() => false;

    /// <summary>Completes once the local player has moved in this loading run.</summary>
    Task WaitForPlayerMovementAsync(CancellationToken ct) => Task.CompletedTask;
}
