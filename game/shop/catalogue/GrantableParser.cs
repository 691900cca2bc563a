using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Game.Shop;

/// <summary>
/// Reads every <see cref="Grantable"/> member of every record. The item's class comes from the fixed table of six
/// type texts, compared exactly; the serializer's own type-name handling stays off. The item is read with the
/// enclosing serializer and its settings. Writing gives a plain object of "item", "type" and "stock".
/// </summary>
public sealed class GrantableParser : JsonConverter
{
    /// <summary>
    /// The type texts and the item class each one reads: the shop's own four, and the eggs and consumables, whose
    /// subsystems sit above the shop and which the composition adds as the game's code loads.
    /// </summary>
    public static JsonTypeTable<IItemBase> Items { get; private set; } = ShopItems().Build();

    private static JsonTypeTable<IItemBase>.Builder ShopItems() => JsonTypeTable<IItemBase>.Create()
        .Add<CosmeticItem>("cosmetic")
        .Add<CurrencyItem>("currency_package")
        .Add<TokenItem>("token")
        .Add<SubscriptionShopItem>("subscription");

    /// <summary>Completes the table with the item classes other subsystems own; once, before any grantable is read.</summary>
    public static void AddItems(Action<JsonTypeTable<IItemBase>.Builder> add)
    {
        var table = ShopItems();
        add(table);
        Items = table.Build();
    }

    public override bool CanConvert(Type objectType) => objectType == typeof(Grantable);

    /// <summary>
    /// JSON null is no grantable. A known type whose "item" is missing or null cannot be read; an unknown type (or
    /// none) keeps its text and has no item. "stock" counts only when it is an object.
    /// </summary>
    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var token = JToken.Load(reader);
        if (token is not JObject obj)
            throw new JsonSerializationException($"Expected an object for a grantable, got {token.Type}. Path '{token.Path}'.");
        var type = Member(obj, "type") is { } typeToken && typeToken.Type != JTokenType.Null ? typeToken.ToObject<string>(serializer) : null;
        var stock = Member(obj, "stock") is JObject stockToken ? stockToken.ToObject<Stock>(serializer) : null;
        IItemBase? item = null;
        if (Items.TryGetType(type, out _))
        {
            var itemToken = Member(obj, "item");
            if (itemToken is null || itemToken.Type == JTokenType.Null)
                throw new JsonSerializationException($"A '{type}' grantable has no item. Path '{obj.Path}'.");
            item = Items.Read(type, itemToken, serializer);
        }
        return new Grantable { item = item, type = type, stock = stock };
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not Grantable grantable)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName("item");
        serializer.Serialize(writer, grantable.item);
        writer.WritePropertyName("type");
        writer.WriteValue(grantable.type);
        writer.WritePropertyName("stock");
        serializer.Serialize(writer, grantable.stock);
        writer.WriteEndObject();
    }

    // Member names match in any letter case, an exact match first, as for every record.
    private static JToken? Member(JObject obj, string name) => obj.GetValue(name, StringComparison.OrdinalIgnoreCase);
}
