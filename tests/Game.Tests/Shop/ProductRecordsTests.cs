/*
 * Tests the shop's data records from JSON text to the answers the shop asks of them: discounts,
 * sale windows, categories, previews, list reading, equality and hashes. Nearly all JSON input
 * goes through Read, which uses the project's JsonConventions settings, while Priced builds
 * products directly where only price rules matter. Rules that depend on time take a
 * FakeTimeProvider, so a test moves the clock instead of waiting. Two inputs are shared: the
 * ItemClasses table, which also supplies the gacha sample for a second test, and the FiveProducts
 * text, read once as a bare list and once inside an envelope. Apart from those constants the tests
 * share no state and can run in any order.
 */
using Game.Progression.Consumables;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.Telemetry;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Json;
using TestKit;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Shop;

public sealed class ProductRecordsTests
{
    /// <summary>
    /// The null-forgiving mark only quiets the compiler: the JSON text "null" still yields null,
    /// and the grantable edge test relies on that.
    /// </summary>
    private static T Read<T>(string json) => JsonConventions.Deserialize<T>(json)!;

    /// <summary>
    /// Builds a product whose discount lacks an end when endedAt is left out. The end stays raw
    /// text here and is parsed only when a rule asks for it.
    /// </summary>
    private static ProductResource Priced(int price, int newPrice, string? endedAt = null) =>
        new() { Price = price, Discount = new DiscountResource { NewPrice = newPrice, expireAtText = endedAt } };

    /// <summary>
    /// Ties go to the even neighbour: 8 to 7 is 12.5 and gives 12, while 8 to 5 is 37.5 and gives
    /// 38, and 8 to 1 is 87.5 and gives 88. A raised price gives a negative percentage, and a zero
    /// price gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(8, 7, 12)]
    [InlineData(8, 5, 38)]
    [InlineData(8, 1, 88)]
    [InlineData(3, 2, 33)]
    [InlineData(40, 39, 3)] // the double lies just above 2.5
    [InlineData(100, 120, -20)]
    [InlineData(0, 5, 0)]
    public void Percentages_round_half_to_even_in_double_precision(int price, int newPrice, int expected)
    {
        Assert.Equal(expected, Priced(price, newPrice).GetDiscountPercent());
    }

    [Fact]
    public void A_discount_is_active_only_below_a_positive_price_and_before_its_end()
    {
        // The fixed noon start lets the later end text lie exactly five seconds ahead.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        // Each pair breaks one condition: 8 to 8 is not a reduction, 0 to 0 and 0 to -3 have no
        // positive base price, and 5 to 9 is a rise. The effective price must then fall back to
        // the full price.
        foreach (var (price, newPrice) in new[] { (8, 8), (0, 0), (0, -3), (5, 9) })
        {
            var p = Priced(price, newPrice);
            Assert.False(p.HasActiveDiscount(clock));
            Assert.Equal(price, p.GetEffectivePrice(clock));
            // The percentage depends only on a discount being present, not on its being active, so
            // callers can't use a non-null percentage as a sign that the discount applies.
            Assert.NotNull(p.GetDiscountPercent());
        }
        // Zero and null differ: 0 means a discount that takes nothing off, null means the product
        // has no discount at all.
        Assert.Equal(0, Priced(8, 8).GetDiscountPercent());
        Assert.Null(new ProductResource { Price = 8 }.GetDiscountPercent());

        // The end is compared with the clock's present moment: at the end it has ended.
        var ending = Priced(10, 6, "2026-03-01T12:00:05Z");
        Assert.True(ending.HasActiveDiscount(clock));
        Assert.Equal(6, ending.GetEffectivePrice(clock));
        // Only the clock moves, and the same record changes its answer from 6 to 10. The state
        // must therefore be worked out at each call and not remembered from the first one.
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.False(ending.HasActiveDiscount(clock));
        Assert.Equal(10, ending.GetEffectivePrice(clock));

        // An offset converts to UTC (14:30 at +02:30 is 12:00 UTC); a text without one is UTC.
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), Priced(1, 0, "2026-03-01T14:30:00+02:30").Discount!.ExpiresAt);
        Assert.Equal(DateTimeKind.Utc, Priced(1, 0, "2026-03-01 12:00:00").Discount!.ExpiresAt!.Value.Kind);

        // A missing end text means no end, so the discount still holds after ten years on the
        // clock.
        var endless = Priced(10, 6);
        clock.Advance(TimeSpan.FromDays(3650));
        Assert.Null(endless.Discount!.ExpiresAt);
        Assert.True(endless.HasActiveDiscount(clock));
    }

    [Fact]
    public void Dates_are_strict_in_a_discount_and_lenient_in_the_sale_window()
    {
        // The same unreadable text "soon" stands in both places. Reading the product succeeds,
        // because the discount keeps its end as text and parses it only on access.
        var product = Read<ProductResource>("""{"price":10,"discount":{"price":5,"ended_at":"soon"},"availability":{"started_at":"2026-01-02T00:00:00Z","ended_at":"soon"}}""");
        Assert.Throws<FormatException>(() => product.Discount!.ExpiresAt);
        // The parse failure passes through the activity check too, so code that asks about a
        // discount with a bad end gets an exception and not false.
        Assert.Throws<FormatException>(() => product.HasActiveDiscount(new FakeTimeProvider()));
        // In the sale window a bad end becomes null and leaves the good start untouched.
        Assert.Equal(new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc), product.StartedAt);
        Assert.Null(product.EndedAt);

        // A product without availability or stock answers null dates and is not limited. The
        // presence of a stock object makes it limited, as the next check with one item remaining
        // shows.
        var bare = Read<ProductResource>("""{"id":3}""");
        Assert.Null(bare.StartedAt);
        Assert.Null(bare.EndedAt);
        Assert.False(bare.IsLimited);
        Assert.True(Read<ProductResource>("""{"stock":{"remaining":1,"sold":9}}""").IsLimited);
    }

    /// <summary>
    /// The match ignores case and takes the singular as well as the plural for skins. Null, empty
    /// and unknown texts all give None instead of raising, so a new backend category can't break a
    /// product.
    /// </summary>
    [Theory]
    [InlineData("skin", Category.Skins)]
    [InlineData("skins", Category.Skins)]
    [InlineData("SKIN", Category.Skins)]
    [InlineData("pet", Category.Pets)]
    [InlineData("gesture", Category.Gesture)]
    [InlineData("aura", Category.Aura)]
    [InlineData("", Category.None)]
    [InlineData(null, Category.None)]
    [InlineData("hat", Category.None)]
    [InlineData("3", Category.None)] // names only, never numbers
    public void Backend_category_names_map_to_shop_categories(string? text, Category expected)
    {
        Assert.Equal(expected, CosmeticItem.ParseCategory(text));
    }

    [Fact]
    public void Previews_follow_each_item_class()
    {
        // The gem test is exact and case-sensitive, unlike the category names: "Gem" falls through
        // to Coins along with "coin".
        Assert.Equal(Category.Gems, new CurrencyItem { type = "gem" }.PreviewData().category);
        Assert.Equal(Category.Coins, new CurrencyItem { type = "Gem" }.PreviewData().category);
        Assert.Equal(Category.Coins, new CurrencyItem { type = "coin" }.PreviewData().category);

        // A cosmetic's icon carries its addressable id, marked as Addressable and not as a URL,
        // and its name comes from the title. The category text "pet" is parsed to Pets on the way.
        var cosmetic = new CosmeticItem { title = "گربه", category = "pet", rarity = Rarity.Mythic, addressableId = "cat" }.PreviewData();
        Assert.Equal(("cat", ImageData.Type.Addressable, Category.Pets, Rarity.Mythic, "گربه"),
            (cosmetic.icon.url, cosmetic.icon.type, cosmetic.category, cosmetic.rarity, cosmetic.name));
        // Tokens and gacha items have no rarity set here, so their previews report Common. A
        // subscription passes its own rarity on.
        var token = new TokenItem { imageUrl = "https://cdn/t.png", name = "t" }.PreviewData();
        Assert.Equal(("https://cdn/t.png", ImageData.Type.Url, Category.Token, Rarity.Common), (token.icon.url, token.icon.type, token.category, token.rarity));
        var egg = new GachaItem { title = "egg", image = "https://cdn/e.png" }.PreviewData();
        Assert.Equal((ImageData.Type.Url, Category.Gacha, Rarity.Common, "egg"), (egg.icon.type, egg.category, egg.rarity, egg.name));
        var sub = new SubscriptionShopItem { name = "gold", image = "https://cdn/s.png", rarity = Rarity.Epic }.PreviewData();
        Assert.Equal(("https://cdn/s.png", ImageData.Type.Url, Category.Subscription, Rarity.Epic, "gold"), (sub.icon.url, sub.icon.type, sub.category, sub.rarity, sub.name));
        // A consumable gives a blank preview: even its title "dice" is not carried into the name.
        var empty = new ConsumableItem { title = "dice", key = "3" }.PreviewData();
        Assert.Equal(("", Category.None, Rarity.Common, ""), (empty.icon.url, empty.category, empty.rarity, empty.name));
        // Each preview is a separate object. Were one instance shared, a change made to one item's
        // preview would show in another's.
        Assert.NotSame(new CosmeticItem().PreviewData(), new CosmeticItem().PreviewData());
    }

    /// <summary>
    /// Each row pairs a JSON text with the class its item must get, null meaning no item. The gacha
    /// row is looked up again by its class in the edge test, so changing its nested cosmetic
    /// affects that test as well.
    /// </summary>
    public static TheoryData<string, Type?> ItemClasses => new()
    {
        { """{"type":"cosmetic","item":{"id":4,"rarity":"epic","addressable_id":"cat"}}""", typeof(CosmeticItem) },
        { """{"type":"currency_package","item":{"amount":50,"currency":"gem"}}""", typeof(CurrencyItem) },
        { """{"type":"token","item":{"currency_key":"egg"}}""", typeof(TokenItem) },
        { """{"type":"subscription","item":{"title":"gold","features":{"voice_chat":null}}}""", typeof(SubscriptionShopItem) },
        { """{"type":"gacha","item":{"title":"egg","items":[{"weight":12.5,"grantable":{"type":"cosmetic","item":{"id":1}}}]}}""", typeof(GachaItem) },
        { """{"type":"consumable","item":{"key":"9","amount":1,"category":"sit_time"}}""", typeof(ConsumableItem) },
        // Type texts compare exactly: another case or an unknown text keeps its text and has no item.
        { """{"type":"Cosmetic","item":{"id":4}}""", null },
        { """{"type":"hat","item":{"id":4}}""", null },
        { """{"item":{"id":4}}""", null },
    };

    [Theory]
    [MemberData(nameof(ItemClasses))]
    public void A_grantable_reads_its_item_through_the_fixed_table(string json, Type? itemClass)
    {
        var grantable = Read<Grantable>(json);
        // GetType compares the exact class, so a subclass would not pass. With no item the
        // conditional access gives null, which matches the null rows.
        Assert.Equal(itemClass, grantable.item?.GetType());
        // The expected type text is taken from the raw JSON by a separate parse. For the row
        // without a type both sides are null.
        Assert.Equal(JObject.Parse(json)["type"]?.Value<string>(), grantable.type);
    }

    [Fact]
    public void Grantable_edges_of_the_reader()
    {
        Assert.Null(Read<Grantable?>("null"));
        // A stock that is not an object, here the number 5, reads as null and does not make the
        // grantable fail.
        Assert.Null(Read<Grantable>("""{"type":"hat","stock":5}""").stock);
        Assert.Equal(new Stock { Remaining = 2, Sold = 8 }, Read<Grantable>("""{"type":"hat","stock":{"remaining":2,"sold":8}}""").stock);
        // Member names match in any letter case, and the item reads with the enclosing settings (enums by name in any case).
        var cosmetic = (CosmeticItem)Read<Grantable>("""{"TYPE":"cosmetic","Item":{"Rarity":"LEGENDARY","parent_id":null}}""").item!;
        Assert.Equal((Rarity.Legendary, (int?)null), (cosmetic.rarity, cosmetic.parentId));
        // Takes the gacha JSON from the shared table. Its grantable sits two levels down, which
        // shows that the reader also applies to grantables nested inside an item.
        var egg = (GachaItem)Read<Grantable>(ItemClasses.First(r => (Type?)r[1] == typeof(GachaItem))[0].ToString()!).item!;
        Assert.IsType<CosmeticItem>(egg.items![0].grantable!.item);

        // A known type must come with an object as its item: a missing item, a null and a plain
        // text each fail, as does an array in place of the whole grantable. An unknown type needs
        // no item, as the table rows show. ThrowsAny is used because subclasses of JsonException
        // count too.
        foreach (var broken in new[] { """{"type":"cosmetic"}""", """{"type":"cosmetic","item":null}""", """{"type":"token","item":"x"}""", "[1]" })
            Assert.ThrowsAny<JsonException>(() => Read<Grantable>(broken));
    }

    [Fact]
    public void A_grantable_writes_as_a_plain_object_that_reads_back_equal()
    {
        var grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = 7, title = "t", rarity = Rarity.Rare }, stock = new Stock { Remaining = 1 } };
        var json = JsonConventions.Serialize(grantable);
        // Order counts here, since the sequences are compared element by element: item first, then
        // type, then stock.
        Assert.Equal(["item", "type", "stock"], JObject.Parse(json).Properties().Select(p => p.Name));
        Assert.Equal(grantable, Read<Grantable>(json));
        // Absent parts are written as explicit nulls and not left out, and the comparison is on
        // the whole text.
        Assert.Equal("""{"item":null,"type":"hat","stock":null}""", JsonConventions.Serialize(new Grantable { type = "hat" }));
    }

    [Fact]
    public void Unknown_enumeration_texts_make_a_record_unreadable_and_names_read_in_any_case()
    {
        // Currency accepts a name in any case and also a number, where 1 is Coin. Category parsing
        // differs: there the text "3" gives None.
        Assert.Equal(CurrencyType.Coin, Read<ProductResource>("""{"currency":"COIN"}""").Currency);
        Assert.Equal(CurrencyType.Coin, Read<ProductResource>("""{"currency":1}""").Currency);
        // An unknown name raises and does not fall back to a default value, for currency and
        // rarity alike. In a list this costs the whole product, as the list tests show.
        Assert.Throws<JsonSerializationException>(() => Read<ProductResource>("""{"currency":"ruby"}"""));
        Assert.Throws<JsonSerializationException>(() => Read<CosmeticItem>("""{"rarity":"ultra"}"""));
    }

    /// <summary>
    /// Ids 1 and 5 are sound. Id 2 has an unknown currency, id 3 an unknown rarity deep inside its
    /// grantable, and id 4 an unreadable discount end. Ids run one ahead of the indexes, which the
    /// log check uses.
    /// </summary>
    private const string FiveProducts = """
        [{"id":1,"price":5,"currency":"coin","grantable":{"type":"currency_package","item":{"amount":10}}},
         {"id":2,"price":5,"currency":"ruby"},
         {"id":3,"grantable":{"type":"cosmetic","item":{"id":1,"rarity":"ultra"}}},
         {"id":4,"price":9,"discount":{"price":3,"ended_at":"soon"}},
         {"id":5,"price":7,"discount":{"price":3,"ended_at":"2027-01-01T00:00:00Z"}}]
        """;

    [Fact]
    public void The_list_reader_drops_each_broken_product_alone_and_logs_it_once()
    {
        var log = new FakeLogger();
        // Id 4 would read without error on its own, since its end is parsed only on access. The
        // list reader drops it all the same, so it checks more than whether the JSON can be read.
        var products = RecordListReader.Read<ProductResource>(JsonConventions.ParseToken(FiveProducts), JsonConventions.Reader, log.Core)!;
        Assert.Equal([1, 5], products.Select(p => p.id));
        var lines = log.Lines.ToArray();
        Assert.Equal(3, lines.Length);
        // For i = 0 the line must name index 1 and id 2, for i = 2 index 3 and id 4. The index is
        // the place in the source array, not in the shortened result.
        for (var i = 0; i < 3; i++) Assert.Contains($"ProductResource at index {i + 1} (id {i + 2})", lines[i]);

        // One "cosmetic" without an item costs only its product; alone it fails.
        var withHollow = """[{"id":1},{"id":2,"grantable":{"type":"cosmetic"}},{"id":3}]""";
        Assert.Equal([1, 3], RecordListReader.Read<ProductResource>(JsonConventions.ParseToken(withHollow), JsonConventions.Reader, log.Core)!.Select(p => p.id));
        // The same product read alone raises: dropping is the work of the list reader, not of the
        // product.
        Assert.Throws<JsonSerializationException>(() => Read<ProductResource>("""{"id":2,"grantable":{"type":"cosmetic"}}"""));

        // A null element or one without a readable id is dropped too; null is no list; an object is no list at all.
        Assert.Equal([3], RecordListReader.Read<ProductResource>(JArray.Parse("""[null,{"id":{},"price":"x"},{"id":3}]"""), JsonConventions.Reader, log.Core)!.Select(p => p.id));
        // The colon directly after the index shows that no id is given when the id can't be read,
        // here because it is an object.
        Assert.Contains(log.Lines, l => l.Contains("at index 1:", StringComparison.Ordinal));
        // A JSON null gives a null result, which callers must tell apart from an empty list. Only
        // a wrong shape, such as an object, raises.
        Assert.Null(RecordListReader.Read<ProductResource>(JValue.CreateNull(), JsonConventions.Reader, log.Core));
        Assert.Throws<JsonSerializationException>(() => RecordListReader.Read<ProductResource>(new JObject(), JsonConventions.Reader, log.Core));
    }

    [Fact]
    public void A_record_list_reads_element_by_element_inside_an_envelope_and_a_record()
    {
        // The same five products now go through the RecordList type inside a larger record, with
        // no explicit call to the list reader, and the same three are dropped.
        var envelope = Read<Game.Backend.Rest.ApiResponse.Data<RecordList<ProductResource>>>("{\"data\":" + FiveProducts + "}");
        Assert.Equal([1, 5], envelope.data.Select(p => p.id));
        // Every listed product answers its discount rules without raising.
        Assert.All(envelope.data, p => p.GetEffectivePrice(new FakeTimeProvider()));

        // The middle reward is a cosmetic without an item. It is dropped alone, so the
        // subscription stays readable and its rewards close up to two.
        var item = Read<SubscriptionShopItem>("""
            {"title":"gold","rewards":[{"type":"currency_package","item":{"amount":100,"currency":"gem"}},{"type":"cosmetic"},
                                       {"type":"cosmetic","item":{"id":9,"category":"skin","addressable_id":"boy1"}}]}
            """);
        Assert.Equal([typeof(CurrencyItem), typeof(CosmeticItem)], item.rewards!.Select(r => r.item!.GetType()));
        Assert.Equal(Category.Gems, item.rewards![0].item!.PreviewData().category);
        // This goes through JsonConvert directly and not through JsonConventions, and the list
        // still writes as a plain array. Unset texts appear as empty strings and the missing stock
        // as null.
        Assert.Equal("""{"rewards":[{"item":{"amount":1,"currency":"","image":"","title":""},"type":"currency_package","stock":null}]}""",
            JsonConvert.SerializeObject(new { rewards = new RecordList<Grantable>([new Grantable { type = "currency_package", item = new CurrencyItem { amount = 1 } }]) }));
    }

    [Fact]
    public void Owned_cosmetic_comparer_matches_offers_of_one_cosmetic()
    {
        static ProductResource Offer(int id, string addressable) =>
            new() { Grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = id, addressableId = addressable } } };
        var comparer = OwnedCosmeticItemComparer.Instance;
        // Non-zero ids decide alone, so 5 matches 5 whatever the addressable. With both ids zero
        // the addressable decides, ignoring case. One zero and one non-zero id never match here,
        // even with the same addressable, and two empty addressables don't match either.
        var rows = new (ProductResource A, ProductResource B, bool Equal)[]
        {
            (Offer(5, "a"), Offer(5, "b"), true),
            (Offer(0, "Cat"), Offer(0, "cat"), true),
            (Offer(0, "cat"), Offer(7, "cat"), false),
            (Offer(7, "cat"), Offer(0, "cat"), false),
            (Offer(0, ""), Offer(0, "cat"), false),
            (Offer(0, ""), Offer(0, ""), false),
            (new ProductResource(), Offer(5, "a"), false),
        };
        foreach (var (a, b, equal) in rows)
        {
            Assert.Equal(equal, comparer.Equals(a, b));
            // Equal offers must hash alike or a hash set would keep both; "Cat" and "cat" must
            // therefore give one hash.
            if (equal) Assert.Equal(comparer.GetHashCode(a), comparer.GetHashCode(b));
        }
        Assert.True(comparer.Equals(null, null));
        Assert.False(comparer.Equals(Offer(5, "a"), null));
        Assert.Equal(0, comparer.GetHashCode(new ProductResource()));

        var token = new ProductResource { Grantable = new Grantable { type = "token", item = new TokenItem() } };
        // An item of another class raises and does not count as unequal, so callers must pass only
        // cosmetic offers or products without a grantable. A null item passes through the cast as
        // null.
        Assert.Throws<InvalidCastException>(() => comparer.Equals(token, Offer(5, "a")));
        Assert.Throws<InvalidCastException>(() => ProductItemHelper.GetTypeFromItem<CosmeticItem>(new TokenItem()));
        Assert.Null(ProductItemHelper.GetTypeFromItem<CosmeticItem>(null));
    }

    [Fact]
    public void List_hashes_start_at_17_and_an_absent_list_is_minus_one()
    {
        // Each element turns the hash into hash * 23 + element hash, with a null element counting
        // as 0, so one null gives 17 * 23 = 391. The -1 keeps an absent list apart from an empty
        // one, which stays at 17.
        Assert.Equal(-1, HashCompare.ComputeIEnumerableHash<object>(null));
        Assert.Equal(17, HashCompare.ComputeIEnumerableHash(Array.Empty<object>()));
        Assert.Equal(391, HashCompare.ComputeIEnumerableHash(new object?[] { null }));
        // Lists are compared by content: two separate lists with equal records count as unchanged.
        Assert.False(HashCompare.IsIEnumerableChanged([new Stock { Sold = 1 }], [new Stock { Sold = 1 }]));
        Assert.True(HashCompare.IsIEnumerableChanged([new Stock { Sold = 1 }], [new Stock { Sold = 2 }]));
        Assert.True(HashCompare.IsChanged(new Stock(), new Stock { Remaining = 1 }));
        // Wraps in 32 bits instead of failing.
        Assert.Equal(unchecked(17 * 23 + int.MaxValue), HashCompare.ComputeIEnumerableHash([int.MaxValue]));
    }

    [Fact]
    public void Records_compare_by_their_fields()
    {
        // Texts compare with case. Two rows stand out: tokens with the same name are unequal, and
        // a gacha item ignores its items list, so one with a list equals one without, while a
        // different expiredAt still separates them.
        var pairs = new (object A, object B, bool Equal)[]
        {
            (new Stock { Remaining = 1, Sold = 2 }, new Stock { Remaining = 1, Sold = 2 }, true),
            (new Stock { Remaining = 1, Sold = 2 }, new Stock { Remaining = 1, Sold = 3 }, false),
            (new Availability("a", "b"), new Availability("a", "b"), true),
            (new Availability("a", "b"), new Availability("a", "B"), false),
            (new CosmeticItem { id = 1, title = "t", category = "skin", rarity = Rarity.Rare, addressableId = "x", parentId = 3 },
             new CosmeticItem { id = 1, title = "t", category = "skin", rarity = Rarity.Rare, addressableId = "x", parentId = 3 }, true),
            (new CosmeticItem { id = 1, parentId = 3 }, new CosmeticItem { id = 1 }, false),
            (new CosmeticItem { id = 1, category = "skin" }, new CosmeticItem { id = 1, category = "Skin" }, false),
            (new CurrencyItem { amount = 5, type = "gem", title = "t", imageUrl = "u" }, new CurrencyItem { amount = 5, type = "gem", title = "t", imageUrl = "u" }, true),
            (new CurrencyItem { amount = 5 }, new CurrencyItem { amount = 6 }, false),
            (new TokenItem { name = "a" }, new TokenItem { name = "a" }, false),
            (new GachaItem { id = 1, title = "e", image = "i", expiredAt = "x", items = [new Gacha.Item()] }, new GachaItem { id = 1, title = "e", image = "i", expiredAt = "x" }, true),
            (new GachaItem { id = 1, expiredAt = "x" }, new GachaItem { id = 1, expiredAt = null }, false),
            (new ConsumableItem { title = "t", key = "3", amount = 1, categoryText = "sit_time" }, new ConsumableItem { title = "t", key = "3", amount = 1, categoryText = "sit_time" }, true),
            (new ConsumableItem { key = "3", categoryText = "a" }, new ConsumableItem { key = "3", categoryText = "b" }, false),
            (new CosmeticItem(), new CurrencyItem(), false),
            (new Grantable { type = "cosmetic", item = new CosmeticItem { id = 2 } }, new Grantable { type = "cosmetic", item = new CosmeticItem { id = 2 } }, true),
            (new Grantable { type = "hat" }, new Grantable { type = "hat" }, true),
            (new Grantable { type = "hat", stock = new Stock() }, new Grantable { type = "hat" }, false),
        };
        foreach (var (a, b, equal) in pairs)
        {
            // The message names the pair, since all rows share this one assertion.
            Assert.True(equal == a.Equals(b), $"{a} vs {b}");
            // Equal records must hash alike. For gacha items this means that the items list must
            // stay out of the hash as well as out of equality.
            if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.False(a.Equals(null));
        }
        // A token equals itself, which together with the unequal row above shows comparison by
        // reference.
        var token = new TokenItem();
        Assert.True(token.Equals(token));
    }

    [Fact]
    public void Currency_type_texts()
    {
        Assert.Equal(CurrencyType.Gem, "GEM".ToCurrencyType());
        Assert.Equal(CurrencyType.Coin, "coin".ToCurrencyType());
        Assert.Equal(("gem", "coin"), (CurrencyType.Gem.ToDisplayString(), CurrencyType.Coin.ToDisplayString()));
        // Unknown text raises and gives no default. The parameter name is checked too, so renaming
        // that parameter breaks this test. StartsWith is used because .NET appends the parameter
        // name to the message.
        var e = Assert.Throws<ArgumentException>(() => "ruby".ToCurrencyType());
        Assert.Equal("currencyTypeString", e.ParamName);
        Assert.StartsWith("Invalid currency type: ruby", e.Message, StringComparison.Ordinal);
    }
}
