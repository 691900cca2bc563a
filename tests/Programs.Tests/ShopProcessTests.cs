using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Programs.Tests;

/// <summary>
/// The shop's state as real processes hold it: a city server and two headless clients against the stub backend
/// and our Pusher-protocol server, each client logged in through the normal start-up and connect flow.
/// </summary>
[RunsLong(80)]
public sealed class ShopProcessTests : IDisposable
{
    private const string Token = "city-token-S";
    private const string DriverToken = "shop-driver";

    private readonly CityRun _city = new("shop", Token, DriverToken, changeNotes: true);

    // xunit disposes no test class whose constructor threw: what it started is stopped here.
    public ShopProcessTests()
    {
        try { _city.StartRealtime(); }
        catch
        {
            _city.Dispose();
            throw;
        }
    }

    [Fact]
    public void A_subscriber_is_seen_with_its_package_and_its_wallet_follows_the_push()
    {
        var package = new JObject
        {
            ["id"] = 2, ["title"] = "اشتراک طلایی", ["rarity"] = 2,
            ["features"] = new JObject { ["voice_chat"] = null, ["delete_chat"] = null },
        };
        var userA = _city.SeedSubscriber("client-a", package);
        _city.SeedSubscriber("client-b", null);
        _city.Stub.Store<ShopCatalogueStore>().Edit(userA, p =>
        {
            p.Wallet = new JObject { ["Gems"] = 3, ["Coins"] = 700, ["sitting_times"] = 0 };
            p.Assets["subscription"].Add(new JObject
            {
                ["id"] = "sub-1", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = package }, ["expired_at"] = null, ["quantity"] = 1,
            });
        });

        var port = _city.StartServer();
        var a = _city.StartClient("client-a", port).Driver;
        var b = _city.StartClient("client-b", port).Driver;

        // What B's window holds of A is the value the city server wrote from A's profile.
        b.WaitUntil(() => b.Avatars() is { Count: 2 } all && all.Any(x => !(bool)x["isLocal"]! && (string?)x["subscriptionRarity"] == "Epic"),
            "A's subscription on B", seconds: 60);
        var seen = b.Avatars().Single(x => !(bool)x["isLocal"]!);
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
            using var answer = http.PostAsync(_city.Stub.BaseUrl + ShopCatalogueModule.OperatorWalletEndpoint, content).GetAwaiter().GetResult();
            Assert.True(answer.IsSuccessStatusCode);
            return (int)a.Call("GetCoinAmount")! == 150;
        }, "A's pushed balance", seconds: 60);
        Assert.StartsWith("200", _city.Stub.Store<ShopCatalogueStore>().LastPush);
        Assert.Single(_city.Stub.Log.Where(r => r.Path == "/api/user/wallet" && r.SessionUserId == userA));

        // The server asked for no wallet, asset or catalogue.
        Assert.DoesNotContain(_city.Stub.Log.Snapshot(), r => r.Header("Authorization") == "Bearer " + Token &&
            (r.Path == "/api/user/wallet" || r.Path.StartsWith("/api/assets/", StringComparison.Ordinal) || r.Path.StartsWith("/api/shops/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A new player, as a person would: the HUD's shop button, the cheapest coin pack bought for gems, the counter
    /// rising by the pack's amount once the push came, the window closed; the skin shop is empty for this run.
    /// </summary>
    [Fact]
    public void A_new_player_buys_the_cheapest_coin_pack_from_the_HUD_shop()
    {
        var user = _city.SeedSubscriber("buyer", null);
        _city.Stub.Store<ShopCatalogueStore>().Edit(user, p =>
        {
            p.Wallet = new JObject { ["Gems"] = 100, ["Coins"] = 40, ["sitting_times"] = 0 };
            p.Catalogues["skin"] = new JArray();
        });
        var port = _city.StartServer();
        var recording = Path.Combine(_city.Data, "buyer-analytics.jsonl");
        var client = _city.StartClient("buyer", port, new Dictionary<string, string?> { ["PARK_ANALYTICS_RECORDING"] = recording }).Driver;
        client.WaitUntil(() => (int)client.Call("GetCoinAmount")! == 40, "the fetched balance", seconds: 60);

        // What is new in this release comes first, over the HUD.
        const string notes = "UpdateNoticeWithImage/panel";
        client.WaitUntil(() => client.IsActive(notes + "/bannerHolder/banner"), "the change notes", seconds: 90);
        client.WaitUntil(() => !((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && ((string?)e["text"])?.StartsWith("در حال ", StringComparison.Ordinal) == true), "the loading view closed");
        client.ClickUntil(notes + "/buttons/close", () => !client.IsActive(notes), "the notes closed");
        client.Click("/ShopButton");
        // The cheapest pack of the stub's catalogue: 500 coins for 20 gems.
        client.WaitUntil(() => client.IsActive("/CoinCard 101/buy"), "the coin section", seconds: 30);
        client.Click("/CoinCard 101/buy");
        client.WaitUntil(() => client.IsActive("ConfirmationModal/panel/confirm"), "the confirmation");
        client.Click("ConfirmationModal/panel/confirm");
        client.WaitUntil(() => ((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && (string?)e["text"] == "خرید سکه با موفقیت انجام شد."), "the success message");
        Assert.Single(_city.Stub.Log.Where(r => r.Method == "POST" && r.Path == "/api/products/101/purchase" && r.SessionUserId == user));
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
        var user = _city.SeedSubscriber("skin-buyer", null);
        // The starting look is one the catalogue does not sell, so the bought skin is a change.
        _city.Stub.Store<ProfileStore>().Merge(user, new JObject { ["equipment"] = new JObject { ["skin"] = "boy1" } });
        var port = _city.StartServer();
        var client = _city.StartClient("skin-buyer", port).Driver;
        // A new player's wallet: 2000 coins.
        client.WaitUntil(() => (int)client.Call("GetCoinAmount")! == 2000, "the fetched balance", seconds: 60);
        client.WaitUntil(() => client.Avatars().Any(a => (bool)a["isLocal"]! && (string?)a["skin"] == "boy1"), "the starting look", seconds: 60);

        const string notes = "UpdateNoticeWithImage/panel";
        client.WaitUntil(() => client.IsActive(notes + "/bannerHolder/banner"), "the change notes", seconds: 90);
        client.WaitUntil(() => !((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && ((string?)e["text"])?.StartsWith("در حال ", StringComparison.Ordinal) == true), "the loading view closed");
        client.ClickUntil(notes + "/buttons/close", () => !client.IsActive(notes), "the notes closed");
        client.Click("/ShopButton");
        // The skins' tab scrolls the row to the section; the sheep (500 coins, no variants) then loads in view.
        client.WaitUntil(() => client.IsActive("/Tab Skins"), "the tabs", seconds: 30);
        client.Click("/Tab Skins");
        client.WaitUntil(() => client.IsActive("/SkinCard 204/buy"), "the sheep's card in view", seconds: 30);
        client.Click("/SkinCard 204/buy");
        client.WaitUntil(() => client.IsActive("ConfirmationModal/panel/confirm"), "the confirmation");
        client.Click("ConfirmationModal/panel/confirm");
        client.WaitUntil(() => client.IsActive("SuccessfulSkin/panel/buttons/action"), "the success modal", seconds: 30);
        Assert.Single(_city.Stub.Log.Where(r => r.Method == "POST" && r.Path == "/api/products/204/purchase" && r.SessionUserId == user));
        // The counters fall with the purchase's answer: the wallet and every coin counter shown (the HUD's and the
        // window's, each with its flash overlay) read the new balance.
        Assert.Equal(1500, (int)client.Call("GetCoinAmount")!);
        string[] CoinTexts() => ((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Where(e => (bool)e["active"]! && ((string)e["path"]!).Contains("CurrencyDisplay/coins/label", StringComparison.Ordinal))
            .Select(e => (string)e["text"]!).ToArray();
        client.WaitUntil(() => CoinTexts() is { Length: > 0 } texts && texts.All(t => t == "1500"), "the coin counters at 1500", seconds: 5);
        CityRun.Shots("SHOP_RUN_SHOTS", "skin-bought", (client, "skin-buyer"));

        client.Click("SuccessfulSkin/panel/buttons/action");
        client.WaitUntil(() => client.Avatars().Any(a => (bool)a["isLocal"]! && (string?)a["skin"] == "sheep1"), "the local avatar in the new skin", seconds: 30);
        client.WaitUntil(() => !client.IsActive("SuccessfulSkin/panel/buttons/action"), "the success modal closed");
        client.WaitUntil(() => client.IsActive("/SkinCard 204/worn"), "the card marked worn");
        Assert.Equal(1500, (int)client.Call("GetCoinAmount")!);
    }

    /// <summary>
    /// A subscriber, as a person would: the HUD's shop button, the row dragged to its subscription entry, the entry
    /// tapped; the page lists the stub's two offers, names the held package in its active line and marks its card.
    /// </summary>
    [Fact]
    public void A_subscriber_opens_the_subscription_page_from_the_shop_window_and_sees_the_held_offer_marked()
    {
        // The stub's gold package (its "subscription" shop's second offer), held for ten days.
        var gold = new JObject
        {
            ["id"] = 2, ["title"] = "اشتراک طلایی", ["rarity"] = 2, ["image"] = "",
            ["features"] = new JObject { ["voice_chat"] = new JObject { ["description"] = "تماس صوتی" } },
        };
        var user = _city.SeedSubscriber("sub-viewer", gold);
        _city.Stub.Store<ShopCatalogueStore>().Edit(user, p => p.Assets["subscription"].Add(new JObject
        {
            ["id"] = "sub-gold", ["grantable"] = new JObject { ["type"] = "subscription", ["item"] = gold },
            ["expired_at"] = DateTime.UtcNow.AddDays(10).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture), ["quantity"] = 1,
        }));
        var port = _city.StartServer();
        var client = _city.StartClient("sub-viewer", port).Driver;

        const string notes = "UpdateNoticeWithImage/panel";
        client.WaitUntil(() => client.IsActive(notes + "/bannerHolder/banner"), "the change notes", seconds: 90);
        client.WaitUntil(() => !((JArray)client.Call("ListElements")!).OfType<JObject>()
            .Any(e => (bool)e["active"]! && ((string?)e["text"])?.StartsWith("در حال ", StringComparison.Ordinal) == true), "the loading view closed");
        client.ClickUntil(notes + "/buttons/close", () => !client.IsActive(notes), "the notes closed");
        client.Click("/ShopButton");
        const string entry = "/Entry Subscription";
        client.WaitUntil(() => client.IsActive(entry), "the subscription entry", seconds: 30);
        BringIntoView(client, entry);
        client.Click(entry);

        const string cards = "SubscriptionShop/cards/container/SubscriptionCard";
        client.WaitUntil(() => client.Elements(cards + "/title").Count(e => (bool)e["active"]!) == 2, "the two offers", seconds: 30);
        Assert.Equal(["اشتراک نقره‌ای", "اشتراک طلایی"], client.Elements(cards + "/title").Select(e => (string?)e["text"]));
        Assert.Equal([false, true], client.Elements(cards + "/activeMarker").Select(e => (bool)e["active"]!));
        var line = (string?)client.Elements("SubscriptionShop/activeSubscription").Single()["text"];
        Assert.Contains(">اشتراک طلایی</color>", line);
        Assert.Contains(">10 روز</color>", line);
        // The offers' badges and their features' icons come from the run's content host; a feature names itself once its picture's load is over.
        string[] pictures = ["silver", "gold", "character_appearance", "bubble_chat", "voice_chat", "delete_chat"];
        client.WaitUntil(() => pictures.All(p => _city.Content.Requests.Any(r => r.Path == $"/files/subscriptions/{p}.png" && r.Status == 200)),
            "the subscription pictures served", seconds: 30);
        string[] features = ["ظاهر ویژه", "حباب گفت‌وگوی ویژه", "ظاهر ویژه", "تماس صوتی", "پاک کردن گفت‌وگو"];
        client.WaitUntil(() => client.Elements("RewardCard/text").Select(e => (string?)e["text"]).Order(StringComparer.Ordinal)
            .SequenceEqual(features.Order(StringComparer.Ordinal)), "the features' cards", seconds: 30);
        CityRun.Shots("SHOP_RUN_SHOTS", "subscription", (client, "sub-viewer"));
        client.Click("SubscriptionShop/close");
        client.WaitUntil(() => !client.IsActive("SubscriptionShop/close"), "the page closing");
    }

    /// <summary>Drags the shop's row until the element lies wholly on screen.</summary>
    private static void BringIntoView(AutomationClient client, string suffix)
    {
        var window = client.Elements("/ShopWindow").Single();
        float width = (float)window["width"]!, height = (float)window["height"]!;
        for (var i = 0; i < 12; i++)
        {
            var e = client.Elements(suffix).Single();
            float x = (float)e["x"]!, w = (float)e["width"]!;
            if (x >= 0 && x + w <= width) return;
            var by = x < 0 ? 500f : -500f;
            float fromX = width / 2, y = height / 2;
            client.Call("PointerDown", fromX, y);
            for (var step = 1; step <= 10; step++)
            {
                Thread.Sleep(30); // a drag spread over frames, as a finger moves
                client.Call("PointerMove", fromX + by * step / 10, y);
            }
            client.Call("PointerUp", fromX + by, y);
            client.WaitUntilStill(() => (float)client.Elements(suffix).Single()["x"]!, suffix + " after a flick");
        }
        Assert.Fail(suffix + " never came into view");
    }

    public void Dispose() => _city.Dispose();
}
