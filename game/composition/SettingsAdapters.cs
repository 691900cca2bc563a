/*
 * Connects the settings screens to login, profile, loading and the local avatar through two narrow
 * interfaces, so the screens need none of those services directly. InstallScene registers
 * factories that run when an interface is resolved, then runs the settings installers. The session
 * object reads through to the live services at each call and caches nothing itself. The screens
 * object looks up its modal factories in the container at the moment of opening.
 */
using Game.Auth;
using Game.Loading;
using Game.Player;
using Game.Screens.Settings;
using Game.Social.Referral;
using Platform.Net.Session;

namespace Game.Composition;

/// <summary>
/// What the settings screens read and open of the features above the UI: the login, the profile, the loading
/// sequence and the local avatar as <see cref="ISettingsSession"/>, the sign-up flow and the referral code modal as
/// <see cref="ISettingsScreens"/>; and the scene's settings installers.
/// </summary>
public static class SettingsAdapters
{
    public static void InstallScene(DiContainer container)
    {
        // Only the profile repository is mandatory here; the others come from TryResolve and may
        // be null, so each member of the session decides what their absence means.
        if (!container.HasBinding<ISettingsSession>())
            container.Bind<ISettingsSession>().FromMethod(ctx => new SettingsSession(ctx.Container.Resolve<IProfileRepository>(),
                ctx.Container.TryResolve<IAuthenticatorRepository>(), ctx.Container.TryResolve<ILoadingVm>(),
                ctx.Container.TryResolve<SignalBus>(), ctx.Container.TryResolve<IHudSession>())).AsSingle();
        if (!container.HasBinding<ISettingsScreens>())
            container.Bind<ISettingsScreens>().FromMethod(ctx => new SettingsScreens(ctx.Container)).AsSingle();
        // The submit modal's factory stands for the whole group: when it is already bound, the
        // roadmap installer is skipped too.
        if (!container.HasBinding<SubmitModal.Factory>())
        {
            container.Install(new ReferralInstaller());
            container.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
        }
        if (!container.HasBinding<CharacterCard.Factory>())
            container.BindFactory<CharacterCard.CharacterCardModel, CharacterCard, CharacterCard.Factory>().FromMethod(CharacterViews.Card);
        container.Install(new SettingsInstaller(new SettingsTemplates { characterContent = CharacterViews.ChangeCharacterContent }));
        container.Install(new SoundSettingsInstaller());
    }
}

public sealed class SettingsSession(IProfileRepository profiles, IAuthenticatorRepository? auth, ILoadingVm? loading,
    SignalBus? signals, IHudSession? hud) : ISettingsSession
{
    public IHudAccount? Account => profiles.Account.CurrentValue is { } a ? new ProfileAccount(a) : null;

    /// <summary>
    /// Without an authenticator this throws, whereas the announcements silently do nothing without
    /// a signal bus.
    /// </summary>
    public Task Logout() => (auth ?? throw new InvalidOperationException("No authenticator is bound.")).Logout();

    public void AnnounceLogout() => signals?.TryFire(new GameEvents.OnLogout());

    public void Reload() => (loading ?? throw new InvalidOperationException("No loading sequence is bound.")).Reload();

    /// <summary>
    /// Awaits the repository's GetAccount instead of reading the current value that Account wraps.
    /// </summary>
    public async Task<string?> ReloadDisplayName() => (await profiles.GetAccount()).DisplayName;

    public void AnnounceNameChange(string name) => signals?.Fire(new GameEvents.NameChange(name));

    public bool EmoteSounds
    {
        get => Player.Player.PlayerData.GetEmoteSoundEnable();
        set => Player.Player.PlayerData.SetEmoteSoundEnable(value);
    }

    public int LocalPlayerState => hud?.LocalPlayerState ?? PlayerState.Free;

    public string LocalGameType
    {
        get
        {
            // Outside a client session the result is empty and the player registry is not touched.
            if (NetworkManager.Singleton is not { IsClient: true }) return "";
            var read = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get();
            // A missing or invalid state also reads as empty, so callers never get null.
            return read is { isValid: true } r ? r.value.CurrentGameType.ToString() : "";
        }
    }
}

public sealed class SettingsScreens(DiContainer container) : ISettingsScreens
{
    public void OpenSignUp(Transform parent)
    {
        // With worldPositionStays false the form keeps its local placement relative to the new
        // parent.
        if (container.TryResolve<LoginHandler.Factory>()?.Create() is { } flow) flow.Transform.SetParent(parent, worldPositionStays: false);
    }

    public void OpenReferralCode(Transform parent) => container.TryResolve<SubmitModal.Factory>()?.Create();
}
