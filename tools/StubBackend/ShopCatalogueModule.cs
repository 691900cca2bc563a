using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>One player's shop state: a catalogue per shop key, a wallet and the owned assets per inventory type.</summary>
public sealed class ShopPlayer
{
    public Dictionary<string, JArray> Catalogues { get; } = new(StringComparer.Ordinal);

    /// <summary>{"Gems", "Coins", "sitting_times"}.</summary>
    public JObject Wallet { get; set; } = new() { ["Gems"] = 100, ["Coins"] = 2000, ["sitting_times"] = 600 };

    /// <summary>Owned assets by "cosmetic", "token" and "subscription".</summary>
    public Dictionary<string, JArray> Assets { get; } = new(StringComparer.Ordinal)
    {
        ["cosmetic"] = new JArray(), ["token"] = new JArray(), ["subscription"] = new JArray(),
    };
}

/// <summary>State of the catalogue, purchase, wallet and asset routes, and how purchases reach the realtime server.</summary>
public sealed class ShopCatalogueStore
{
    public static readonly string[] ShopKeys =
        ["exchange", "skin", "mount", "pet", "emote", "backpack", "sitting_time", "friend_capacity", "gesture", "personal", "subscription", "initial_character", "gacha"];

    private readonly Dictionary<string, ShopPlayer> _players = new(StringComparer.Ordinal);
    private int _nextAsset = 1;

    /// <summary>Decides discounts and rental ends; the stub's own clock when unset.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>The realtime server's HTTP base ("http://127.0.0.1:PORT"); no push is sent without it.</summary>
    public string? PusherUrl { get; set; }

    public string? PusherAppId { get; set; }

    public string? PusherKey { get; set; }

    public string? PusherSecret { get; set; }

    /// <summary>The player who last fetched a wallet: whom the operator's push goes to when it names nobody.</summary>
    public string? LastWalletUser { get; set; }

    /// <summary>The last push's outcome ("200: {}" or the failure), for tests.</summary>
    public string? LastPush { get; set; }

    public object Gate { get; } = new();

    /// <summary>The egg draws' dice; seeded so that a run repeats.</summary>
    public Random Draw { get; set; } = new(7);

    /// <summary>The prize id the next egg purchase draws, once; none draws by weight.</summary>
    public int? NextPrize { get; set; }

    /// <summary>The content host the seeded pictures come from; none keeps the local run's.</summary>
    private string? _contentHost;

    /// <summary>The seeded catalogue's pictures from the content host at <paramref name="baseUrl"/> instead of the local run's, for players seeded from now on.</summary>
    public void UseContentHost(string baseUrl)
    {
        lock (Gate) _contentHost = baseUrl;
    }

    /// <summary>The player's state, seeded from the default catalogue on first use. Call under <see cref="Gate"/>.</summary>
    public ShopPlayer Player(string userId)
    {
        if (_players.TryGetValue(userId, out var player)) return player;
        player = new ShopPlayer();
        // Dates stay the texts they are written as.
        using var reader = new JsonTextReader(new StringReader(ShopDefaults.Catalogue)) { DateParseHandling = DateParseHandling.None };
        var seed = JObject.Load(reader);
        if (_contentHost is { } host) RemoteConfigStore.MoveToContentHost(seed, host);
        foreach (var (key, products) in seed) player.Catalogues[key] = (JArray)products!;
        return _players[userId] = player;
    }

    /// <summary>Runs <paramref name="change"/> on the player's state under the store's lock.</summary>
    public void Edit(string userId, Action<ShopPlayer> change)
    {
        lock (Gate) change(Player(userId));
    }

    public string NextAssetId() => "asset-" + (_nextAsset++).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The shop routes, per player (a session's user): "GET api/shops/{:shop}/products" (an unknown key answers 404),
/// "POST api/products/{:product}/purchase", "GET api/user/wallet", "GET api/assets/{:type}" and
/// "GET api/products/cosmetics/{:addressableId}" (where a cosmetic is sold, 404 when nowhere). A purchase checks the
/// balance at the effective price on the store's clock (422 when short), a sold-out stock (410 with the grantable and
/// its stock), then charges, counts the sale and grants (a rental's "expired_at" is now plus its duration in minutes; a
/// currency package credits the wallet and grants no asset; a subscription also becomes the profile's
/// "active_subscription"), and triggers "wallet.updated" on "private-notifier.{user}" through the realtime server's
/// HTTP API before it answers.
/// </summary>
public sealed class ShopCatalogueModule : IStubModule
{
    public const string ProductsEndpoint = "api/shops/{:shop}/products";
    public const string PurchaseEndpoint = "api/products/{:product}/purchase";
    public const string WalletEndpoint = "api/user/wallet";
    public const string AssetsEndpoint = "api/assets/{:type}";
    public const string QuickPurchaseEndpoint = "api/products/cosmetics/{:addressableId}";
    public const string WalletEvent = "wallet.updated";

    /// <summary>The operator's route (tools/push-wallet.sh): sets balances of a player and pushes them as the backend would.</summary>
    public const string OperatorWalletEndpoint = "stub/wallet";

    /// <summary>The operator's route (tools/grant-tokens.sh): sets a player's event tokens and pushes "item.granted".</summary>
    public const string OperatorTokensEndpoint = "stub/tokens";

    public const string ItemGrantedEvent = "item.granted";

    /// <summary>The event token the local run grants: an owned "token" asset whose quantity is the player's count.</summary>
    public static JObject TokenGrantable() => new()
    {
        ["type"] = "token",
        ["item"] = new JObject { ["currency_key"] = "event_token", ["addressable_id"] = "", ["image_url"] = "", ["name"] = "توکن جشنواره" },
    };

    public static JObject TokenAsset(int quantity) =>
        new() { ["id"] = "owned-token", ["grantable"] = TokenGrantable(), ["expired_at"] = null, ["quantity"] = quantity };

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public void Register(StubServer stub)
    {
        var store = stub.Store<ShopCatalogueStore>();
        ConfigurePusher(store);
        stub.Map("GET", ProductsEndpoint, r =>
        {
            var shop = r.Route("shop");
            lock (store.Gate)
            {
                return store.Player(r.SessionUserId!).Catalogues.TryGetValue(shop, out var products)
                    ? StubAnswer.Envelope(products)
                    : StubAnswer.NotFound($"Shop '{shop}' not found.");
            }
        }, requireSession: true);
        stub.Map("GET", WalletEndpoint, r =>
        {
            lock (store.Gate)
            {
                store.LastWalletUser = r.SessionUserId;
                return StubAnswer.Envelope(store.Player(r.SessionUserId!).Wallet);
            }
        }, requireSession: true);
        stub.Map("POST", OperatorWalletEndpoint, r => OperatorPushAsync(store, r));
        stub.Map("POST", OperatorTokensEndpoint, r => OperatorTokensAsync(store, r));
        stub.Map("GET", AssetsEndpoint, r =>
        {
            lock (store.Gate)
            {
                return store.Player(r.SessionUserId!).Assets.TryGetValue(r.Route("type"), out var assets)
                    ? StubAnswer.Envelope(assets)
                    : StubAnswer.NotFound("Unknown inventory type.");
            }
        }, requireSession: true);
        stub.Map("POST", PurchaseEndpoint, r => PurchaseAsync(stub, store, r), requireSession: true);
        stub.Map("GET", QuickPurchaseEndpoint, r =>
        {
            lock (store.Gate)
            {
                return WhereSold(store.Player(r.SessionUserId!), r.Route("addressableId")) is { } found
                    ? StubAnswer.Envelope(found)
                    : StubAnswer.NotFound("This item is not on sale.");
            }
        }, requireSession: true);
    }

    private static void ConfigurePusher(ShopCatalogueStore store)
    {
        store.PusherUrl ??= Environment.GetEnvironmentVariable("PUSHER_HTTP_URL");
        var path = Environment.GetEnvironmentVariable("PUSHER_APP_CONFIG");
        if (store.PusherSecret is not null || string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var settings = JObject.Parse(File.ReadAllText(path));
        store.PusherAppId = (string?)settings["app_id"];
        store.PusherKey = (string?)settings["key"];
        store.PusherSecret = (string?)settings["secret"];
    }

    private static async Task<StubAnswer> PurchaseAsync(StubServer stub, ShopCatalogueStore store, StubRequest request)
    {
        var user = request.SessionUserId!;
        if (!int.TryParse(request.Route("product"), NumberStyles.None, CultureInfo.InvariantCulture, out var productId))
            return StubAnswer.NotFound("Product not found.");
        JObject wallet;
        JObject changeset;
        JObject answer;
        JObject? subscription = null;
        var friendSlots = 0;
        lock (store.Gate)
        {
            var player = store.Player(user);
            var product = player.Catalogues.Values.SelectMany(list => list.OfType<JObject>()).FirstOrDefault(p => (int?)p["id"] == productId);
            if (product is null) return StubAnswer.NotFound("Product not found.");
            var grantable = (JObject)(product["grantable"]?.DeepClone() ?? new JObject());
            if (product["stock"] is JObject stock && (int?)stock["remaining"] is { } remaining && remaining <= 0)
            {
                grantable["stock"] = stock.DeepClone();
                return StubAnswer.Error(410, "This product is sold out.", new JObject { ["grantable"] = grantable });
            }
            var now = (store.Clock ?? stub.Time).GetUtcNow().UtcDateTime;
            var price = EffectivePrice(product, now);
            var purse = string.Equals((string?)product["currency"], "gem", StringComparison.OrdinalIgnoreCase) ? "Gems" : "Coins";
            if (((int?)player.Wallet[purse] ?? 0) < price) return StubAnswer.Error(422, $"Not enough {purse.ToLowerInvariant()}.");
            var before = (JObject)player.Wallet.DeepClone();
            player.Wallet[purse] = ((int?)player.Wallet[purse] ?? 0) - price;
            if (product["stock"] is JObject counted)
            {
                counted["remaining"] = ((int?)counted["remaining"] ?? 0) - 1;
                counted["sold"] = ((int?)counted["sold"] ?? 0) + 1;
                grantable["stock"] = counted.DeepClone();
            }
            JToken asset = JValue.CreateNull();
            var type = (string?)grantable["type"] ?? "";
            // An egg grants the prize it draws; one the player owns already is answered 422 with that prize.
            var eggPrize = type == "gacha" ? DrawPrize(store, product) : null;
            if (type == "gacha")
            {
                if (eggPrize?["grantable"] is not JObject prize) return StubAnswer.Error(422, "This egg has nothing left to draw.");
                grantable = (JObject)prize.DeepClone();
                type = (string?)grantable["type"] ?? "";
                if (eggPrize["claimed_at"] is not null)
                {
                    player.Wallet = before;
                    return StubAnswer.Error(422, "The prize is already yours.", new JObject { ["grantable"] = grantable, ["asset"] = null });
                }
                eggPrize["claimed_at"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            }
            if (type == "currency_package" && string.Equals((string?)grantable["item"]?["currency"], "friend_capacity", StringComparison.Ordinal))
            {
                // Friend slots live on the profile ("private.friend_capacity"), not in the wallet.
                friendSlots = Math.Max(1, (int?)grantable["item"]?["amount"] ?? 0);
            }
            else if (type == "currency_package")
            {
                var item = grantable["item"] as JObject;
                var currency = (string?)item?["currency"];
                var credited = currency switch { "gem" => "Gems", "sitting_time" => "sitting_times", _ => "Coins" };
                player.Wallet[credited] = ((int?)player.Wallet[credited] ?? 0) + ((int?)item?["amount"] ?? 0);
            }
            else if (player.Assets.TryGetValue(type, out var owned))
            {
                asset = Grant(store, owned, grantable, (int?)product["duration"], now);
                if (type == "subscription") subscription = grantable["item"]?.DeepClone() as JObject;
            }
            wallet = (JObject)player.Wallet.DeepClone();
            changeset = new JObject();
            foreach (var key in new[] { "Gems", "Coins", "sitting_times" })
                changeset[key] = ((int?)wallet[key] ?? 0) - ((int?)before[key] ?? 0);
            answer = new JObject { ["grantable"] = grantable, ["asset"] = asset };
        }
        if (subscription is not null) stub.Store<ProfileStore>().Merge(user, new JObject { ["active_subscription"] = subscription });
        if (friendSlots > 0)
        {
            var profiles = stub.Store<ProfileStore>();
            var capacity = ((int?)profiles.Get(user)["private"]?["friend_capacity"] ?? 0) + friendSlots;
            profiles.Merge(user, new JObject { ["private"] = new JObject { ["friend_capacity"] = capacity } });
        }
        await PushAsync(store, user, new JObject { ["wallet"] = wallet, ["changeset"] = changeset }).ConfigureAwait(false);
        return StubAnswer.Envelope(answer);
    }

    // {"user"?, "Gems"?, "Coins"?, "sitting_times"?}: the members given replace the stored ones; without a user, the
    // player who last fetched a wallet.
    private static async Task<StubAnswer> OperatorPushAsync(ShopCatalogueStore store, StubRequest request)
    {
        JObject? body;
        try { body = request.Json() as JObject; }
        catch (JsonException) { body = null; }
        if (body is null) return StubAnswer.Error(422, "The body must be an object.");
        var user = (string?)body["user"] ?? store.LastWalletUser;
        if (string.IsNullOrEmpty(user)) return StubAnswer.Error(404, "No player has fetched a wallet yet; name one with \"user\".");
        JObject wallet;
        JObject changeset = new();
        lock (store.Gate)
        {
            var player = store.Player(user);
            foreach (var key in new[] { "Gems", "Coins", "sitting_times" })
            {
                var before = (int?)player.Wallet[key] ?? 0;
                if (body[key] is { Type: JTokenType.Integer } value) player.Wallet[key] = (int)value;
                changeset[key] = ((int?)player.Wallet[key] ?? 0) - before;
            }
            wallet = (JObject)player.Wallet.DeepClone();
        }
        await PushAsync(store, user, new JObject { ["wallet"] = wallet, ["changeset"] = changeset }).ConfigureAwait(false);
        return StubAnswer.Envelope(new JObject { ["user"] = user, ["wallet"] = wallet, ["push"] = store.LastPush });
    }

    private static async Task<StubAnswer> OperatorTokensAsync(ShopCatalogueStore store, StubRequest request)
    {
        JObject? body;
        try { body = request.Json() as JObject; }
        catch (JsonException) { body = null; }
        if (body?["quantity"] is not { Type: JTokenType.Integer } quantity) return StubAnswer.Error(422, "The body must name a \"quantity\".");
        var user = (string?)body["user"] ?? store.LastWalletUser;
        if (string.IsNullOrEmpty(user)) return StubAnswer.Error(404, "No player has fetched a wallet yet; name one with \"user\".");
        lock (store.Gate) store.Player(user).Assets["token"] = new JArray(TokenAsset((int)quantity));
        await PushAsync(store, user, new JObject { ["resource"] = TokenGrantable() }, ItemGrantedEvent).ConfigureAwait(false);
        return StubAnswer.Envelope(new JObject { ["user"] = user, ["quantity"] = (int)quantity, ["push"] = store.LastPush });
    }

    /// <summary>
    /// The prize an egg product draws: by weight from <see cref="ShopCatalogueStore.Draw"/> (seeded), or the one that
    /// <see cref="ShopCatalogueStore.NextPrize"/> names by prize id. Owned prizes may be drawn too. Null without prizes.
    /// </summary>
    private static JObject? DrawPrize(ShopCatalogueStore store, JObject product)
    {
        if (product["grantable"]?["item"]?["items"] is not JArray prizes || prizes.Count == 0) return null;
        var all = prizes.OfType<JObject>().ToList();
        if (store.NextPrize is { } id)
        {
            store.NextPrize = null;
            return all.FirstOrDefault(p => (int?)p["id"] == id);
        }
        var total = all.Sum(p => Math.Max(0, (double?)p["weight"] ?? 0));
        var roll = store.Draw.NextDouble() * total;
        foreach (var prize in all)
        {
            roll -= Math.Max(0, (double?)prize["weight"] ?? 0);
            if (roll < 0) return prize;
        }
        return all[^1];
    }

    /// <summary>
    /// Where a cosmetic is sold, from the player's catalogue: the first shop (by key, the free starting characters
    /// left out) whose product grants it, or the egg whose prizes hold it ("gacha" with the egg's id); null when none.
    /// </summary>
    public static JObject? WhereSold(ShopPlayer player, string addressableId)
    {
        static bool Grants(JToken? grantable, string id) =>
            (string?)grantable?["type"] == "cosmetic" && string.Equals((string?)grantable["item"]?["addressable_id"], id, StringComparison.Ordinal);
        foreach (var (key, products) in player.Catalogues)
        {
            if (key == "initial_character") continue;
            foreach (var product in products.OfType<JObject>())
            {
                if (key != "gacha" && Grants(product["grantable"], addressableId))
                    return new JObject { ["shop"] = key, ["gacha_id"] = null, ["shop_item"] = product.DeepClone() };
                if (key == "gacha" && product["grantable"]?["item"]?["items"] is JArray prizes && prizes.Any(p => Grants(p["grantable"], addressableId)))
                    return new JObject { ["shop"] = "gacha", ["gacha_id"] = product["grantable"]?["item"]?["id"]?.DeepClone(), ["shop_item"] = product.DeepClone() };
            }
        }
        return null;
    }

    private static int EffectivePrice(JObject product, DateTime now)
    {
        var price = (int?)product["price"] ?? 0;
        if (product["discount"] is not JObject discount || (int?)discount["price"] is not { } reduced || price <= 0 || reduced >= price) return price;
        var end = (string?)discount["ended_at"];
        if (string.IsNullOrEmpty(end)) return reduced;
        var ends = DateTime.Parse(end, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return ends > now ? reduced : price;
    }

    // A cosmetic owned already (same addressable id) is changed in place; anything else is a new asset.
    private static JObject Grant(ShopCatalogueStore store, JArray owned, JObject grantable, int? duration, DateTime now)
    {
        var expires = duration is { } minutes ? now.AddMinutes(minutes).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) : null;
        var addressable = (string?)grantable["item"]?["addressable_id"];
        var existing = string.IsNullOrEmpty(addressable) ? null
            : owned.OfType<JObject>().FirstOrDefault(a => (string?)a["grantable"]?["item"]?["addressable_id"] == addressable);
        if (existing is not null)
        {
            existing["expired_at"] = expires;
            existing["quantity"] = ((int?)existing["quantity"] ?? 0) + 1;
            existing["grantable"] = grantable.DeepClone();
            return (JObject)existing.DeepClone();
        }
        var created = new JObject { ["id"] = store.NextAssetId(), ["grantable"] = grantable.DeepClone(), ["expired_at"] = expires, ["quantity"] = 1 };
        owned.Add(created);
        return (JObject)created.DeepClone();
    }

    /// <summary>Triggers the event through the realtime server's HTTP API, signed as the protocol's server libraries sign it.</summary>
    public static async Task PushAsync(ShopCatalogueStore store, string userId, JObject data, string eventName = WalletEvent)
    {
        if (store.PusherUrl is not { } url || store.PusherAppId is not { } appId || store.PusherKey is not { } key || store.PusherSecret is not { } secret)
        {
            store.LastPush = "not configured";
            return;
        }
        var body = Encoding.UTF8.GetBytes(new JObject
        {
            ["name"] = eventName,
            ["channels"] = new JArray("private-notifier." + userId),
            ["data"] = data.ToString(Formatting.None),
        }.ToString(Formatting.None));
        var path = "/apps/" + appId + "/events";
        var query = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["auth_key"] = key,
            ["auth_timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            ["auth_version"] = "1.0",
            ["body_md5"] = Convert.ToHexStringLower(MD5.HashData(body)),
        };
        var signed = "POST\n" + path + "\n" + string.Join("&", query.Select(p => p.Key + "=" + p.Value));
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(signed)));
        var target = url.TrimEnd('/') + path + "?" + string.Join("&", query.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))) +
                     "&auth_signature=" + signature;
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await Http.PostAsync(target, content).ConfigureAwait(false);
            store.LastPush = (int)response.StatusCode + ": " + await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            store.LastPush = e.Message;
        }
    }
}
