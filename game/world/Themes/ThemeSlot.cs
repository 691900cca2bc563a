using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.World.Themes;

public enum TilemapMode
{
    ReplaceSprite = 0,
    AddAlongsideSprite = 1,
}

/// <summary>
/// A scenery object that may change with the city's theme: a theme sprite with overrides, its default look, or
/// hidden; on the city server it only chooses which collider object is active for the city's map variant.
/// </summary>
public sealed class ThemeSlot : Behaviour
{
    // Per world: a process may hold several (a test run, a host with a preview world), and one's theme is not another's.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineWorld, HashSet<ThemeSlot>> byWorld = new();
    private HashSet<ThemeSlot>? registeredIn;

#pragma warning disable IDE1006 // the scene file's member names
    public string key = "";
    public SpriteRenderer? targetRenderer;
    public GameObject? DefaultCollider;
    public List<CityColliderData> CityColliders = [];
    public Sprite? DefaultSprite;
    public Vector2 DefaultLocalPos;
    public Vector2 DefaultLocalScale = Vector2.One;
    public float DefaultRotZ;
    public List<GameObject?> DefaultTilemaps = [];
    public TilemapMode TilemapBehavior = TilemapMode.ReplaceSprite;
#pragma warning restore IDE1006

    public sealed class CityColliderData
    {
#pragma warning disable IDE1006
        public string cityId = "";
        public GameObject? collider;
#pragma warning restore IDE1006
    }

    public string Key => key;

    public SpriteRenderer? TargetRenderer => targetRenderer.IsAlive() ? targetRenderer : targetRenderer = GetComponent<SpriteRenderer>();

    protected override void Awake()
    {
        registeredIn = byWorld.GetValue(GameObject.World, static _ => []);
        lock (registeredIn) registeredIn.Add(this);
        if (DefaultCollider is null && CityColliders.Count == 0) CollectColliders();
        // The authored defaults come from the renderer when the content gave none.
        if (DefaultSprite is null && TargetRenderer is { Sprite: { } sprite } r) CaptureDefaults(r, sprite);
    }

    // Content marks the collider objects under the slot: the one without a variant is the default.
    private void CollectColliders()
    {
        foreach (var c in GameObject.GetComponentsInChildren<ThemeSlotCollider>(includeInactive: true))
        {
            if (c.cityId.Length == 0) DefaultCollider ??= c.GameObject;
            else CityColliders.Add(new CityColliderData { cityId = c.cityId, collider = c.GameObject });
        }
    }

    private void CaptureDefaults(SpriteRenderer r, Sprite sprite)
    {
        DefaultSprite = sprite;
        var t = r.Transform;
        DefaultLocalPos = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        DefaultLocalScale = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        DefaultRotZ = t.LocalEulerAngles.Z;
    }

    protected override void OnDestroy()
    {
        if (registeredIn is { } set)
            lock (set) set.Remove(this);
    }

    /// <summary>Empties <paramref name="buffer"/> and fills it with the slots of <paramref name="world"/> not yet destroyed.</summary>
    public static void GetSnapshot(EngineWorld world, List<ThemeSlot> buffer)
    {
        buffer.Clear();
        // A disposed world does not destroy its objects one by one: its slots count no more.
        if (world.IsDisposed || !byWorld.TryGetValue(world, out var set)) return;
        lock (set)
        {
            foreach (var s in set)
                if (s.IsAlive()) buffer.Add(s);
        }
    }

    private GameObject RendererObject => TargetRenderer is { } r ? r.GameObject : GameObject;

    public void HideForTheme()
    {
        HideTilemaps();
        GameObject.SetActive(false);
    }

    public void ApplyThemeSprite(Sprite sprite)
    {
        HideTilemaps();
        GameObject.SetActive(true);
        if (TargetRenderer is not { } r) return;
        if (r.GameObject != GameObject) r.GameObject.SetActive(true);
        r.Enabled = true;
        r.Sprite = sprite;
    }

    public void ApplyDefault()
    {
        var anyTilemap = false;
        foreach (var t in DefaultTilemaps)
        {
            if (!t.IsAlive()) continue;
            anyTilemap = true;
            t!.SetActive(true);
        }
        if (anyTilemap && TilemapBehavior == TilemapMode.ReplaceSprite)
        {
            if (TargetRenderer is { } tr) tr.Enabled = false;
            RendererObject.SetActive(false);
            return;
        }
        if (TargetRenderer is not { } r) return;
        var shown = DefaultSprite is not null;
        GameObject.SetActive(shown);
        r.Enabled = true;
        if (r.GameObject != GameObject) r.GameObject.SetActive(shown);
        if (!shown) return;
        r.Sprite = DefaultSprite;
        var t2 = r.Transform;
        t2.LocalPosition = new Vector3(DefaultLocalPos.X, DefaultLocalPos.Y, 0);
        // z stays 1: a zero scale would make the transform impossible to invert.
        t2.LocalScale = new Vector3(DefaultLocalScale.X, DefaultLocalScale.Y, 1);
        var e = t2.LocalEulerAngles;
        t2.LocalEulerAngles = new Vector3(e.X, e.Y, DefaultRotZ);
    }

    /// <summary>City server: exactly one collider object active, the one of this map variant, else the default one.</summary>
    public void ApplyServerLogic(string currentCityId)
    {
        GameObject? chosen = null;
        foreach (var c in CityColliders)
            if (c.collider.IsAlive() && string.Equals(c.cityId, currentCityId, StringComparison.Ordinal))
            {
                chosen = c.collider;
                break;
            }
        chosen ??= DefaultCollider;
        if (DefaultCollider.IsAlive()) DefaultCollider!.SetActive(DefaultCollider == chosen);
        foreach (var c in CityColliders)
            if (c.collider.IsAlive()) c.collider!.SetActive(c.collider == chosen);
    }

    private void HideTilemaps()
    {
        foreach (var t in DefaultTilemaps)
            if (t.IsAlive()) t!.SetActive(false);
    }
}

/// <summary>Marks a collider object under a theme slot as the one of a map variant (none: the slot's default collider).</summary>
public sealed class ThemeSlotCollider : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public string cityId = "";
#pragma warning restore IDE1006
}
