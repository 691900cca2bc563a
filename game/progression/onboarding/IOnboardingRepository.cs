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

/// <summary>The onboarding state as other features report to it. Optional everywhere: none is bound until onboarding exists.</summary>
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

    // The friend guidance's members answer "nothing to do" until the onboarding fills them in.

    /// <summary>Adds the steps to the completed set.</summary>
    void MarkStepCompleted(OnboardingStepFlags stepFlag) { }

    /// <summary>The phone's friend-requests page was opened.</summary>
    void OnFriendRequestsTabOpened() { }

    /// <summary>Releases the phone's forced tab.</summary>
    void ReleaseFriendGuidanceTabLock() { }

    /// <summary>Whether the friend guidance is under way.</summary>
    bool IsFriendshipGuidanceActive() => false;
}
