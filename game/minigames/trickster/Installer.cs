using Game.Minigames.Trickster.Server;
using Platform.Core.DI;

namespace Game.Minigames.Trickster;

/// <summary>
/// The Trickster tables of a scene: on the city server, the one uniform source every table's shuffle, theme, first
/// player and survival draw take from.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (Game.Core.GetMultiplayerType.IsServer() && !Container.HasBinding<ITricksterRandom>())
            Container.BindInstance<ITricksterRandom>(new TricksterRandom());
    }
}
