/*
 * Checks the event-token path from a server push to the number on the HUD. The tracker tests send
 * frames over a real socket and count the token requests that reach the stub, while the operator
 * test starts from an HTTP post to the stub and waits for the inventory to follow. The counter
 * tests leave the socket out: they load a first quantity from the stub, then write new ones
 * straight into the inventory's cache and step time to read the label, its colours and the flying
 * icons. TokenJson builds the payloads they share.
 */
using System.Numerics;
using Game.Backend.Realtime;
using Game.Progression.LiveEvents;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Tests.Backend.Realtime;
using Game.Tests.RemoteConfig;
using Game.Tests.Shop;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Engine.Mathematics;
using Platform.UI.Canvas;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.LiveEvents;

internal static class TokenJson
{
    public static JObject Token(int quantity) => new()
    {
        ["id"] = "owned-token",
        ["grantable"] = Grant("token", new JObject { ["currency_key"] = "event_token", ["name"] = "توکن جشنواره", ["image_url"] = "" }),
        ["expired_at"] = null,
        ["quantity"] = quantity,
    };

    public static JObject Grant(string type, JObject item) => new() { ["type"] = type, ["item"] = item };

    /// <summary>
    /// Grants that aren't tokens, pushed to show that the tracker lets them pass without a refresh.
    /// </summary>
    public static readonly JObject Skin = Grant("cosmetic", new JObject { ["id"] = 7, ["title"] = "girl1", ["category"] = "skin", ["addressable_id"] = "girl1" });
    public static readonly JObject Coins = Grant("currency_package", new JObject { ["title"] = "سکه", ["type"] = "coin", ["amount"] = 100 });
}

/// <summary>Granted items pushed through the Pusher-protocol server reach the tracker, which refreshes tokens only.</summary>
public sealed class TokenTrackerTests
{
    // On the user's own channel, as the backend sends it; the socket hands events on by name.
    private static Task Push(RealtimeHarness h, JObject data, bool asText) => h.Server.SendRawAsync(new JObject
    {
        ["event"] = SocketEventsName.TokenItemGranted, ["channel"] = "private-user." + RealtimeHarness.UserId,
        ["data"] = asText ? data.ToString(Newtonsoft.Json.Formatting.None) : data,
    }.ToString(Newtonsoft.Json.Formatting.None));

    [Fact]
    public async Task A_granted_token_in_either_frame_form_forces_a_token_refresh_and_nothing_else_does()
    {
        await using var h = await RealtimeHarness.StartAsync(s => s.Use<ShopCatalogueModule>());
        // The pushed resource carries no quantity, so the 5 asserted below can only come from this
        // store, by way of the refresh.
        h.Stub.Store<ShopCatalogueStore>().Edit(RealtimeHarness.UserId, p => p.Assets["token"] = new JArray(TokenJson.Token(5)));
        using var loader = new InventoryLoader(h.Api, h.Driver.Loop);
        var inventory = new TokenInventory(loader);
        inventory.Initialize();
        var tracker = new Tokens.Tracker(inventory, h.Socket, h.LogCore);
        tracker.Initialize();
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // Counts requests that reached the stub, not calls to the loader, so it shows real
        // traffic.
        int Refreshes() => h.Stub.Log.ForPath("api/assets/token", "GET").Count;

        var token = new JObject { ["resource"] = TokenJson.Grant("token", new JObject { ["currency_key"] = "event_token" }) };
        await Push(h, token, asText: false);
        h.Until(() => Refreshes() == 1 && inventory.Data.CurrentValue is { Count: 1 });
        Assert.Equal(5, inventory.Data.CurrentValue![0].quantity);
        // The same payload with its data as a JSON string instead of an object; it must cause a
        // second request although the tokens are already loaded.
        await Push(h, token, asText: true);
        h.Until(() => Refreshes() == 2);

        foreach (var other in new[] { TokenJson.Skin, TokenJson.Coins })
            await Push(h, new JObject { ["resource"] = other }, asText: true);
        // A frame whose data does not read is logged and dropped.
        await h.Server.SendRawAsync("{\"event\":\"item.granted\",\"channel\":\"public\",\"data\":\"{broken\"}");
        // The broken frame was sent last, so its log line marks the point where the skin and coin
        // frames have gone through as well.
        h.Until(() => h.Log.Has("item.granted push did not read"));
        // Gives a wrongly started refresh time to reach the stub before the count is checked.
        h.Advance(1);
        Assert.Equal(2, Refreshes());

        // Only the tracker is disposed. The socket and inventory stay alive, so a still unchanged
        // count shows that the tracker stopped listening.
        tracker.Dispose();
        await Push(h, token, asText: false);
        h.Advance(1);
        Assert.Equal(2, Refreshes());
        inventory.Dispose();
    }
}

/// <summary>The local run's operator route: it sets the tokens and the backend's push reaches the tracker on the user's channel.</summary>
public sealed class TokenOperatorTests
{
    [Fact]
    public async Task Granting_tokens_through_the_stub_pushes_item_granted_and_the_inventory_follows()
    {
        await using var h = await RealtimeHarness.StartAsync(s => s.Use<ShopCatalogueModule>());
        var store = h.Stub.Store<ShopCatalogueStore>();
        // The stub pushes to the harness's own Pusher server, so it needs that server's address
        // and app credentials before the post.
        store.PusherUrl = h.Server.HttpUrl;
        (store.PusherAppId, store.PusherKey, store.PusherSecret) = (h.App.AppId, h.App.Key, h.App.Secret);
        using var loader = new InventoryLoader(h.Api, h.Driver.Loop);
        var inventory = new TokenInventory(loader);
        inventory.Initialize();
        using var tracker = new Tokens.Tracker(inventory, h.Socket, h.LogCore);
        tracker.Initialize();
        h.Initialize();
        h.Until(() => h.Socket.IsReadyToSend);
        // Waits for the subscription to be accepted before the post, since a push reaches only
        // those subscribed when it is sent.
        Assert.True(h.Run(h.Channels.SubscribeChannel("private-notifier." + RealtimeHarness.UserId, null, true)));

        using var http = new HttpClient();
        var answer = await http.PostAsync(h.Stub.BaseUrl + ShopCatalogueModule.OperatorTokensEndpoint,
            new StringContent($$"""{"quantity": 4, "user": "{{RealtimeHarness.UserId}}"}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.True(answer.IsSuccessStatusCode);
        // The post's answer doesn't say that the push has arrived, so the test waits for the
        // inventory itself to hold the 4.
        h.Until(() => inventory.Data.CurrentValue is { Count: 1 } list && list[0].quantity == 4);
        inventory.Dispose();
    }
}

/// <summary>The view model and the counter on the top-left HUD, over the stub's token inventory.</summary>
public sealed class TokenCounterTests : IDisposable
{
    private readonly GateFixture _g = new();
    private readonly InventoryLoader _loader;
    private readonly TokenInventory _inventory;
    private readonly RectTransform _topLeft;
    private TokenVM? _vm;

    public TokenCounterTests()
    {
        _g.Stub.Use<ShopCatalogueModule>();
        // Set before the first inventory request, which the stub answers for the signed-in user.
        _g.Api.SetHeader("Authorization", "Bearer " + _g.Stub.Sessions.Issue(ShopHarness.User));
        _loader = new InventoryLoader(_g.Api, _g.Ui.Driver.Loop);
        _inventory = new TokenInventory(_loader);
        _inventory.Initialize();
        var c = _g.Ui.Container;
        c.BindInstance(_g.Ui.Tweens);
        c.BindInstance(_inventory);
        _topLeft = HudViews.Node(_g.Ui.Canvas.Transform, HudIds.TopLeft);
        _topLeft.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(420, 96));
        c.BindInstance(_topLeft).WithId(HudIds.TopLeft);
        c.Install(new CollectPopUp.Installer());
        c.Install(new Tokens.Installer());
    }

    public void Dispose()
    {
        // Null when a test ends before Start. The order runs from user to used: view model,
        // inventory, loader, then the fixture that holds the stub and the container.
        _vm?.Dispose();
        _inventory.Dispose();
        _loader.Dispose();
        _g.Dispose();
    }

    private TokenVM Start(int? quantity)
    {
        // The store is filled before the view model starts, so the first load already finds the
        // tokens. With null no asset is added, yet the pump still ends: an answer without tokens
        // makes Data empty, not null.
        if (quantity is { } q) _g.Stub.Store<ShopCatalogueStore>().Edit(ShopHarness.User, p => p.Assets["token"] = new JArray(TokenJson.Token(q)));
        _vm = _g.Ui.Container.Resolve<TokenVM>();
        _vm.Initialize();
        _g.Pump(() => _inventory.Data.CurrentValue is not null);
        _g.Ui.Step(2);
        return _vm;
    }

    /// <summary>
    /// Skips the stub and sets the cache directly, so the change lands at once and the tests can
    /// time the animation from this call.
    /// </summary>
    private void Publish(int quantity) => _inventory.SetCachedData([ShopHarness.AssetOf(TokenJson.Token(quantity))]);

    private int Flights => _g.Ui.World.FindObjectsOfType<CollectPopUp.Spawner>().Count(s => !s.IsDestroyed);

    /// <summary>
    /// The label's text, which trails Quantity while the counter is counting.
    /// </summary>
    private string Shown => _vm!.View!.tokenQuantityText!.Text;

    [Fact]
    public void No_token_asset_makes_no_counter()
    {
        var vm = Start(null);
        Assert.Null(vm.View);
        Assert.Equal(0, vm.Quantity.CurrentValue);
    }

    [Fact]
    public void The_first_tokens_make_the_counter_at_once_with_one_icon_flying_in_and_it_stays_at_zero()
    {
        var vm = Start(5);
        Assert.NotNull(vm.View);
        Assert.Same(_topLeft.Transform, vm.View!.Transform.Parent);
        Assert.Equal("5", Shown);
        Assert.Equal(1, Flights);

        Publish(0);
        // Long enough for the count down to zero to play out, so the view is checked after the
        // animation and not in the middle of it.
        _g.Ui.Seconds(2.5);
        Assert.False(vm.View.IsDestroyed);
        Assert.Equal("0", Shown);
    }

    [Fact]
    public void A_fall_counts_down_in_red_after_a_second_then_turns_white_with_the_caption_fading_after()
    {
        var vm = Start(5);
        // Lets the entry animation finish, so that the times below run from the publish alone.
        _g.Ui.Seconds(2.5);
        var caption = vm.View!.tokenQuantityText!.Transform.GetChild(0).GameObject.GetComponent<Platform.UI.Graphics.Label>()!;
        Publish(3);
        // Time since the publish: 0.9 s still shows 5, 1.2 s is red, 2.05 s shows 3 in white with
        // the caption still tinted, and by 2.3 s the caption is white too.
        _g.Ui.Seconds(0.9);
        Assert.Equal("5", Shown);
        _g.Ui.Seconds(0.3);
        Assert.Equal(TokenView.Falling, vm.View.tokenQuantityText.Color);
        _g.Ui.Seconds(0.85);
        Assert.Equal("3", Shown);
        Assert.Equal(Color.White, vm.View.tokenQuantityText.Color);
        Assert.NotEqual(Color.White, caption.Color);
        _g.Ui.Seconds(0.25);
        Assert.Equal(Color.White, caption.Color);
    }

    [Fact]
    public void A_second_change_while_counting_starts_from_the_number_shown_then()
    {
        var vm = Start(3);
        _g.Ui.Seconds(2.5);
        Publish(8);
        _g.Ui.Seconds(1.3);
        var midway = int.Parse(Shown, System.Globalization.CultureInfo.InvariantCulture);
        // Strictly between 3 and 8, which proves that the count has started and not ended.
        Assert.InRange(midway, 4, 7);
        Assert.Equal(TokenView.Rising, vm.View!.tokenQuantityText!.Color);
        Publish(9);
        // The second change brings its own wait: 0.9 s later the label still stands at the midway
        // number, and at 2.2 s it has reached 9 without going back to 3 or on to 8 first.
        _g.Ui.Seconds(0.9);
        Assert.Equal(midway.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown);
        _g.Ui.Seconds(1.3);
        Assert.Equal("9", Shown);
        Assert.Equal(9, vm.Quantity.CurrentValue);
    }
}
