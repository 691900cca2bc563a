namespace Game.Backend.RemoteConfig.Games;

/// <summary>
/// The mini-game configuration installer the remote-configuration installer runs. The fee table service it binds on
/// the client comes with the mini-game framework; until then it binds nothing in either role.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings() { }
}
