/*
 * Tests how owned assets are loaded, patched, expired and cleared, by running the real loader and
 * inventories against a stub backend. Asset lists are set on the stub, a load or a patch passes
 * them through the loader into its cache, and the inventories publish the result as Data, which
 * the tests read back along with ownership and expiry answers. Time moves only when a test
 * advances the harness clock, so an expiry can be placed to the second. Request counts on the stub
 * show whether an answer came from memory or from a new call.
 */
using Game.Backend.Rest;
using Game.Shop;
using Newtonsoft.Json.Linq;
using R3;
using Tools.StubBackend;
using static Game.Tests.Shop.ShopHarness;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Shop;

/// <summary>The owned-asset inventory against the stub's asset routes, on the fake device clock.</summary>
public sealed class InventoryTests : IDisposable
{
    private const string CosmeticPath = "api/assets/cosmetic";

    /// <summary>
    /// Holds the stub, the loader, the session events and the fake clock. xUnit builds a new
    /// instance of this class per test, so request counts start from zero in each one.
    /// </summary>
    private readonly ShopHarness _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Runs one load to its end and lets its exception through. Force is on by default because a
    /// repeated load would otherwise be answered from memory and miss assets set on the stub since.
    /// </summary>
    private void Load(InventoryType type, bool force = true) => _s.Run(() => _s.Loader.UpdateInventory(type, CancellationToken.None, force));

    /// <summary>
    /// A null list becomes an empty sequence, so these ids cannot tell "not loaded" from "empty".
    /// Tests that care about the difference assert on CurrentValue itself.
    /// </summary>
    private static IEnumerable<string> Ids(IEnumerable<ServerData.AssetResource>? list) => list?.Select(a => a.id) ?? [];

    [Fact]
    public void A_type_loaded_once_is_not_asked_again_unless_forced_and_a_failed_load_does_not_count()
    {
        // The fault answers one request only, so the next load reaches the stub's normal route.
        _s.H.Stub.Faults.Arm("GET", "api/assets/token", StubFault.Status(500));
        var failed = Assert.Throws<HttpException>(() => Load(InventoryType.Token, force: false));
        Assert.Equal(500, failed.ResponseCode);
        Assert.False(_s.Loader.InventoryCache.ContainsKey(InventoryType.Token));

        Load(InventoryType.Token, force: false);
        Load(InventoryType.Token, force: false);
        // One failed request plus one good one. The second unforced load after the failure added
        // none.
        Assert.Equal(2, _s.Requests("api/assets/token"));
        Load(InventoryType.Token, force: true);
        Assert.Equal(3, _s.Requests("api/assets/token"));
    }

    [Fact]
    public void Expired_assets_leave_the_cosmetic_list_but_stay_in_the_tokens()
    {
        var cosmetics = _s.NewCosmetics();
        var tokens = new TokenInventory(_s.Loader, _s.Sessions);
        tokens.Initialize();
        // The three ends cover the boundary: exactly now, none at all, and ten seconds ahead.
        _s.SetAssets("cosmetic",
            Asset("now", Cosmetic("skin", "wolf1"), _s.Now),
            Asset("forever", Cosmetic("pet", "cat")),
            Asset("soon", Cosmetic("mount", "pony"), _s.Now.AddSeconds(10)));
        _s.SetAssets("token", Asset("old-token", new JObject { ["type"] = "token", ["item"] = new JObject { ["name"] = "t" } }, _s.Now.AddDays(-1)));
        Load(InventoryType.Cosmetic);
        Load(InventoryType.Token);

        // "now" is missing because an asset whose end equals the current time already counts as
        // expired.
        Assert.Equal(["forever", "soon"], Ids(cosmetics.Data.CurrentValue));
        Assert.False(cosmetics.IsOwned(Category.Skins, "wolf1"));
        Assert.True(cosmetics.IsOwned(Category.Pets, "cat"));
        Assert.False(cosmetics.IsOwned(Category.Pets, "Cat")); // exact letter case
        Assert.False(cosmetics.IsOwned(Category.Mounts, "cat")); // another category
        Assert.Null(cosmetics.GetExpirationDate(Category.Pets, "cat"));
        Assert.Equal(_s.Now.AddSeconds(10), cosmetics.GetExpirationDate(Category.Mounts, "pony"));
        // The token ended a day ago and is still listed, since the token inventory does no expiry
        // filtering.
        Assert.Equal(["old-token"], Ids(tokens.Data.CurrentValue));

        // Expired a second ago, its wait not yet run: no longer owned, though still listed.
        _s.H.Driver.Time.Advance(TimeSpan.FromSeconds(11));
        Assert.False(cosmetics.IsOwned(Category.Mounts, "pony"));
        Assert.Contains("soon", Ids(cosmetics.Data.CurrentValue));
        // A zero advance adds no time but lets the wait that is already due run, and that wait is
        // what removes the asset from the list.
        _s.Advance(TimeSpan.Zero);
        Assert.Equal(["forever"], Ids(cosmetics.Data.CurrentValue));
        // The one asset left has no end, so there is nothing to wait for.
        Assert.False(cosmetics.IsExpiryPending);
        tokens.Dispose();
        cosmetics.Dispose();
    }

    [Fact]
    public void Expiries_are_reached_in_waits_of_at_most_an_hour_without_a_request()
    {
        var cosmetics = _s.NewCosmetics();
        var start = _s.Now;
        _s.SetAssets("cosmetic", Asset("short", Cosmetic("mount", "pony"), start.AddMinutes(10)), Asset("long", Cosmetic("skin", "wolf1"), start.AddHours(3)));
        Load(InventoryType.Cosmetic);
        var published = new List<string[]>();
        // Subscribing delivers the current list at once, so the first recorded entry is the loaded
        // state and later entries are real changes.
        using var watch = cosmetics.Data.Subscribe(l => published.Add(Ids(l).ToArray()));

        // Stops one second before the ten-minute end to show that the asset is not dropped early.
        // The next second removes it.
        _s.Advance(TimeSpan.FromMinutes(10) - TimeSpan.FromSeconds(1));
        Assert.Equal(["short", "long"], Ids(cosmetics.Data.CurrentValue));
        _s.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["long"], Ids(cosmetics.Data.CurrentValue));

        // 2 h 50 min left: waits of 1 h, 1 h and 50 min.
        _s.Advance(TimeSpan.FromHours(1));
        _s.Advance(TimeSpan.FromHours(1));
        _s.Advance(TimeSpan.FromMinutes(50) - TimeSpan.FromSeconds(1));
        Assert.Equal(["long"], Ids(cosmetics.Data.CurrentValue));
        _s.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(cosmetics.Data.CurrentValue!);
        // Three entries in all: the hourly steps in between found nothing expired and published
        // nothing.
        Assert.Equal([["short", "long"], ["long"], []], published);
        Assert.Equal(1, _s.Requests(CosmeticPath));
        Assert.False(cosmetics.IsExpiryPending);

        // Each step re-reads the wall clock: a clock moved past the end is seen within the hour, not at the old end.
        _s.SetAssets("cosmetic", Asset("far", Cosmetic("skin", "sheep1"), _s.Now.AddHours(5)));
        Load(InventoryType.Cosmetic);
        // Moves the wall clock six hours on, past the five-hour end, while the running one-hour
        // wait still has to elapse through the advances below.
        _s.H.Driver.Time.SetUtcNow(_s.Now.AddHours(6));
        _s.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(["far"], Ids(cosmetics.Data.CurrentValue)); // nothing polls between the steps
        _s.Advance(TimeSpan.FromMinutes(1));
        Assert.Empty(cosmetics.Data.CurrentValue!);
        cosmetics.Dispose();
    }

    /// <summary>
    /// The starting list is a:cat, b:wolf1, c:pony. "new-id:wolf1" matches b by addressable id,
    /// "b:dog" matches b by asset id, and "d:dog" matches neither. A match keeps its place in the
    /// list, so the expected order matters.
    /// </summary>
    public static TheoryData<string, string, string[]> Patches => new()
    {
        // name, the patched asset (id:addressable), the list after
        { "an owned addressable id is replaced in place", "new-id:wolf1", ["a", "new-id", "c"] },
        { "an owned asset id with a new addressable id is replaced", "b:dog", ["a", "b", "c"] },
        { "a new addressable id and asset id is appended", "d:dog", ["a", "b", "c", "d"] },
    };

    [Theory]
    [MemberData(nameof(Patches))]
    public void A_purchased_cosmetic_is_patched_in(string name, string patch, string[] expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var cosmetics = _s.NewCosmetics();
        _s.SetAssets("cosmetic", Asset("a", Cosmetic("pet", "cat")), Asset("b", Cosmetic("skin", "wolf1")), Asset("c", Cosmetic("mount", "pony")));
        Load(InventoryType.Cosmetic);
        var parts = patch.Split(':');
        _s.Loader.PatchInventoryAsset(AssetOf(Asset(parts[0], Cosmetic("skin", parts[1]))));
        Assert.Equal(expected, Ids(cosmetics.Data.CurrentValue));
        // The count is still the one from the load, so the patch changed the list without asking
        // the backend.
        Assert.Equal(1, _s.Requests(CosmeticPath));
        cosmetics.Dispose();
    }

    [Fact]
    public void Only_cosmetic_grantables_are_patched_and_a_first_patch_makes_a_one_asset_list()
    {
        var cosmetics = _s.NewCosmetics();
        // A token, an asset with no grantable and a null asset are all ignored. The list stays
        // null and the cache gets no entry, which differs from an empty list.
        _s.Loader.PatchInventoryAsset(AssetOf(Asset("t", new JObject { ["type"] = "token", ["item"] = new JObject { ["name"] = "t" } })));
        _s.Loader.PatchInventoryAsset(AssetOf(Asset("n", null)));
        _s.Loader.PatchInventoryAsset(null);
        Assert.Null(cosmetics.Data.CurrentValue);
        Assert.False(_s.Loader.InventoryCache.ContainsKey(InventoryType.Cosmetic));

        _s.Loader.PatchInventoryAsset(AssetOf(Asset("p", Cosmetic("pet", "dog"))));
        Assert.Equal(["p"], Ids(cosmetics.Data.CurrentValue));
        Assert.True(cosmetics.IsOwned(Category.Pets, "dog"));
        Assert.False(_s.Loader.IsLoaded(InventoryType.Cosmetic)); // a patch is no load
        cosmetics.Dispose();
    }

    [Fact]
    public void Two_skins_count_as_several_only_with_two_skin_ids()
    {
        var cosmetics = _s.NewCosmetics();
        // Nothing is loaded yet, so this also covers the answer for a null list.
        Assert.False(cosmetics.HasMultipleSkins());
        // Two of the assets are skins, but both carry wolf1, and the pet does not count. Counting
        // rows instead of distinct skin ids would give the wrong answer here.
        _s.SetAssets("cosmetic", Asset("a", Cosmetic("skin", "wolf1")), Asset("b", Cosmetic("skin", "wolf1", 2)), Asset("c", Cosmetic("pet", "cat")));
        Load(InventoryType.Cosmetic);
        Assert.False(cosmetics.HasMultipleSkins());
        _s.SetAssets("cosmetic", Asset("a", Cosmetic("skin", "wolf1")), Asset("b", Cosmetic("skin", "sheep1")));
        Load(InventoryType.Cosmetic);
        Assert.True(cosmetics.HasMultipleSkins());
        cosmetics.Dispose();
    }

    [Fact]
    public void A_login_reloads_the_cosmetics_and_a_logout_empties_both_lists_and_stops_the_expiry_wait()
    {
        var cosmetics = _s.NewCosmetics();
        var tokens = new TokenInventory(_s.Loader, _s.Sessions);
        tokens.Initialize();
        _s.SetAssets("cosmetic", Asset("rented", Cosmetic("mount", "pony"), _s.Now.AddHours(2)));
        _s.Sessions.FireSessionSet();
        // The session event starts a load that the test holds no task for, so the loop is pumped
        // until the list appears.
        _s.H.Pump(() => cosmetics.Data.CurrentValue is not null);
        Assert.Equal(["rented"], Ids(cosmetics.Data.CurrentValue));
        Assert.True(cosmetics.IsExpiryPending);
        Assert.Equal(1, _s.Requests(CosmeticPath));

        _s.Sessions.FireLogout();
        // Logout leaves an empty list, not null, so readers see "owns nothing" instead of "not
        // loaded".
        Assert.Empty(cosmetics.Data.CurrentValue!);
        Assert.Empty(tokens.Data.CurrentValue!);
        Assert.False(cosmetics.IsExpiryPending);

        // A second login loads again, and the server program never does.
        _s.Sessions.FireSessionSet();
        // Waits for one entry and not merely for non-null, because the list emptied by the logout
        // is already non-null and would end the wait too early.
        _s.H.Pump(() => cosmetics.Data.CurrentValue is { Count: 1 });
        Assert.Equal(2, _s.Requests(CosmeticPath));
        var server = _s.NewCosmetics(Platform.Core.Roles.ProgramRole.CityServer);
        // Called directly on the server-role inventory. The zero advance then gives any load it
        // had started a chance to reach the stub before the count is checked.
        server.OnSessionSet();
        _s.Advance(TimeSpan.Zero);
        Assert.Equal(2, _s.Requests(CosmeticPath));
        server.Dispose();
        tokens.Dispose();
        cosmetics.Dispose();
    }

    [Fact]
    public void A_purchase_made_while_a_cosmetic_load_is_in_flight_survives_its_answer()
    {
        var cosmetics = _s.NewCosmetics();
        _s.SetAssets("cosmetic", Asset("a", Cosmetic("skin", "wolf1")));
        // Keeps the answer back until Release, which leaves the load in flight while the patches
        // below are made.
        var list = _s.H.Stub.Faults.Hold("GET", CosmeticPath);
        var load = _s.H.Begin(async () => { await _s.Loader.UpdateInventory(InventoryType.Cosmetic, CancellationToken.None, true); return true; });
        // The request must have reached the stub before the patches, otherwise they would come
        // before the load and not during it.
        _s.H.Pump(() => _s.Requests(CosmeticPath) == 1);

        // One the stub's list will lack (patched by the egg draw, say), and one bought through the stub, which its list holds.
        _s.Loader.PatchInventoryAsset(AssetOf(Asset("egg", Cosmetic("pet", "cat"))));
        var purchases = new PurchaseService(_s.H.Api, _s.Loader, _s.H.Driver.Loop);
        var product = Read<ProductResource>(Product(402, 15, Cosmetic("pet", "dog"), "gem"));
        // The stub sells only what its catalogue lists, so the same product is put there before
        // the purchase.
        _s.Store.Edit(User, p => p.Catalogues["pet"] = new JArray(Product(402, 15, Cosmetic("pet", "dog"), "gem")));
        _s.Run(() => purchases.PurchaseAsync(product, CancellationToken.None));
        // The list answer is still held, so this ownership can only come from the patch the
        // purchase made.
        Assert.True(cosmetics.IsOwned(Category.Pets, "dog"));

        list.Release();
        _s.H.Finish(load);
        Assert.True(cosmetics.IsOwned(Category.Pets, "cat"));
        Assert.True(cosmetics.IsOwned(Category.Pets, "dog"));
        // The dog arrives twice, by patch and in the stub's answer, and must end up as one entry.
        // With wolf1 and the cat that makes the three counted next.
        Assert.Single(cosmetics.Data.CurrentValue!, a => a.grantable?.item is CosmeticItem { addressableId: "dog" });
        Assert.Equal(3, cosmetics.Data.CurrentValue!.Count);

        // Once no load is in flight, a reload is the backend's word again.
        Load(InventoryType.Cosmetic);
        // The stub never held the cat, so a load started after the patch drops it.
        Assert.False(cosmetics.IsOwned(Category.Pets, "cat"));
        cosmetics.Dispose();
    }

    [Fact]
    public void An_older_load_answered_after_a_newer_one_is_dropped()
    {
        var cosmetics = _s.NewCosmetics();
        _s.SetAssets("cosmetic", Asset("first", Cosmetic("skin", "wolf1")));
        var olderAnswer = _s.H.Stub.Faults.Hold("GET", CosmeticPath); // the first answer only; the next passes
        var older = _s.H.Begin(async () => { await _s.Loader.UpdateInventory(InventoryType.Cosmetic, CancellationToken.None, true); return true; });
        _s.H.Pump(() => _s.Requests(CosmeticPath) == 1);
        // This newer load starts and finishes while the older one is still held.
        Load(InventoryType.Cosmetic);
        Assert.Equal(["first"], Ids(cosmetics.Data.CurrentValue));

        // Changed before the release so that the older answer, if it were applied, would show up
        // as "late".
        _s.SetAssets("cosmetic", Asset("late", Cosmetic("skin", "sheep1")));
        olderAnswer.Release();
        _s.H.Finish(older);
        Assert.Equal(["first"], Ids(cosmetics.Data.CurrentValue));
        cosmetics.Dispose();
    }

    [Fact]
    public void A_broken_asset_is_dropped_and_expiry_texts_read_in_any_offset()
    {
        var cosmetics = _s.NewCosmetics();
        var offset = Asset("offset", Cosmetic("skin", "wolf1"));
        // Half an hour from the device clock's now, written at UTC+03:00.
        var ends = DateTimeOffset.FromUnixTimeSeconds(_s.H.Driver.Time.GetUtcNow().ToUnixTimeSeconds() + 1800);
        // The zzz part writes the offset as +03:00. The end is built from whole seconds because
        // this text has no fraction, and the exact comparison below would otherwise fail.
        offset["expired_at"] = ends.ToOffset(TimeSpan.FromHours(3)).ToString("yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture);
        var bad = Asset("bad", Cosmetic("skin", "sheep1"));
        // An unreadable date costs only its own asset: the ones before and after it in the same
        // answer are kept.
        bad["expired_at"] = "not a date";
        _s.SetAssets("cosmetic", offset, bad, Asset("ok", Cosmetic("pet", "cat")));
        Load(InventoryType.Cosmetic);
        Assert.Equal(["offset", "ok"], Ids(cosmetics.Data.CurrentValue));
        // The date comes back in UTC, whatever offset the text was written in.
        Assert.Equal(ends.UtcDateTime, cosmetics.GetExpirationDate(Category.Skins, "wolf1"));
        cosmetics.Dispose();
    }

    [Fact]
    public void The_mock_loader_completes_a_frame_later_without_a_request_and_stays_empty()
    {
        var mock = new MockInventoryLoader(_s.H.Driver.Loop);
        var update = _s.H.Driver.Start(() => mock.UpdateInventory(InventoryType.Cosmetic, CancellationToken.None, true));
        // The call must not finish within the same frame, so callers that await it still see a
        // real suspension. One step of the loop completes it.
        Assert.False(update.IsCompleted);
        _s.H.Driver.Step();
        Assert.True(update.IsCompletedSuccessfully);
        Assert.Empty(mock.InventoryCache);
        Assert.Equal(0, _s.Requests(CosmeticPath));
    }

    /// <summary>
    /// Turns hand-built JSON into a typed resource using the shared reader settings instead of
    /// Newtonsoft's defaults.
    /// </summary>
    private static T Read<T>(JObject json) => json.ToObject<T>(Platform.Core.Json.JsonConventions.Reader)!;
}
