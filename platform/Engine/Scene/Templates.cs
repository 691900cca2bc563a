/*
 * Turns JSON data files into live object trees in two stages. TemplateLibrary parses a file into
 * NodeData and ComponentData, checks names, ids and values, and caches templates by normalised
 * path. TemplateInstantiator then hands the parsed tree to a TreeBuild, which creates objects and
 * components first and fills fields afterwards, because a field may refer to an object built
 * later. ValueSource connects the stages: parsing chooses the kind, and building calls Create for
 * each copy. The parsed tree is shared by all copies, so building only reads it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Hashing;

namespace Platform.Engine.Scene;

/// <summary>A load failure that names the file and the node path (and the component and field when it is about one).</summary>
public sealed class TemplateLoadException : Exception
{
    /// <summary>
    /// Builds messages such as "templates/a.json: Root/Arm: unknown layer 'x'". An empty node path
    /// means the failure concerns the file as a whole, and the nested-template handling in
    /// ParseNode tests for that.
    /// </summary>
    public TemplateLoadException(string file, string nodePath, string message, Exception? inner = null)
        : base($"{file}: {nodePath}: {message}", inner)
    {
        File = file;
        NodePath = nodePath;
    }

    public string File { get; }
    public string NodePath { get; }
}

/// <summary>
/// An object template read from a data file: a tree of nodes with components and their field values. Copies are made
/// through <see cref="TemplateInstantiator"/> (through the container for injection).
/// </summary>
public sealed class Template : ITemplate
{
    /// <summary>
    /// Expects a path that is already normalised, as Load passes it. Id is hashed from that exact
    /// text, so a different spelling would give a different id.
    /// </summary>
    internal Template(string path, string name, NodeData root)
    {
        Path = path;
        Name = name;
        Root = root;
        Id = StableHash.Hash32(path);
    }

    /// <summary>The normalised file path ("templates/player.template.json").</summary>
    public string Path { get; }

    public string Name { get; }

    /// <summary>FNV-1a 32 of <see cref="Path"/>: the same in every process and build.</summary>
    public uint Id { get; }

    internal NodeData Root { get; }

    public override string ToString() => $"{Name} ({Path})";
}

/// <summary>
/// One parsed node. The nullable members separate "not written in the file" from a written value:
/// BuildNode applies only what is present, so a node that nests a template keeps that template's
/// own tag, layer or placement unless it overrides them.
/// </summary>
internal sealed class NodeData
{
    public string Name = "GameObject";
    /// <summary>
    /// True only when the file gives a name. Name alone can't tell, since it is also filled from
    /// the nested template's root.
    /// </summary>
    public bool NameSet;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public string? Id;
    public Template? Nested;
    public readonly List<ComponentData> Components = new();
    public readonly List<NodeData> Children = new();
    public string Path = "";
    /// <summary>Nodes built for this one, nested template contents included.</summary>
    public int NodeCount = 1;
}

internal sealed class ComponentData
{
    public required Type Type;
    public string? Id;
    public bool? Enabled;
    public string Path = "";
    /// <summary>
    /// Members are looked up once at load, so building a copy needs no search by name. Each entry
    /// keeps the member's declared type, which Create receives as its target.
    /// </summary>
    public readonly List<(MemberInfo Member, Type MemberType, ValueSource Value)> Fields = new();
}

internal sealed class SceneData
{
    public string? Name;
    public required string File;
    public readonly List<NodeData> Roots = new();
    public int NodeCount;
    public string Scope => File;
}

/// <summary>
/// A field value as parsed. Create runs once per copy and field while the fields are filled; scope
/// gives access to that copy's ids, target is the type to fill, and path serves error messages.
/// </summary>
internal abstract class ValueSource
{
    public abstract object? Create(BuildScope scope, Type target, string path);
}

/// <summary>
/// Hands the same object to every copy. ParseValue uses it for value types, strings and loaded
/// templates, which copies can share.
/// </summary>
internal sealed class ConstantValue(object? value) : ValueSource
{
    public override object? Create(BuildScope scope, Type target, string path) => value;
}

/// <summary>
/// Converts the token again on each call, so every copy gets its own instance. With a shared list,
/// adding an item in one copy would show up in all the others.
/// </summary>
internal sealed class JsonValue(JToken token, JsonSerializer serializer) : ValueSource
{
    public override object? Create(BuildScope scope, Type target, string path) => token.ToObject(target, serializer);
}

/// <summary>
/// Looks up an id among the objects of the same copy and adapts what it finds to the field's type.
/// Load has already proved that the id is declared, but whether the object can supply the wanted
/// type is known only here.
/// </summary>
internal sealed class RefValue(string id) : ValueSource
{
    public override object? Create(BuildScope scope, Type target, string path)
    {
        if (!scope.Ids.TryGetValue(id, out var found))
            throw new TemplateLoadException(scope.File, path, $"reference '{id}' is not in this file");
        // The order matters: a direct fit wins, so a reference to one particular component yields
        // that component and not another of the same type on its object. Otherwise the search goes
        // through the owning object: an id on a node can fill a Transform or component field, and
        // an id on a component can fill a GameObject field. A null result becomes a load failure.
        object? result = found switch
        {
            _ when target.IsInstanceOfType(found) => found,
            GameObject go when target == typeof(Transform) => go.Transform,
            GameObject go => go.GetComponent(target),
            Component c when target == typeof(GameObject) => c.GameObject,
            Component c => c.GameObject.GetComponent(target),
            _ => null,
        };
        return result ?? throw new TemplateLoadException(scope.File, path, $"reference '{id}' has no {target.Name}");
    }
}

/// <summary>
/// Asks the resolver at build time, once per copy, so a missing asset is reported when a copy is
/// made and not when the file is loaded.
/// </summary>
internal sealed class AssetValue(string key, IAssetResolver resolver) : ValueSource
{
    public override object? Create(BuildScope scope, Type target, string path) =>
        resolver.Resolve(key, target) ?? throw new TemplateLoadException(scope.File, path, $"asset '{key}' ({target.Name}) was not found");
}

/// <summary>
/// Used when at least one item is a reference, asset or template, so the items need separate
/// sources. Plain items in the same list are sources too, and order is kept.
/// </summary>
internal sealed class CollectionValue(Type elementType, ValueSource[] items) : ValueSource
{
    public override object? Create(BuildScope scope, Type target, string path)
    {
        // The array is always built first, which gives each item its index and error path, such as
        // "Root:Door.targets[1]". If the target is a list, the items are then copied into a new
        // instance of it.
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Create(scope, elementType, $"{path}[{i}]"), i);
        if (target.IsArray) return array;
        var list = (IList)Activator.CreateInstance(target)!;
        foreach (var o in array) list.Add(o);
        return list;
    }
}

/// <summary>
/// Reads, checks and caches templates and scene files. Everything that can be checked is checked at load: unknown
/// component types and fields, bad values, references to ids the file does not declare, nested templates (and
/// cycles among them); each failure names the file and the node path.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly IDataFileSource _source;
    private readonly ComponentRegistry _registry;
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, Template> _byId = new();
    /// <summary>
    /// Paths whose Load call is still running. Meeting one of them again means that the templates
    /// form a cycle.
    /// </summary>
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly JsonSerializer _serializer = DataConverters.CreateSerializer();
    /// <summary>
    /// Static, so all libraries share it, and FindMember locks it. Null entries record names that
    /// were searched for and not found.
    /// </summary>
    private static readonly Dictionary<(Type, string), (MemberInfo, Type)?> MemberCache = new();

    public TemplateLibrary(IDataFileSource source, ComponentRegistry registry, IAssetResolver? assets = null)
    {
        _source = source;
        _registry = registry;
        Assets = assets;
    }

    /// <summary>Resolves "$asset" keys; the content layer sets it.</summary>
    public IAssetResolver? Assets { get; set; }

    public ComponentRegistry Registry => _registry;

    /// <summary>
    /// Gives one key per file for the cache and the id hash: ".\templates\a.json",
    /// "/templates/a.json" and "templates/a.json" all become the last form. Letter case is kept,
    /// and the caches compare ordinally.
    /// </summary>
    public static string NormalizePath(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return p.TrimStart('/');
    }

    /// <summary>The template at <paramref name="path"/>, read and checked on first use.</summary>
    /// <summary>Whether the source holds a file at <paramref name="path"/> (a loaded template counts).</summary>
    public bool Exists(string path) => _byPath.ContainsKey(NormalizePath(path)) || _source.ReadText(NormalizePath(path)) is not null;

    /// <summary>
    /// Returns the cached template or parses the file, pulling in nested and "$template" files
    /// through recursive calls. The result is stored only after every check has passed, so a failed
    /// load leaves no entry and a later call reads the file again.
    /// </summary>
    public Template Load(string path)
    {
        path = NormalizePath(path);
        if (_byPath.TryGetValue(path, out var t)) return t;
        // If A nests B and B nests A, the second request for A fails here. A "$template" field
        // counts as well, since it also loads its target while the file is being parsed. The test
        // stands before the try so that the failing inner call doesn't remove the outer call's
        // entry in the finally block.
        if (!_loading.Add(path)) throw new TemplateLoadException(path, "", "the template includes itself");
        try
        {
            var root = ParseFile(path);
            // The node may sit under "root" or be the top-level object itself. In the wrapped form
            // the top-level "name" names the template while the root node keeps its own name;
            // without a top-level name, the root's name is used.
            var node = root["root"] as JObject ?? root;
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var refs = new List<(string Id, string Path)>();
            var data = ParseNode(path, node, "", ids, refs);
            CheckRefs(path, ids, refs);
            t = new Template(path, (string?)root["name"] ?? data.Name, data);
            // Ids have only 32 bits, so two paths can hash to the same value. The second one is
            // refused, because TryGetById could return just one of them.
            if (_byId.TryGetValue(t.Id, out var clash) && clash.Path != path)
                throw new TemplateLoadException(path, "", $"template id {t.Id} is already used by '{clash.Path}'");
            _byPath[path] = t;
            _byId[t.Id] = t;
            return t;
        }
        finally { _loading.Remove(path); }
    }

    /// <summary>
    /// Finds only templates that have already been loaded; it never reads a file, since a path
    /// can't be recovered from its hash.
    /// </summary>
    public bool TryGetById(uint id, out Template template) => _byId.TryGetValue(id, out template!);

    /// <summary>
    /// Parses the scene file on every call, without caching it, though templates nested in it come
    /// from the cache. All root objects share one set of ids and one list of references, so an
    /// object under one root can refer to an object under another.
    /// </summary>
    internal SceneData LoadScene(string path)
    {
        path = NormalizePath(path);
        var root = ParseFile(path);
        var data = new SceneData { File = path, Name = (string?)root["name"] };
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var refs = new List<(string, string)>();
        if (root["objects"] is JArray objects)
            foreach (var o in objects)
            {
                if (o is not JObject jo) throw new TemplateLoadException(path, "", "each entry of \"objects\" is an object node");
                var n = ParseNode(path, jo, "", ids, refs);
                data.Roots.Add(n);
                data.NodeCount += n.NodeCount;
            }
        CheckRefs(path, ids, refs);
        return data;
    }

    /// <summary>
    /// Must run after the whole tree is parsed, because a reference may stand before the node that
    /// declares its id.
    /// </summary>
    private static void CheckRefs(string file, HashSet<string> ids, List<(string Id, string Path)> refs)
    {
        foreach (var (id, p) in refs)
            if (!ids.Contains(id)) throw new TemplateLoadException(file, p, $"reference '{id}' is not declared in this file");
    }

    private JObject ParseFile(string path)
    {
        var text = _source.ReadText(path) ?? throw new TemplateLoadException(path, "", "file not found");
        try
        {
            // Turning date handling off keeps text that looks like a date as a plain string;
            // Json.NET would otherwise convert it while reading. Nesting deeper than 64 levels
            // raises a JsonException, reported below as a load failure. Each generation of
            // children uses two levels, one for the array and one for the object.
            using var reader = new JsonTextReader(new StringReader(text)) { MaxDepth = 64, DateParseHandling = DateParseHandling.None };
            return JObject.Load(reader);
        }
        catch (JsonException ex)
        {
            throw new TemplateLoadException(path, "", $"not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Parses one node and its descendants, adding declared ids and used references to the
    /// collections shared by the whole file. The nested template and the name come first, because
    /// they determine the path used in later error messages.
    /// </summary>
    private NodeData ParseNode(string file, JObject o, string parentPath, HashSet<string> ids, List<(string, string)> refs)
    {
        var node = new NodeData();
        if (o["template"] is { } tpl)
        {
            var nestedPath = (string?)tpl ?? throw new TemplateLoadException(file, parentPath, "\"template\" must be a path");
            // Wraps the inner failure with the including file and node, so an error several
            // templates deep reads as a chain from the outermost file to the real cause. Ids of
            // the nested file were checked in its own Load call and don't enter this file's set.
            try { node.Nested = Load(nestedPath); }
            catch (TemplateLoadException ex) when (ex.File != file || ex.NodePath.Length == 0)
            {
                throw new TemplateLoadException(file, Join(parentPath, (string?)o["name"] ?? nestedPath), $"nested template failed: {ex.Message}", ex);
            }
            node.Name = node.Nested.Root.Name;
            // The nested root takes the place of this node and isn't counted twice. A nested
            // template of 3 nodes with two leaf children added here gives 3 + 1 + 1 = 5.
            node.NodeCount = node.Nested.Root.NodeCount;
        }
        if (o["name"] is { } name)
        {
            node.Name = (string?)name ?? "GameObject";
            node.NameSet = true;
        }
        node.Path = Join(parentPath, node.Name);
        // Conversion errors get the file and node path here. Failures thrown by Fail pass through
        // unchanged, since TemplateLoadException is none of the caught types.
        try
        {
            foreach (var prop in o.Properties())
            {
                var v = prop.Value!;
                switch (prop.Name)
                {
                    case "name": case "template": case "components": case "children": break;
                    case "id":
                        node.Id = (string?)v;
                        // Nodes and components share one set of ids, so a component can't reuse a
                        // node's id within the same file.
                        if (node.Id is null || !ids.Add(node.Id)) throw Fail($"id '{node.Id}' is declared twice or empty");
                        break;
                    case "tag": node.Tag = (string?)v; break;
                    case "layer":
                        // Accepts a number or a layer name; either way the result must lie from 0
                        // to Layers.Count - 1.
                        node.Layer = v.Type == JTokenType.Integer ? (int)v : Layers.NameToLayer((string?)v ?? "");
                        if (node.Layer is < 0 or >= Layers.Count) throw Fail($"unknown layer '{v}'");
                        break;
                    case "active": node.Active = (bool)v; break;
                    case "position": node.Position = v.ToObject<Vector3>(_serializer); break;
                    case "rotation": node.Rotation = v.ToObject<Quaternion>(_serializer); break;
                    case "scale":
                        // A single number scales evenly: 2 becomes (2, 2, 2).
                        node.Scale = v.Type is JTokenType.Float or JTokenType.Integer
                            ? new Vector3((float)v)
                            : v.ToObject<Vector3>(_serializer);
                        break;
                    default: throw Fail($"unknown node property '{prop.Name}'");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            throw Fail(ex.Message, ex);
        }

        if (o["components"] is JArray comps)
            foreach (var c in comps)
            {
                if (c is not JObject co) throw Fail("each component is an object");
                node.Components.Add(ParseComponent(file, co, node.Path, ids, refs));
            }
        if (o["children"] is JArray children)
            foreach (var c in children)
            {
                if (c is not JObject co) throw Fail("each child is an object node");
                var child = ParseNode(file, co, node.Path, ids, refs);
                node.Children.Add(child);
                node.NodeCount += child.NodeCount;
            }
        return node;

        TemplateLoadException Fail(string message, Exception? inner = null) => new(file, node.Path, message, inner);
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Resolves the type and every field name at load, so a misspelt name fails before any copy is
    /// made. Error paths take the form "Root/Arm:Type.field".
    /// </summary>
    private ComponentData ParseComponent(string file, JObject o, string nodePath, HashSet<string> ids, List<(string, string)> refs)
    {
        var typeName = (string?)o["type"] ?? throw new TemplateLoadException(file, nodePath, "a component without \"type\"");
        if (!_registry.TryResolve(typeName, out var type))
            throw new TemplateLoadException(file, nodePath, $"unknown component type '{typeName}'");
        var data = new ComponentData { Type = type, Path = $"{nodePath}:{typeName}" };
        foreach (var prop in o.Properties())
        {
            switch (prop.Name)
            {
                case "type": break;
                case "id":
                    data.Id = (string?)prop.Value;
                    if (data.Id is null || !ids.Add(data.Id)) throw new TemplateLoadException(file, data.Path, $"id '{data.Id}' is declared twice or empty");
                    break;
                case "enabled": data.Enabled = (bool)prop.Value; break;
                case "fields":
                    if (prop.Value is not JObject fields) throw new TemplateLoadException(file, data.Path, "\"fields\" is an object");
                    foreach (var f in fields.Properties())
                    {
                        var fieldPath = $"{data.Path}.{f.Name}";
                        var member = FindMember(type, f.Name) ?? throw new TemplateLoadException(file, fieldPath, $"unknown field '{f.Name}' of {type.Name}");
                        ValueSource value;
                        try { value = ParseValue(file, f.Value, member.Item2, fieldPath, refs); }
                        catch (TemplateLoadException) { throw; }
                        catch (Exception ex) { throw new TemplateLoadException(file, fieldPath, $"bad value: {ex.Message}", ex); }
                        data.Fields.Add((member.Item1, member.Item2, value));
                    }
                    break;
                default: throw new TemplateLoadException(file, data.Path, $"unknown component property '{prop.Name}'");
            }
        }
        return data;
    }

    /// <summary>
    /// Picks the ValueSource for a field or list item. An object with exactly one property named
    /// "$ref", "$asset" or "$template" is a marker; any other object, even one with a single
    /// property, falls through to plain conversion.
    /// </summary>
    private ValueSource ParseValue(string file, JToken token, Type type, string path, List<(string, string)> refs)
    {
        if (token is JObject jo && jo.Count == 1)
        {
            var p = jo.Properties().First();
            switch (p.Name)
            {
                case "$ref":
                    var id = (string?)p.Value ?? throw new TemplateLoadException(file, path, "empty reference");
                    // Interfaces are let through because a component may implement them; RefValue
                    // checks the real fit when the copy is built.
                    if (!typeof(EngineObject).IsAssignableFrom(type) && !type.IsInterface)
                        throw new TemplateLoadException(file, path, $"a reference cannot fill a {type.Name}");
                    refs.Add((id, path));
                    return new RefValue(id);
                case "$asset":
                    // The resolver is captured in the value, so setting Assets later affects only
                    // files parsed after that.
                    var resolver = Assets ?? throw new TemplateLoadException(file, path, "asset references need an asset resolver");
                    return new AssetValue((string?)p.Value ?? "", resolver);
                case "$template":
                    if (!type.IsAssignableFrom(typeof(Template))) throw new TemplateLoadException(file, path, $"a template cannot fill a {type.Name}");
                    try { return new ConstantValue(Load((string?)p.Value ?? "")); }
                    catch (TemplateLoadException ex) when (ex.File != file)
                    {
                        throw new TemplateLoadException(file, path, $"template failed: {ex.Message}", ex);
                    }
            }
        }
        // Lists without a marker among their direct items take the plain path below, as do types
        // for which ElementType returns null.
        if (token is JArray arr && ElementType(type) is { } element && arr.Any(Special))
            return new CollectionValue(element, arr.Select((e, i) => ParseValue(file, e, element, $"{path}[{i}]", refs)).ToArray());
        var value = token.ToObject(type, _serializer); // checks the value now
        // The converted value is kept only if copies can share it. For other types the conversion
        // above serves as a check, and JsonValue repeats it for each copy.
        return type.IsValueType || type == typeof(string) ? new ConstantValue(value) : new JsonValue(token, _serializer);
    }

    private static bool Special(JToken t) =>
        t is JObject o && o.Count == 1 && o.Properties().First().Name is "$ref" or "$asset" or "$template";

    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>A settable data member: public fields and properties, and members marked <see cref="SerializeFieldAttribute"/>.</summary>
    internal static (MemberInfo, Type)? FindMember(Type type, string name)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue((type, name), out var cached)) return cached;
            var found = Search(type, name, StringComparison.Ordinal) ?? Search(type, name, StringComparison.OrdinalIgnoreCase);
            MemberCache[(type, name)] = found;
            return found;
        }
    }

    private static (MemberInfo, Type)? Search(Type type, string name, StringComparison cmp)
    {
        // Walks from the most derived type towards the base and stops at the engine's base
        // classes, so their members can't be set through "fields". DeclaredOnly goes with this
        // walk: reflection on a derived type doesn't return private fields of its bases, so each
        // level is asked for its own.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(MonoInstaller); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                // Leading underscores may be left out in the file: "speed" matches a marked
                // private field named _speed.
                if (string.Equals(f.Name, name, cmp) || string.Equals(f.Name.TrimStart('_'), name, cmp)) return (f, f.FieldType);
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var setter = p.GetSetMethod(true);
                if (setter is null || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                if (!setter.IsPublic && !p.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (string.Equals(p.Name, name, cmp)) return (p, p.PropertyType);
            }
        }
        return null;
    }
}

/// <summary>Ids of one copy of one file: nodes and components by their "id".</summary>
internal sealed class BuildScope(string file)
{
    public string File { get; } = file;
    public Dictionary<string, object> Ids { get; } = new(StringComparer.Ordinal);
}

/// <summary>Builds node trees into objects (no hooks run: the root is suspended), then fills the fields once every id exists.</summary>
internal sealed class TreeBuild
{
    private readonly EngineWorld _world;
    private readonly BuildScope _scope;
    /// <summary>
    /// Components still waiting for their fields, each with the scope of the file that declared it,
    /// because nested templates resolve ids in scopes of their own.
    /// </summary>
    private readonly List<(Component Component, ComponentData Data, BuildScope Scope)> _pending = new();

    public TreeBuild(EngineWorld world, string file)
    {
        _world = world;
        _scope = new BuildScope(file);
    }

    /// <summary>
    /// May be called for several roots before AssignFields; they share one scope, which lets
    /// references cross from root to root.
    /// </summary>
    public GameObject BuildRoot(NodeData node, Scene scene, Transform? parent, bool suspended) =>
        BuildNode(node, scene, parent, _scope, suspended);

    /// <summary>
    /// Creates the object, applies the overrides, adds components and then recurses into the
    /// children. For a nested template it first builds that template's root in this node's place,
    /// so the node's own settings, components and children are laid over or added to the finished
    /// copy.
    /// </summary>
    private GameObject BuildNode(NodeData node, Scene scene, Transform? parent, BuildScope scope, bool suspended)
    {
        GameObject go;
        if (node.Nested is { } nested)
        {
            go = BuildNode(nested.Root, scene, parent, new BuildScope(nested.Path), suspended);
            // Set after the inner build, so when one template's root is itself a nested template,
            // the outer one is recorded.
            go.TemplateRoot = nested;
            if (node.NameSet) go.Name = node.Name;
        }
        else
        {
            go = new GameObject(_world, node.Name, scene, suspended);
            if (parent is not null) go.Transform.SetParent(parent, false);
        }
        if (node.Tag is not null) go.Tag = node.Tag;
        if (node.Layer is { } layer) go.Layer = layer;
        var t = go.Transform;
        if (node.Position is { } p) t.LocalPosition = p;
        if (node.Rotation is { } r) t.LocalRotation = r;
        if (node.Scale is { } s) t.LocalScale = s;
        if (node.Active is { } active) go.SetActive(active);
        if (node.Id is not null) scope.Ids[node.Id] = go;
        foreach (var cd in node.Components)
        {
            var c = go.AddComponent(cd.Type);
            if (cd.Enabled is { } enabled) c.Enabled = enabled;
            if (cd.Id is not null) scope.Ids[cd.Id] = c;
            if (cd.Fields.Count > 0) _pending.Add((c, cd, scope));
        }
        foreach (var child in node.Children) BuildNode(child, scene, t, scope, false);
        return go;
    }

    /// <summary>
    /// Call once all roots are built, when every id has an object. Errors that aren't load failures
    /// yet are wrapped with the file of the component's own scope, which may be a nested template's
    /// file.
    /// </summary>
    public void AssignFields()
    {
        foreach (var (c, data, scope) in _pending)
            foreach (var (member, type, value) in data.Fields)
            {
                var path = $"{data.Path}.{member.Name}";
                object? v;
                try { v = value.Create(scope, type, path); }
                catch (TemplateLoadException) { throw; }
                catch (Exception ex) { throw new TemplateLoadException(scope.File, path, ex.Message, ex); }
                if (member is FieldInfo f) f.SetValue(c, v);
                else ((PropertyInfo)member).SetValue(c, v);
            }
        _pending.Clear();
    }
}

/// <summary>How a template copy is placed.</summary>
public sealed class InstantiateOptions
{
    public Transform? Parent { get; init; }
    /// <summary>False (default): the template's own placement is local to the parent. True: it is a world placement kept under the parent.</summary>
    public bool WorldPositionStays { get; init; }
    /// <summary>World position of the copy's root, replacing the template's.</summary>
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
}

/// <summary>
/// Copies templates into one scene (the world's active scene when made for none, or the parent's scene). The copy is
/// built and its fields filled with no hook running; <c>beforeActivate</c> (the container's injection) runs next; then
/// every component gets Awake and the active ones OnEnable.
/// </summary>
public sealed class TemplateInstantiator : ITemplateInstantiator
{
    private readonly EngineWorld _world;
    private readonly Scene? _scene;

    internal TemplateInstantiator(EngineWorld world, Scene? scene)
    {
        _world = world;
        _scene = scene;
    }

    public object Instantiate(ITemplate template, object? parent, Action<object> beforeActivate) =>
        Instantiate(AsTemplate(template), new InstantiateOptions { Parent = AsTransform(parent) }, beforeActivate);

    public GameObject Instantiate(Template template, InstantiateOptions options, Action<object>? beforeActivate = null)
    {
        var parent = options.Parent;
        // The parent's scene comes first, then the scene this instantiator was made for while it
        // is still loaded, and finally the active scene.
        var scene = parent?.GameObject.SceneField ?? (_scene is { IsLoaded: true } ? _scene : _world.SceneManager.ActiveScene);
        var build = new TreeBuild(_world, template.Path);
        GameObject root = null!;
        _world.Run(() =>
        {
            root = build.BuildRoot(template.Root, scene, null, suspended: true);
            root.TemplateRoot = template;
            // The root was built without a parent, so its placement is a world placement until
            // now. With the root at (1, 0, 0) and an unrotated, unscaled parent at (10, 0, 0), the
            // copy ends at world (11, 0, 0) when WorldPositionStays is false and stays at (1, 0,
            // 0) when it is true. Position and Rotation are set afterwards because they are world
            // values that parenting would otherwise change.
            if (parent is not null) root.Transform.SetParent(parent, options.WorldPositionStays);
            if (options.Position is { } p) root.Transform.Position = p;
            if (options.Rotation is { } r) root.Transform.Rotation = r;
            build.AssignFields();
        });
        try
        {
            beforeActivate?.Invoke(root);
        }
        catch
        {
            // If injection fails, the copy is destroyed before it is activated, and the caller
            // gets the original exception.
            _world.DestroyNow(root);
            throw;
        }
        _world.Activate(root);
        return root;
    }

    private static Template AsTemplate(ITemplate t) =>
        t as Template ?? throw new ArgumentException($"'{t.Name}' is not a template of this engine", nameof(t));

    /// <summary>
    /// Lets callers pass an object, a transform or any component as the parent. Null means no
    /// parent, and any other type is an argument error.
    /// </summary>
    internal static Transform? AsTransform(object? parent) => parent switch
    {
        null => null,
        Transform t => t,
        GameObject go => go.Transform,
        Component c => c.Transform,
        _ => throw new ArgumentException($"a parent must be an object or a transform, not {parent.GetType().Name}", nameof(parent)),
    };
}

public static class TemplateContainerExtensions
{
    /// <summary>
    /// Copies <paramref name="template"/> through <paramref name="container"/> at a world position and rotation, under
    /// <paramref name="parent"/>: the whole copy is injected (from an object container when its root carries object
    /// installers) before any hook runs.
    /// </summary>
    public static GameObject InstantiateTemplateAt(this DiContainer container, Template template, Vector3 position, Quaternion rotation,
        Transform? parent = null, params object[] args) =>
        container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = parent, Position = position, Rotation = rotation }, args);

    /// <summary>Copies through <paramref name="container"/> with the placement of <paramref name="options"/> (see <see cref="InstantiateOptions"/>).</summary>
    public static GameObject InstantiateTemplatePlaced(this DiContainer container, Template template, InstantiateOptions options, params object[] args)
    {
        // The options overload is called on the concrete class, so another implementation bound to
        // the interface is rejected. Injection is passed as beforeActivate, which places it after
        // the fields are filled and before activation.
        var instantiator = container.Resolve<ITemplateInstantiator>() as TemplateInstantiator
                           ?? throw new InvalidOperationException("the bound template instantiator is not the engine's");
        return instantiator.Instantiate(template, options, root => container.InjectHierarchy(root, args));
    }
}
