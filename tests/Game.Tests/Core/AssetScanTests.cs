/*
 * Checks the JSON assets in the source tree itself, not a copy made for the tests. One test walks
 * each parsed file for token values that are set, and the other loads the mode configurations and
 * matches them with the build profile. Both find the folder through the path of this source file.
 */
using Game.Composition;
using System.Runtime.CompilerServices;
using Game.Core;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Core;

public sealed class AssetScanTests
{
    /// <summary>
    /// The compiler fills in this file's path, and three steps up from its folder lead to the
    /// directory that holds assets, so the sources must still lie where they were compiled.
    /// </summary>
    private static string AssetsRoot([CallerFilePath] string file = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, "..", "..", "..", "assets"));

    /// <summary>
    /// Yields the value of each property named exactly apiToken at any depth, and also searches
    /// inside that value.
    /// </summary>
    private static IEnumerable<JToken> Tokens(JToken t) =>
        t is JObject o ? o.Properties().SelectMany(p => (p.Name == "apiToken" ? [p.Value] : Array.Empty<JToken>()).Concat(Tokens(p.Value)))
        : t is JArray a ? a.SelectMany(Tokens) : [];

    [Fact]
    public void No_shipped_asset_holds_an_api_token()
    {
        var root = AssetsRoot();
        Assert.True(Directory.Exists(root), root);
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            JToken json;
            try { json = JToken.Parse(File.ReadAllText(file)); }
            catch (Newtonsoft.Json.JsonException) { continue; }
            // Only a blank string or "false" in any letter case passes; a null, number or object
            // under that name counts as an offender.
            foreach (var v in Tokens(json))
                if (!(v.Type == JTokenType.String && ((string)v!).Trim() is "" || v.Type == JTokenType.String && ((string)v!).Trim().Equals("false", StringComparison.OrdinalIgnoreCase)))
                    offenders.Add(Path.GetRelativePath(root, file));
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_shipped_modes_load_and_cover_every_profile_the_build_can_name()
    {
        var root = AssetsRoot();
        var modes = ModeConfigAssets.Load(Path.Combine(root, ModeConfigAssets.DefaultDirectory));
        Assert.Contains(modes, m => m.mode == ModeConfig.Mode.LocalTest);
        var profile = Config.GetInnerBuildConfig(new DirectoryTextResources(Path.Combine(root, ModeConfigAssets.ProfilesDirectory)));
        Assert.Contains(modes, m => m.mode == profile);
        Assert.All(modes, m => Assert.False(m.HasApiToken));
    }
}
