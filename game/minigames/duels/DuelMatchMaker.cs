using Game.Minigames.Framework;
using GameType = Game.Player.PlayerGameState.GameType;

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
}
