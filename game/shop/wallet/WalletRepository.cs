using Game.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.Broker;
using Platform.Core.Roles;

namespace Game.Shop;

/// <summary>The balances; a published value is never changed.</summary>
public sealed class WalletData(WalletData.Currencies currencies, bool isInitial = false)
{
    /// <summary>The wire record of the balances.</summary>
    public struct Currencies
    {
        [JsonProperty("Gems")] public int gems;
        [JsonProperty("Coins")] public int coins;

        /// <summary>Remaining cafe sitting time in seconds.</summary>
        [JsonProperty("sitting_times")] public int sittingTime;
    }

    public readonly Currencies currencies = currencies;

    /// <summary>True only on the value made from the first completed fetch of the repository's life.</summary>
    public readonly bool isInitial = isInitial;
}

/// <summary>
/// The last known balances: fetched once (one fetch at a time, shared by concurrent callers), then kept current by
/// the realtime pushes; every change sets <see cref="Balance"/>, the one value views bind to. On the city server it does nothing.
/// Pushes and fetches are not ordered against each other: whichever writes last wins.
/// </summary>
public sealed class WalletRepository : IRepositoryReader<WalletData>, IInitializable, IDisposable
{
    public const string Endpoint = "api/user/wallet";

    private readonly IApiHandler apiHandler;
    private readonly ReactiveProperty<WalletData?> balance = new(null);
    private readonly ISubscriber<WalletSocketListener.Data> pushes;
    private readonly bool isServer;
    private IDisposable? pushSubscription;
    private CompletionSource<WalletData?>? fetchSource;
    private CancellationTokenSource? cts;
    private bool isInitialRequest = true;

    /// <summary>Absent until the first fetch or push; never returns to empty.</summary>
#pragma warning disable IDE1006 // the automation endpoint reads it by this name
    public WalletData? walletCache => balance.Value;
#pragma warning restore IDE1006

    /// <summary>The balances as they change; absent until the first fetch or push.</summary>
    public ReadOnlyReactiveProperty<WalletData?> Balance => balance;

    [Inject]
    public WalletRepository(IApiHandler apiHandler, ISubscriber<WalletSocketListener.Data> pushes,
        [InjectOptional] ProgramRole? role = null)
    {
        this.apiHandler = apiHandler;
        this.pushes = pushes;
        isServer = GetMultiplayerType.IsServer(role);
    }

    public void Initialize()
    {
        if (isServer) return;
        cts = new CancellationTokenSource();
        pushSubscription = pushes.Subscribe(OnPush);
        RefreshAsync(cts.Token).Forget();
    }

    public WalletData? GetCachedData() => walletCache;

    /// <summary>Fetches only while nothing is cached, unless forced; errors and cancellation reach the caller.</summary>
    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (isServer) return;
        if (!forceRefresh && walletCache is not null) return;
        await SharedFetchAsync(isInitialRequest, cancellation);
        isInitialRequest = false;
    }

    /// <summary>Its own request, never shared; an unsuccessful answer raises <see cref="HttpException"/>.</summary>
    public async Task RefreshWalletWithThrow(CancellationToken cancellation)
    {
        if (isServer) return;
        var response = await apiHandler.GetDataAsync<WalletData.Currencies>(Endpoint);
        if (cancellation.IsCancellationRequested) return;
        if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
        if (response.Result is not { } result) throw new InvalidDataException("The wallet answer holds no data.");
        Store(new WalletData(result.data));
    }

    public void Dispose()
    {
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        pushSubscription?.Dispose();
        pushSubscription = null;
        balance.Dispose();
    }

    // The caller that starts a fetch owns it: its cancellation ends the fetch for every waiter, at once, so a call
    // made right after the cancel starts a new request instead of joining the dead one.
    private async Task<WalletData?> SharedFetchAsync(bool initial, CancellationToken cancellation)
    {
        if (fetchSource is { IsCompleted: false } running) return await running.Task.AttachExternalCancellation(cancellation);
        var source = new CompletionSource<WalletData?>();
        fetchSource = source;
        using var owner = cancellation.Register(static s => ((CompletionSource<WalletData?>)s!).TrySetCanceled(), source);
        try
        {
            var response = await apiHandler.GetDataAsync<WalletData.Currencies>(Endpoint).AttachExternalCancellation(cancellation);
            if (cancellation.IsCancellationRequested)
            {
                source.TrySetCanceled(cancellation);
                return walletCache;
            }
            if (response.IsSucceed() && response.Result is { } result) Store(new WalletData(result.data, initial));
            source.TrySetResult(walletCache);
            return walletCache;
        }
        catch (Exception e)
        {
            source.TrySetException(e);
            throw;
        }
    }

    private void OnPush(WalletSocketListener.Data push) => Store(new WalletData(push.wallet));

    internal void Store(WalletData wallet)
    {
        if (!balance.IsDisposed) balance.Value = wallet;
    }
}
