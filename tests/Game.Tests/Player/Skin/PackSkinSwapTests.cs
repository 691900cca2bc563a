/*
 * Checks that a client goes on showing a player's old skin while the new one cannot be downloaded,
 * and shows the new one when it is requested again. Each client has its own SkinLoader and
 * ContentSystem with a separate cache folder, and they share one content host. The test breaks a
 * single bundle for client b, changes the skin on client a, then lifts the fault and raises the
 * same id on b.
 */
using Game.Content;
using Game.Core;
using Game.Player;
using Game.Player.Skin;
using Game.Tests.Content;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Core.Logging;
using Tools.ContentHost;

namespace Game.Tests.Player.Skin;

/// <summary>Skin swaps through the real skin loader and the default pack served by the content host.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class PackSkinSwapTests(DefaultPackHost pack)
{
    /// <summary>
    /// Null means either no model or a model without a source template.
    /// </summary>
    private static string? Shown(PlayerCharacter c) => c.GetSpawnedObject()?.SourceTemplate?.Name;

    [Fact]
    public void With_the_host_failing_a_swap_keeps_the_old_skin_and_the_same_id_loads_once_it_is_back()
    {
        // Filled in the order the clients are added, so index 1 is b; the server does not use the
        // callback.
        var loaders = new List<(SkinLoader Loader, ContentSystem Content)>();
        using var rig = new AvatarRig((loop, signals) =>
        {
            var content = pack.NewClient(pack.NewFolder("cache"), log: new EngineLog(new CaptureLogSink()));
            var loader = new SkinLoader(new AssetReference(ContentTableKeys.Skins), signals, new LoaderContext(content, loop, new EngineLog(new CaptureLogSink())));
            loader.Initialize();
            signals.Fire(new GameEvents.AddressableCatalogFetchResult(true));
            loaders.Add((loader, content));
            return new SkinLoaderModelSource(loader);
        });
        try
        {
            var a = rig.AddClient("a", AvatarRig.Account("a", "a", skin: "wolf1"));
            var b = rig.AddClient("b");
            var onB = b.Of<PlayerCharacter>(a);
            rig.StepUntilReal(() => Shown(onB) == "wolf1", TimeSpan.FromSeconds(30));
            Assert.Empty(SkinContract.Check(onB.GetSpawnedObject()!));

            // B's copy of sheep2 is gone and the host refuses it.
            var (loader, content) = loaders[1];
            var bundle = content.Database.Catalogs.Single().Bundles.Values.Single(x => x.Name == "skin-sheep2");
            var path = "/Test/bundles/" + bundle.File;
            // Both steps are needed: a cached file could be loaded without asking the host, and a
            // healthy host would simply deliver it again.
            File.Delete(content.Cache.BundlePath(bundle));
            pack.Host.SetFault(path, new HostFault { Status = 503 });
            try
            {
                a.Of<SharedVariables>(a).Skin.Set("sheep2");
                rig.StepSeconds(0.3); // the network runs on game time
                // A null AssignedSkin marks the failed attempt. Waiting on the model's name would
                // prove nothing, since it is wolf1 before the attempt too.
                rig.StepUntilReal(() => onB.AssignedSkin is null, TimeSpan.FromSeconds(30));
                Assert.Equal("wolf1", Shown(onB));
            }
            finally { pack.Host.ClearFault(path); }

            // The id is raised by hand on b's registry alone, because a's value is already sheep2
            // and setting it again would be no change.
            b.Players.InvokeSkinChange(b.AvatarOf(a.Id)!.GetComponent<Platform.Net.Objects.NetworkObject>()!, "sheep2");
            rig.StepUntilReal(() => Shown(onB) == "sheep2", TimeSpan.FromSeconds(30));
            Assert.Equal(1, b.AvatarOf(a.Id)!.Transform.Find("Model")!.ChildCount);
        }
        finally
        {
            // Runs before the rig is disposed, and closes each loader ahead of the content system
            // it reads from.
            foreach (var (loader, content) in loaders)
            {
                loader.Dispose();
                content.Dispose();
            }
        }
    }
}
