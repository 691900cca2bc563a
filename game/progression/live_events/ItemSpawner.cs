using Platform.Engine.Physics;

namespace Game.Progression.LiveEvents;

/// <summary>
/// A box of the park where items may stand. Only the client keeps it, inactive: its box is read for points, never
/// for contacts.
/// </summary>
public sealed class SpawnArea : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public BoxCollider2D? collider;
#pragma warning restore IDE1006

    /// <summary>Whether this program is the city server; the build's role unless a test sets it.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    protected override void Awake()
    {
        if (IsServer)
        {
            Destroy(GameObject);
            return;
        }
        collider ??= GameObject.GetComponent<BoxCollider2D>();
        if (collider is not null) collider.IsTrigger = true;
        GameObject.SetActive(false);
    }

    /// <summary>A uniform point of the box (its offset and size under the object's scale), at depth -1.</summary>
    public Vector3 GetRandomPosition(Random random)
    {
        var box = collider ?? throw new InvalidOperationException($"spawn area {GameObject.Name} has no box");
        var scale = new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y);
        var center = new Vector2(Transform.Position.X, Transform.Position.Y) + box.Offset * scale;
        var half = Vector2.Abs(box.Size * scale) / 2;
        var x = center.X - half.X + (float)random.NextDouble() * half.X * 2;
        var y = center.Y - half.Y + (float)random.NextDouble() * half.Y * 2;
        return new Vector3(x, y, -1);
    }
}

/// <summary>Places live-event items and their collect effects at random points of the park's spawn areas; nothing on the city server.</summary>
public sealed class ItemSpawner : Behaviour
{
#pragma warning disable IDE1006 // the scene file's member names
    public List<SpawnArea> spawnAreas = [];
#pragma warning restore IDE1006

    [InjectOptional] public DiContainer? container;

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public Random Random { get; set; } = Random.Shared;

    /// <summary>A point of one area chosen uniformly; at least one area is required.</summary>
    public Vector3 RandomPoint()
    {
        // The scene lists its areas as children; a test may list them itself.
        if (spawnAreas.Count == 0) spawnAreas.AddRange(GameObject.GetComponentsInChildren<SpawnArea>(true).Where(a => !a.IsDestroyed));
        if (spawnAreas.Count == 0) throw new IndexOutOfRangeException("the spawner has no spawn area");
        return spawnAreas[Random.Next(spawnAreas.Count)].GetRandomPosition(Random);
    }

    public GameObject? SpawnItem(Template template, params object[] args) => IsServer ? null : SpawnItem(template, RandomPoint(), args);

    /// <summary>The item at a point; <paramref name="args"/> fill its injected fields (its item data).</summary>
    public GameObject? SpawnItem(Template template, Vector3 position, params object[] args)
    {
        if (IsServer) return null;
        // Through the container, so that the made object's injected fields are filled.
        var made = container is not null ? (GameObject)container.InstantiateTemplate(template, Transform, args) : World.Instantiate(template, Transform);
        made.Transform.Position = position;
        return made;
    }

    public void MoveItemToRandomPosition(GameObject item)
    {
        if (IsServer) return;
        item.Transform.SetParent(Transform, worldPositionStays: false);
        item.Transform.Position = RandomPoint();
    }
}
