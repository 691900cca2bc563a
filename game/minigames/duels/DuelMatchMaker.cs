using Game.Minigames.Framework;

namespace Game.Minigames.Duels;

/// <summary>A duel's side of the challenge protocol: the profile's challenge signal of its game and the agreed stake.</summary>
public abstract class DuelMatchMaker<TSelect> : BaseMatchMaker
    where TSelect : struct, GameEvents.MiniGames.ISelectDuel
{
    private readonly GameType gameType;
    private IDisposable? subscription;

    protected DuelMatchMaker(string key, GameType type)
    {
        gameKey = key;
        gameType = type;
    }

    protected override void Start()
    {
        base.Start();
        try { subscription = signalBus?.Subscribe<TSelect>(RequestToPlayer); }
        catch (Platform.Core.Signals.SignalException e) { log.LogError(e); }
    }

    protected override void OnDestroy()
    {
        subscription?.Dispose();
        subscription = null;
        base.OnDestroy();
    }

    private void RequestToPlayer(TSelect select) => Challenge(select.Id, select.currencyType, select.Cost);

    protected override GameType GetGameType() => gameType;

    protected sealed override void SetCost(uint cost, uint reward, CurrencyType currencyType) =>
        GetComponent<IDuelStakeScreen>()?.StakeScreen?.SetCost(cost, reward, currencyType);
}

/// <summary>A duel's scene installer: the manager as the base's (the match maker's and the hand buttons') and the screen on clients.</summary>
public abstract class DuelInstaller<TManager, TScreen, TScreenFactory>(Func<DiContainer, TScreen> makeScreen) : ObjectInstaller
    where TManager : BaseGameManager
    where TScreenFactory : PlaceholderFactory<TScreen>
{
    public override void InstallBindings()
    {
        if (GetComponent<TManager>() is { } manager) Container.Bind<BaseGameManager>().FromInstance(manager);
        if (!Container.HasBinding<TScreenFactory>()) Container.BindFactory<TScreen, TScreenFactory>().FromMethod(makeScreen);
    }
}
