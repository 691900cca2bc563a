/*
 * Checks what the aura loader returns for known, unknown and malformed keys, and when its table
 * cannot be loaded. Each test case builds its own LoaderRig over the shared pack, so the loader
 * starts without a table. Tests that skip Ready make the request itself responsible for reading
 * the table.
 */
using Game.Content;
using Platform.Content.References;

namespace Game.Tests.Content;

[Collection(ContentPackCollection.Name)]
public sealed class AuraLoaderTests(DefaultPackHost pack)
{
    [Fact]
    public void Table_entries_load_through_their_references_and_are_cached()
    {
        using var rig = new LoaderRig(pack);
        // Before the catalogue signal a request reads the table itself.
        var prefab = rig.Run(() => rig.Auras.LoadPrefab("sparkle"));
        Assert.NotNull(prefab);
        Assert.NotNull(rig.Auras.Table);
        Assert.Same(prefab, rig.Run(() => rig.Auras.LoadPrefab("sparkle")));
        Assert.NotNull(rig.Run(() => rig.Auras.LoadSprite("hearts")));
        Assert.Equal("hearts", rig.Auras.GetAuraData("hearts")?.AddressableKey);
        Assert.Null(rig.Auras.GetAuraData("nobody"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("nobody")]
    [InlineData("Auras/sparkle")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("http:x")]
    [InlineData("sp\u0001")]
    public void Empty_unknown_and_hostile_keys_give_none(string key)
    {
        using var rig = new LoaderRig(pack);
        rig.Ready();
        // Counted after Ready, so table traffic is already included and a further request could
        // only come from the keys under test.
        var requests = pack.Host.Requests.Count;
        Assert.Null(rig.Run(() => rig.Auras.LoadPrefab(key)));
        Assert.Null(rig.Run(() => rig.Auras.LoadSprite(key)));
        Assert.Equal(requests, pack.Host.Requests.Count);
    }

    [Fact]
    public void An_empty_key_does_not_touch_the_table()
    {
        using var rig = new LoaderRig(pack);
        Assert.Null(rig.Run(() => rig.Auras.LoadPrefab("")));
        // Ready was not called, so a null table shows that the empty key was answered before any
        // table load.
        Assert.Null(rig.Auras.Table);
    }

    [Fact]
    public void A_failed_table_load_lets_waiting_requests_go_on_by_address()
    {
        // The callback runs before the rig constructs its loaders, which is when AuraTable is
        // read.
        using var rig = new LoaderRig(pack, beforeInit: r => r.AuraTable = new AssetReference("NoSuchTable"));
        // Both requests start before either is finished, so they wait on the same failing table.
        var first = rig.Driver.Start(() => rig.Auras.LoadPrefab("sparkle"));
        var second = rig.Driver.Start(() => rig.Auras.LoadSprite("sparkle"));
        Assert.Null(rig.Finish(first));
        Assert.Null(rig.Finish(second));
        Assert.Null(rig.Auras.Table);
    }
}
