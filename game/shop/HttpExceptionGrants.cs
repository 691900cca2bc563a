using Game.Backend.Rest;

namespace Game.Shop;

/// <summary>What a refused purchase's answer carried of the product's grant, kept on the backend's failure.</summary>
public static class HttpExceptionGrants
{
    // The REST layer knows nothing of products: the grant rides in the exception's data under this key.
    private const string GrantableKey = "Game.Shop.Grantable";

    /// <summary>A failed purchase: the backend's code and message, and the grant when the answer carried one.</summary>
    public static HttpException PurchaseFailure(int responseCode, string? message, Grantable? grantable)
    {
        var e = new HttpException(responseCode, message);
        if (grantable is not null) e.Data[GrantableKey] = grantable;
        return e;
    }

    extension(HttpException e)
    {
        /// <summary>Set only by a failed purchase whose answer carried what the product grants.</summary>
        public Grantable? Grantable => e.Data[GrantableKey] as Grantable;
    }
}
