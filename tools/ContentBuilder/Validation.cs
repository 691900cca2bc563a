/*
 * Checks the JSON of a content pack and gathers problems as text in a list, so one run can report
 * many. References goes from the data outwards: it collects the names an asset uses, resolves each
 * through pack.Find and records the dependency. Requirements goes the other way, from names listed
 * in rules to the pack, and shares the type test in References.Compatible. ConsumableCatalogue
 * looks only at id values, and its Errors method needs no pack, just the table's JSON.
 */
using Newtonsoft.Json.Linq;
using Platform.Content.Catalog;

namespace Tools.ContentBuilder;

/// <summary>Finds the references inside data files, checks that each names an asset of the right type (and an
/// existing sub-sprite), and records the bundle dependencies they make.</summary>
internal static class References
{
    /// <summary>
    /// Works in two passes per asset: the switch fills refs with target, expected type and place,
    /// then the loop below resolves them. An expected type of null accepts whatever asset the name
    /// finds.
    /// </summary>
    public static void Check(Pack pack, PackManifest manifest, List<string> errors)
    {
        foreach (var asset in pack.Assets)
        {
            // Assets without parsed JSON have nothing to scan, though others may still refer to
            // them.
            if (!pack.Json.TryGetValue(asset.Key, out var json)) continue;
            var refs = new List<(string Target, string? Expected, string Where)>();
            switch (asset.Type)
            {
                case ContentAssetKind.Template or ContentAssetKind.Scene:
                    foreach (var t in json.SelectTokens("..*").Prepend(json))
                        if (t is JObject o)
                        {
                            if (o["$asset"] is JValue { Type: JTokenType.String } a) refs.Add(((string)a!, null, o.Path));
                            if (o["$template"] is JValue { Type: JTokenType.String } tp) refs.Add(((string)tp!, ContentAssetKind.Template, o.Path));
                            // A "template" property is ordinary data when its object is the value
                            // of a property called "fields", so {"fields": {"template": "x"}} adds
                            // no reference.
                            if (o["template"] is JValue { Type: JTokenType.String } nested && o.Parent is not JProperty { Name: "fields" })
                                refs.Add(((string)nested!, ContentAssetKind.Template, o.Path));
                        }
                    break;
                case ContentAssetKind.Clip:
                    ClipRefs(json, refs);
                    break;
                case ContentAssetKind.Controller:
                    foreach (var s in json["states"] as JArray ?? [])
                    {
                        // A state's clip is either a name to resolve or an inline clip object. For
                        // an inline one the sprites are scanned here, so their dependencies belong
                        // to the controller.
                        if (s["clip"] is JValue { Type: JTokenType.String } c) refs.Add(((string)c!, ContentAssetKind.Clip, s.Path));
                        else if (s["clip"] is JObject inline) ClipRefs(inline, refs);
                    }
                    break;
                case ContentAssetKind.Overrides:
                    if (json["controller"] is JValue { Type: JTokenType.String } ctl) refs.Add(((string)ctl!, ContentAssetKind.Controller, "controller"));
                    else errors.Add($"[{pack.Name}] overrides '{asset.Key}' name no controller");
                    foreach (var p in (json["overrides"] as JObject)?.Properties() ?? [])
                        if (p.Value is JValue { Type: JTokenType.String } v) refs.Add(((string)v!, ContentAssetKind.Clip, p.Path));
                    break;
                case ContentAssetKind.Table:
                    // Without a table type, or a schema for it, only the untyped scan further down
                    // applies.
                    var schema = asset.TableType is null ? null : manifest.TableSchemas.GetValueOrDefault(asset.TableType);
                    // Compared by identity because JValue equality goes by value, while this set
                    // must remember particular places in the document.
                    var typed = new HashSet<JToken>(ReferenceEqualityComparer.Instance);
                    foreach (var (path, expected) in schema ?? [])
                        foreach (var token in Select(json, path))
                        {
                            typed.Add(token);
                            // An empty reference object or a JSON null is allowed and adds
                            // nothing. A bare string or number where the schema wants a reference
                            // is an error.
                            if (RefKey(token) is { } k) refs.Add((k, expected, token.Path));
                            else if (token.Type is not JTokenType.Null && token is not JObject) errors.Add($"[{pack.Name}] table '{asset.Key}' {token.Path}: not a reference object");
                        }
                    // Picks up references that the schema does not mention, recognised by having
                    // both "guid" and "key". Those already in typed are left out, as they were
                    // added with their expected type.
                    foreach (var t in json.SelectTokens("..*"))
                        if (t is JObject o && o["guid"] is not null && o["key"] is not null && !typed.Contains(o) && RefKey(o) is { } k)
                            refs.Add((k, null, o.Path));
                    break;
            }
            foreach (var (target, expected, where) in refs)
            {
                var found = pack.Find(target, out var sub);
                // Without an asset there is no type, sub-sprite or dependency to handle. The later
                // checks do not skip onwards, so a reference of the wrong type is reported and
                // still recorded as a dependency.
                if (found is null) { errors.Add($"[{pack.Name}] '{asset.Key}' {where}: '{target}' names no asset"); continue; }
                if (expected is not null && !Compatible(expected, found, sub))
                    errors.Add($"[{pack.Name}] '{asset.Key}' {where}: '{target}' is a {found.Type}, expected {expected}");
                if (sub is not null && !found.SubObjects.Contains(sub))
                    errors.Add($"[{pack.Name}] '{asset.Key}' {where}: sheet '{found.Key}' has no sprite '{sub}'");
                pack.AddDependency(asset, found);
            }
        }
    }

    /// <summary>
    /// Reads curves[].references[], where each entry must be a two-element array with the sprite
    /// name second. Entries of another shape are passed over without an error.
    /// </summary>
    private static void ClipRefs(JToken clip, List<(string, string?, string)> refs)
    {
        foreach (var c in clip["curves"] as JArray ?? [])
            foreach (var k in c["references"] as JArray ?? [])
                if (k is JArray { Count: 2 } a && a[1].Type == JTokenType.String) refs.Add(((string)a[1]!, ContentAssetKind.Sprite, a.Path));
    }

    /// <summary>"key[sub]" of a reference object, or null for an empty reference.</summary>
    private static string? RefKey(JToken token)
    {
        if (token is not JObject o) return null;
        // "key" wins and "guid" is the fallback. For example, {"key": "UI/icons", "subObject":
        // "coin"} gives "UI/icons[coin]", the form that pack.Find takes apart again.
        var key = (string?)o["key"];
        if (string.IsNullOrEmpty(key)) key = (string?)o["guid"];
        if (string.IsNullOrEmpty(key)) return null;
        var sub = (string?)o["subObject"];
        return string.IsNullOrEmpty(sub) ? key : $"{key}[{sub}]";
    }

    /// <summary>Paths such as "skins[].prefab" or "assets[].preview".</summary>
    internal static IEnumerable<JToken> Select(JToken root, string path)
    {
        // For "skins[].prefab" the set starts as the root, becomes the elements of the "skins"
        // array, then the "prefab" value of each. Missing properties and non-arrays before "[]"
        // drop out silently, but an explicit JSON null is kept, which is why the table check tests
        // for it.
        IEnumerable<JToken> current = [root];
        foreach (var part in path.Split('.'))
        {
            // These two are declared inside the loop because the query runs lazily: each step's
            // lambda must capture its own values, not those of the last part.
            var many = part.EndsWith("[]", StringComparison.Ordinal);
            var name = many ? part[..^2] : part;
            current = current.Select(t => t is JObject o ? o[name] : null).Where(t => t is not null)!
                .SelectMany(t => many ? (t as JArray ?? []).AsEnumerable() : [t!]);
        }
        return current;
    }

    /// <summary>
    /// Decides whether a found asset can stand where a type is expected. A sheet serves as a sprite
    /// only if a sub-sprite is named or it holds exactly one. Overrides can replace a controller.
    /// "table:ConsumableData" needs a table whose TableType is "ConsumableData".
    /// </summary>
    public static bool Compatible(string expected, AssetInfo found, string? sub) => expected switch
    {
        ContentAssetKind.Sprite => found.Type == ContentAssetKind.Sprite || found.Type == ContentAssetKind.Texture ||
                                   found.Type == ContentAssetKind.SpriteSheet && (sub is not null || found.SubObjects.Count == 1),
        ContentAssetKind.Controller => found.Type is ContentAssetKind.Controller or ContentAssetKind.Overrides,
        ContentAssetKind.Template => found.Type is ContentAssetKind.Template,
        _ when expected.StartsWith("table:", StringComparison.Ordinal) => found.Type == ContentAssetKind.Table && found.TableType == expected[6..],
        _ => found.Type == expected,
    };
}

/// <summary>The content names that code relies on: required keys, template nodes and tags, controller parameters and clips.</summary>
internal static class Requirements
{
    /// <summary>
    /// With null rules only the required keys are checked. Keys are visited in ordinal order, so
    /// the errors come out in the same order on each run.
    /// </summary>
    public static void Check(Pack pack, Dictionary<string, string> keys, ContentRules? rules, string where, List<string> errors)
    {
        foreach (var (key, type) in keys.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var found = pack.Find(key, out var sub);
            if (found is null) errors.Add($"[{where}] required '{key}' is missing");
            else if (!References.Compatible(type, found, sub) && !(type == found.Type)) errors.Add($"[{where}] required '{key}' is a {found.Type}, expected {type}");
            else if (sub is not null && !found.SubObjects.Contains(sub)) errors.Add($"[{where}] required sprite '{key}' is missing from its sheet");
        }
        if (rules is null) return;
        foreach (var (label, names) in rules.TemplateNodes)
            foreach (var t in pack.Assets.Where(a => a.Type == ContentAssetKind.Template && a.Labels.Contains(label)))
            {
                // Names and tags include those of nested templates, so a rule is met even when the
                // node comes from one of them.
                var (nodeNames, tags) = Nodes(pack, t, 0);
                foreach (var n in names)
                {
                    // "tag:Player" looks for "Player" among the tags; a name without the prefix is
                    // looked up among the nodes. Both comparisons are case-sensitive.
                    var ok = n.StartsWith("tag:", StringComparison.Ordinal) ? tags.Contains(n[4..]) : nodeNames.Contains(n);
                    if (!ok) errors.Add($"[{where}] template '{t.Key}' ({label}) has no {(n.StartsWith("tag:") ? "tag " + n[4..] : "node " + n)}");
                }
            }
        foreach (var (label, parameters) in rules.ControllerParameters)
            foreach (var c in Controllers(pack, label))
            {
                // A parameter {"name": "Speed", "type": "Float"} becomes "Speed:float". Types are
                // lower-cased here and in Normal so that their case does not matter, while that of
                // the name does.
                var declared = (pack.Json[c.Key]["parameters"] as JArray ?? [])
                    .Select(p => $"{(string?)p["name"]}:{((string?)p["type"] ?? "").ToLowerInvariant()}").ToHashSet(StringComparer.Ordinal);
                foreach (var p in parameters)
                    if (!declared.Contains(Normal(p)))
                        errors.Add($"[{where}] controller '{c.Key}' ({label}) lacks parameter {p}");
            }
        foreach (var (label, clips) in rules.ControllerClips)
            foreach (var c in Controllers(pack, label))
            {
                var used = new HashSet<string>(StringComparer.Ordinal);
                foreach (var s in pack.Json[c.Key]["states"] as JArray ?? [])
                {
                    // An inline clip counts by its own "name". A referenced clip counts by the
                    // "name" in its JSON, or by its asset key if it has none.
                    if (s["clip"] is JObject inline) used.Add((string?)inline["name"] ?? "");
                    else if (s["clip"] is JValue { Type: JTokenType.String } v && pack.Find((string)v!, out _) is { } clip && pack.Json.TryGetValue(clip.Key, out var cj))
                        used.Add((string?)cj["name"] ?? clip.Key);
                }
                foreach (var name in clips)
                    if (!used.Contains(name)) errors.Add($"[{where}] controller '{c.Key}' ({label}) has no state with clip {name}");
            }
    }

    private static string Normal(string p)
    {
        var i = p.IndexOf(':');
        // Only the part after the colon is lower-cased, so "Sit:Bool" becomes "Sit:bool".
        return i < 0 ? p : p[..i] + ":" + p[(i + 1)..].ToLowerInvariant();
    }

    /// <summary>
    /// A rule may name one controller by its key instead of a label. The ContainsKey test lets
    /// callers index pack.Json directly without a missing-key exception.
    /// </summary>
    private static IEnumerable<AssetInfo> Controllers(Pack pack, string label) =>
        pack.Assets.Where(a => a.Type == ContentAssetKind.Controller && (a.Labels.Contains(label) || a.Key == label) && pack.Json.ContainsKey(a.Key));

    private static (HashSet<string> Names, HashSet<string> Tags) Nodes(Pack pack, AssetInfo template, int depth)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var tags = new HashSet<string>(StringComparer.Ordinal);
        // The depth limit ends the recursion when templates nest in a cycle: depths 0 to 16 are
        // read, and deeper ones add nothing.
        if (depth > 16 || !pack.Json.TryGetValue(template.Key, out var json)) return (names, tags);
        void Walk(JToken node)
        {
            if (node is not JObject o) return;
            if ((string?)o["name"] is { } n) names.Add(n);
            if ((string?)o["tag"] is { } t) tags.Add(t);
            // Nested names that resolve to nothing are ignored here; References.Check reports
            // them.
            if ((string?)o["template"] is { } nested && pack.Find(nested, out _) is { } inner)
            {
                var (nn, tt) = Nodes(pack, inner, depth + 1);
                names.UnionWith(nn);
                tags.UnionWith(tt);
            }
            foreach (var c in o["children"] as JArray ?? []) Walk(c);
        }
        // A template without a "root" property is itself treated as the root node.
        Walk(json["root"] ?? json);
        return (names, tags);
    }
}

/// <summary>
/// The consumable catalogue's ids: none may be 0 and none may repeat (the backpack's products name items by id).
/// The texts are the ones the game logs for the same faults.
/// </summary>
public static class ConsumableCatalogue
{
    public const string TableType = "ConsumableData";

    internal static void Check(Pack pack, List<string> errors)
    {
        foreach (var asset in pack.Assets)
        {
            if (asset.Type != ContentAssetKind.Table || asset.TableType != TableType || !pack.Json.TryGetValue(asset.Key, out var json)) continue;
            foreach (var e in Errors(json)) errors.Add($"[{pack.Name}] table '{asset.Key}': {e}");
        }
    }

    public static List<string> Errors(JToken json)
    {
        // A missing or non-integer id counts as 0 and so is reported as one. Two such entries also
        // count as a repeat of 0.
        var ids = (json["consumablesData"] as JArray ?? []).Select(e => e["id"] is JValue { Type: JTokenType.Integer } v ? (long)v : 0L).ToList();
        var errors = new List<string>();
        if (ids.Contains(0)) errors.Add("id 0 is not allowed Please Change it");
        // Each repeated id is listed once, in order of first appearance: 5, 2, 5, 2 gives
        // "repetitive id 5 2".
        var repeated = ids.GroupBy(i => i).Where(g => g.Count() > 1).Select(g => g.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (repeated.Count > 0) errors.Add("repetitive id " + string.Join(' ', repeated));
        return errors;
    }
}
