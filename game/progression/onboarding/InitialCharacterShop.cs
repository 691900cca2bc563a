using Game.Backend.Rest;
using Game.Shop;

namespace Game.Progression.Onboarding;

/// <summary>
/// The free first characters of the shop "initial_character" and their claim. A 403 on loading (the free character
/// was already taken) reaches the caller; other failures are logged.
/// </summary>
public sealed class InitialCharacterShopVm : IInitializable, IDisposable
{
    private readonly InitialCharacterShopRepositoryAdapter repositoryAdapter;
    private readonly LoggerCore log;
    private readonly ReactiveProperty<List<ProductResource>> availableSkins = new([]);
    private readonly ReactiveProperty<bool> isLoading = new(false);
    private IDisposable? subscription;

    [Inject]
    public InitialCharacterShopVm(InitialCharacterShopRepositoryAdapter repositoryAdapter, [InjectOptional] LoggerCore? log = null)
    {
        this.repositoryAdapter = repositoryAdapter;
        this.log = log ?? Logger.Shared;
    }

    public ReadOnlyReactiveProperty<List<ProductResource>> AvailableSkins => availableSkins;

    /// <summary>True while a load or a claim runs.</summary>
    public ReadOnlyReactiveProperty<bool> IsLoading => isLoading;

    public void Initialize() => subscription = repositoryAdapter.Products.Subscribe(list =>
    {
        if (list is not null) availableSkins.Value = list;
    });

    public async Task LoadAsync(CancellationToken ct)
    {
        isLoading.Value = true;
        try
        {
            await repositoryAdapter.RefreshAsync(ct, false);
            availableSkins.Value = repositoryAdapter.GetCachedData();
        }
        catch (HttpException e) when (e.ResponseCode == 403)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            // The modal went away meanwhile.
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
        finally
        {
            isLoading.Value = false;
        }
    }

    /// <summary>Buys the product (free for a first character); true when the purchase went through.</summary>
    public async Task<bool> SelectAndGrantSkinAsync(ProductResource product, CancellationToken ct)
    {
        isLoading.Value = true;
        try
        {
            await repositoryAdapter.Purchase(product, ct);
            return true;
        }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
        finally
        {
            isLoading.Value = false;
        }
    }

    public void Dispose()
    {
        subscription?.Dispose();
        subscription = null;
    }
}
