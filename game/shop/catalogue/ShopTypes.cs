namespace Game.Shop;

/// <summary>The backend's shops. Each shop's REST key is given where it is registered, not derived from these names.</summary>
public static partial class Core
{
    public enum ShopType
    {
        /// <summary>Never registered: it has no REST key.</summary>
        Housing = 0,
        Exchange = 1,
        Skin = 2,
        Mount = 3,
        Pet = 4,
        Emote = 5,
        // 6 is not used.
        Backpack = 7,
        SittingTime = 8,
        FriendCapacity = 9,
        Gesture = 10,
        PersonalShop = 11,
        Subscription = 12,
        InitialCharacter = 13,
    }
}

/// <summary>The personal shop page's states; every change is a new record.</summary>
public static partial class PersonalShop
{
    public enum DataState
    {
        NotInitialized = 0,
        Fetching = 1,
        Successful = 2,
        Failed = 3,
    }

    public enum PurchasingState
    {
        NotInitialized = 0,
        Purchasing = 1,
        Success = 2,
        Fail = 3,
    }

    public sealed class PurchasingData(PurchasingState state, ProductResource? product, PurchaseErrors? error)
    {
#pragma warning disable IDE1006 // record member names
        public PurchasingState state { get; } = state;
        public ProductResource? product { get; } = product;
        public PurchaseErrors? error { get; } = error;
#pragma warning restore IDE1006
    }
}

/// <summary>The subscription page's states; every change is a new record.</summary>
public static partial class Subscription
{
    public enum DataState
    {
        NotInitialized = 0,
        Fetching = 1,
        Successful = 2,
        Failed = 3,
    }

    /// <summary><see cref="products"/> is absent unless the state is <see cref="DataState.Successful"/>.</summary>
    public sealed class ItemData(DataState state, List<ProductResource>? products)
    {
#pragma warning disable IDE1006 // record member names
        public DataState state { get; } = state;
        public List<ProductResource>? products { get; } = products;
#pragma warning restore IDE1006
    }
}
