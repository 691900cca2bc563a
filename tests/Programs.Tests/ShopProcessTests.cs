using Newtonsoft.Json.Linq;
using Tools.PusherServer;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The shop's state as real processes hold it: a city server and two headless clients against the stub backend
/// and our Pusher-protocol server, each client logged in through the normal start-up and connect flow.
/// </summary>
public sealed class ShopProcessTests : IAsyncLifetime
{
    private const string Token = "city-token-S";
    private const string DriverToken = "shop-driver";

    private readonly StubServer _stub = StubServer.Start();
    private readonly Tools.ContentHost.ContentHostServer _content =
        Tools.ContentHost.ContentHostServer.Start(Path.Combine(ProgramProcess.Root, "build", "content", "remote"), 0);
    private readonly string _data = Directory.CreateTempSubdirectory("park-shop-").FullName;
    private readonly List<ProgramProcess> _started = [];
    private PusherTestServer? _pusher;

    public async Task InitializeAsync()
    {
        var app = PusherAppSettings.Generate();
        _pusher = await PusherTestServer.StartAsync(new PusherServerOptions { App = app });
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = Token;
        var auth = _stub.Store<BroadcastingAuthStore>();
        (auth.AppKey, auth.AppSecret) = (app.Key, app.Secret);
        var shop = _stub.Store<ShopCatalogueStore>();
        (shop.PusherUrl, shop.PusherAppId, shop.PusherKey, shop.PusherSecret) = (_pusher.HttpUrl, app.AppId, app.Key, app.Secret);
        var config = JObject.Parse(RemoteConfigStore.DefaultJson);
        config["socket_url"] = _pusher.WebSocketUrl;
        _stub.Store<RemoteConfigStore>().Set(config);
    }

    [Fact]
    public void A_subscriber_is_seen_with_its_package_and_its_wallet_follows_the_push()
    {
        var package = new JObject
        {
            ["id"] = 2, ["title"] = "اشتراک طلایی", ["rarity"] = 2,
            ["features"] = new JObject { ["voice_chat"] = null, ["delete_chat"] = null },
        };
        var userA = SeedAccount("client-a", package);
        SeedAccount("client-b", null);
        _stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            p.Wallet = new JObject { ["Gems"] = 3, ["Coins"] = 700, ["sitting_times"] = 0 };
            p.Assets["subscription"].Add(new JObject
            {
                ["id"] = "sub-1", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = package }, ["expired_at"] = null, ["quantity"] = 1,
            });
        });

        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        var a = StartClient("client-a", port);
        var b = StartClient("client-b", port);

        // What B's window holds of A is the value the city server wrote from A's profile.
        b.WaitUntil(() => Avatars(b) is { Count: 2 } all && all.Any(x => !(bool)x["isLocal"]! && (string?)x["subscriptionRarity"] == "Epic"),
            "A's subscription on B", seconds: 60);
        var seen = Avatars(b).Single(x => !(bool)x["isLocal"]!);
        Assert.Equal(160, (int)seen["subscriptionFeatures"]!);

        // A's automation endpoint reads the wallet its "Game" scene fetched, then the balance a push brought.
        a.WaitUntil(() => (int)a.Call("GetCoinAmount")! == 700, "A's fetched balance", seconds: 60);
        Assert.Equal(3, (int)a.Call("GetGemAmount")!);
        // The operator's push command, sent until A's notifier channel is joined (authorised in its own time): the
        // balance comes from the push alone.
        using var http = new HttpClient();
        a.WaitUntil(() =>
        {
            using var content = new StringContent("""{"Coins": 150, "user": "%USER%"}""".Replace("%USER%", userA, StringComparison.Ordinal));
            using var answer = http.PostAsync(_stub.BaseUrl + ShopCatalogueModule.OperatorWalletEndpoint, content).GetAwaiter().GetResult();
            Assert.True(answer.IsSuccessStatusCode);
            return (int)a.Call("GetCoinAmount")! == 150;
        }, "A's pushed balance", seconds: 60);
        Assert.StartsWith("200", _stub.Store<ShopCatalogueStore>().LastPush);
        Assert.Single(_stub.Log.Where(r => r.Path == "/api/user/wallet" && r.SessionUserId == userA));

        // The server asked for no wallet, asset or catalogue.
        Assert.DoesNotContain(_stub.Log.Snapshot(), r => r.Header("Authorization") == "Bearer " + Token &&
            (r.Path == "/api/user/wallet" || r.Path.StartsWith("/api/assets/", StringComparison.Ordinal) || r.Path.StartsWith("/api/shops/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A new player, as a person would: the HUD's shop button, the cheapest coin pack bought for gems, the counter
    /// rising by the pack's amount once the push came, the window closed; the skin shop is empty for this run.
    /// </summary>
    [Fact]
    public void A_new_player_buys_the_cheapest_coin_pack_from_the_HUD_shop()
    {
        var user = SeedAccount("buyer", null);
        _stub.Store<ShopCatalogueStore>().Edit(user, p =>
        {
            p.Wallet = new JObject { ["Gems"] = 100, ["Coins"] = 40, ["sitting_times"] = 0 };
            p.Catalogues["skin"] = new JArray();
        });
        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        var recording = Path.Combine(_data, "buyer-analytics.jsonl");
        var client = StartClient("buyer", port, new Dictionary<string, string?> { ["PARK_ANALYTICS_RECORDING"] = recording });
        client.WaitUntil(() => (int)client.Call("GetCoinAmount")! == 40, "the fetched balance", seconds: 60);

        // What is new in this release comes first, over the HUD.
        const string notes = "UpdateNoticeWithImage/panel";
        client.WaitUntil(() => client.IsActive(notes + "/bannerHolder/banner"), "the change notes", seconds: 90);
        client.WaitUntil(() => !((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && ((string?)e["text"])?.StartsWith("در حال ", StringComparison.Ordinal) == true), "the loading view closed");
        client.Click(notes + "/buttons/close");
        client.WaitUntil(() => !client.IsActive(notes), "the notes closed");
        client.Click("/ShopButton");
        // The cheapest pack of the stub's catalogue: 500 coins for 20 gems.
        client.WaitUntil(() => client.IsActive("/CoinCard 101/buy"), "the coin section", seconds: 30);
        client.Click("/CoinCard 101/buy");
        client.WaitUntil(() => client.IsActive("ConfirmationModal/panel/confirm"), "the confirmation");
        client.Click("ConfirmationModal/panel/confirm");
        client.WaitUntil(() => ((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && (string?)e["text"] == "خرید سکه با موفقیت انجام شد."), "the success message");
        Assert.Single(_stub.Log.Where(r => r.Method == "POST" && r.Path == "/api/products/101/purchase" && r.SessionUserId == user));
        client.WaitUntil(() => (int)client.Call("GetCoinAmount")! == 540, "the pushed balance", seconds: 30);

        CityRun.Shots("SHOP_RUN_SHOTS", "bought", (client, "buyer"));
        client.Click("ShopWindow/top/close");
        client.WaitUntil(() => !client.IsActive("ShopWindow/top/close"), "the window closing");
        string[] Usage() => File.Exists(recording)
            ? File.ReadAllLines(recording).Where(l => l.Contains("shop_usage", StringComparison.Ordinal) && l.Contains("\"hud\"", StringComparison.Ordinal)).ToArray()
            : [];
        client.WaitUntil(() => Usage().Any(l => l.Contains("shop_close", StringComparison.Ordinal)), "the closing event", seconds: 30);
        Assert.Contains(Usage(), l => l.Contains("shop_open", StringComparison.Ordinal));
    }

    /// <summary>
    /// A new player, as a person would: the HUD's shop button, the skins' tab, an affordable skin bought for coins,
    /// the success modal's "wear"; the local avatar then wears it and the HUD's coin counter fell at once.
    /// </summary>
    [Fact]
    public void A_new_player_buys_an_affordable_skin_and_wears_it_from_the_success_modal()
    {
        var user = SeedAccount("skin-buyer", null);
        // The starting look is one the catalogue does not sell, so the bought skin is a change.
        _stub.Store<ProfileStore>().Merge(user, new JObject { ["equipment"] = new JObject { ["skin"] = "boy1" } });
        var port = ProgramProcess.FreeUdpPort();
        var server = ProgramProcess.Server(port, new Dictionary<string, string?>
        {
            ["BASE_URL"] = _stub.BaseUrl, ["SERVER_MODE"] = "LocalTest", ["API_TOKEN"] = Token, ["SHUTDOWN_PERIOD"] = "0",
        }, Path.Combine(_data, "server"));
        _started.Add(server);
        server.WaitFor("[CityServer] Listening on port " + port);
        var client = StartClient("skin-buyer", port);
        // A new player's wallet: 2000 coins.
        client.WaitUntil(() => (int)client.Call("GetCoinAmount")! == 2000, "the fetched balance", seconds: 60);
        client.WaitUntil(() => Avatars(client).Any(a => (bool)a["isLocal"]! && (string?)a["skin"] == "boy1"), "the starting look", seconds: 60);

        const string notes = "UpdateNoticeWithImage/panel";
        client.WaitUntil(() => client.IsActive(notes + "/bannerHolder/banner"), "the change notes", seconds: 90);
        client.WaitUntil(() => !((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && ((string?)e["text"])?.StartsWith("در حال ", StringComparison.Ordinal) == true), "the loading view closed");
        client.Click(notes + "/buttons/close");
        client.WaitUntil(() => !client.IsActive(notes), "the notes closed");
        client.Click("/ShopButton");
        // The skins' tab scrolls the row to the section; the sheep (500 coins, no variants) then loads in view.
        client.WaitUntil(() => client.IsActive("/Tab Skins"), "the tabs", seconds: 30);
        client.Click("/Tab Skins");
        client.WaitUntil(() => client.IsActive("/SkinCard 204/buy"), "the sheep's card in view", seconds: 30);
        client.Click("/SkinCard 204/buy");
        client.WaitUntil(() => client.IsActive("ConfirmationModal/panel/confirm"), "the confirmation");
        client.Click("ConfirmationModal/panel/confirm");
        client.WaitUntil(() => client.IsActive("SuccessfulSkin/panel/buttons/action"), "the success modal", seconds: 30);
        Assert.Single(_stub.Log.Where(r => r.Method == "POST" && r.Path == "/api/products/204/purchase" && r.SessionUserId == user));
        // The counters fall with the purchase's answer: the wallet and every coin counter shown (the HUD's and the
        // window's, each with its flash overlay) read the new balance.
        Assert.Equal(1500, (int)client.Call("GetCoinAmount")!);
        string[] CoinTexts() => ((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Where(e => (bool)e["active"]! && ((string)e["path"]!).Contains("CurrencyDisplay/coins/label", StringComparison.Ordinal))
            .Select(e => (string)e["text"]!).ToArray();
        client.WaitUntil(() => CoinTexts() is { Length: > 0 } texts && texts.All(t => t == "1500"), "the coin counters at 1500", seconds: 5);
        CityRun.Shots("SHOP_RUN_SHOTS", "skin-bought", (client, "skin-buyer"));

        client.Click("SuccessfulSkin/panel/buttons/action");
        client.WaitUntil(() => Avatars(client).Any(a => (bool)a["isLocal"]! && (string?)a["skin"] == "sheep1"), "the local avatar in the new skin", seconds: 30);
        client.WaitUntil(() => !client.IsActive("SuccessfulSkin/panel/buttons/action"), "the success modal closed");
        client.WaitUntil(() => client.IsActive("/SkinCard 204/worn"), "the card marked worn");
        Assert.Equal(1500, (int)client.Call("GetCoinAmount")!);
    }

    private string SeedAccount(string name, JObject? subscription)
    {
        var device = Guid.NewGuid().ToString("D");
        var user = Guid.NewGuid().ToString("D");
        var dir = Directory.CreateDirectory(Path.Combine(_data, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "install-id"), device);
        _stub.Store<StartupStore>().Devices[device] = user;
        // Cleared first: a merge would add these features to a starting profile's own package.
        _stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = null });
        _stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = subscription });
        return user;
    }

    private AutomationClient StartClient(string name, int serverPort, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var automationPort = ProgramProcess.FreeTcpPort();
        _started.Add(ProgramProcess.Client(name, serverPort, _stub.BaseUrl, $"http://127.0.0.1:{_content.Port}/", Path.Combine(_data, name),
            automationPort, DriverToken, environment));
        var driver = new AutomationClient(automationPort, DriverToken);
        driver.WaitUntil(() =>
        {
            try { return (string?)driver.Call("Ping") == "pong"; }
            catch (HttpRequestException) { return false; }
        }, name + "'s endpoint", seconds: 60);
        return driver;
    }

    private static List<JObject> Avatars(AutomationClient view) => ((JArray)view.Call("ListAvatars")!).OfType<JObject>().ToList();

    public async Task DisposeAsync()
    {
        foreach (var p in _started) p.Dispose();
        if (_pusher is not null) await _pusher.DisposeAsync();
        _stub.Dispose();
        _content.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
