/*
 * Downloads a content pack, loads the "Game" scene from it, fills that scene with animated
 * characters and switches the camera and lights between park and icon views. Load must finish
 * before SetMode, because it creates the camera, sun, lamp lists and icon board that SetMode
 * changes. Asynchronous loads pass through Wait, which keeps making textures on the main thread
 * while it blocks. Characters are only placed and wired here: Stroller, Follower, TriggerPulser
 * and BoolCycler components then move and animate them frame by frame.
 */
using System.Numerics;
using Platform.Content.References;
using Platform.Content.Runtime;
using Platform.Engine.Animation;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Tools.ContentViewer;

/// <summary>Builds the park and its people from the pack, and switches between day, night and the icon sheet.</summary>
public sealed class ParkView(EngineWorld world, ContentSystem content, BuiltInResources builtIn, MainThreadTextures textures)
{
    // 50 pixels per unit at 720 lines: tile edges land on whole pixels.
    private static readonly Vector3 ParkCamera = new(0, -2f, -10);
    /// <summary>
    /// The orthographic size is half the visible height, so 7.2 shows 14.4 units, and 720 / 14.4
    /// gives the 50 pixels.
    /// </summary>
    private const float ParkZoom = 7.2f;
    private static readonly string[] Labels = ["AvatarBase", "Skins", "Mounts", "Pets", "Auras", "Gestures", "Emotes"];

    private readonly List<Light2D> _lamps = [];
    /// <summary>
    /// Holds everyone made by PlacePeople in creation order, sitters and riders included.
    /// </summary>
    private readonly List<GameObject> _avatars = [];
    private readonly List<GameObject> _mounts = [];
    private readonly List<GameObject> _pets = [];
    /// <summary>
    /// Stays empty when the glow sprite can't be loaded, even though _lamps is filled.
    /// </summary>
    private readonly List<SpriteRenderer> _lampGlows = [];
    /// <summary>
    /// The camera, sun and icon board are null until Load has run, so SetMode fails before that.
    /// </summary>
    private Camera _camera = null!;
    private Light2D _sun = null!;
    private IconBoard _icons = null!;

    /// <summary>Lamp brightness at night; null keeps the pack's.</summary>
    public float? LampIntensity { get; init; }

    public long DownloadedBytes { get; private set; }
    public long TotalBytes { get; private set; }
    public IReadOnlyList<GameObject> Avatars => _avatars;
    public TileLayer Ground { get; private set; } = null!;
    public IReadOnlyList<Light2D> Lamps => _lamps;
    public IReadOnlyList<GameObject> Mounts => _mounts;
    public IReadOnlyList<GameObject> Pets => _pets;
    public string Mode { get; private set; } = "day";

    /// <summary>
    /// Blocking on the task directly could deadlock: a load on a pool thread waits for its texture,
    /// which only the main thread makes. Call this from the thread that constructed the
    /// MainThreadTextures.
    /// </summary>
    private T Wait<T>(ContentOperation<T> op) => textures.Wait(op.Task);

    /// <summary>
    /// Blocks until the whole park stands. Meant to run once: a second run would append to the same
    /// lists and add to the byte totals again.
    /// </summary>
    public void Load()
    {
        Wait(content.InitializeAsync());
        foreach (var label in Labels)
        {
            var download = content.DownloadDependencies(label);
            Wait(download);
            // The status is read while the operation is still held, before Release gives it up.
            var status = download.GetDownloadStatus();
            DownloadedBytes += status.DownloadedBytes;
            TotalBytes += status.TotalBytes;
            download.Release();
        }

        // The scene has to come first: the steps below look up its ground layer, point lights,
        // benches and tables by name or type.
        world.SceneManager.LoadScene("Game");
        FillGround();
        SetUpCameraAndLight();
        PlacePeople();
        _icons = new IconBoard(world, builtIn);
        // The board shares the world with the park, so distance alone keeps it out of the park's
        // view; SetMode reaches it by moving the camera.
        _icons.Build(new Vector3(-10000, 0, 0));
    }

    /// <summary>The scene's ground layer is empty in the template data: the map table says which tile lies in each cell.</summary>
    private void FillGround()
    {
        var map = builtIn.Load<TileMapTable>("Park/GroundMap") ?? throw new InvalidOperationException("no Park/GroundMap");
        var sheet = builtIn.Load<SpriteSheet>(map.Sheet!.RuntimeKey) ?? throw new InvalidOperationException("no tile sheet");
        // Keeps the order of map.Palette. An unknown tile name stops the load instead of being
        // skipped, which would shift the entries after it.
        var palette = map.Palette.Select(n => sheet.Get(n) ?? throw new InvalidOperationException($"tile {n} is not in the sheet")).ToList();
        // Neighbouring tiles must not bleed into each other at their edges.
        if (Environment.GetEnvironmentVariable("VIEWER_TILE_FILTER") != "linear") sheet.Texture.Filter = FilterMode.Nearest;
        var ground = Ground = world.Find("Ground")!.GetComponent<TileLayer>()!;
        ground.SetPalette(palette);
        ground.CellSize = new Vector2(map.CellSize);
        ground.SortingLayerName = "Background";
        ground.SetRows(map.RowsTopFirst);
        ground.Transform.Position = new Vector3(map.Origin[0], map.Origin[1], 0);
    }

    private void SetUpCameraAndLight()
    {
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        _camera = camGo.AddComponent<Camera>();
        // Sit relies on this sorting: a root with a slightly lower Y is drawn in front.
        _camera.SortByY = true;
        // Sets every bit except the one for SpriteLayer, so this camera leaves out that layer
        // alone.
        _camera.CullingMask = ~(1 << Layers.SpriteLayer);
        _sun = world.CreateObject("Sun").AddComponent<Light2D>();
        _sun.LightType = Light2DType.Global;
        var glow = builtIn.Load<Sprite>("Park/lamp_glow");
        // ToList takes a snapshot before the loop adds objects to the world. The type test leaves
        // out the global sun created just above.
        foreach (var lamp in world.FindObjectsOfType<Light2D>().Where(l => l.LightType == Light2DType.Point).ToList())
        {
            _lamps.Add(lamp);
            if (LampIntensity is { } li) lamp.Intensity = li;
            if (glow is null) continue;
            var g = world.CreateObject("glow", lamp.Transform);
            var sr = g.AddComponent<SpriteRenderer>();
            sr.Sprite = glow;
            // Unlit, so the night sun's dim colour doesn't darken the glow.
            sr.Lit = false;
            sr.SortingLayerName = "Foreground";
            sr.Material = new Material("glow", MaterialEffect.Additive);
            sr.Alpha = 0.55f;
            _lampGlows.Add(sr);
        }
    }

    /// <summary>
    /// Only "night" and "icons" are special; any other string gives the day look, yet Mode still
    /// stores it as passed.
    /// </summary>
    public void SetMode(string mode)
    {
        Mode = mode;
        bool night = mode == "night";
        if (mode == "icons")
        {
            // The sun and lamps keep their last state here. The board's sprites are unlit, and the
            // next park mode sets the lights afresh.
            _camera.Transform.Position = _icons.CameraPosition;
            _camera.OrthographicSize = _icons.Zoom;
            _camera.BackgroundColor = new Color(0.16f, 0.2f, 0.26f);
            return;
        }
        _camera.Transform.Position = ParkCamera;
        _camera.OrthographicSize = ParkZoom;
        _camera.BackgroundColor = night ? new Color(0.05f, 0.07f, 0.14f) : new Color(0.45f, 0.7f, 0.4f);
        _sun.Color = night ? new Color(0.32f, 0.38f, 0.62f) : Color.White;
        _sun.Intensity = 1;
        // Lamps are off by day and lit at night.
        foreach (var l in _lamps) l.Enabled = night;
        foreach (var g in _lampGlows) g.Enabled = night;
    }

    // ---- people ----

    private Template Template(AssetReference r) => Wait(content.LoadAsset<Template>(r));

    /// <summary>
    /// Needs at least one mount, pet and aura, and every skin id named below; only the gesture
    /// table may be empty. Repeated skin ids make ToDictionary throw.
    /// </summary>
    private void PlacePeople()
    {
        var skins = Wait(content.LoadAsset<SkinTable>("SkinReference")).Skins.ToDictionary(s => s.Id);
        var mounts = Wait(content.LoadAsset<MountTable>("MountSkin")).Skins;
        var pets = Wait(content.LoadAsset<PetTable>("PetSkin")).Skins;
        var auras = Wait(content.LoadAsset<AuraTable>("AuraAssetsReference")).Assets;
        var gestures = Wait(content.LoadAsset<GestureTable>("CustomAnimationLibrary")).Animations;

        // The art faces left at a positive scale, so facing right means an X scale of -1.
        GameObject Avatar(string id, float x, float y, bool facesRight)
        {
            var go = world.Instantiate(Template(skins[id].Prefab!));
            go.Name = "Avatar_" + id;
            go.Transform.Position = new Vector3(x, y, 0);
            if (facesRight) go.Transform.LocalScale = new Vector3(-1, 1, 1);
            SortingGroup.Ensure(go);
            _avatars.Add(go);
            return go;
        }
        Animator AnimatorOf(GameObject go) => go.GetComponent<Animator>()!;

        // Walkers along the cross path, one each way, with pets following.
        var walkerA = Avatar("male-astronaut", -9, -0.6f, true);
        Walk(walkerA, new Vector2(-9, -0.6f), new Vector2(8, -0.6f), 1.5f);
        var walkerB = Avatar("girl1", 9, -1.4f, false);
        Walk(walkerB, new Vector2(9, -1.4f), new Vector2(-8, -1.4f), 1.2f);
        Pet(pets[0], walkerA);
        // With a single pet in the table the index falls back to 0, and both walkers get the same
        // kind.
        Pet(pets[Math.Min(1, pets.Count - 1)], walkerB);

        // Idle, facing both ways, near the spawn area; one with an aura.
        var idleLeft = Avatar("sheep3", 1.6f, -3.6f, false);
        var idleRight = Avatar("wolf4", -1.6f, -3.6f, true);
        Aura(auras[0], idleRight);
        _ = idleLeft;

        // Seated on benches and at a table, each facing its seat's way.
        Sit(Avatar("boy1", 0, 0, false), "Bench_0", "seat_0");
        Sit(Avatar("female-astronaut", 0, 0, false), "Bench_0", "seat_2");
        Sit(Avatar("sheep1", 0, 0, false), "Bench_3", "seat_1");
        Sit(Avatar("wolf1", 0, 0, false), "Table_0", "seat_0");
        Sit(Avatar("sheep2", 0, 0, false), "Table_0", "seat_1");
        Sit(Avatar("wolf3", 0, 0, false), "Table_1", "seat_2");

        // Dancing by the fountain, with the second aura pulsing.
        var dancer = Avatar("wolf2", -2.2f, 2.4f, false);
        AnimatorOf(dancer).SetBool("Dance", true);
        Aura(auras[Math.Min(1, auras.Count - 1)], dancer);

        // A gesture from the library, played again and again.
        if (gestures.Count > 0)
        {
            // Gesture clips only move the rig, so any skin plays them in its own look.
            var waver = Avatar("sheep4", 2.4f, 2.4f, true);
            Gesture(waver, gestures[0]);
        }

        // Mounted: a rider on each mount, strolling the side path, each playing its mount's rider clip.
        var rider = Avatar("boy1", -4, -5.2f, true);
        // The position and facing given to Avatar don't last: Ride hangs the rider on the mount's
        // seat and resets both.
        Ride(rider, mounts[0], new Vector2(-7, -5.2f), new Vector2(4, -5.2f));
        if (mounts.Count > 1)
        {
            var rider2 = Avatar("sheep5", 6, -6.4f, false);
            Ride(rider2, mounts[1], new Vector2(7, -6.4f), new Vector2(-3, -6.4f));
        }
        var wanderer = Avatar("wolf5", -0.5f, 0.5f, false);
        // A vertical walk: the X difference is 0, which Stroller.Face ignores, so the avatar keeps
        // facing left.
        Walk(wanderer, new Vector2(-0.5f, 0.2f), new Vector2(-0.5f, -7.5f), 1.0f);
    }

    /// <summary>
    /// Doesn't move the object to its start: the Stroller heads for "to" from wherever the object
    /// stands, and only then turns back to "from".
    /// </summary>
    private static void Walk(GameObject go, Vector2 from, Vector2 to, float speed)
    {
        var s = go.AddComponent<Stroller>();
        s.From = from;
        s.To = to;
        s.Speed = speed;
        s.Animator = go.GetComponent<Animator>();
    }

    private void Pet(PetTable.Row row, GameObject owner)
    {
        var pet = world.Instantiate(Template(row.Skin!));
        pet.Name = "Pet_" + row.Key;
        _pets.Add(pet);
        // Just a starting spot; from the first update the Follower steers towards its own distance
        // behind the owner.
        pet.Transform.Position = owner.Transform.Position + new Vector3(1, -0.15f, 0);
        SortingGroup.Ensure(pet);
        var f = pet.AddComponent<Follower>();
        f.Owner = owner.Transform;
        f.Animator = pet.GetComponent<Animator>();
    }

    private void Aura(AuraTable.Row row, GameObject avatar)
    {
        // The aura hangs on the avatar's aura anchor.
        var anchor = avatar.Transform.Find("parent/bone_1") ?? avatar.Transform;
        var aura = world.Instantiate(Template(row.Prefab!), anchor);
        aura.Name = "Aura_" + row.Key;
        var pulser = aura.AddComponent<TriggerPulser>();
        pulser.Animator = aura.GetComponent<Animator>();
    }

    /// <summary>
    /// Overrides the avatar's position and facing with those of the seat, so callers can pass any.
    /// The avatar needs a child named "parent" and an Animator.
    /// </summary>
    private void Sit(GameObject avatar, string place, string seat)
    {
        var seatT = world.Find(place)?.Transform.Find(seat) ?? throw new InvalidOperationException($"no {place}/{seat}");
        // The sitter is drawn in front of its bench or table: its root stands just below the place in the y-sort and
        // its rig is lifted onto the seat.
        var placeY = world.Find(place)!.Transform.Position.Y;
        // For a place at Y 2 and a seat at 2.3, the root goes to 1.95 and the rig rises by 0.35.
        // For a seat at 1.8 the root goes to 1.8 and the rig isn't lifted.
        float rootY = MathF.Min(seatT.Position.Y, placeY - 0.05f);
        avatar.Transform.Position = new Vector3(seatT.Position.X, rootY, 0);
        var rig = avatar.Transform.Find("parent")!;
        rig.LocalPosition += new Vector3(0, seatT.Position.Y - rootY, 0);
        // LossyScale includes the parents' scales, so a seat mirrored through its bench still
        // turns the sitter.
        avatar.Transform.LocalScale = new Vector3(seatT.LossyScale.X < 0 ? -1 : 1, 1, 1);
        avatar.GetComponent<Animator>()!.SetBool("Sit", true);
    }

    private void Gesture(GameObject avatar, GestureTable.Row row)
    {
        var animator = avatar.GetComponent<Animator>()!;
        var clip = Wait(content.LoadAsset<AnimationClip>(row.Clip!));
        // The override goes to this animator only, so avatars sharing the base controller keep
        // their own "CustomAnim".
        var overrides = new AnimatorOverrideController(animator.RuntimeAnimatorController!, "gesture " + row.Name);
        overrides["CustomAnim"] = clip;
        animator.RuntimeAnimatorController = overrides;
        // Its default parameter "Custom" is on for 1.4 of every 2.6 seconds, which restarts the
        // gesture over and over.
        var cycler = avatar.AddComponent<BoolCycler>();
        cycler.Animator = animator;
        if (row.Effect is not null)
        {
            var anchor = avatar.Transform.Find("parent/bone_9") ?? avatar.Transform;
            world.Instantiate(Template(row.Effect), anchor);
        }
    }

    /// <summary>
    /// Only the mount gets a Stroller; the rider is carried along as a child of its seat.
    /// </summary>
    private void Ride(GameObject rider, MountTable.Row row, Vector2 from, Vector2 to)
    {
        var mount = world.Instantiate(Template(row.Skin!));
        mount.Name = "Mount_" + row.Key;
        _mounts.Add(mount);
        mount.Transform.Position = new Vector3(from, 0);
        SortingGroup.Ensure(mount);
        // The rider's clip replaces "Boy_Mount" for this mount.
        var animator = rider.GetComponent<Animator>()!;
        var clip = Wait(content.LoadAsset<AnimationClip>(row.AnimationClip!));
        var overrides = new AnimatorOverrideController(animator.RuntimeAnimatorController!, "ride " + row.Key);
        overrides["Boy_Mount"] = clip;
        animator.RuntimeAnimatorController = overrides;
        animator.SetBool("mount", true);
        // Avatar gave the rider its own sorting group. Without it, the rider's sprites sort within
        // the mount's group, which the order shift below depends on.
        EngineObject.DestroyImmediate(rider.GetComponent<SortingGroup>()!);
        var seat = mount.Transform.Find("targetPosition")!;
        rider.Transform.SetParent(seat, false);
        rider.Transform.LocalPosition = Vector3.Zero;
        // Clears any -1 left by Avatar. The Stroller mirrors the mount, and the rider turns with
        // it; a leftover flip would make it face backwards.
        rider.Transform.LocalScale = Vector3.One;
        // Raises all parts equally, so they keep their order among themselves while passing mount
        // parts that had the same order.
        foreach (var sr in rider.GetComponentsInChildren<SpriteRenderer>()) sr.SortingOrder += 1;
        var s = mount.AddComponent<Stroller>();
        s.From = from;
        s.To = to;
        s.Speed = 2f;
        s.Animator = mount.GetComponent<Animator>();
        s.BoolParameter = true;
    }
}
