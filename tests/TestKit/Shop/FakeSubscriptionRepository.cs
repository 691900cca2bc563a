using Game.Shop;
using R3;

namespace TestKit;

/// <summary>
/// A subscription the test sets: the features active, whether the shop offers a feature, the active package and the
/// shop's products.
/// </summary>
public sealed class FakeSubscriptionRepository : ISubscriptionRepository
{
    private readonly ReactiveProperty<ServerData.AssetResource?> _active = new(null);

    public SubscriptionFeatures Features { get; set; }

    /// <summary>What <see cref="IsFeatureAvailable"/> answers for every feature.</summary>
    public bool Available { get; set; } = true;

    public List<ProductResource> Products { get; } = [];

    /// <summary>The active package; null when none is.</summary>
    public ServerData.AssetResource? Active
    {
        get => _active.Value;
        set => _active.Value = value;
    }

    public ReadOnlyReactiveProperty<ServerData.AssetResource?> ActiveSubscription => _active;

    /// <summary>Activates a package granting <paramref name="features"/>, or none when there are none.</summary>
    public void Set(SubscriptionFeatures features)
    {
        Features = features;
        Active = features == SubscriptionFeatures.None ? null : new ServerData.AssetResource();
    }

    public Task<List<ProductResource>> FetchShopData(bool forceRefresh) => Task.FromResult(new List<ProductResource>(Products));

    public bool IsFeatureActive(SubscriptionFeatures feature) => feature != SubscriptionFeatures.None && (Features & feature) == feature;

    public Task<bool> IsFeatureAvailable(SubscriptionFeatures feature) => Task.FromResult(Available);

    public SubscriptionState GetSubscriptionFeatures() => new(Rarity.Common, Features);
}
