/*
 * Builds a server and clients around the shipped avatar and gives tests short calls for mounting
 * and boarding. PlayerRig calls back for each peer it prepares, and the callback binds that peer's
 * role, skin source, mount source and signal; the template files go into the rig's shared file
 * set. Tests then add clients, put a driver on a mount and board it. The instance helpers send a
 * change from the owning client and step the rig, while the static ones find one player's avatar
 * as a given peer sees it.
 */
using Game.Content;
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Player.Skin;
using Game.Tests.Player;
using Game.Tests.Player.Skin;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using R3;

namespace Game.Tests.Cosmetics;

/// <summary>Mount templates by key from template files; a load can be held to finish later.</summary>
public sealed class FakeMounts(EngineWorld world) : IMountSource
{
    /// <summary>
    /// Looked up when a load starts, so a key must be added before the load it is to hold. Loads
    /// already finished are not affected.
    /// </summary>
    public HashSet<string> HoldKeys { get; } = [];

    /// <summary>
    /// Pending loads in the order they were asked for; one key can appear more than once.
    /// </summary>
    public List<(string Key, TaskCompletionSource<Template?> Gate)> Held { get; } = [];

    /// <summary>
    /// An unknown key gives null instead of an exception. A key that is not held returns a finished
    /// task, so its caller can go on without waiting for a frame.
    /// </summary>
    public Task<Template?> LoadPrefab(string mountId)
    {
        var path = MountRig.MountPath(mountId);
        Template? template = MountRig.Keys.Contains(mountId) ? world.Templates.Load(path) : null;
        if (!HoldKeys.Contains(mountId)) return Task.FromResult(template);
        var gate = new TaskCompletionSource<Template?>();
        Held.Add((mountId, gate));
        return gate.Task;
    }

    public Task<AnimationClip?> LoadAnimation(string mountId) =>
        Task.FromResult<AnimationClip?>(new AnimationClip("ride_" + mountId, [], length: 1));

    /// <summary>
    /// Finishes the oldest pending load of the key: with "duo" held twice, the first call completes
    /// the first request. A load must be pending, or the index is -1 and the lookup throws. The
    /// entry is removed before SetResult because code waiting on the task may run at once and
    /// change the list.
    /// </summary>
    public void Release(string key)
    {
        var i = Held.FindIndex(h => h.Key == key);
        var (k, gate) = Held[i];
        Held.RemoveAt(i);
        gate.SetResult(world.Templates.Load(MountRig.MountPath(k)));
    }
}

/// <summary>
/// The shipped avatar on a city server (the server build) and clients (client builds), with skin models from files,
/// mount templates from a fake source and the game's signals. Mounts: "solo" (one-seater), "duo" (two-seater with a
/// tagged seat), "bare" (two-seater without one).
/// </summary>
public sealed class MountRig : IDisposable
{
    public static readonly string[] Keys = ["solo", "duo", "bare"];

    public static string MountPath(string key) => $"mounts/{key}.template.json";

    public PlayerRig Rig { get; }

    public Dictionary<PlayerRig.Peer, FakeMounts> Mounts { get; } = [];

    public MountRig(Action<DiContainer, bool>? configure = null)
    {
        // The callback fills Mounts while PlayerRig is still being built. That works because
        // property initialisers run before the constructor body.
        Rig = new PlayerRig(shippedAvatar: true, prepare: (peer, server) =>
        {
            var c = peer.World.ProjectContainer;
            c.BindInstance<ProgramRole?>(server ? ProgramRole.CityServer : ProgramRole.Client);
            c.BindInstance<ISkinModelSource>(new FakeSkins(peer.World));
            var mounts = new FakeMounts(peer.World);
            Mounts[peer] = mounts;
            c.BindInstance<IMountSource>(mounts);
            c.DeclareSignal<Game.World.CanMountChanged>();
            // Runs after the rig's own bindings, so a test's additions find them already in the
            // container.
            configure?.Invoke(c, server);
        });
        // Every skin id gets a minimal model with the components and bone names listed here. The
        // three dollar signs make only triple braces insert a value, so the braces of the JSON
        // stay as they are.
        foreach (var id in AvatarRig.SkinIds)
            Rig.Files.Add(AvatarRig.SkinPath(id), $$$"""
                {"root": {"name": "skin-{{{id}}}", "components": [{"type": "Animator"}, {"type": "PlayerReferenceSetter"}, {"type": "AnimationClipSetter"}],
                  "children": [{"name": "body", "components": [{"type": "SpriteRenderer"}]}, {"name": "bone_8"}, {"name": "bone_9"}]}}
                """);
        Rig.Files.Add(MountPath("solo"), Mount("OneSeater", seat: true));
        Rig.Files.Add(MountPath("duo"), Mount("TwoSeater", seat: true));
        Rig.Files.Add(MountPath("bare"), Mount("TwoSeater", seat: false));
    }

    /// <summary>
    /// Without a seat only the tag is left out. The passengerSeat object and the view's reference
    /// to it remain, so "bare" fails a search by tag but not one by reference.
    /// </summary>
    private static string Mount(string type, bool seat)
    {
        var tag = seat ? "\"tag\": \"MountPassengerSeat\", " : "";
        return "{\"root\": {\"name\": \"mount\", \"components\": [{\"type\": \"Animator\"}, {\"type\": \"MountView\", \"fields\": {\"mountType\": \"" + type
            + "\", \"targetPosition\": {\"$ref\": \"target\"}, \"passengerTransform\": {\"$ref\": \"seat\"}}}], \"children\": ["
            + "{\"name\": \"targetPosition\", \"id\": \"target\", \"position\": [0.1, 0.4]}, {\"name\": \"passengerSeat\", \"id\": \"seat\", " + tag
            + "\"position\": [0.45, 0.5]}]}}";
    }

    public PlayerRig.Peer Server => Rig.Server;

    /// <summary>
    /// The profile is stored on the server before the client is added, so it can be found as soon
    /// as that client connects. For "ua" the user name becomes "uua" and the display name "nua".
    /// </summary>
    public PlayerRig.Peer Add(string userId)
    {
        var account = new Profile { Id = userId, UserName = "u" + userId, DisplayName = "n" + userId, Equipment = new EquipmentInfo("red", null, null) };
        Rig.ServerProfiles.Profiles[userId] = account;
        return Rig.AddClient(userId, account);
    }

    public static ulong Id(PlayerRig.Peer p) => p.Manager.LocalClientId;

    /// <summary>
    /// The first peer is the one whose copy is read, the second the one whose avatar it is. The
    /// avatar must already exist on the first peer, or the call throws.
    /// </summary>
    public static T Of<T>(PlayerRig.Peer on, PlayerRig.Peer owner) where T : class => on.AvatarOf(Id(owner))!.GetComponent<T>()!;

    public static MountViewModel Vm(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<MountViewModel>(on, owner);

    public static MountModel Model(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<MountModel>(on, owner);

    /// <summary>The owner sets its own <c>mount</c> value, then the peers run until it reached the server.</summary>
    public void SetMount(PlayerRig.Peer owner, string key)
    {
        owner.World.Run(() => owner.AvatarOf(Id(owner))!.Mount.Set(key));
        Rig.StepSeconds(0.3);
    }

    /// <summary>A driver on the two-seater with the seat open.</summary>
    public void OpenTwoSeater(PlayerRig.Peer driver)
    {
        SetMount(driver, "duo");
        Rig.StepUntil(() => Model(Server, driver).MountTypeVariable.Value == MountType.TwoSeater);
        // The request toggles the seat, so sending it for an open seat would close it. The type is
        // awaited first because the seat belongs to a two-seater.
        if (!Model(Server, driver).IsPassengerEnabledVariable.Value) Vm(driver, driver).TogglePassengerEnableServerRpc();
        // Waits for the server and for the driver's own client, so that a test may read either
        // side straight away.
        Rig.StepUntil(() => Model(Server, driver).IsPassengerEnabledVariable.Value && Vm(driver, driver).IsPassengerEnabled.CurrentValue);
    }

    /// <summary>Answers the requester's client receives, in order.</summary>
    public static List<MountViewModel.BoardPassengerResponse> Answers(PlayerRig.Peer requester)
    {
        var list = new List<MountViewModel.BoardPassengerResponse>();
        Vm(requester, requester).BoardPassengerResponseSubject.Subscribe(list.Add);
        return list;
    }

    /// <summary>
    /// Records only notices sent after this call. The third value is the driver's user id, such as
    /// "ua".
    /// </summary>
    public static List<(MountViewModel.DismountReason reason, string mountId, string driverId)> Notices(PlayerRig.Peer passenger)
    {
        var list = new List<(MountViewModel.DismountReason, string, string)>();
        Vm(passenger, passenger).OnDismountAsPassenger.Subscribe(list.Add);
        return list;
    }

    /// <summary>
    /// Returns no result: 0.2 s after sending, the outcome is read from an Answers list or from the
    /// server's models.
    /// </summary>
    public void Board(PlayerRig.Peer requester, PlayerRig.Peer driver)
    {
        Vm(requester, requester).RequestToBoardAsPassengerServerRpc(Id(driver));
        Rig.StepSeconds(0.2);
    }

    public static Vector3 Pos(PlayerRig.Peer on, PlayerRig.Peer owner) => on.AvatarOf(Id(owner))!.Transform.Position;

    public void Dispose() => Rig.Dispose();
}
