/*
 * Sets up a server and clients whose pets, auras and skin models load from template files
 * registered on the shared PlayerRig. Its prepare step binds a separate pet loader, aura loader
 * and telemetry recorder for a peer, and the rig keeps the last two by peer so that a test can
 * hold a load or read what was sent. Tests then join players with Add, change what they wear with
 * Wear, and use Of to inspect one player's avatar as another peer sees it.
 */
using Game.Content;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Tests.Player;
using Game.Tests.Player.Skin;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Game.Tests.Cosmetics;

/// <summary>Pet models by key from template files; unknown keys give none.</summary>
public sealed class FakePets(EngineWorld world) : IPetSource
{
    /// <summary>
    /// The rig's constructor loops over these keys to register the templates, so a key added here
    /// gets its file as well.
    /// </summary>
    public static readonly string[] Keys = ["cat", "dog"];

    public static string PetPath(string key) => $"pets/{key}.template.json";

    /// <summary>
    /// The key is checked first, so an unknown key gives a completed null task and never reaches
    /// the template store.
    /// </summary>
    public Task<Template?> LoadPrefab(string key) =>
        Task.FromResult(Keys.Contains(key) ? world.Templates.Load(PetPath(key)) : null);
}

/// <summary>Aura templates by key from files; a load can be held to finish later.</summary>
public sealed class FakeAuras(EngineWorld world) : IAuraLoader
{
    public static readonly string[] Keys = ["sparkle", "hearts"];

    public static string AuraPath(string key) => $"auras/{key}.template.json";

    /// <summary>
    /// Read when a load starts: adding a key holds later loads of it, and removing a key does not
    /// finish the ones already waiting.
    /// </summary>
    public HashSet<string> HoldKeys { get; } = [];

    public List<(string Key, TaskCompletionSource<Template?> Gate)> Held { get; } = [];

    public Task<Template?> LoadPrefab(string auraKey)
    {
        Template? template = Keys.Contains(auraKey) ? world.Templates.Load(AuraPath(auraKey)) : null;
        if (!HoldKeys.Contains(auraKey)) return Task.FromResult(template);
        // Each held call gets its own gate, so two loads of one key wait separately and need two
        // releases.
        var gate = new TaskCompletionSource<Template?>();
        Held.Add((auraKey, gate));
        return gate.Task;
    }

    public Task<Sprite?> LoadSprite(string auraKey) => Task.FromResult<Sprite?>(null);

    public AuraAsset? GetAuraData(string key) => null;

    /// <summary>
    /// Finishes the oldest waiting load of the key. With sparkle, hearts, sparkle held,
    /// Release("sparkle") completes the first entry and leaves hearts, sparkle. The key must be
    /// held, because FindIndex otherwise gives -1 and the indexer throws.
    /// </summary>
    public void Release(string key)
    {
        var i = Held.FindIndex(h => h.Key == key);
        var (k, gate) = Held[i];
        // Removed before the result is set, because SetResult may run the awaiting code at once,
        // and that code may start another held load.
        Held.RemoveAt(i);
        gate.SetResult(world.Templates.Load(AuraPath(k)));
    }
}

/// <summary>Telemetry calls kept in order.</summary>
public sealed class RecordingAuraTelemetry : IAuraTelemetryHelper
{
    public List<string> Sent { get; } = [];

    public void SendAuraUsage(string auraId) => Sent.Add(auraId);
}

/// <summary>
/// The shipped avatar on a city server and clients with pets, auras and skin models from files. Skin models carry a
/// "bone_1" child; the second skin ("blue") nests it one level deeper.
/// </summary>
public sealed class CosmeticRig : IDisposable
{
    public PlayerRig Rig { get; }

    public Dictionary<PlayerRig.Peer, FakeAuras> Auras { get; } = [];

    public Dictionary<PlayerRig.Peer, RecordingAuraTelemetry> Telemetry { get; } = [];

    /// <summary>
    /// Filled by Add, so only clients joined through it have a list.
    /// </summary>
    public Dictionary<PlayerRig.Peer, List<GameEvents.PetSpawned>> Spawned { get; } = [];

    /// <param name="configure">More bindings of every peer, after the rig's own (is it the server?).</param>
    public CosmeticRig(Action<Platform.Core.DI.DiContainer, bool>? configure = null)
    {
        Rig = new PlayerRig(shippedAvatar: true, prepare: (peer, server) =>
        {
            var c = peer.World.ProjectContainer;
            c.BindInstance<ProgramRole?>(server ? ProgramRole.CityServer : ProgramRole.Client);
            c.BindInstance<Game.Content.ISkinModelSource>(new FakeSkins(peer.World));
            c.BindInstance<IPetSource>(new FakePets(peer.World));
            var auras = new FakeAuras(peer.World);
            Auras[peer] = auras;
            c.BindInstance<IAuraLoader>(auras);
            var telemetry = new RecordingAuraTelemetry();
            Telemetry[peer] = telemetry;
            c.BindInstance<IAuraTelemetryHelper>(telemetry);
            c.DeclareSignal<Game.World.CanMountChanged>();
            // Pets are installed on clients only; the server still gets the pet source binding.
            if (!server) c.Install<Pet.Installer>();
            configure?.Invoke(c, server);
        });
        // The follower template is the shipped one, read from the test output folder and
        // registered under the same relative path.
        Rig.Files.Add(Pet.Installer.FollowerTemplatePath, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Pet.Installer.FollowerTemplatePath)));
        foreach (var id in AvatarRig.SkinIds)
        {
            // For "blue" the bone sits at hips/bone_1, for the other skins directly under the
            // root, so a lookup of direct children alone would miss it.
            var bones = id == "blue" ? """{"name": "hips", "children": [{"name": "bone_1"}]}""" : """{"name": "bone_1"}""";
            Rig.Files.Add(AvatarRig.SkinPath(id), $$$"""
                {"root": {"name": "skin-{{{id}}}", "components": [{"type": "Animator"}, {"type": "PlayerReferenceSetter"}, {"type": "AnimationClipSetter"}],
                  "children": [{"name": "body", "components": [{"type": "SpriteRenderer"}]}, {{{bones}}}]}}
                """);
        }
        foreach (var k in FakePets.Keys)
            Rig.Files.Add(FakePets.PetPath(k), $$$"""{"root": {"name": "pet-{{{k}}}", "position": [0, 0.2, 0], "components": [{"type": "Animator"}]}}""");
        foreach (var k in FakeAuras.Keys)
            Rig.Files.Add(FakeAuras.AuraPath(k), $$$"""{"root": {"name": "aura-{{{k}}}", "position": [0, 0.5, 0], "components": [{"type": "Animator"}]}}""");
    }

    public PlayerRig.Peer Server => Rig.Server;

    public PlayerRig.Peer Add(string userId, string? pet = null, string? aura = null)
    {
        var account = Account(userId, "red", pet, aura);
        // The server's copy of the profile is stored before the client joins, so it is there when
        // the join needs it.
        Rig.ServerProfiles.Profiles[userId] = account;
        var peer = Rig.AddClient(userId, account);
        var list = new List<GameEvents.PetSpawned>();
        Spawned[peer] = list;
        // Subscribed after AddClient returns, so the list covers signals from that point on.
        peer.World.Run(() => peer.Signals!.Subscribe<GameEvents.PetSpawned>(list.Add));
        return peer;
    }

    public static Profile Account(string userId, string skin, string? pet, string? aura) =>
        new() { Id = userId, UserName = "u" + userId, DisplayName = "n" + userId, Equipment = new EquipmentInfo(skin, pet, aura) };

    /// <summary>The owner's account changes; the peers run until the values travelled.</summary>
    public void Wear(PlayerRig.Peer owner, string userId, string? pet = null, string? aura = null, string skin = "red")
    {
        // The whole equipment is replaced: a pet or aura left out becomes null, and a skin left
        // out goes back to "red".
        owner.World.Run(() => owner.Profile.SetAccount(Account(userId, skin, pet, aura)));
        Rig.StepSeconds(0.3);
    }

    public static ulong Id(PlayerRig.Peer p) => p.Manager.LocalClientId;

    /// <summary>
    /// Throws when the owner's avatar does not exist on that peer; a missing component comes back
    /// as null despite the non-null return type.
    /// </summary>
    public static T Of<T>(PlayerRig.Peer on, PlayerRig.Peer owner) where T : class => on.AvatarOf(Id(owner))!.GetComponent<T>()!;

    public void Dispose() => Rig.Dispose();
}
