using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Platform.Core.DI;

namespace Game.Screens.Shop;

/// <summary>The shop pages' "shop_usage" events sent through the behavioural event service, found when first sent.</summary>
public sealed class ShopUsageSink : IShopUsageSink
{
    private readonly Func<BehaviouralDataService> resolve;
    private BehaviouralDataService? service;

    public ShopUsageSink(DiContainer container) => resolve = container.Resolve<BehaviouralDataService>;

    public ShopUsageSink(BehaviouralDataService service) => resolve = () => service;

    public void TriggerEvent(string eventName, IDictionary<string, object?> properties) =>
        (service ??= resolve()).TriggerEvent(eventName, new SerializableDictionary<string, object?>(properties));
}
