namespace Game.Progression.Onboarding;

/// <summary>The onboarding state as other features report to it. Optional everywhere: none is bound until onboarding exists.</summary>
public interface IOnboardingRepository
{
    /// <summary>The local player moved the avatar for the first time; returns at once.</summary>
    void OnPlayerStartedMoving();

    /// <summary>The profile was opened.</summary>
    void OnProfileOpened();

    /// <summary>The change-character button was clicked; true when a guidance step started.</summary>
    bool OnChangeCharacterClicked();

    /// <summary>The side toolbar's phone tab opened.</summary>
    void OnPhoneOpened();

    /// <summary>The side toolbar's phone tab closed.</summary>
    void OnPhoneClosed();
}
