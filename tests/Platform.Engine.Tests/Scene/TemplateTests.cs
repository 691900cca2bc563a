/*
 * Tests templates: JSON descriptions of object trees that are loaded once and then copied into the
 * world with injection. The constructor registers an item, a holder that nests the item, and a
 * template with its own installer, binds a greeter in the project container and sets an asset
 * resolver. The tests load a template through the world, instantiate it through the project
 * container and inspect the copy. The behaviours declared here have fields for the JSON to fill
 * and for the container to inject, and the holder notes in Awake whether its whole copy was
 * already injected.
 */
using System.Numerics;
using Platform.Core.DI;
using Platform.Core.Hashing;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;

namespace Platform.Engine.Tests.Scene;

public interface IGreeter;
public sealed class Greeter : IGreeter;

public sealed class Marker : Behaviour
{
    public int Value;
    /// <summary>
    /// Nullable, so a missed injection shows as null in the checks.
    /// </summary>
    [Inject] public IGreeter? Greeter;
}

public sealed class Holder : Behaviour
{
    public Marker? Target;
    public Transform? Icon;
    public Template? ItemTemplate;
    public Color Tint;
    public Vector2 Offset;
    public List<Marker> List = new();
    /// <summary>
    /// Private, so it needs the attribute to be filled from the file; the JSON name is "sprite",
    /// without the underscore.
    /// </summary>
    [SerializeField] private string? _sprite = null;
    [Inject] public IGreeter? Greeter;

    public string? Sprite => _sprite;
    /// <summary>
    /// Looks beyond the component itself: true needs the holder, the referenced marker and the
    /// nested item to have their greeters by the time Awake runs. It would turn false if objects
    /// were injected and woken one by one.
    /// </summary>
    public bool WholeCopyInjectedAtAwake;
    public int AwakeCount;

    protected override void Awake()
    {
        AwakeCount++;
        // The nested item is found by name, so it must already be attached under its outer name
        // when this hook runs. If it were missing, the lookup would throw, not yield false.
        WholeCopyInjectedAtAwake = Greeter is not null && Target?.Greeter is not null &&
                                   Transform.Find("NestedItem")!.GetComponent<Marker>()!.Greeter is not null;
    }
}

public sealed class LocalThing;

public sealed class CtxInstaller : ObjectInstaller
{
    /// <summary>
    /// Bound here and not in the project container, so that each copy of the template has a thing
    /// of its own.
    /// </summary>
    public override void InstallBindings() => Container.Bind<LocalThing>().AsSingle();
}

public sealed class UsesLocal : Behaviour
{
    [Inject] public LocalThing Thing = null!;
    [Inject] public TemplateRoot Root = null!;
}

internal sealed class StringAssets : IAssetResolver
{
    /// <summary>
    /// Answers with a string in place of a loaded asset, which fits the holder's string field and
    /// shows the key that was asked for. Other keys resolve to null.
    /// </summary>
    public object? Resolve(string key, Type type) => key.StartsWith("sprites/", StringComparison.Ordinal) ? "asset:" + key : null;
}

public sealed class TemplateTests : IDisposable
{
    private readonly WorldFixture _f = new();

    public TemplateTests()
    {
        _f.World.Templates.Assets = new StringAssets();
        // Bound before any template is instantiated, because the copies take their greeter from
        // this container.
        _f.Project.Bind<IGreeter>().To<Greeter>().AsSingle();
        _f.Files.Add("templates/item.template.json", """
            {"root": {"name": "Item", "position": [1, 0, 0], "components": [{"type": "Marker", "fields": {"value": 7}}],
                      "children": [{"name": "Icon", "active": false}]}}
            """);
        // Covers the reference forms. "$ref" names the id of a component (innerMarker) or of a
        // node (inner, nested, iconNode), and a node id is turned into what the field holds: a
        // Transform for the icon, a Marker for the list entries. "$template" and "$asset" go
        // through the template loader and the asset resolver.
        _f.Files.Add("templates/holder.template.json", """
            {"name": "Holder", "root": {
              "name": "Holder",
              "components": [{"type": "Holder", "fields": {
                "target": {"$ref": "innerMarker"}, "icon": {"$ref": "iconNode"},
                "itemTemplate": {"$template": "templates/item.template.json"},
                "tint": "#FF000080", "offset": [1, 2], "list": [{"$ref": "inner"}, {"$ref": "nested"}],
                "sprite": {"$asset": "sprites/star"}}}],
              "children": [
                {"name": "Inner", "id": "inner", "components": [{"type": "Marker", "id": "innerMarker", "fields": {"value": 3}}]},
                {"id": "nested", "template": "templates/item.template.json", "name": "NestedItem", "position": [0, 5, 0]},
                {"name": "IconHolder", "id": "iconNode", "layer": "UI"}
              ]}}
            """);
        _f.Files.Add("templates/ctx.template.json", """
            {"root": {"name": "Ctx", "components": [{"type": "CtxInstaller"}, {"type": "UsesLocal"}],
                      "children": [{"name": "Deep", "components": [{"type": "UsesLocal"}]}]}}
            """);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_template_with_nested_templates_and_internal_references_is_injected_before_its_first_hook()
    {
        var template = _f.World.Templates.Load("templates/holder.template.json");
        var root = (GameObject)_f.Project.InstantiateTemplate(template, null);
        var holder = root.GetComponent<Holder>()!;

        Assert.Equal(1, holder.AwakeCount);
        Assert.True(holder.WholeCopyInjectedAtAwake);
        Assert.Equal(3, holder.Target!.Value);
        Assert.Same(root.Transform.Find("Inner")!.GetComponent<Marker>(), holder.Target);
        Assert.Same(root.Transform.Find("IconHolder"), holder.Icon);
        Assert.Equal(Layers.UI, holder.Icon!.GameObject.Layer);
        // Loading the same path again returns the same template object, so references to it can be
        // compared by identity.
        Assert.Same(_f.World.Templates.Load("templates/item.template.json"), holder.ItemTemplate);
        // The colour text is read as RRGGBBAA: in #FF000080 the last pair is hex 80, which is 128,
        // giving an alpha of 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.Tint);
        Assert.Equal(new Vector2(1, 2), holder.Offset);
        Assert.Equal("asset:sprites/star", holder.Sprite);
        // 3 comes from the Inner marker's own fields and 7 from the item template, in the order of
        // the list in the file.
        Assert.Equal([3, 7], holder.List.Select(m => m.Value));

        var nested = root.Transform.Find("NestedItem")!;
        Assert.Equal(new Vector3(0, 5, 0), nested.LocalPosition); // the outer node's placement wins
        Assert.Equal(7, nested.GetComponent<Marker>()!.Value);
        Assert.False(nested.Find("Icon")!.GameObject.ActiveSelf);
        // A nested part remembers the template it came from, not the one that encloses it.
        Assert.Same(holder.ItemTemplate, nested.GameObject.SourceTemplate);
        Assert.Same(template, root.SourceTemplate);
        // The id is a hash of the path, so it does not depend on load order and can be turned back
        // into the template by lookup.
        Assert.Equal(StableHash.Hash32("templates/holder.template.json"), template.Id);
        Assert.True(_f.World.Templates.TryGetById(template.Id, out var again) && ReferenceEquals(again, template));

        // A second copy gets its own references.
        var copy = (GameObject)_f.Project.InstantiateTemplate(template, null);
        // References inside a template are resolved again per copy; sharing them would let one
        // copy change another's marker or list.
        Assert.NotSame(holder.Target, copy.GetComponent<Holder>()!.Target);
        Assert.NotSame(holder.List, copy.GetComponent<Holder>()!.List);
    }

    /// <summary>
    /// The second value of each row is the expected place: node names joined by "/", then
    /// ":Component" and ".field" when the fault lies that deep. The self-inclusion row works
    /// because the test stores each JSON text under the very path that row refers to.
    /// </summary>
    [Theory]
    [InlineData("""{"root": {"name": "Root", "children": [{"name": "Child", "components": [{"type": "NoSuchThing"}]}]}}""", "Root/Child", "unknown component type 'NoSuchThing'")]
    [InlineData("""{"root": {"name": "Root", "components": [{"type": "Marker", "fields": {"nope": 1}}]}}""", "Root:Marker.nope", "unknown field 'nope'")]
    [InlineData("""{"root": {"name": "Root", "components": [{"type": "Marker", "fields": {"value": "seven"}}]}}""", "Root:Marker.value", "bad value")]
    [InlineData("""{"root": {"name": "Root", "components": [{"type": "Holder", "fields": {"target": {"$ref": "ghost"}}}]}}""", "Root:Holder.target", "'ghost'")]
    [InlineData("""{"root": {"name": "Root", "children": [{"name": "N", "template": "templates/missing.json"}]}}""", "Root/N", "file not found")]
    [InlineData("""{"root": {"name": "Root", "children": [{"name": "Me", "template": "templates/bad.template.json"}]}}""", "Root/Me", "includes itself")]
    [InlineData("""{"root": {"name": "Root", "layer": "NoLayer"}}""", "Root", "unknown layer")]
    public void Bad_templates_fail_naming_file_and_node_path(string json, string path, string message)
    {
        _f.Files.Add("templates/bad.template.json", json);
        var ex = Assert.Throws<TemplateLoadException>(() => _f.World.Templates.Load("templates/bad.template.json"));
        Assert.StartsWith("templates/bad.template.json: ", ex.Message);
        Assert.Contains(path, ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_template_carrying_an_object_installer_gets_its_own_container_that_ends_with_the_copy()
    {
        var template = _f.World.Templates.Load("templates/ctx.template.json");
        var root = (GameObject)_f.Project.InstantiateTemplate(template, null);
        var uses = root.GetComponentsInChildren<UsesLocal>();
        Assert.Equal(2, uses.Length);
        // Both components, on the root and on its child, get the same instance, so the copy's
        // container serves the whole tree.
        Assert.Same(uses[0].Thing, uses[1].Thing);
        Assert.Same(root, uses[1].Root.Root);
        // The binding stays in the child container and does not leak into the project's.
        Assert.False(_f.Project.HasBinding<LocalThing>());
        var objectContainer = _f.Project.Children.Single(c => c.HasBinding<LocalThing>());
        // Immediate destruction lets the disposal be checked without running a frame.
        EngineObject.DestroyImmediate(root);
        Assert.True(objectContainer.IsDisposed);
    }

    [Fact]
    public void Placement_by_local_position_by_kept_world_position_or_at_a_given_pose()
    {
        var template = _f.World.Templates.Load("templates/item.template.json");
        var parent = _f.Create("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);

        var local = (GameObject)_f.Project.InstantiateTemplate(template, parent);
        Assert.Same(parent, local.Transform.Parent);
        // The item's position (1, 0, 0) is taken as local to the parent at x = 5, which puts it at
        // world x = 6.
        Assert.Equal(new Vector3(6, 0, 0), local.Transform.Position);

        var kept = _f.Project.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = parent, WorldPositionStays = true });
        // Here the same position is taken as a world position, so the copy stays at x = 1 in spite
        // of its parent.
        Assert.Equal(new Vector3(1, 0, 0), kept.Transform.Position);

        var posed = _f.Project.InstantiateTemplateAt(template, new Vector3(0, 3, -1), MathX.RotationZ(90), parent);
        // The given pose is in world space as well: x is 0, not 5, although the copy is parented.
        Assert.Equal(new Vector3(0, 3, -1), posed.Transform.Position);
        Assert.Equal(90f, posed.Transform.EulerAngles.Z, 3);
        Assert.NotNull(posed.GetComponent<Marker>()!.Greeter);

        var typed = _f.Project.InstantiateTemplateComponent<Marker>(template, null);
        Assert.Equal(7, typed.Value);
        Assert.Same(_f.World.SceneManager.ActiveScene, typed.GameObject.Scene);
    }

    [Fact]
    public void Copies_wake_like_created_objects_including_their_inactive_parts()
    {
        _f.Files.Add("templates/rec.template.json", """
            {"root": {"name": "R", "components": [{"type": "Recorder", "fields": {"label": "root"}}],
                      "children": [{"name": "Off", "active": false, "components": [{"type": "Recorder", "fields": {"label": "off"}}]}]}}
            """);
        var template = _f.World.Templates.Load("templates/rec.template.json");
        var log = new List<string>();
        // The callback runs after the copy is built and before its first hook. Setting the sinks
        // there is what gets Awake into the log; after Instantiate returns it would be too late.
        var root = _f.World.ProjectInstantiator.Instantiate(template, new InstantiateOptions(), r =>
        {
            foreach (var rec in ((GameObject)r).GetComponentsInChildren<Recorder>(true)) rec.Sink = log;
            log.Add("injected");
        });
        // The inactive child receives Awake but no OnEnable, and both Awake calls come before the
        // root's OnEnable.
        Assert.Equal(["injected", "root.Awake", "off.Awake", "root.OnEnable"], log);
        Assert.True(root.IsAlive());
    }
}
