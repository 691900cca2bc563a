/*
 * Runs a server and several clients in one CosmeticRig and checks that an aura worn by one player
 * looks right on the others. Each peer has its own world with its own copy of every avatar, and
 * On(on, owner) picks the copy of owner's activator that lives on that peer. Tests change the
 * owner through Wear or its activator, step the rig so the change can travel, then read the copies
 * elsewhere. Calls on an activator are made inside that peer's World.Run. The server copy is
 * checked for showing no aura and for limiting pulses.
 */
using System.Numerics;
using Game.Cosmetics;
using Game.Tests.Player;
using Platform.Engine.Animation;
using Platform.Engine.Scene;
using static Game.Tests.Cosmetics.CosmeticRig;

namespace Game.Tests.Cosmetics;

/// <summary>Auras of the shipped avatar on every client: anchor, changes, skin changes, pulses, telemetry and passenger copies.</summary>
public sealed class AuraTests : IDisposable
{
    private readonly CosmeticRig m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The first argument is the peer whose world is looked at, the second the player who wears the
    /// aura; swapping them reads a different copy.
    /// </summary>
    private static AuraActivator On(PlayerRig.Peer on, PlayerRig.Peer owner) => Of<AuraActivator>(on, owner);

    /// <summary>
    /// Name of the object the aura hangs under, or null while there is no aura.
    /// </summary>
    private static string? Anchor(PlayerRig.Peer on, PlayerRig.Peer owner) => On(on, owner).CurrentAuraInstance?.Transform.Parent?.GameObject.Name;

    /// <summary>
    /// Counts live aura animators in the peer's whole world, whoever wears them, so a test after
    /// one player's aura has to subtract the others.
    /// </summary>
    private static int AuraObjects(PlayerRig.Peer on) => on.World.FindObjectsOfType<Animator>().Count(a => !a.IsDestroyed && a.GameObject.Name.StartsWith("aura-", StringComparison.Ordinal));

    [Fact]
    public void An_aura_shows_on_every_client_at_the_bone_and_follows_changes_and_skins()
    {
        var a = m.Add("a");
        var b = m.Add("b");
        m.Rig.StepSeconds(2);
        m.Wear(a, "a", aura: "sparkle");
        m.Rig.StepUntil(() => On(b, a).CurrentAuraInstance is not null);
        Assert.Equal("bone_1", Anchor(b, a));
        Assert.Equal("aura-sparkle", On(b, a).CurrentAuraInstance!.Name);
        // The server knows about the avatar but creates no aura object for it.
        Assert.Null(On(m.Server, a).CurrentAuraInstance);
        Assert.Equal(0, AuraObjects(m.Server));

        // A later client reads the value after its delay.
        var c = m.Add("c");
        // The delay counts from the moment the avatar appears on C: nothing after one second, the
        // aura after two.
        m.Rig.StepUntil(() => c.AvatarOf(Id(a)) is not null);
        m.Rig.StepSeconds(1.0);
        Assert.Null(On(c, a).CurrentAuraInstance);
        m.Rig.StepSeconds(1.0);
        Assert.Equal("bone_1", Anchor(c, a));

        // X to Y while X still loads: only Y.
        m.Auras[b].HoldKeys.Add("hearts");
        m.Wear(a, "a", aura: "hearts");
        m.Wear(a, "a", aura: "sparkle");
        m.Auras[b].Release("hearts");
        m.Rig.Step(3);
        Assert.Equal("aura-sparkle", On(b, a).CurrentAuraInstance!.Name);
        // Takes off B's own aura and C's, if present, leaving A's. More than one would mean that
        // the late "hearts" object was left beside "sparkle".
        Assert.Equal(1, AuraObjects(b) - (On(b, b).CurrentAuraInstance is null ? 0 : 1) - (On(b, c).CurrentAuraInstance is null ? 0 : 1));

        // A skin change: the aura sits under the new model's bone, and the model forwards clip events.
        m.Wear(a, "a", aura: "sparkle", skin: "blue");
        // Waits for the new skeleton, recognised by the bone's parent being "hips". From the aura
        // the chain goes up through the bone and "hips" to the model, hence the three parents on
        // the next line.
        m.Rig.StepUntil(() => On(b, a).CurrentAuraInstance?.Transform.Parent?.Parent?.GameObject.Name == "hips");
        var model = On(b, a).CurrentAuraInstance!.Transform.Parent!.Parent!.Parent!;
        Assert.Equal("skin-blue", model.GameObject.Name);
        Assert.Same(On(b, a), model.GetComponent<AuraAnimationEventReceiver>()!.Activator);

        m.Wear(a, "a", aura: "");
        Assert.Null(On(b, a).CurrentAuraInstance);
        Assert.Null(On(a, a).CurrentAuraInstance);
    }

    [Fact]
    public void A_pulse_plays_once_on_every_client_and_the_server_limits_their_rate()
    {
        var a = m.Add("a", aura: "sparkle");
        var b = m.Add("b");
        m.Rig.StepUntil(() => On(b, a).CurrentAuraInstance is not null && On(a, a).CurrentAuraInstance is not null);
        var counts = new Dictionary<PlayerRig.Peer, int>();
        // Both entries concern A's character: the owner's view and B's view of it.
        void Count() { counts[a] = On(a, a).PulsesPlayed; counts[b] = On(b, a).PulsesPlayed; }

        // The clip event fires on every copy of A's character; each client plays the owner's call only.
        foreach (var p in new[] { a, b }) { var peer = p; peer.World.Run(() => On(peer, a).TriggerAuraPulse()); }
        m.Rig.StepSeconds(0.3);
        Count();
        // Two copies raised the event, yet each client shows one pulse: B's call on its copy of A
        // adds nothing.
        Assert.Equal(1, counts[a]);
        Assert.Equal(1, counts[b]);

        // A deactivated aura plays nothing.
        a.World.Run(() => On(a, a).DeactivateAura());
        a.World.Run(() => On(a, a).TriggerAuraPulse());
        // B must still stand at 1 afterwards. The wait is also longer than a second, the unit of
        // the rate limit tried next.
        m.Rig.StepSeconds(1.2);
        Count();
        Assert.Equal(1, counts[b]);
        a.World.Run(() => On(a, a).ActivateAura());

        // Fifty calls in one second: at most four reach B.
        a.World.Run(() => { for (var i = 0; i < 50; i++) On(a, a).TriggerAuraPulse(); });
        m.Rig.StepSeconds(0.5);
        Count();
        // Subtracts the pulse from the first part, leaving those of the burst: at least one got
        // through and no more than the limit.
        Assert.InRange(counts[b] - 1, 1, AuraActivator.PulsesPerSecond);
        // The calls above the limit have to appear in the server's own count of dropped ones, so
        // they were stopped there.
        Assert.True(On(m.Server, a).DroppedPulses >= 50 - AuraActivator.PulsesPerSecond);
    }

    [Fact]
    public void Trigger_names_telemetry_and_passenger_copies()
    {
        var a = m.Add("a", aura: "sparkle");
        var b = m.Add("b");
        m.Rig.StepUntil(() => On(b, a).CurrentAuraInstance is not null && On(a, a).CurrentAuraInstance is not null);
        Animator animator = null!;
        a.World.Run(() =>
        {
            animator = On(a, a).CurrentAuraInstance!.GetComponent<Animator>()!;
            // Holds only parameters, so a trigger that was set can still be read afterwards.
            // "Pulse" and "pulse" differ in case alone and are two separate triggers.
            var controller = new AnimatorController("aura");
            foreach (var n in new[] { "Pulse", "default", "pulse" }) controller.AddParameter(n, AnimatorParameterType.Trigger);
            animator.RuntimeAnimatorController = controller;
        });
        // Pairs each call with the trigger it must set; an empty name passed to ExecuteLocalPulse
        // falls back to "Pulse".
        foreach (var (call, name) in new (Action<AuraActivator>, string)[] { (x => x.ExecuteLocalPulse(""), "Pulse"), (x => x.TriggerAura(), "default"), (x => x.TriggerAuraPulse(), "pulse") })
        {
            // Clears all three first, so a trigger left from the previous call cannot satisfy the
            // check.
            a.World.Run(() => { foreach (var n in new[] { "Pulse", "default", "pulse" }) animator.ResetTrigger(n); call(On(a, a)); });
            m.Rig.StepSeconds(0.2);
            a.World.Run(() => Assert.True(animator.GetBool(name), name));
        }

        // The list keeps filling as reports are sent, so it is fetched once and checked twice.
        var sent = m.Telemetry[a].Sent;
        // Activating an aura that is already active reports nothing, while the off and on toggles
        // that follow give one report between them.
        a.World.Run(() => On(a, a).ActivateAura());
        Assert.Empty(sent);
        a.World.Run(() => { On(a, a).ToggleAura(); On(a, a).ToggleAura(); });
        Assert.Equal(["sparkle"], sent);
        // B toggles its own copy of A's aura; usage is reported for the owner only.
        b.World.Run(() => { On(b, a).ToggleAura(); On(b, a).ToggleAura(); });
        Assert.Empty(m.Telemetry[b].Sent);

        b.World.Run(() =>
        {
            var activator = On(b, a);
            // The bone the aura hangs on now, kept to check that it comes back to it.
            var character = activator.CurrentAuraInstance!.Transform.Parent!;
            var clone = b.World.CreateObject("clone").Transform;
            // The clone needs a bone of the same name, because the aura is attached to that bone
            // and not to the clone itself.
            b.World.CreateObject("bone_1").Transform.SetParent(clone, false);
            var other = b.World.CreateObject("other").Transform;
            activator.AttachToPassengerClone(clone);
            Assert.Same(clone, activator.CurrentAuraInstance!.Transform.Parent!.Parent);
            // Releasing a clone the aura is not attached to changes nothing; only the matching one
            // sends it back to the character.
            activator.ReleasePassengerClone(other);
            Assert.Same(clone, activator.CurrentAuraInstance!.Transform.Parent!.Parent);
            activator.ReleasePassengerClone(clone);
            Assert.Same(character, activator.CurrentAuraInstance!.Transform.Parent);
        });
    }
}
