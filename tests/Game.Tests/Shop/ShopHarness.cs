/*
 * Gives the shop tests one signed-in player on a stub backend, with builders for the JSON that the
 * shop routes answer. The stub's store and the client code share the driver's clock, so Advance
 * moves discount ends and timers together. Tests fill the store through the Set methods, run
 * client code through Run and count the requests that reached the stub. ManualSessions stands in
 * for login events, which fire only when a test says so.
 */
using Game.Shop;
using Game.Tests.Backend.Rest;
using Game.Tests.Telemetry;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Shop;

/// <summary>Login signals a test fires by hand.</summary>
public sealed class ManualSessions : ISessionEvents
{
    private readonly List<Action> _set = new();
    private readonly List<Action> _logout = new();

    public IDisposable OnSessionSet(Action handler) => Add(_set, handler);

    public IDisposable OnLogout(Action handler) => Add(_logout, handler);

    /// <summary>
    /// Iterates over a copy, so a handler may unsubscribe or subscribe while the signal is being
    /// fired.
    /// </summary>
    public void FireSessionSet() => _set.ToList().ForEach(h => h());

    public void FireLogout() => _logout.ToList().ForEach(h => h());

    private static IDisposable Add(List<Action> list, Action handler)
    {
        list.Add(handler);
        return R3.Disposable.Create(() => list.Remove(handler));
    }
}

/// <summary>One signed-in player against the stub's shop routes, on the manual frame clock; the stub decides on the same clock.</summary>
public sealed class ShopHarness : IDisposable
{
    public const string User = "u1";

    /// <summary>
    /// The module is put in use before Store is first read, and the token is set before a test can
    /// send a request.
    /// </summary>
    public ShopHarness()
    {
        H.Stub.Use<ShopCatalogueModule>();
        H.Api.SetHeader("Authorization", "Bearer " + H.Stub.Sessions.Issue(User));
        Store.Clock = H.Driver.Time;
        Loader = new InventoryLoader(H.Api, H.Driver.Loop);
    }

    public RestHarness H { get; } = new();
    public FakeLogger Log { get; } = new();
    public ManualSessions Sessions { get; } = new();
    public InventoryLoader Loader { get; }

    public ShopCatalogueStore Store => H.Stub.Store<ShopCatalogueStore>();

    public DateTime Now => H.Driver.Time.GetUtcNow().UtcDateTime;

    public int Requests(string path, string method = "GET") => H.Stub.Log.ForPath(path, method).Count;

    /// <summary>
    /// The caller owns the inventory and must dispose it; the harness disposes just its loader and
    /// its REST part.
    /// </summary>
    public CosmeticInventory NewCosmetics(ProgramRole role = ProgramRole.Client)
    {
        var inventory = new CosmeticInventory(Loader, H.Driver.Loop, Sessions, role, Log.Core);
        inventory.Initialize();
        return inventory;
    }

    public void SetAssets(string type, params JObject[] assets) => Store.Edit(User, p => p.Assets[type] = new JArray(assets.Cast<object>().ToArray()));

    public void SetCatalogue(string shop, params JObject[] products) => Store.Edit(User, p => p.Catalogues[shop] = new JArray(products.Cast<object>().ToArray()));

    public void SetWallet(int gems, int coins, int sitting = 0) =>
        Store.Edit(User, p => p.Wallet = new JObject { ["Gems"] = gems, ["Coins"] = coins, ["sitting_times"] = sitting });

    /// <summary>
    /// Appends Z without converting, so the time passed in must already be UTC. Fractions of a
    /// second are cut off.
    /// </summary>
    public static string Utc(DateTime at) => at.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public static JObject Cosmetic(string category, string addressable, int id = 1) =>
        new() { ["type"] = "cosmetic", ["item"] = new JObject { ["id"] = id, ["title"] = addressable, ["category"] = category, ["addressable_id"] = addressable } };

    /// <summary>
    /// Without an expiry the key is still written, with a JSON null as its value.
    /// </summary>
    public static JObject Asset(string id, JObject? grantable, DateTime? expires = null) =>
        new() { ["id"] = id, ["grantable"] = grantable, ["expired_at"] = expires is { } e ? Utc(e) : null, ["quantity"] = 1 };

    public static JObject Product(int id, int price, JObject grantable, string currency = "coin", JObject? discount = null, JObject? stock = null) =>
        new() { ["id"] = id, ["price"] = price, ["currency"] = currency, ["grantable"] = grantable, ["discount"] = discount, ["stock"] = stock };

    public static JObject Discount(int price, DateTime? ends) => new() { ["id"] = 1, ["price"] = price, ["ended_at"] = ends is { } e ? Utc(e) : null };

    public static ServerData.AssetResource AssetOf(JObject asset) => asset.ToObject<ServerData.AssetResource>(Platform.Core.Json.JsonConventions.Reader)!;

    public void Run(Func<Task> body) => H.Run(body);

    public T Run<T>(Func<Task<T>> body) => H.Run(body);

    /// <summary>Moves both clocks by <paramref name="by"/>, then runs a frame.</summary>
    public void Advance(TimeSpan by)
    {
        H.Driver.Time.Advance(by);
        // Frames of zero length leave the clock exactly where Advance put it. The first runs what
        // the due timers queued, the second what that work queued in turn.
        H.Driver.Step(1, 0f);
        H.Driver.Step(1, 0f);
    }

    public void Dispose()
    {
        Loader.Dispose();
        H.Dispose();
    }
}
