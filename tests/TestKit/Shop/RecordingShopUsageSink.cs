using Game.Shop;

namespace TestKit;

/// <summary>Keeps every shop-usage event it is sent, in order.</summary>
public sealed class RecordingShopUsageSink : IShopUsageSink
{
    public List<(string Name, Dictionary<string, object?> Properties)> Events { get; } = [];

    public void TriggerEvent(string eventName, IDictionary<string, object?> properties) => Events.Add((eventName, new Dictionary<string, object?>(properties)));

    /// <summary>The "event_name" of each event, in order.</summary>
    public IEnumerable<string?> Kinds => Events.Select(e => e.Properties.GetValueOrDefault("event_name")?.ToString());
}
