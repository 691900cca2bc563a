using Game.Net.Server;
using Game.Player;
using Game.Telemetry;
using Newtonsoft.Json;

namespace Game.Composition;

/// <summary>The shipped mode assets: every *.json file of a directory, in ordinal file-name order.</summary>
public static class ModeConfigAssets
{
    public const string DefaultDirectory = "config/modes";
    public const string ProfilesDirectory = "config/profiles";

    public static List<ModeConfig> Load(string directory)
    {
        var list = new List<ModeConfig>();
        if (!Directory.Exists(directory)) return list;
        foreach (var file in Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal))
            list.Add(JsonConvert.DeserializeObject<ModeConfig>(File.ReadAllText(file)) ?? throw new InvalidDataException($"{file} holds no mode configuration"));
        return list;
    }
}

/// <summary>
/// The core part of the composition root that both programs run: the deployment profile, the logger, product
/// analytics and the game-wide signals, in that binding order so the logger starts before anything logs.
/// </summary>
public static class CoreStartup
{
    /// <summary>Installs the core services into the project container (call before <c>Start</c>).</summary>
    public static ModeConfig Install(DiContainer container, IReadOnlyList<ModeConfig> configs, ITextResources resources,
        TelemetryConfig? telemetry = null, bool withTracing = true)
    {
        container.Install(new Config.Installer(configs, resources));
        var mode = container.Resolve<ModeConfig>();
        GameSignals.DeclareGameSignals(container, mode.mode);
        if (!container.HasBinding<IProfileRepository>())
            container.Bind(typeof(IProfileRepository), typeof(EmptyProfileRepository)).To(typeof(EmptyProfileRepository)).AsSingle();
        // The sign-up steps read the profile through their own interface, over whichever repository is bound.
        if (!container.HasBinding<Game.Auth.ISignUpProfile>())
            container.Bind<Game.Auth.ISignUpProfile>().FromMethod(ctx => new SignUpProfile(ctx.Container.Resolve<IProfileRepository>())).AsSingle();
        // The logger starts first (binding order is start order); it reaches the analytics client once that is set up.
        container.Install<Logger.Installer>();
        // A local flag file is a development aid: Production takes its flags from the analytics host alone.
        if (telemetry is not null && mode.mode == ModeConfig.Mode.Production) telemetry.FlagsFile = "";
        container.Install(new ProductAnalytics.Installer { config = telemetry ?? new TelemetryConfig() });
        if (withTracing) container.Install<OTelInstaller>();
        container.BindInterfacesAndSelfTo<BrokerConnectionTest>().AsSingle();
        return mode;
    }

    /// <summary>Loads the assets under <paramref name="assetsRoot"/> and installs the core services.</summary>
    public static ModeConfig Install(DiContainer container, string assetsRoot, TelemetryConfig? telemetry = null, bool withTracing = true) =>
        Install(container, ModeConfigAssets.Load(Path.Combine(assetsRoot, ModeConfigAssets.DefaultDirectory)),
            new DirectoryTextResources(Path.Combine(assetsRoot, ModeConfigAssets.ProfilesDirectory)), telemetry, withTracing);
}
