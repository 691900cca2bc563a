/*
 * Tests which subscription SubscriptionRepository reports as active and when that choice changes.
 * Each test puts assets in the stub, calls Started to build and load a repository, then moves the
 * harness clock or reloads the inventory and reads the result. Assets must be set before Started,
 * because the client loads them there. Request counts show which steps reach the backend and which
 * work from data already held.
 */
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using R3;
using static Game.Tests.Shop.ShopHarness;

namespace Game.Tests.Shop;

/// <summary>The active subscription, chosen from the stub's subscription assets on the fake device clock.</summary>
public sealed class SubscriptionRepositoryTests : IDisposable
{
    private const string AssetsPath = "api/assets/subscription";

    private readonly ShopHarness _s = new();
    private readonly ShopRepository _shops;

    public SubscriptionRepositoryTests()
    {
        // The shop repository shares the harness's API, loader and frame loop with the repository
        // under test, so one pump drives them all.
        _shops = new ShopRepository(_s.H.Api, new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop), _s.H.Driver.Loop, _s.Log.Core);
        _shops.Initialize();
    }

    public void Dispose()
    {
        _shops.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Features are written as keys with null values, since only the keys matter to the flags.
    /// </summary>
    private static JObject Package(int id, Rarity rarity, params string[] features)
    {
        var keys = new JObject();
        foreach (var f in features) keys[f] = null;
        return new JObject { ["type"] = "subscription", ["item"] = new JObject { ["id"] = id, ["title"] = "p" + id, ["rarity"] = (int)rarity, ["features"] = keys } };
    }

    private SubscriptionRepository Started(ProgramRole role = ProgramRole.Client)
    {
        var repo = new SubscriptionRepository(_shops, _s.Loader, _s.H.Driver.Loop, role);
        repo.Initialize();
        // Only a client loads its assets, so waiting for any other role would wait for a load that
        // is not coming.
        if (role == ProgramRole.Client) _s.H.Pump(() => _s.Loader.IsLoaded(InventoryType.Subscription));
        return repo;
    }

    /// <summary>
    /// Gives the asset's id, not the package's, and null when nothing is active.
    /// </summary>
    private static string? Active(SubscriptionRepository repo) => repo.ActiveSubscription.CurrentValue?.id;

    [Fact]
    public void The_first_unexpired_package_is_active_and_gives_way_at_its_end_without_a_request()
    {
        // The list order decides: "expired" ended a minute ago and is passed over, A comes next,
        // and B has no end and waits behind it.
        _s.SetAssets("subscription",
            Asset("expired", Package(1, Rarity.Rare, "bubble_chat"), _s.Now.AddMinutes(-1)),
            Asset("A", Package(2, Rarity.Epic, "voice_chat"), _s.Now.AddMinutes(5)),
            Asset("B", Package(3, Rarity.Common, "bubble_chat")));
        using var repo = Started();
        var seen = new List<string?>();
        using var watch = repo.ActiveSubscription.Subscribe(a => seen.Add(a?.id));
        Assert.Equal("A", Active(repo));
        Assert.True(repo.HasTimer);

        // One second before A's end, at 4:59 of 5:00, nothing may change yet. The next step lands
        // exactly on the end, which already counts as expired.
        _s.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        Assert.Equal("A", Active(repo));
        _s.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("B", Active(repo));
        Assert.False(repo.HasTimer); // unlimited
        // The watcher saw one change and no null in between, so the switch from A to B is direct.
        Assert.Equal(["A", "B"], seen);
        // Still the single request of the first load: B was picked from the list already held.
        Assert.Equal(1, _s.Requests(AssetsPath));
    }

    [Fact]
    public void A_far_end_rearms_the_timer_at_its_cap()
    {
        var start = _s.Now;
        _s.SetAssets("subscription", Asset("A", Package(2, Rarity.Epic), start.AddDays(30)), Asset("B", Package(3, Rarity.Common)));
        using var repo = Started();
        // int.MaxValue milliseconds is about 24.86 days, short of A's 30. The timer has to fire
        // here, find A still running and be set again for the rest.
        _s.Advance(TimeSpan.FromMilliseconds(int.MaxValue));
        Assert.Equal("A", Active(repo));
        Assert.True(repo.HasTimer);
        // Moves the remaining 5.14 days or so, up to A's exact end.
        _s.Advance(start.AddDays(30) - _s.Now);
        Assert.Equal("B", Active(repo));
    }

    [Fact]
    public void Only_the_first_unexpired_asset_counts_and_a_new_list_chooses_again()
    {
        // The first unexpired asset is a cosmetic, so there is no active subscription, although B
        // behind it is a valid one.
        _s.SetAssets("subscription", Asset("odd", Cosmetic("skin", "wolf1")), Asset("B", Package(3, Rarity.Common)));
        using var repo = Started();
        Assert.Null(Active(repo));
        Assert.Equal(new SubscriptionState(Rarity.Common, SubscriptionFeatures.None), repo.GetSubscriptionFeatures());
        // Without an active subscription even None is inactive. Once C is active, the same
        // question below gives true.
        Assert.False(repo.IsFeatureActive(SubscriptionFeatures.None));

        _s.SetAssets("subscription", Asset("C", Package(4, Rarity.Epic, "voice_chat", "delete_chat", "from_a_newer_backend")));
        // Loads the changed list through the loader; the repository is not told directly and has
        // to follow the loader's update.
        _s.Run(() => _s.Loader.UpdateInventory(InventoryType.Subscription, CancellationToken.None, true));
        Assert.Equal("C", Active(repo));
        var state = repo.GetSubscriptionFeatures();
        // 160 covers voice_chat and delete_chat; the unknown third key adds no bit.
        Assert.Equal((Rarity.Epic, 160), (state.Rarity, (int)state.subscriptionFeatures));
        Assert.True(repo.IsFeatureActive(SubscriptionFeatures.None));
        Assert.True(repo.IsFeatureActive(SubscriptionFeatures.VoiceCall | SubscriptionFeatures.DeleteChat));
        Assert.False(repo.IsFeatureActive(SubscriptionFeatures.VipPlace));
    }

    [Fact]
    public void Feature_availability_reads_the_subscription_shop_once()
    {
        using var repo = Started();
        Assert.True(_s.Run(() => repo.IsFeatureAvailable(SubscriptionFeatures.VoiceCall)));
        Assert.False(_s.Run(() => repo.IsFeatureAvailable(SubscriptionFeatures.RandomChat)));
        // Two questions, one yes and one no, share one request. Passing true to FetchShopData
        // below makes the second.
        Assert.Equal(1, _s.Requests("api/shops/subscription/products"));
        Assert.Equal(2, _s.Run(() => repo.FetchShopData(true)).Count);
        Assert.Equal(2, _s.Requests("api/shops/subscription/products"));
    }

    [Fact]
    public void Disposal_clears_the_active_subscription_and_the_server_asks_nothing()
    {
        _s.SetAssets("subscription", Asset("A", Package(2, Rarity.Epic), _s.Now.AddHours(1)));
        var repo = Started();
        // The start value differs from both "A" and null, so each later value must have come from
        // a notification.
        string? last = "unset";
        using var watch = repo.ActiveSubscription.Subscribe(a => last = a?.id);
        Assert.Equal("A", last);
        repo.Dispose();
        Assert.Null(last);
        Assert.False(repo.HasTimer);

        using var server = Started(ProgramRole.CityServer);
        _s.Advance(TimeSpan.Zero);
        // The one request is the client's from before; the server repository added none.
        Assert.Equal(1, _s.Requests(AssetsPath));
        Assert.Null(Active(server));
    }
}
