namespace Game.Core;

/// <summary>Plain text resources shipped with the build ("ConfigProfile", "NetcodeProfile").</summary>
public interface ITextResources
{
    /// <summary>The resource's text, or null when there is none.</summary>
    string? Load(string name);
}

/// <summary>Resources as files NAME.txt in one directory.</summary>
public sealed class DirectoryTextResources(string directory) : ITextResources
{
    public string? Load(string name)
    {
        try
        {
            var path = Path.Combine(directory, name + ".txt");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

public sealed class MapTextResources(IReadOnlyDictionary<string, string?> map) : ITextResources
{
    public string? Load(string name) => map.TryGetValue(name, out var v) ? v : null;
}

/// <summary>Where the server's API token came from. Never holds the token itself.</summary>
public enum ServerTokenSource
{
    /// <summary>A client program: it never reads the token variables.</summary>
    NotRead,
    None,
    Environment,
    SecretFile,
}

/// <summary>The outcome of the server's token resolution, reported once through the logger at start.</summary>
public sealed class ServerTokenStatus
{
    public ServerTokenSource Source { get; init; }

    /// <summary>The error that made the secret file unreadable, if any.</summary>
    public Exception? FileError { get; init; }

    public const string MissingTokenMessage =
        "[Config] No server API token is configured: set API_TOKEN or API_TOKEN_FILE. Admissions will be refused.";
}

public static class Config
{
    public const string ConfigProfileResource = "ConfigProfile";
    public const string NetcodeProfileResource = "NetcodeProfile";
    public const string ServerModeVariable = "SERVER_MODE";
    public const string BaseUrlVariable = "BASE_URL";
    public const string ApiTokenVariable = "API_TOKEN";
    public const string ApiTokenFileVariable = "API_TOKEN_FILE";

    /// <summary>The mode the build's "ConfigProfile" names; LocalTest when it is missing or does not parse.</summary>
    public static ModeConfig.Mode GetInnerBuildConfig(ITextResources resources)
    {
        var text = resources.Load(ConfigProfileResource)?.Trim();
        return text != null && Enum.TryParse<ModeConfig.Mode>(text, ignoreCase: true, out var mode) ? mode : ModeConfig.Mode.LocalTest;
    }

    /// <summary>
    /// The target mode (SERVER_MODE on the server when it names a mode, else the build's profile) and a copy of
    /// the first asset of that mode. No asset of that mode: an error.
    /// </summary>
    public static ModeConfig ResolveModeConfig(IReadOnlyList<ModeConfig> configs, ITextResources resources, IEnvironment env, bool isServer)
    {
        ModeConfig.Mode target;
        var serverMode = isServer ? env.GetArg(ServerModeVariable) : null;
        if (serverMode == null || !Enum.TryParse(serverMode, ignoreCase: true, out target))
            target = GetInnerBuildConfig(resources);
        foreach (var c in configs)
            if (c.mode == target) return c.Copy();
        throw new InvalidOperationException($"No ModeConfig asset for the mode {target}: the program cannot start.");
    }

    /// <summary>Server only: BASE_URL and the API token (API_TOKEN, else the trimmed secret file API_TOKEN_FILE) replace the copy's values.</summary>
    public static ServerTokenStatus MutateServerConfig(ModeConfig copy, IEnvironment env, bool isServer)
    {
        if (!isServer) return new ServerTokenStatus { Source = ServerTokenSource.NotRead };
        if (env.GetArg(BaseUrlVariable) is { } url) copy.apiBaseUrl = url;
        if (env.GetArg(ApiTokenVariable) is { } token)
        {
            copy.apiToken = token;
            return new ServerTokenStatus { Source = copy.HasApiToken ? ServerTokenSource.Environment : ServerTokenSource.None };
        }
        if (env.GetArg(ApiTokenFileVariable) is { Length: > 0 } file)
        {
            try
            {
                copy.apiToken = File.ReadAllText(file).Trim();
                return new ServerTokenStatus { Source = copy.HasApiToken ? ServerTokenSource.SecretFile : ServerTokenSource.None };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The shipped value never stands in for an unreadable secret.
                copy.apiToken = "";
                return new ServerTokenStatus { Source = ServerTokenSource.None, FileError = e };
            }
        }
        return new ServerTokenStatus { Source = copy.HasApiToken ? ServerTokenSource.Environment : ServerTokenSource.None };
    }

    public static NetcodeColor ResolveNetcodeConfig(ITextResources resources)
    {
        var text = resources.Load(NetcodeProfileResource)?.Trim();
        return text != null && Enum.TryParse<NetcodeColor>(text, ignoreCase: true, out var c) ? c : NetcodeColor.Green;
    }

    /// <summary>Everything the installer decides, for a given role and environment.</summary>
    public static (ModeConfig Mode, NetcodeConfig Netcode, ServerTokenStatus Token) Resolve(
        IReadOnlyList<ModeConfig> configs, ITextResources resources, IEnvironment env, bool isServer)
    {
        var copy = ResolveModeConfig(configs, resources, env, isServer);
        var token = MutateServerConfig(copy, env, isServer);
        return (copy, new NetcodeConfig(ResolveNetcodeConfig(resources)), token);
    }

    /// <summary>Binds the chosen <see cref="ModeConfig"/> copy, a <see cref="NetcodeConfig"/> and the token status.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        /// <summary>The mode assets, in order.</summary>
        public List<ModeConfig> configs = new();

        /// <summary>The build's text profiles; none means LocalTest and Green.</summary>
        public ITextResources? resources;

        public Installer() { }

        public Installer(IEnumerable<ModeConfig> configs, ITextResources? resources)
        {
            this.configs = configs.ToList();
            this.resources = resources;
        }

        public override void InstallBindings()
        {
            var (mode, netcode, token) = Resolve(configs, resources ?? new MapTextResources(new Dictionary<string, string?>()),
                ProcessEnvironment.Instance, GetMultiplayerType.IsServer());
            Container.BindInstance(mode);
            Container.BindInstance(netcode);
            Container.BindInstance(token);
        }
    }
}

/// <summary>Not ported: no secret lives in a client binary, and nothing calls these.</summary>
public static class SecureConfig
{
    public static string GetSecureApiKey() => throw new NotSupportedException("SecureConfig is not available in this build.");

    public static string GetSecureHttpApiKey() => throw new NotSupportedException("SecureConfig is not available in this build.");
}

/// <summary>The city server's process settings other than the mode configuration.</summary>
public sealed record ServerEnvironment(int ShutdownPeriodSeconds, string? Variant, RabbitSettings Rabbit)
{
    public const int DefaultShutdownPeriod = 300;

    /// <summary>Zero or less disables the idle-shutdown watch.</summary>
    public bool IdleShutdownEnabled => ShutdownPeriodSeconds > 0;

    public static ServerEnvironment From(IEnvironment env)
    {
        var period = int.TryParse(env.GetArg("SHUTDOWN_PERIOD"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : DefaultShutdownPeriod;
        return new ServerEnvironment(period, env.GetArg("VARIANT"), RabbitSettings.From(env));
    }
}

/// <summary>Message-broker settings. The port stays text: a missing or malformed port fails where it is parsed.</summary>
public sealed record RabbitSettings(string? Host, string? Port, string? UserName, string? Password, string VirtualHost)
{
    public static RabbitSettings From(IEnvironment env) => new(
        env.GetArg("RMQ_HOST"), env.GetArg("RMQ_PORT"), env.GetArg("RMQ_USERNAME"), env.GetArg("RMQ_PASSWORD"),
        env.GetArg("RMQ_VHOST") ?? "local");

    public int ParsePort() => int.Parse(Port ?? throw new FormatException("RMQ_PORT is not set"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Never shows the password.</summary>
    public override string ToString() => $"RabbitSettings({Host}:{Port}, user {UserName}, vhost {VirtualHost})";
}
