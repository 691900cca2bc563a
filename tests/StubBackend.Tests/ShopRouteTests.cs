/*
 * Tests the stub's shop over real HTTP: catalogue lookups, purchases, wallet and owned assets. The
 * constructor loads the modules, swaps the shop store's clock for a StepClock and signs in the
 * player "buyer", whose token Send uses unless given another. Tests prepare awkward states, such
 * as too few gems or no stock, by editing that player's entry in the store, then check the answers
 * and what later requests report. Steps within a test build on each other, since balances, stock
 * and assets carry over from one purchase to the next.
 */
using System.Net.Http.Headers;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The stub's catalogue, purchase, wallet and asset routes, each player with state of its own.</summary>
public sealed class ShopRouteTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();
    /// <summary>
    /// Starts at 08:00 UTC; the rental end times expected below are counted from here.
    /// </summary>
    private readonly StepClock _clock = new() { Now = new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero) };
    private readonly string _token;

    public ShopRouteTests()
    {
        _stub.UseAllModules();
        _stub.Store<ShopCatalogueStore>().Clock = _clock;
        _token = _stub.Sessions.Issue("buyer");
    }

    public void Dispose() => _stub.Dispose();

    private async Task<(int Status, JObject Body)> Send(string method, string path, string? token = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _stub.BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token ?? _token);
        using var response = await Http.SendAsync(request);
        // Date parsing is switched off because Json.NET would otherwise turn ISO timestamps into
        // date values, and the assertions on expired_at compare the exact text the stub sent.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(await response.Content.ReadAsStringAsync()))
        {
            DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
        };
        return ((int)response.StatusCode, JObject.Load(reader));
    }

    /// <summary>
    /// Fetches the wallet afresh on every call, so a result held in a variable is a snapshot that
    /// later purchases do not change.
    /// </summary>
    private async Task<JObject> Wallet() => (JObject)(await Send("GET", "api/user/wallet")).Body["data"]!;

    [Fact]
    public async Task Every_shop_key_answers_and_an_unknown_one_is_404()
    {
        foreach (var key in ShopCatalogueStore.ShopKeys)
        {
            var (status, body) = await Send("GET", $"api/shops/{key}/products");
            Assert.Equal(200, status);
            Assert.NotEmpty((JArray)body["data"]!);
        }
        Assert.Equal(404, (await Send("GET", "api/shops/housing/products")).Status);
        // The shop key is a valid one here, so the 401 can only come from the token.
        Assert.Equal(401, (await Send("GET", "api/shops/skin/products", "not-a-session")).Status);
    }

    [Fact]
    public async Task Where_a_cosmetic_is_sold_comes_from_the_players_catalogue()
    {
        // Folds an answer into one string: shop, gacha id and shop item id, or just the status
        // code when it is not 200. An empty gacha id leaves two spaces in a row, as in "skin
        // 203".
        async Task<string> Where(string id)
        {
            var (status, body) = await Send("GET", "api/products/cosmetics/" + id);
            return status != 200 ? status.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : $"{body["data"]!["shop"]} {body["data"]!["gacha_id"]} {body["data"]!["shop_item"]!["id"]}";
        }
        Assert.Equal("skin  203", await Where("wolf1"));
        Assert.Equal("personal  1001", await Where("sparkle"));
        // A free starting character is on sale nowhere.
        Assert.Equal("404", await Where("boy1"));
        Assert.Equal("404", await Where("nobody"));

        // Puts a new skin inside the first gacha of this player's own catalogue. The lookup must
        // then find it there without a restart, and name both the gacha (71) and the shop item
        // that sells it (1301).
        _stub.Store<ShopCatalogueStore>().Edit("buyer", p => p.Catalogues["gacha"][0]!["grantable"]!["item"]!["items"]!.Value<JArray>()!.Add(new JObject
        {
            ["id"] = 3, ["weight"] = 1,
            ["grantable"] = new JObject { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = 81, ["category"] = "skin", ["addressable_id"] = "egg-knight" } },
        }));
        Assert.Equal("gacha 71 1301", await Where("egg-knight"));
    }

    [Fact]
    public async Task A_purchase_charges_the_effective_price_counts_the_stock_and_grants()
    {
        // The discounted skin (40 gems, 30 until 2030) and the limited one (5 left of 50).
        Assert.Equal(200, (await Send("POST", "api/products/203/purchase")).Status);
        // The player starts with 100 gems, so paying the discounted 30 leaves 70; the undiscounted
        // 40 would leave 60.
        Assert.Equal(70, (int)(await Wallet())["Gems"]!);
        var (_, limited) = await Send("POST", "api/products/204/purchase");
        // One sale moves both counters: 5 left and 45 sold become 4 and 46, still 50 together.
        Assert.Equal(new JObject { ["remaining"] = 4, ["sold"] = 46 }, limited["data"]!["grantable"]!["stock"]);
        var owned = (JArray)(await Send("GET", "api/assets/cosmetic")).Body["data"]!;
        // Assets are expected in the order they were bought.
        Assert.Equal(["wolf1", "sheep1"], owned.Select(a => (string?)a["grantable"]!["item"]!["addressable_id"]));

        // A rental ends its duration after now on the store's clock; buying it again moves the end and keeps one asset.
        var (_, rental) = await Send("POST", "api/products/302/purchase");
        Assert.Equal("2026-05-01T09:00:00Z", (string?)rental["data"]!["asset"]!["expired_at"]);
        // The second purchase happens at 08:30, so a one-hour rental now ends at 09:30. The time
        // left from the first purchase is not added, which would have given 10:00.
        _clock.Now += TimeSpan.FromMinutes(30);
        await Send("POST", "api/products/302/purchase");
        owned = (JArray)(await Send("GET", "api/assets/cosmetic")).Body["data"]!;
        // Single also proves that the repeat purchase left one pony, as it throws on a second
        // match.
        Assert.Equal("2026-05-01T09:30:00Z", (string?)owned.Single(a => (string?)a["grantable"]!["item"]!["addressable_id"] == "pony")["expired_at"]);

        // A coin package credits the wallet and grants no asset.
        var before = await Wallet();
        var (_, coins) = await Send("POST", "api/products/101/purchase");
        // The key is present with a JSON null; a missing key would fail on the Type access
        // instead.
        Assert.Equal(JTokenType.Null, coins["data"]!["asset"]!.Type);
        Assert.Equal((int)before["Coins"]! + 500, (int)(await Wallet())["Coins"]!);

        // Another player's state is its own.
        var other = _stub.Sessions.Issue("someone-else");
        // A fresh player still has the starting 100 gems after the purchases made by "buyer".
        Assert.Equal(100, (int)(await Send("GET", "api/user/wallet", other)).Body["data"]!["Gems"]!);
    }

    [Fact]
    public async Task Refusals_name_the_reason_and_a_subscription_reaches_the_profile()
    {
        // Lowers the balance below the price of product 1102, so the refusal is about money and
        // not about stock.
        _stub.Store<ShopCatalogueStore>().Edit("buyer", p => p.Wallet["Gems"] = 10);
        var (short_, body) = await Send("POST", "api/products/1102/purchase");
        Assert.Equal((422, "Not enough gems."), (short_, (string?)body["message"]));
        Assert.Equal(404, (await Send("POST", "api/products/999999/purchase")).Status);

        // Index 3 of the skin list is product 204. Only the remaining count is changed, so the 410
        // answer below still reports 45 sold.
        _stub.Store<ShopCatalogueStore>().Edit("buyer", p => ((JObject)p.Catalogues["skin"][3]["stock"]!)["remaining"] = 0);
        var (gone, soldOut) = await Send("POST", "api/products/204/purchase");
        Assert.Equal(410, gone);
        Assert.Equal(new JObject { ["remaining"] = 0, ["sold"] = 45 }, soldOut["data"]!["grantable"]!["stock"]);

        // The same product that was refused above now succeeds, with only the balance changed.
        _stub.Store<ShopCatalogueStore>().Edit("buyer", p => p.Wallet["Gems"] = 500);
        var (ok, bought) = await Send("POST", "api/products/1102/purchase");
        Assert.Equal(200, ok);
        Assert.Equal("subscription", (string?)bought["data"]!["grantable"]!["type"]);
        Assert.Single((JArray)(await Send("GET", "api/assets/subscription")).Body["data"]!);
        // The profile lives in a different store from the shop, so this checks that the purchase
        // was carried across to it.
        var profile = _stub.Store<ProfileStore>().Get("buyer");
        Assert.Equal(2, (int)profile["active_subscription"]!["rarity"]!);
        Assert.Equal("not configured", _stub.Store<ShopCatalogueStore>().LastPush); // no realtime server in this test
    }
}

/// <summary>A wall clock a test moves by hand.</summary>
public sealed class StepClock : TimeProvider
{
    public DateTimeOffset Now { get; set; }

    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps taken from this provider still run on
    /// the system's time, so moving Now does not fire a timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}
