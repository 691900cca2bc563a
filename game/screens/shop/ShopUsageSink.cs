using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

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

/// <summary>The usage record of one shop page's container.</summary>
public static class ShopUsage
{
    /// <summary>Binds the page's <see cref="ShopUsageData"/> of <paramref name="type"/>; nothing without the event service or a frame clock.</summary>
    public static void BindPage(DiContainer container, Behavioural.ShopType type)
    {
        if (container.HasBinding<BehaviouralDataService>() && container.HasBinding<IFrameClock>())
            container.Bind<ShopUsageData>().AsSingle().WithArguments(type, new ShopUsageSink(container));
    }
}
