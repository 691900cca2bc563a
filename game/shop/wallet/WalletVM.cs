using Platform.Core.Async;
using Platform.Core.Broker;
using Platform.Core.DI;
using R3;
using WalletMessage = Game.Shop.RepositoryChangeMessage<Game.Shop.WalletData>;

namespace Game.Shop;

/// <summary>The wallet as screens observe it: every change message sets <see cref="Wallet"/>.</summary>
public sealed class WalletVM : IInitializable, IDisposable
{
    private readonly WalletRepository repository;
    private readonly IBufferedAsyncSubscriber<WalletMessage> subscriber;
    private readonly ReactiveProperty<WalletData?> wallet = new(null);
    private IDisposable? subscription;
    private bool disposed;

    [Inject]
    public WalletVM(WalletRepository repository, IBufferedAsyncSubscriber<WalletMessage> subscriber)
    {
        this.repository = repository;
        this.subscriber = subscriber;
    }

    /// <summary>Absent until the first change message arrives.</summary>
    public ReadOnlyReactiveProperty<WalletData?> Wallet => wallet;

    public void Initialize() => SubscribeAsync().Forget();

    private async Task SubscribeAsync()
    {
        // The buffered channel hands over the latest message during the subscription.
        var handle = await subscriber.SubscribeAsync((message, _) =>
        {
            if (!disposed) wallet.Value = message.Data;
            return ValueTask.CompletedTask;
        });
        if (disposed) handle.Dispose();
        else subscription = handle;
    }

    /// <summary>The held wallet unless forced; otherwise after a refresh (possibly still absent). Refresh errors reach the caller.</summary>
    public async Task<WalletData?> GetWalletAsync(CancellationToken cancellation, bool force = false)
    {
        if (!force && wallet.Value is { } held) return held;
        await repository.RefreshAsync(cancellation, force);
        if (wallet.Value is null && repository.GetCachedData() is { } cached) wallet.Value = cached;
        return wallet.Value;
    }

    public void Dispose()
    {
        disposed = true;
        subscription?.Dispose();
        wallet.Dispose();
    }
}
