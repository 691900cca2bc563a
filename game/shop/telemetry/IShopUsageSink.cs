namespace Game.Shop;

/// <summary>Where the "shop_usage" events go: the behavioural event service, which sits above the shop.</summary>
public interface IShopUsageSink
{
    void TriggerEvent(string eventName, IDictionary<string, object?> properties);
}
