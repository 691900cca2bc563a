/*
 * Builds a world on the loader rig's loop and binds into its container what a character preview
 * resolves: skins, pets, emotes and a profile repository holding one account. The constructor then
 * runs the caller's install function and keeps the create delegate it returns. Open calls that
 * delegate inside the world, and Settle steps the shared driver until a condition holds.
 */
using Game.Player;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Game.Tests.Cosmetics;

/// <summary>
/// A world over the served default pack with the account's skin, for the character previews: <c>install</c> installs a
/// preview's installer and gives back its factory's create.
/// </summary>
internal sealed class PreviewRig<TPreview> : IDisposable
{
    public readonly LoaderRig Rig;
    public readonly EngineWorld World;
    public readonly EmptyProfileRepository Profiles = new();
    private readonly Func<string, CancellationToken, Action?, TPreview> _create;

    public PreviewRig(DefaultPackHost pack, Func<DiContainer, Func<string, CancellationToken, Action?, TPreview>> install)
    {
        Rig = new LoaderRig(pack);
        Rig.Ready();
        World = new EngineWorld(Rig.Driver.Loop, new EngineWorldOptions { Name = "preview", Registry = DefaultPackHost.GameComponents });
        var c = World.ProjectContainer;
        // Binds the world only when the container lacks it, which avoids a second binding of the
        // same type.
        if (!c.HasBinding<EngineWorld>()) c.BindInstance(World);
        c.BindInstance(Rig.Skins);
        c.BindInstance(Rig.Pets);
        c.BindInstance(Rig.Emotes);
        c.BindInstance<IProfileRepository>(Profiles);
        Profiles.SetAccount(new Profile { Id = "u1", DisplayName = "آلیس", Equipment = new Equipment { Skin = "wolf2" } });
        _create = install(c);
    }

    public TPreview Open(string key, CancellationToken ct, Action? onLoad)
    {
        TPreview preview = default!;
        World.Run(() => preview = _create(key, ct, onLoad));
        return preview;
    }

    /// <summary>
    /// Fails the test if the condition is still false after 30 seconds, so a stuck load cannot hang
    /// the run.
    /// </summary>
    public void Settle(Func<bool> until) =>
        Assert.True(Rig.Driver.StepUntilReal(until, TimeSpan.FromSeconds(30)), "the preview did not settle");

    public int Live<T>() where T : Component => World.FindObjectsOfType<T>(includeInactive: true).Count(x => !x.IsDestroyed);

    /// <summary>
    /// The world goes first, since it runs on the rig's loop and its container holds the profiles.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        Profiles.Dispose();
        Rig.Dispose();
    }
}
