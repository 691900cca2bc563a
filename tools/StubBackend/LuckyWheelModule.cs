using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>State of the lucky wheel: its slices, the draws a test scripts and the UTC day each player last spun.</summary>
public sealed class LuckyWheelStore
{
    /// <summary>Eight slices over the default content pack: coin and gem packages, a skin and a pet.</summary>
    public const string DefaultSlices = """
        [{"grantable": {"type": "currency_package", "item": {"amount": 100, "currency": "coin", "title": "۱۰۰ سکه", "image": ""}}},
         {"grantable": {"type": "currency_package", "item": {"amount": 5, "currency": "gem", "title": "۵ الماس", "image": ""}}},
         {"grantable": {"type": "cosmetic", "item": {"id": 3, "title": "گرگ", "category": "skin", "rarity": 2, "addressable_id": "wolf1"}}},
         {"grantable": {"type": "currency_package", "item": {"amount": 250, "currency": "coin", "title": "۲۵۰ سکه", "image": ""}}},
         {"grantable": {"type": "cosmetic", "item": {"id": 21, "title": "گربه", "category": "pet", "rarity": 0, "addressable_id": "cat"}}},
         {"grantable": {"type": "currency_package", "item": {"amount": 50, "currency": "coin", "title": "۵۰ سکه", "image": ""}}},
         {"grantable": {"type": "currency_package", "item": {"amount": 10, "currency": "gem", "title": "۱۰ الماس", "image": ""}}},
         {"grantable": {"type": "currency_package", "item": {"amount": 500, "currency": "coin", "title": "۵۰۰ سکه", "image": ""}}}]
        """;

    /// <summary>One scripted spin: the slice drawn and whether the backend calls it a duplicate (422).</summary>
    public readonly record struct Draw(int Index, bool Duplicate = false);

    private readonly object _gate = new();
    private readonly Queue<Draw> _script = new();
    private readonly Dictionary<string, DateOnly> _spun = new(StringComparer.Ordinal);
    private JArray _slices = JArray.Parse(DefaultSlices);

    /// <summary>The slices in wheel order.</summary>
    public JArray Slices
    {
        get { lock (_gate) return (JArray)_slices.DeepClone(); }
        set { lock (_gate) _slices = (JArray)value.DeepClone(); }
    }

    /// <summary>The next spins' outcomes; without a script a slice is drawn at random.</summary>
    public void Script(params Draw[] draws)
    {
        lock (_gate) foreach (var d in draws) _script.Enqueue(d);
    }

    /// <summary>Forgets that a player spun (or sets the day they did).</summary>
    public void SetSpun(string userId, DateOnly? day)
    {
        lock (_gate)
        {
            if (day is { } d) _spun[userId] = d;
            else _spun.Remove(userId);
        }
    }

    /// <summary>The spin of <paramref name="userId"/> on <paramref name="today"/>: null when they spun that day already.</summary>
    internal (JObject Prize, bool Duplicate)? Spin(string userId, DateOnly today)
    {
        lock (_gate)
        {
            if (_spun.TryGetValue(userId, out var last) && last == today) return null;
            if (_slices.Count == 0) return null;
            var draw = _script.Count > 0 ? _script.Dequeue() : new Draw(Random.Shared.Next(_slices.Count));
            _spun[userId] = today;
            var index = Math.Clamp(draw.Index, 0, _slices.Count - 1);
            return ((JObject)_slices[index].DeepClone(), draw.Duplicate);
        }
    }
}

/// <summary>
/// "GET api/lucky-wheel" (the slices in wheel order) and "POST api/lucky-wheel/rotate" (body an empty JSON text):
/// one spin a UTC day per player by the clock "api/time" reports (409 for a second), the drawn slice as the answer;
/// a coin or gem package credits the wallet and a cosmetic joins the owned ones, then "wallet.updated" is pushed as
/// after a purchase. A scripted duplicate answers 422 with the prize and grants nothing.
/// </summary>
public sealed class LuckyWheelModule : IStubModule
{
    public const string Endpoint = "api/lucky-wheel";
    public const string RotateEndpoint = "api/lucky-wheel/rotate";

    public void Register(StubServer stub)
    {
        var store = stub.Store<LuckyWheelStore>();
        stub.Map("GET", Endpoint, _ => StubAnswer.Envelope(store.Slices), requireSession: true);
        stub.Map("POST", RotateEndpoint, r => RotateAsync(stub, store, r), requireSession: true);
    }

    private static async Task<StubAnswer> RotateAsync(StubServer stub, LuckyWheelStore store, StubRequest request)
    {
        var user = request.SessionUserId!;
        var now = stub.Store<RemoteConfigStore>().UtcNow ?? stub.Time.GetUtcNow().UtcDateTime;
        if (store.Spin(user, DateOnly.FromDateTime(now)) is not { } spin)
            return StubAnswer.Error(409, "You have already spun the wheel today.");
        if (spin.Duplicate) return StubAnswer.Error(422, "The drawn prize is one you already have.", spin.Prize);

        var shop = stub.Store<ShopCatalogueStore>();
        JObject? wallet = null;
        JObject changeset = new();
        lock (shop.Gate)
        {
            var player = shop.Player(user);
            var grantable = spin.Prize["grantable"] as JObject;
            var type = (string?)grantable?["type"];
            if (type == "currency_package" && grantable?["item"] is JObject item)
            {
                var purse = string.Equals((string?)item["currency"], "gem", StringComparison.Ordinal) ? "Gems" : "Coins";
                var amount = (int?)item["amount"] ?? 0;
                player.Wallet[purse] = ((int?)player.Wallet[purse] ?? 0) + amount;
                changeset[purse] = amount;
                wallet = (JObject)player.Wallet.DeepClone();
            }
            else if (type is not null && grantable is not null && player.Assets.TryGetValue(type, out var owned))
            {
                var addressable = (string?)grantable["item"]?["addressable_id"];
                if (!owned.OfType<JObject>().Any(a => (string?)a["grantable"]?["item"]?["addressable_id"] == addressable))
                    owned.Add(new JObject { ["id"] = shop.NextAssetId(), ["grantable"] = grantable.DeepClone(), ["expired_at"] = null, ["quantity"] = 1 });
            }
        }
        if (wallet is not null) await ShopCatalogueModule.PushAsync(shop, user, new JObject { ["wallet"] = wallet, ["changeset"] = changeset }).ConfigureAwait(false);
        return StubAnswer.Envelope(spin.Prize);
    }
}
