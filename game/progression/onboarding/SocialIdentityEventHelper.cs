namespace Game.Progression.Onboarding;

/// <summary>
/// The product-analytics "social_identity" states of the profile and of renaming, each sent once per user and for
/// new users only.
/// Optional: callers send nothing while no helper is bound.
/// </summary>
public abstract class SocialIdentityEventHelper
{
    /// <summary>The own profile was shown; the trigger says what opened it, when known.</summary>
    public abstract void SendProfileOpened(string? trigger = null);

    /// <summary>The rename modal opened.</summary>
    public abstract void SendNameChangeModalOpened();

    /// <summary>A rename went through.</summary>
    public abstract void SendNameChanged();
}
