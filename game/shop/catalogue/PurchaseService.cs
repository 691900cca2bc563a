using Game.Backend.Rest;

namespace Game.Shop;

/// <summary>Buys one catalogue product for the currency of its price.</summary>
public interface IPurchaseService
{
    Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation);
}

/// <summary>
/// Sends the one purchase request the backend decides, and on success patches the new asset into the inventory on
/// the main thread before the caller resumes. A failure carries the grantable the backend answered with (a sold-out
/// answer, 410, names the stock left). Once sent, a purchase runs to its end: the cancellation is not observed.
/// </summary>
public sealed class PurchaseService : IPurchaseService
{
    public const string Endpoint = "api/products/{:product}/purchase";
    public const string FailurePrefix = "Server purchase failed: ";

    private readonly IApiHandler apiHandler;
    private readonly IInventoryPatcher inventoryPatcher;
    private readonly IFrameLoop? loop;

    [Inject]
    public PurchaseService(IApiHandler apiHandler, IInventoryPatcher inventoryPatcher, [InjectOptional] IFrameLoop? loop = null)
    {
        this.apiHandler = apiHandler;
        this.inventoryPatcher = inventoryPatcher;
        this.loop = loop;
    }

    public async Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(product);
        var response = await apiHandler.PostDataAsync<PurchaseModel>(Endpoint, null, product.id.ToString(CultureInfo.InvariantCulture));
        if (!response.IsSucceed())
            throw HttpExceptionGrants.PurchaseFailure(response.ResponseCode, FailurePrefix + MessageOf(response), response.Result?.data?.grantable);
        if (loop is not null) await loop.SwitchToMainThread();
        if (response.Result?.data is not { } model) throw new InvalidDataException("The purchase answer holds no data.");
        var grantable = model.grantable ?? throw new InvalidDataException("The purchase answer holds no grantable.");
        inventoryPatcher.PatchInventoryAsset(model.assetResource);
        return grantable;
    }

    // The backend says why in the envelope's "message" ("This product is sold out."); without one, the status line.
    private static string MessageOf(ApiResponse<PurchaseModel> response) =>
        response.Result?.AdditionalData.TryGetValue("message", out var message) == true && message.Type == Newtonsoft.Json.Linq.JTokenType.String
            ? (string)message!
            : response.ResponseMessage;
}
