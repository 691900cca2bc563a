using System.Reflection;
using Platform.Core.Roles;

namespace Game.Core;

/// <summary>
/// The program's role, fixed by its build: the entry assembly of each program declares it, and it is read once.
/// A host without a declared role (a test runner) counts as a client; nothing can change the answer at run time.
/// </summary>
public static class GetMultiplayerType
{
    private static readonly Lazy<bool> Server = new(() => IsServerBuild(Assembly.GetEntryAssembly()));

    public static bool IsServer() => Server.Value;

    public static bool IsClient() => !Server.Value;

    /// <summary>Whether the program is the city server: by the role a container binds, else by the build.</summary>
    public static bool IsServer(ProgramRole? role) => role is { } r ? r == ProgramRole.CityServer : IsServer();

    /// <summary>Whether the program is the client: by the role a container binds, else by the build.</summary>
    public static bool IsClient(ProgramRole? role) => role is { } r ? r == ProgramRole.Client : IsClient();

    /// <summary>Whether <paramref name="entry"/> is built as the city server.</summary>
    public static bool IsServerBuild(Assembly? entry) => ProgramRoles.Of(entry) == ProgramRole.CityServer;
}
