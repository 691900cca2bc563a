using Newtonsoft.Json;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Engine.Tweens;
using Platform.Engine.World;

namespace Game.World;

/// <summary>
/// Puts a scenery template of the built-in pack under this object when it is built: the city's ground, trees, lamps
/// and props come from the content, not from the scene file. Without the pack nothing is made. The city server keeps
/// only what it needs of the copy (colliders, bodies and theme slots), so it draws, plays and animates nothing.
/// </summary>
public sealed class PackScenery : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public string key = "";
#pragma warning restore IDE1006

    [InjectOptional] public BuiltInResources? builtIn;
    [InjectOptional] public DiContainer? container;

    public GameObject? Instance { get; private set; }

    /// <summary>Whether only the colliders are kept (the city server's build).</summary>
    public bool CollidersOnly { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>Removes every component of the copy except colliders, bodies and theme slots, before any of them starts.</summary>
    public static void KeepColliders(GameObject root)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(true, all);
        foreach (var c in all)
            if (c is not (Platform.Engine.Scene.Transform or Platform.Engine.Physics.Collider2D or Platform.Engine.Physics.Rigidbody2D or Themes.ThemeSlot or Themes.ThemeSlotCollider or MultiMap.EnviourmentObject or ItemView))
                DestroyImmediate(c);
    }

    protected override void Awake()
    {
        if (builtIn is null || key.Length == 0 || Instance.IsAlive()) return;
        try
        {
            if (builtIn.Load<Template>(key) is not { } template)
            {
                Logger.LogError(new InvalidOperationException($"The content pack has no scenery {key}."));
                return;
            }
            Instance = container is not null ? (GameObject)container.InstantiateTemplate(template, Transform) : World.Instantiate(template, Transform);
            if (CollidersOnly) KeepColliders(Instance);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }
}

/// <summary>Fills the tile layer on this object from a ground map of the pack (which tile lies in each cell).</summary>
public sealed class GroundMap : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public string map = "";
#pragma warning restore IDE1006

    [InjectOptional] public BuiltInResources? builtIn;

    protected override void Awake()
    {
        if (builtIn is null || map.Length == 0 || GetMultiplayerType.IsServer() || GetComponent<TileLayer>() is not { } layer) return;
        try
        {
            var table = builtIn.Load<Table>(map) ?? throw new InvalidOperationException($"The content pack has no ground map {map}.");
            var sheet = builtIn.Load<SpriteSheet>(table.sheet?.RuntimeKey ?? "") ?? throw new InvalidOperationException($"The ground map {map} names no tile sheet.");
            var palette = table.palette.Select(n => sheet.Get(n) ?? throw new InvalidOperationException($"Tile {n} is not in the sheet.")).ToList();
            // Neighbouring tiles of one sheet must not bleed into each other at their edges.
            sheet.Texture.Filter = FilterMode.Nearest;
            layer.SetPalette(palette);
            layer.CellSize = new Vector2(table.cellSize);
            layer.SetRows(table.rowsTopFirst);
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    [ContentTable("TileMapData")]
    public sealed class Table
    {
#pragma warning disable IDE1006 // member names the settings give
        [JsonProperty("palette")] public List<string> palette { get; set; } = [];
        [JsonProperty("sheet")] public AssetReference? sheet { get; set; }
        [JsonProperty("cellSize")] public float cellSize { get; set; } = 1;
        [JsonProperty("rowsTopFirst")] public int[][] rowsTopFirst { get; set; } = [];
#pragma warning restore IDE1006
    }
}

/// <summary>A tap on the fountain makes its jet leap.</summary>
public sealed class FountainSplash : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public ColliderClicking.ColliderHolder? holder;
    public Transform? water;
#pragma warning restore IDE1006

    public int Splashes { get; private set; }

    protected override void Start()
    {
        holder ??= GetComponent<ColliderClicking.ColliderHolder>();
        water ??= Transform.Find("water");
        holder?.releaseCallback.AddListener(Splash);
    }

    public void Splash()
    {
        Splashes++;
        if (water is not { } w || !w.IsAlive()) return;
        w.DOComplete();
        w.DOPunchScale(new Vector3(0.5f, 0.9f, 0f), 0.7f, vibrato: 4);
    }

    protected override void OnDestroy() => holder?.releaseCallback.RemoveListener(Splash);
}
