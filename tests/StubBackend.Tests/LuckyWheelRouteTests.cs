/*
 * Tests the stub's lucky wheel over real HTTP. The test framework builds a new instance per test,
 * so a test starts with its own server, an unspent spin and a clock set by the constructor.
 * Requests go through Send with the bearer token of the player "spinner", while prizes are
 * scripted and coins are read directly on the stub's stores. A test must therefore script its draw
 * before it spins, and read the coins before the spin it compares them with.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The stub's lucky wheel: its slices, one spin a UTC day by the reported clock, scripted draws and duplicates, and the prize granted.</summary>
public sealed class LuckyWheelRouteTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();
    private readonly string _token;

    public LuckyWheelRouteTests()
    {
        _stub.UseAllModules();
        // Thirty minutes before midnight UTC, so a step of half an hour is enough to reach the
        // next spin day.
        _stub.Store<RemoteConfigStore>().UtcNow = new DateTime(2026, 3, 1, 23, 30, 0, DateTimeKind.Utc);
        _token = _stub.Sessions.Issue("spinner");
    }

    public void Dispose() => _stub.Dispose();

    private LuckyWheelStore Wheel => _stub.Store<LuckyWheelStore>();

    private async Task<(int Status, JObject Body)> Send(string method, string path, string? body = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _stub.BaseUrl + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, JObject.Parse(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// The posted body is a JSON string with nothing in it, two quote characters, and not an absent
    /// body; the log assertion in the daily spin test pins that.
    /// </summary>
    private Task<(int Status, JObject Body)> Spin() => Send("POST", LuckyWheelModule.RotateEndpoint, "\"\"");

    /// <summary>
    /// Read from the shop store without a request, so the stub's request log holds only what the
    /// test sent.
    /// </summary>
    private int Coins => (int)_stub.Store<ShopCatalogueStore>().Player("spinner").Wallet["Coins"]!;

    [Fact]
    public async Task The_slices_come_in_wheel_order_with_real_grantables()
    {
        var (status, body) = await Send("GET", LuckyWheelModule.Endpoint);
        Assert.Equal(200, status);
        var slices = (JArray)body["data"]!;
        Assert.Equal(8, slices.Count);
        // Distinct keeps first-seen order, so this also demands that a currency slice precedes the
        // first cosmetic one.
        Assert.Equal(["currency_package", "cosmetic"], slices.Select(s => (string)s["grantable"]!["type"]!).Distinct());
        // OfType drops the nulls of slices whose item has no category, leaving exactly one skin
        // followed by one pet.
        Assert.Equal(["skin", "pet"], slices.Select(s => (string?)s["grantable"]!["item"]!["category"]).OfType<string>());
    }

    [Fact]
    public async Task One_spin_a_utc_day_draws_the_scripted_slice_and_grants_it()
    {
        Wheel.Script(new LuckyWheelStore.Draw(3));
        var before = Coins;
        var (status, body) = await Spin();
        Assert.Equal(200, status);
        Assert.Equal(250, (int)body["data"]!["grantable"]!["item"]!["amount"]!);
        Assert.Equal(before + 250, Coins);
        Assert.Equal("\"\"", Assert.Single(_stub.Log.ForPath(LuckyWheelModule.RotateEndpoint, "POST")).Body);

        // The clock has not moved since the first spin, so the day is already used.
        Assert.Equal(409, (await Spin()).Status);
        // Half an hour later it is another UTC day.
        _stub.Store<RemoteConfigStore>().UtcNow = new DateTime(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc);
        // Scripted anew for the second day: draw 3 gave 250 coins, draw 2 gives the skin wolf1,
        // which must then appear among the player's assets.
        Wheel.Script(new LuckyWheelStore.Draw(2));
        (status, body) = await Spin();
        Assert.Equal(200, status);
        Assert.Equal("wolf1", (string)body["data"]!["grantable"]!["item"]!["addressable_id"]!);
        Assert.Contains(_stub.Store<ShopCatalogueStore>().Player("spinner").Assets["cosmetic"],
            a => (string?)a["grantable"]!["item"]!["addressable_id"] == "wolf1");
    }

    [Fact]
    public async Task A_scripted_duplicate_answers_422_with_the_prize_and_grants_nothing()
    {
        Wheel.Script(new LuckyWheelStore.Draw(5, Duplicate: true));
        var before = Coins;
        var (status, body) = await Spin();
        Assert.Equal(422, status);
        Assert.Equal(50, (int)body["data"]!["grantable"]!["item"]!["amount"]!);
        Assert.Equal(before, Coins);
        // The duplicate granted nothing but still used up the day's spin.
        Assert.Equal(409, (await Spin()).Status);
    }
}
