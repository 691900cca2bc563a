/*
 * Reports the phone tab's opening and closing to friend guidance and onboarding, then fires the
 * matching toolbar signal. HudScreenViews.ToolbarButton wires SendEvent to the click itself,
 * beside the base OnClick, so the analytics event follows the click and not the open or close.
 */
using Game.Progression.Onboarding;

#pragma warning disable IDE1006 // member names the toolbar's contract gives

namespace Game.Screens.Hud;

/// <summary>The phone's toolbar button: onboarding points at it, and its presses tell the friend guidance and onboarding.</summary>
public sealed class Phone : Game.UI.Buttons.Button
{
    /// <summary>The object guidance points at; the button's own when none is set.</summary>
    public GameObject? tutorialTarget;
    public GameObject? lockImage;
    [InjectOptional] public FriendGuidanceEventHelper? friendGuidanceEventHelper;
    [InjectOptional] public IOnboardingRepository? onboardingRepository;
    [InjectOptional] public OnboardingTargetRegistry? targetRegistry;

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer()) return;
        // Without a registry nothing is listed, but the lock image below is still hidden.
        if (targetRegistry is not null)
        {
            var target = tutorialTarget ?? GameObject;
            // An element already on the target is reused, so the object does not end up with two.
            var element = target.GetComponent<OnboardingTargetElement>() ?? target.AddComponent<OnboardingTargetElement>();
            element.Initialize(targetRegistry, OnboardingTargetKey.ToolbarPhoneButton);
        }
        lockImage?.SetActive(false);
    }

    public override bool FireOpenSignal()
    {
        friendGuidanceEventHelper?.SendPhoneClicked();
        onboardingRepository?.OnPhoneOpened();
        Fire<GameEvents.Toolbar.OnPhoneOpen>();
        return true;
    }

    public override bool FireCloseSignal()
    {
        onboardingRepository?.OnPhoneClosed();
        Fire<GameEvents.Toolbar.OnPhoneClose>();
        return true;
    }

    public void SendEvent() => analytics?.SidebarButton(TabData.Type.Phone);
}
