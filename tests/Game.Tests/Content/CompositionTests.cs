/*
 * Checks the content bindings of the dependency container and the catalogue address chosen for
 * each mode. The first test binds by hand the signal bus, frame loop and API handler, runs
 * ContentInstaller and starts the container before inspecting it. The second calls
 * ContentSettings.CatalogUrl directly and needs no container.
 */
using Game.Backend.Rest;
using Game.Content;
using Game.Core;
using Game.Tests.Backend.Rest;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Signals;

namespace Game.Tests.Content;

[Collection(ContentPackCollection.Name)]
public sealed class ContentCompositionTests(DefaultPackHost pack)
{
    [Fact]
    public void The_project_container_binds_one_of_each_loader_one_finder_and_starts_the_loaders()
    {
        using var rest = new RestHarness(withStub: false);
        using var container = new DiContainer();
        var signals = new SignalBus();
        // Declared before the container starts, because starting it makes the loaders subscribe to
        // this signal.
        signals.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
        container.BindInstance(signals);
        container.Bind<IFrameLoop>().FromInstance(rest.Driver.Loop);
        container.Bind<IApiHandler>().FromInstance(rest.Api);
        var mode = new ModeConfig { mode = ModeConfig.Mode.LocalTest, addressableType = ModeConfig.AddressableType.Test };
        container.Install(new ContentInstaller(mode, pack.Pack, pack.NewFolder("cache")));
        container.Start();

        var finder = container.Resolve<AssetFinder>();
        Assert.Same(finder, container.Resolve<AssetFinder>());
        Assert.Same(container.Resolve<SkinLoader>(), container.Resolve<SkinLoader>());
        Assert.True(container.Resolve<SkinLoader>().IsSubscribed);
        // One subscription for each loader: skins, pets, mounts, emotes, gestures and auras. A new
        // loader listening to the signal changes this number.
        Assert.Equal(6, signals.NumSubscribers<GameEvents.AddressableCatalogFetchResult>());
        // Class and interface must resolve to one object, or their users would hold separate
        // tables and caches.
        Assert.Same(container.Resolve<AuraLoader>(), container.Resolve<IAuraLoader>());
        Assert.NotNull(container.Resolve<ContentSystem>());
        // Aura has no default picture, while Gems needs one from the built-in resources, so the
        // second check also proves that the pack folder was wired in.
        Assert.Null(finder.GetDefaultSprite(Game.Shop.Data.Category.Aura));
        Assert.NotNull(finder.GetDefaultSprite(Game.Shop.Data.Category.Gems));
    }

    /// <summary>
    /// The address is host, slash, variant, slash. Without an override LocalTest uses a loopback
    /// host and Production gives null; an override replaces the host and the variant is still
    /// appended.
    /// </summary>
    [Theory]
    [InlineData(ModeConfig.Mode.LocalTest, ModeConfig.AddressableType.Test, null, "http://127.0.0.1:5081/Test/")]
    [InlineData(ModeConfig.Mode.LocalTest, ModeConfig.AddressableType.Green, null, "http://127.0.0.1:5081/Green/")]
    [InlineData(ModeConfig.Mode.Production, ModeConfig.AddressableType.Green, null, null)]
    [InlineData(ModeConfig.Mode.Development, ModeConfig.AddressableType.Blue, "http://127.0.0.1:6000", "http://127.0.0.1:6000/Blue/")]
    public void Catalogue_locations_by_mode(ModeConfig.Mode m, ModeConfig.AddressableType variant, string? hostOverride, string? expected) =>
        Assert.Equal(expected, ContentSettings.CatalogUrl(new ModeConfig { mode = m, addressableType = variant }, hostOverride));
}
