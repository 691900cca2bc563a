namespace Platform.Core.DI;

/// <summary>Fills a container with bindings. Injected before it runs, so it may take arguments and injected members.</summary>
public interface IInstaller
{
    void InstallBindings();
}

/// <summary>
/// Base of plain installers. <see cref="Container"/> is the container being installed into; an installer installs
/// others with <c>Container.Install&lt;Other&gt;(args)</c> and makes bindings conditional with ordinary code
/// (<c>if (useMock) ... else ...</c>) on its settings or the build role.
/// </summary>
public abstract class Installer : IInstaller
{
    [Inject]
    protected DiContainer Container { get; private set; } = null!;

    public abstract void InstallBindings();
}
