using System.Reflection;

namespace Platform.Core.Roles;

public enum ProgramRole
{
    Client,
    CityServer,
}

/// <summary>Fixes a program's role in its build. Nothing at run time can change it.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ProgramRoleAttribute(ProgramRole role) : Attribute
{
    public ProgramRole Role { get; } = role;
}

/// <summary>Reads the role from the entry assembly once.</summary>
public static class ProgramRoles
{
    private static readonly Lazy<ProgramRole?> EntryRole = new(() => Of(Assembly.GetEntryAssembly()));

    /// <summary>The running program's role; null in a host without one (a test runner).</summary>
    public static ProgramRole? Current => EntryRole.Value;

    public static ProgramRole? Of(Assembly? assembly) =>
        assembly?.GetCustomAttribute<ProgramRoleAttribute>()?.Role;
}
