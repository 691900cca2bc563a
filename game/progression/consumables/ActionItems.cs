/*
 * Runs the consumable items' effects and ends them after the catalogue's duration. An item looks
 * up its catalogue entry when built; StartAction then makes the effect and hands its end to a
 * delayed call through After. Items that show an object keep it by the user's client id, which
 * blocks a second copy until ReverseAction removes it. Dice and bottle draw a random value in
 * GenerateSharedData, and Show reads it back from the shared data. Dance does different work on
 * server and client, while Ball spawns a networked object and keeps no record of it.
 */
using Game.Player;
using Game.Player.Animation;
using Platform.Core.Roles;
using Platform.Engine.Physics;
using Platform.Engine.Tweens;
using Platform.Net.Objects;

namespace Game.Progression.Consumables;

/// <summary>The one-shot items share this: no precondition, and a delayed call in real time tied to nothing but the item.</summary>
public abstract class ActionItem<TData> : IConsumable where TData : ConsumableData.Data
{
    /// <summary>
    /// The entry is looked up once here and may be null. Id and Duration then fall back to 0, so
    /// the item still constructs and its delayed calls are asked for with zero seconds.
    /// </summary>
    protected ActionItem(ConsumableData consumableData) => Entry = consumableData.Get<TData>();

    protected TData? Entry { get; }

    public int Id => Entry?.id ?? 0;

    protected float Duration => Entry?.duration ?? 0;

    public bool CanActionStart(PlayerProxy playerProxy, out string reason)
    {
        reason = "";
        return true;
    }

    public abstract void StartAction(PlayerProxy playerProxy, SharedData? sharedData);

    public abstract void ReverseAction(PlayerProxy playerProxy);

    public virtual SharedData CreateSharedData() => new();

    /// <summary>
    /// Callbacks are not bound to the user or to the object shown, so each has to cope with either
    /// being gone by the time it runs. The returned handle matters only to a caller that may need
    /// to cancel.
    /// </summary>
    protected static TweenHandle After(EngineWorld world, float seconds, System.Action callback) =>
        TransformTweens.ManagerOf(world).DelayedCall(seconds, callback, Platform.Core.Frame.TimeKind.Realtime);
}

/// <summary>An item that shows one object per user on each client, gone after the item's duration.</summary>
public abstract class ShownObjectAction<TData>(ConsumableData consumableData) : ActionItem<TData>(consumableData), IClientOnlyConsumable
    where TData : ConsumableData.Data
{
    /// <summary>
    /// Keyed by the user's client id. An entry stays until ReverseAction even if its object was
    /// destroyed earlier, so ShownCount can count a user for whom ShownFor returns null.
    /// </summary>
    protected readonly Dictionary<ulong, GameObject> objects = [];

    /// <summary>How many users have an object shown (a test's window).</summary>
    public int ShownCount => objects.Count;

    public GameObject? ShownFor(ulong owner) => objects.TryGetValue(owner, out var o) && o.IsAlive() ? o : null;

    public override void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        if (!playerProxy.IsAlive()) return;
        var owner = playerProxy.OwnerClientId;
        // A use while the previous one is still recorded is ignored: it neither replaces the
        // object nor extends its time.
        if (objects.ContainsKey(owner)) return;
        // Nothing is recorded and no timer starts when there is nothing to show, so the user's
        // next use tries again.
        if (Show(playerProxy, sharedData) is not { } shown) return;
        objects[owner] = shown;
        After(playerProxy.World, Duration, () => ReverseAction(playerProxy));
    }

    /// <summary>The object for this use, or none when the item has nothing to show.</summary>
    protected abstract GameObject? Show(PlayerProxy playerProxy, SharedData? sharedData);

    public override void ReverseAction(PlayerProxy playerProxy)
    {
        // Taking the entry out first makes a repeated call harmless: the second finds no entry and
        // does nothing.
        if (objects.Remove(playerProxy.OwnerClientId, out var shown) && shown.IsAlive()) EngineObject.Destroy(shown);
    }
}

public partial class DiceRoll(ConsumableData consumableData, [Platform.Core.DI.InjectOptional] DiceRandomize.Factory? factory = null)
    : ShownObjectAction<DiceRoll.Data>(consumableData), ISharedDataGenerator
{
    public const int MinDice = 1;
    /// <summary>
    /// Exclusive upper bound, as Random.Next expects: Next(1, 7) gives 1 to 6.
    /// </summary>
    public const int MaxDice = 7;

    public Consumables.SharedData GenerateSharedData(PlayerProxy? playerProxy) =>
        new SharedData { intValue = Random.Shared.Next(MinDice, MaxDice) };

    protected override GameObject? Show(PlayerProxy playerProxy, Consumables.SharedData? sharedData)
    {
        var face = sharedData is SharedData d ? d.intValue : 0;
        // Missing data gives 0, which becomes 1 here, as would a 7. DiceRandomize destroys itself
        // on a number outside 1 to 6, so without this step no dice would stay up.
        if (face is < MinDice or >= MaxDice) face = MinDice;
        return factory?.Create(face, playerProxy.Transform)?.GameObject;
    }

    /// <summary>
    /// Show takes the face only from this nested type; an instance of the base type would count as
    /// no value and show a 1.
    /// </summary>
    public override Consumables.SharedData CreateSharedData() => new SharedData();
}

public partial class BottleSpin(ConsumableData consumableData, [Platform.Core.DI.InjectOptional] SpineTheBottle.Factory? factory = null)
    : ShownObjectAction<BottleSpin.Data>(consumableData), ISharedDataGenerator
{
    /// <summary>
    /// The upper bound is exclusive, so this gives 0 to 360 degrees. SpineTheBottle adds it to its
    /// full turns: with 3 turns, 90 ends at 3 × 360 + 90 = 1170.
    /// </summary>
    public Consumables.SharedData GenerateSharedData(PlayerProxy? playerProxy) => new SharedData { intValue = Random.Shared.Next(0, 361) };

    protected override GameObject? Show(PlayerProxy playerProxy, Consumables.SharedData? sharedData) =>
        factory?.Create(sharedData is SharedData d ? d.intValue : 0, playerProxy.Transform)?.GameObject;

    public override Consumables.SharedData CreateSharedData() => new SharedData();
}

/// <summary>A particle template shown at the user's position with its own rotation, not attached.</summary>
public abstract class VFXAction<TData>(ConsumableData consumableData, Func<Template?> particleOf) : ShownObjectAction<TData>(consumableData)
    where TData : ConsumableData.Data
{
#pragma warning disable IDE1006 // the item's member names
    /// <summary>
    /// Evaluates the delegate on each access, so a template assigned after the item was built is
    /// still picked up.
    /// </summary>
    protected Template? particle => particleOf();
    protected TData? data => Entry;
#pragma warning restore IDE1006

    protected override GameObject? Show(PlayerProxy playerProxy, SharedData? sharedData) => SpawnParticle(playerProxy);

    protected virtual GameObject? SpawnParticle(PlayerProxy playerProxy)
    {
        if (particle is null) return null;
        return Placement.Make(playerProxy, particle, new InstantiateOptions { Position = playerProxy.Transform.Position });
    }
}

public partial class SmokeBomb(ConsumableData consumableData, Action.Templates templates) : VFXAction<SmokeBomb.Data>(consumableData, () => templates.smoke)
{
    public const float Drop = 0.4f;

    protected override GameObject? SpawnParticle(PlayerProxy playerProxy)
    {
        if (base.SpawnParticle(playerProxy) is not { } shown) return null;
        // Lowered after the base class has placed it at the user's position: a user at y 2 gets
        // smoke at y 1.6.
        shown.Transform.Position -= new System.Numerics.Vector3(0, Drop, 0);
        return shown;
    }
}

public partial class Firework(ConsumableData consumableData, Action.Templates templates) : VFXAction<Firework.Data>(consumableData, () => templates.firework);

/// <summary>
/// Everybody near the user dances. The server sets the dance state of the avatars within the radius (it reaches
/// every peer through the replicated animation state); clients show the dance lights.
/// </summary>
public partial class Dance : ActionItem<Dance.Data>
{
    /// <summary>The avatars' collider layer (<see cref="Layers.Player"/>).</summary>
    public const int LayerMask = 1 << Layers.Player;

    private readonly Action.Templates templates;
    private readonly bool server;
    private readonly Dictionary<ulong, GameObject> danceLights = [];
    /// <summary>
    /// Users whose dance is still running on the server. Only the key's presence counts; the value
    /// is not read.
    /// </summary>
    private readonly Dictionary<ulong, bool> danced = [];
    /// <summary>
    /// The pending stop timer of each dancing avatar, kept so that a later dance can cancel it.
    /// </summary>
    private readonly Dictionary<AnimationController, TweenHandle> dancing = [];
    /// <summary>
    /// Scratch lists, reused between uses and cleared before each fill; they hold nothing
    /// meaningful between calls.
    /// </summary>
    private readonly List<Collider2D> hits = [];
    private readonly HashSet<AnimationController> caught = [];

    public Dance(ConsumableData consumableData, Action.Templates templates, [Platform.Core.DI.InjectOptional] ProgramRole? role = null)
        : base(consumableData)
    {
        this.templates = templates;
        server = GetMultiplayerType.IsServer(role);
    }

    public override void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        if (!playerProxy.IsAlive()) return;
        if (server) StartServer(playerProxy);
        else StartClient(playerProxy);
    }

    private void StartServer(PlayerProxy playerProxy)
    {
        var user = playerProxy.OwnerClientId;
        if (danced.ContainsKey(user)) return;
        danced[user] = true;
        After(playerProxy.World, Duration, () => danced.Remove(user));
        var center = playerProxy.Transform.Position;
        hits.Clear();
        // The search is flat, on x and y only, and uses a radius of 5 when the item has no
        // catalogue entry.
        Physics2DSystem.Of(playerProxy.World).OverlapCircleAll(new System.Numerics.Vector2(center.X, center.Y), Entry?.radius ?? 5f, hits,
            QueryFilter2D.Layers(LayerMask));
        caught.Clear();
        foreach (var hit in hits)
        {
            if (hit.GetComponentInParent<PlayerBase>() is not { } player || player.GetComponent<AnimationController>() is not { } animation) continue;
            // An avatar with several colliders is hit several times; only its first hit counts.
            if (!caught.Add(animation)) continue;
            animation.SetDance(true);
            // Overlapping dances end with the latest one. With a duration of 10 seconds, an avatar
            // caught at 0 and again at 4 stops at 14; without the kill, the first timer would stop
            // it at 10.
            if (dancing.Remove(animation, out var old)) old.Kill();
            dancing[animation] = After(playerProxy.World, Duration, () =>
            {
                // Removed before the alive check, so an avatar that has gone does not stay behind
                // as a key.
                dancing.Remove(animation);
                if (animation.IsAlive()) animation.SetDance(false);
            });
        }
    }

    private void StartClient(PlayerProxy playerProxy)
    {
        var user = playerProxy.OwnerClientId;
        if (danceLights.ContainsKey(user) || templates.danceLight is not { } danceLight) return;
        var light = Placement.Make(playerProxy, danceLight,
            new InstantiateOptions { Position = playerProxy.Transform.Position, Rotation = System.Numerics.Quaternion.Identity });
        danceLights[user] = light;
        After(playerProxy.World, Duration, () => ReverseAction(playerProxy));
    }

    public override void ReverseAction(PlayerProxy playerProxy)
    {
        // Affects only the light on a client. The server fills no lights, so a call there does
        // nothing, and avatars stop dancing through their own timers.
        if (danceLights.Remove(playerProxy.OwnerClientId, out var light) && light.IsAlive()) EngineObject.Destroy(light);
    }
}

/// <summary>A networked ball put into play at the user's feet by the server, owned by the user, gone after the duration.</summary>
public partial class Ball(ConsumableData consumableData, Action.Templates templates) : ActionItem<Ball.Data>(consumableData), IServerOnlyConsumable
{
    public override void StartAction(PlayerProxy playerProxy, SharedData? sharedData)
    {
        if (templates.ball is not { } ball || !playerProxy.IsAlive()) return;
        var shown = Placement.Make(playerProxy, ball, new InstantiateOptions { Position = playerProxy.Transform.Position });
        // A template without a NetworkObject cannot be spawned, so the local copy is destroyed at
        // once rather than left in the server's scene.
        if (shown.GetComponent<NetworkObject>() is not { } net)
        {
            EngineObject.Destroy(shown);
            return;
        }
        net.SpawnWithOwnership(playerProxy.OwnerClientId, destroyWithScene: true);
        // Holds the ball itself, not the user, so the timer works without the user's avatar. Each
        // use has its own ball and timer.
        After(playerProxy.World, Duration, () =>
        {
            if (!net.IsAlive()) return;
            // A spawned ball must be despawned so that clients lose it too; one already despawned
            // but still alive is only destroyed locally.
            if (net.IsSpawned) net.Despawn(true);
            else EngineObject.Destroy(shown);
        });
    }

    public override void ReverseAction(PlayerProxy playerProxy) => throw new NotImplementedException();
}
