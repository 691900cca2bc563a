
namespace Game.Shop;

/// <summary>
/// The wallet as screens observe it: the repository's one reactive balance, and a read-only value per currency
/// (absent while no wallet is known) that the counters, pages and purchase modals read.
/// </summary>
public sealed class WalletVM : IDisposable
{
    private readonly WalletRepository repository;

    [Inject]
    public WalletVM(WalletRepository repository)
    {
        this.repository = repository;
        Gems = repository.Balance.Select(static w => w?.currencies.gems).ToReadOnlyReactiveProperty();
        Coins = repository.Balance.Select(static w => w?.currencies.coins).ToReadOnlyReactiveProperty();
    }

    /// <summary>Absent until the first fetch or push.</summary>
    public ReadOnlyReactiveProperty<WalletData?> Wallet => repository.Balance;

    public ReadOnlyReactiveProperty<int?> Gems { get; }

    public ReadOnlyReactiveProperty<int?> Coins { get; }

    /// <summary>The held wallet unless forced; otherwise after a refresh (possibly still absent). Refresh errors reach the caller.</summary>
    public async Task<WalletData?> GetWalletAsync(CancellationToken cancellation, bool force = false)
    {
        if (!force && Wallet.CurrentValue is { } held) return held;
        await repository.RefreshAsync(cancellation, force);
        return Wallet.CurrentValue;
    }

    public void Dispose()
    {
        Gems.Dispose();
        Coins.Dispose();
    }
}
