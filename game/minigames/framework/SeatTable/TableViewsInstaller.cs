using Platform.Core.Roles;

namespace Game.Minigames.Framework;

/// <summary>A table game's client views: bound on clients only, as the city server shows no screen.</summary>
public abstract class TableViewsInstaller : IInstaller
{
    [Inject] protected DiContainer Container { get; set; } = null!;

    [InjectOptional] ProgramRole? Role { get; set; }

    public void InstallBindings()
    {
        var isServer = Role is { } r ? r == ProgramRole.CityServer : Game.Core.GetMultiplayerType.IsServer();
        if (!isServer) InstallViews();
    }

    protected abstract void InstallViews();
}
