/*
 * Covers how the configuration in force is chosen from mode assets, build profile texts and
 * environment variables, and how the environment-based settings are parsed. The helpers supply
 * in-memory assets, resources and variables, so most cases call Config.Resolve without touching
 * the disk or the process environment. The client and server flag matters throughout: the same
 * inputs are resolved for both roles to show which variables only the server reads.
 */
using Game.Core;

namespace Game.Tests.Core;

public sealed class ConfigTests
{
    /// <summary>
    /// Each call gives a fresh list, so a test may change an entry. Order matters: tests rely on
    /// the local entry at index 0, and the two Development entries show that the first match wins.
    /// </summary>
    internal static List<ModeConfig> Assets() =>
    [
        new() { mode = ModeConfig.Mode.LocalTest, modeName = "Local", apiBaseUrl = "http://127.0.0.1:5080/" },
        new() { mode = ModeConfig.Mode.Production, modeName = "Production", apiBaseUrl = "https://api.example/" },
        new() { mode = ModeConfig.Mode.Staging, modeName = "Staging", apiBaseUrl = "https://staging.example/" },
        new() { mode = ModeConfig.Mode.Development, modeName = "Dev-first", apiBaseUrl = "https://dev1.example/" },
        new() { mode = ModeConfig.Mode.Development, modeName = "Dev-second", apiBaseUrl = "https://dev2.example/" },
    ];

    /// <summary>
    /// A null argument leaves its resource out of the map altogether, which stands for a missing
    /// profile, not an empty one.
    /// </summary>
    private static ITextResources Profile(string? config, string? netcode = null)
    {
        var map = new Dictionary<string, string?>();
        if (config != null) map[Config.ConfigProfileResource] = config;
        if (netcode != null) map[Config.NetcodeProfileResource] = netcode;
        return new MapTextResources(map);
    }

    private static IEnvironment Env(params (string Key, string Value)[] vars) => new MapEnvironment(vars.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// The text is trimmed, matched without regard to case, and may be a number, as "1" for
    /// Production. Missing or unreadable text falls back to the local mode.
    /// </summary>
    [Theory]
    [InlineData(" production\n", false, "Production")]
    [InlineData(null, false, "Local")]
    [InlineData("1", false, "Production")]
    [InlineData("Development", false, "Dev-first")]
    [InlineData("not a mode", false, "Local")]
    [InlineData("Development", true, "Dev-first")] // a server without SERVER_MODE follows the build
    public void The_build_profile_picks_the_first_asset_of_its_mode(string? profile, bool server, string expectedName)
    {
        var (mode, _, _) = Config.Resolve(Assets(), Profile(profile), Env(), server);
        Assert.Equal(expectedName, mode.modeName);
    }

    /// <summary>
    /// Both texts parse as a mode, "7" as a bare number, but no asset carries that mode. This
    /// throws, unlike unreadable text, which falls back to local.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("Custom")]
    public void A_mode_without_an_asset_fails_the_installation(string profile) =>
        Assert.Throws<InvalidOperationException>(() => Config.Resolve(Assets(), Profile(profile), Env(), false));

    /// <summary>
    /// Anything but a known colour, including a missing profile, ends as Green.
    /// </summary>
    [Theory]
    [InlineData("blue", NetcodeColor.Blue)]
    [InlineData(" Green ", NetcodeColor.Green)]
    [InlineData("red", NetcodeColor.Green)]
    [InlineData(null, NetcodeColor.Green)]
    public void Netcode_colour(string? text, NetcodeColor expected) =>
        Assert.Equal(expected, Config.Resolve(Assets(), Profile(null, text), Env(), false).Netcode.Color);

    /// <summary>
    /// An unreadable SERVER_MODE is ignored and the build profile decides, so "bogus" on a server
    /// still gives the first Development asset.
    /// </summary>
    [Theory]
    [InlineData("staging", true, "Staging")]
    [InlineData("STAGING", true, "Staging")]
    [InlineData("bogus", true, "Dev-first")]
    [InlineData("staging", false, "Dev-first")] // the client never reads it
    public void Server_mode_variable_overrides_the_build_on_the_server_only(string value, bool server, string expected) =>
        Assert.Equal(expected, Config.Resolve(Assets(), Profile("Development"), Env(("SERVER_MODE", value)), server).Mode.modeName);

    [Fact]
    public void Server_takes_base_url_and_token_from_its_environment_into_a_copy()
    {
        var assets = Assets();
        assets[0].apiToken = "shipped";
        // The direct token wins over the token file, so the path that does not exist causes no
        // trouble here.
        var env = Env(("BASE_URL", "https://override/"), ("API_TOKEN", "secret-xyz"), ("API_TOKEN_FILE", "/nonexistent"));
        var (server, _, token) = Config.Resolve(assets, Profile(null), env, true);
        Assert.Equal(("https://override/", "secret-xyz", ServerTokenSource.Environment), (server.apiBaseUrl, server.apiToken, token.Source));
        // The overrides go into a copy; the shared asset entry must keep its shipped values, or a
        // later resolve would see them.
        Assert.Equal(("http://127.0.0.1:5080/", "shipped"), (assets[0].apiBaseUrl, assets[0].apiToken));
        Assert.DoesNotContain("secret-xyz", server.ToString());

        var (client, _, clientToken) = Config.Resolve(assets, Profile(null), env, false);
        Assert.Equal(("http://127.0.0.1:5080/", "shipped", ServerTokenSource.NotRead), (client.apiBaseUrl, client.apiToken, clientToken.Source));
    }

    [Fact]
    public void The_secret_file_is_read_trimmed_and_an_unreadable_one_means_no_token()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "  file-token\n");
            var (m, _, t) = Config.Resolve(Assets(), Profile(null), Env(("API_TOKEN_FILE", file)), true);
            Assert.Equal(("file-token", ServerTokenSource.SecretFile), (m.apiToken, t.Source));

            // With an unreadable file the server ends with an empty token and does not fall back
            // to the shipped one; the error is kept in the result, not thrown.
            var assets = Assets();
            assets[0].apiToken = "shipped";
            var (m2, _, t2) = Config.Resolve(assets, Profile(null), Env(("API_TOKEN_FILE", file + ".missing")), true);
            Assert.Equal(("", ServerTokenSource.None), (m2.apiToken, t2.Source));
            Assert.IsType<FileNotFoundException>(t2.FileError);

            // The text "false" counts as no token, the same placeholder the asset scan accepts.
            var (_, _, t3) = Config.Resolve(Assets(), Profile(null), Env(("API_TOKEN", "false")), true);
            Assert.Equal(ServerTokenSource.None, t3.Source);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Secure_config_is_not_available()
    {
        Assert.Throws<NotSupportedException>(SecureConfig.GetSecureApiKey);
        Assert.Throws<NotSupportedException>(SecureConfig.GetSecureHttpApiKey);
    }

    [Fact]
    public void The_test_host_is_a_client_and_exactly_one_role_holds()
    {
        Assert.True(GetMultiplayerType.IsClient());
        Assert.NotEqual(GetMultiplayerType.IsClient(), GetMultiplayerType.IsServer());
    }
}

/// <summary>
/// Covers the lookups below the configuration: environment variables, argument lists, name
/// conversion, and the server and broker settings read from them.
/// </summary>
public sealed class EnvironmentTests
{
    [Fact]
    public void Reading_keeps_empty_values_and_is_case_sensitive()
    {
        // A variable with a null value is stored as an empty string, which keeps "set but empty"
        // apart from "unset", for which the lookup gives null.
        var map = EnvironmentVariables.Read(new System.Collections.Hashtable { ["SERVER_MODE"] = "", ["X"] = null });
        var env = new MapEnvironment(map);
        Assert.Equal("", env.GetArg("SERVER_MODE"));
        Assert.Equal("", env.GetArg("X"));
        Assert.Null(env.GetArg("server_mode"));
        Assert.Null(env.GetArg("UNSET"));
    }

    [Fact]
    public void The_process_environment_is_read_once()
    {
        var name = "PROFILE_TEST_" + Guid.NewGuid().ToString("N");
        // This first query makes sure the environment has been read before the variable is set;
        // after that the new variable must stay invisible. The random name avoids a clash with a
        // real variable.
        Assert.False(EnvironmentVariables.HasArg(name));
        Environment.SetEnvironmentVariable(name, "late");
        try
        {
            Assert.False(EnvironmentVariables.HasArg(name));
            Assert.Null(EnvironmentVariables.GetArg(name));
            Assert.True(EnvironmentVariables.HasArg("PATH"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>
    /// Each piece between dashes gets an upper-case first letter and keeps the rest as it is, so
    /// "ab-CD" becomes "AbCD". Empty pieces vanish, so "--a--b-" becomes "AB".
    /// </summary>
    [Theory]
    [InlineData("task-base", "TaskBase")]
    [InlineData("--a--b-", "AB")]
    [InlineData("", "")]
    [InlineData("x", "X")]
    [InlineData("ab-CD", "AbCD")]
    public void Kebab_to_pascal(string input, string expected) => Assert.Equal(expected, StringTypeConverter.KebabToPascal(input));

    /// <summary>
    /// An entry with a null value counts as present for HasArg, yet GetArg answers the default.
    /// Names are case-sensitive.
    /// </summary>
    [Fact]
    public void Args_answer_the_first_entry_and_the_default()
    {
        var args = new Args { args = { new Arg("k", "first"), new Arg("k", "second"), new Arg("n", null) } };
        Assert.Equal("first", args.GetArg("k", "d"));
        Assert.Equal("d", args.GetArg("n", "d"));
        Assert.Equal("d", args.GetArg("K", "d"));
        Assert.True(args.HasArg("n"));
        Assert.Same(args.args, args.GetArgs());
    }

    /// <summary>
    /// Missing or unreadable text gives 300 seconds. Zero and negative numbers are kept as they are
    /// but turn the idle shutdown off.
    /// </summary>
    [Theory]
    [InlineData(null, 300, true)]
    [InlineData("abc", 300, true)]
    [InlineData("0", 0, false)]
    [InlineData("-5", -5, false)]
    [InlineData("60", 60, true)]
    public void Server_settings_shutdown_period(string? value, int expected, bool enabled)
    {
        var map = new Dictionary<string, string>();
        if (value != null) map["SHUTDOWN_PERIOD"] = value;
        var s = ServerEnvironment.From(new MapEnvironment(map));
        Assert.Equal((expected, enabled, "local"), (s.ShutdownPeriodSeconds, s.IdleShutdownEnabled, s.Rabbit.VirtualHost));
        // Reading the settings without a broker port succeeds; the failure comes only when the
        // port is parsed.
        Assert.Throws<FormatException>(() => s.Rabbit.ParsePort());
    }

    [Fact]
    public void Broker_settings_never_show_the_password()
    {
        var s = RabbitSettings.From(new MapEnvironment(new Dictionary<string, string> { ["RMQ_PASSWORD"] = "pw-123", ["RMQ_PORT"] = "5672" }));
        Assert.Equal(5672, s.ParsePort());
        Assert.DoesNotContain("pw-123", s.ToString());
    }
}
