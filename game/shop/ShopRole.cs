using Platform.Core.Roles;

namespace Game.Shop;

/// <summary>Whether this program is the city server: the bound role when a container gives one, else the build's.</summary>
public static class ShopRole
{
    public static bool IsServer(ProgramRole? role) => GetMultiplayerType.IsServer(role);
}
