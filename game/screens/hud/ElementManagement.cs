using Game.Backend.RemoteConfig;
using Game.Backend.Rest;

#pragma warning disable IDE1006 // member names the gating's contract gives

namespace Game.Screens.Hud;

/// <summary>
/// Evaluates the gates once loading has ended, and again only when the registered condition changes (a guest signs
/// up): the day gates do not move as time passes within a run. The second-session gate is fixed at its first
/// evaluation for an account and recomputed only for another account. Client only.
/// </summary>
public sealed class ElementManagementVm : IElementManagementVm, IInitializable, IDisposable
{
    public const string ExperimentId = ExperimentKeys.UiElementManagement;

    private readonly IHudSession session;
    private readonly TimeModule? timeModule;
    private readonly IExperimentsRepository? experimentsRepository;
    private readonly ReactiveProperty<bool> isRegistered = new(true);
    private readonly ReactiveProperty<bool> isSecondSessionAndLater = new(true);
    private readonly ReactiveProperty<bool> isSecondDayAndLater = new(true);
    private readonly ReactiveProperty<bool> isThirdDayAndLater = new(true);
    private readonly CompositeDisposable disposables = new();
    private string? lastEvaluatedUserId;
    private bool? latchedSecondSession;

    public ElementManagementVm(IHudSession session, [InjectOptional] TimeModule? timeModule, [InjectOptional] IExperimentsRepository? experimentsRepository)
    {
        this.session = session;
        this.timeModule = timeModule;
        this.experimentsRepository = experimentsRepository;
    }

    public ReadOnlyReactiveProperty<bool> IsRegistered => isRegistered;
    public ReadOnlyReactiveProperty<bool> IsSecondSessionAndLater => isSecondSessionAndLater;
    public ReadOnlyReactiveProperty<bool> IsSecondDayAndLater => isSecondDayAndLater;
    public ReadOnlyReactiveProperty<bool> IsThirdDayAndLater => isThirdDayAndLater;

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer()) return;
        disposables.Add(session.LoadingEnded.Subscribe(_ => OnLoadingSequenceEnded()));
        disposables.Add(session.Account.Subscribe(OnAccountChanged));
    }

    // Asked anew at every use: the flag may arrive or change during the run.
    private bool ExperimentOn() => experimentsRepository?.GetExperiment(ExperimentId, false) ?? false;

    private void OnLoadingSequenceEnded()
    {
        if (ExperimentOn()) EvaluateAll();
    }

    private void OnAccountChanged(IHudAccount? account)
    {
        if (ExperimentOn() && Registered(account) != isRegistered.Value) EvaluateAll();
    }

    private void EvaluateAll()
    {
        var account = session.Account.CurrentValue;
        isRegistered.Value = Guarded(() => Registered(account));
        isSecondSessionAndLater.Value = Guarded(() => SecondSession(account));
        isSecondDayAndLater.Value = Guarded(() => AgeInDays(account) >= 1.0);
        isThirdDayAndLater.Value = Guarded(() => AgeInDays(account) >= 2.0);
    }

    private static bool Registered(IHudAccount? account) => account is not null && account.IsRegistered;

    private bool SecondSession(IHudAccount? account)
    {
        var id = account?.Id;
        if (latchedSecondSession is null || id != lastEvaluatedUserId)
        {
            latchedSecondSession = session.IsFirstSession is false;
            lastEvaluatedUserId = id;
        }
        return latchedSecondSession.Value;
    }

    // No account is no age; an unsynchronised server clock or an unreadable creation time raises and counts as false.
    private double AgeInDays(IHudAccount? account)
    {
        if (account is null) return double.NegativeInfinity;
        var now = (timeModule ?? throw new InvalidOperationException("No server clock is bound.")).UtcNow;
        return (now - account.GetCreatedAt()).TotalDays;
    }

    private static bool Guarded(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return false;
        }
    }

    public void Dispose()
    {
        disposables.Dispose();
        isRegistered.Dispose();
        isSecondSessionAndLater.Dispose();
        isSecondDayAndLater.Dispose();
        isThirdDayAndLater.Dispose();
    }
}
