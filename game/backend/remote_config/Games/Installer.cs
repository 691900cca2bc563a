namespace Game.Backend.RemoteConfig.Games;

/// <summary>
/// The mini-game configuration installer the remote-configuration installer runs. It binds nothing: the fee table reads
/// this folder's remote values but belongs to the mini-game framework, and naming the framework from here would close a
/// cycle between the two, so the framework's own installer binds it on clients, right after this one.
/// </summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings() { }
}
