
namespace Game.Shop;

/// <summary>
/// The older facade: gems and coins as a plain pair without waiting, and one load when none are known. It never
/// reports an unknown wallet to a buyer as an empty one: see <see cref="UpdateCurrency"/>.
/// </summary>
public sealed class Wallet : IDisposable
{
    private readonly WalletRepository repository;
    private readonly SignalBus? signalBus;
    private readonly LoggerCore log;
    private Currencies currencies;
    private CancellationTokenSource? updateCts;

    [Inject]
    public Wallet(WalletRepository repository, [InjectOptional] SignalBus? signalBus = null, [InjectOptional] LoggerCore? log = null)
    {
        this.repository = repository;
        this.signalBus = signalBus;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>Whether a wallet is known; buy handlers call <see cref="UpdateCurrency"/> once before comparing a price when it is not.</summary>
    public bool HasWallet => repository.GetCachedData() is not null;

    /// <summary>Fires <see cref="GameEvents.OnCurrenciesGetComplete"/>, then the cached pair; zeros (after a console line) when none is cached.</summary>
    public Currencies GetCurrencies()
    {
        signalBus?.TryFire(new GameEvents.OnCurrenciesGetComplete());
        if (repository.GetCachedData() is not { } wallet)
        {
            log.Log("[Wallet] GetCurrencies: no wallet is cached yet; answering zero gems and zero coins.");
            return default;
        }
        currencies = new Currencies(wallet.currencies.gems, wallet.currencies.coins);
        return currencies;
    }

    /// <summary>
    /// Loads the wallet when none is cached (an earlier running call is cancelled), then (true, the pair). When still
    /// none is known (a failed answer) it is (false, zeros), so a caller never takes an unknown wallet for an empty
    /// one. Errors and cancellation fail the task.
    /// </summary>
    public async Task<(bool, Currencies)> UpdateCurrency()
    {
        updateCts?.Cancel();
        var mine = updateCts = new CancellationTokenSource();
        try
        {
            await repository.RefreshAsync(mine.Token);
        }
        finally
        {
            if (ReferenceEquals(updateCts, mine)) updateCts = null;
            mine.Dispose();
        }
        if (repository.GetCachedData() is null) return (false, default);
        return (true, GetCurrencies());
    }

    public void Dispose()
    {
        updateCts?.Cancel();
        updateCts = null;
    }
}
