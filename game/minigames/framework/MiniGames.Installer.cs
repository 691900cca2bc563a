using Platform.Core.DI;

namespace Game.Minigames.Framework;

public static partial class MiniGames
{
    /// <summary>The game scene's mini-game services on the client: the match-making analytics of the seat tables.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<MatchMaker.EventHelper>()) Container.Bind<MatchMaker.EventHelper>().AsSingle();
        }
    }
}
