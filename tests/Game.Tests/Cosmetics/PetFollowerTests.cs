/*
 * Tests how pets appear, follow and vanish, on a server and clients from CosmeticRig. Some tests
 * go the whole way: a player wears a pet key, the spawner on each client creates a follower, and
 * the spawn events are counted per peer. Others build a follower or its direction component by
 * hand, so that single steps can be checked with exact numbers. World changes go through
 * World.Run, and the rig must be stepped before their effect is read.
 */
using System.Numerics;
using Game.Core;
using Game.Cosmetics;
using Game.Player;
using Game.Tests.Player;
using Game.Tests.Player.Skin;
using Platform.Core.DI;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Animation;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Game.Tests.Cosmetics;

/// <summary>Followers of the shipped avatar on a city server and clients, with pet models from files.</summary>
public sealed class PetFollowerTests : IDisposable
{
    private readonly CosmeticRig m = new();
    private readonly PlayerRig rig;
    private readonly Dictionary<PlayerRig.Peer, List<GameEvents.PetSpawned>> spawned;

    public PetFollowerTests()
    {
        rig = m.Rig;
        spawned = m.Spawned;
    }

    public void Dispose() => m.Dispose();

    private PlayerRig.Peer Add(string userId, string? pet = null) => m.Add(userId, pet);

    private static ulong Id(PlayerRig.Peer p) => p.Manager.LocalClientId;

    private static Pet.Spawner SpawnerOf(PlayerRig.Peer on, PlayerRig.Peer owner) => on.AvatarOf(Id(owner))!.GetComponent<Pet.Spawner>()!;

    /// <summary>
    /// Leaves out followers that are already marked destroyed, so a replaced pet is not counted
    /// beside its successor.
    /// </summary>
    private static int Followers(PlayerRig.Peer on) => on.World.FindObjectsOfType<PetFollowPlayer>().Count(f => !f.IsDestroyed);

    private void Wear(PlayerRig.Peer owner, string userId, string? pet) => m.Wear(owner, userId, pet);

    [Fact]
    public void A_pet_follows_its_owner_on_other_clients_and_changes_replace_it()
    {
        var a = Add("a");
        var b = Add("b");
        rig.StepSeconds(0.5);
        Wear(a, "a", "cat");
        // The spawner holds the follower before its model is there, so the wait is for Started and
        // not just for a pet to exist.
        rig.StepUntil(() => SpawnerOf(b, a).GetOwnPet is { Started: true });
        var follower = SpawnerOf(b, a).GetOwnPet!;
        Assert.Equal("cat", follower.Key);
        Assert.Single(spawned[b]);
        Assert.Equal(Id(a), spawned[b][0].ownerId);
        Assert.Null(SpawnerOf(b, b).GetOwnPet);

        // The delayed read finds the same key: still one follower.
        rig.StepSeconds(2.5);
        Assert.Same(follower, SpawnerOf(b, a).GetOwnPet);
        Assert.Equal(1, Followers(b));

        // A walks off: the pet walks after at its speed and idles near its target.
        var start = follower.Transform.Position;
        // A's avatar is moved by the same amount on B's copy and on A's own client, so that the
        // two agree and the jump is not undone by the next position update.
        b.World.Run(() => b.AvatarOf(Id(a))!.Transform.Position += new Vector3(6, 0, 0));
        a.World.Run(() => a.AvatarOf(Id(a))!.Transform.Position += new Vector3(6, 0, 0));
        rig.StepSeconds(0.5);
        var moved = Vector3.Distance(start, follower.Transform.Position);
        // Between 1.0 and 1.6 units in half a second means a walking speed of 2 to 3.2 units per
        // second, far too slow to have covered the 6 units yet.
        Assert.InRange(moved, 1.0f, 1.6f);
        Assert.Equal(PetAnimation.AnimationState.Walk, follower.animation!.state);
        rig.StepSeconds(4);
        Assert.Equal(PetAnimation.AnimationState.Idle, follower.animation.state);
        // Measured to the follower's own target, which lies beside the player by the offset, and
        // not to the player.
        Assert.InRange(Vector3.Distance(follower.Transform.Position, follower.TargetPosition), 0f, PetFollowPlayer.IdleDistance);

        // Emptied so that the single event expected below can only come from the change to "dog".
        spawned[b].Clear();
        Wear(a, "a", "dog");
        rig.StepSeconds(0.3);
        Assert.True(follower.IsDestroyed);
        Assert.Equal("dog", SpawnerOf(b, a).GetOwnPet!.Key);
        Assert.Single(spawned[b]);
        Assert.Equal(1, Followers(b));

        spawned[b].Clear();
        Wear(a, "a", null);
        rig.StepSeconds(0.3);
        Assert.Null(SpawnerOf(b, a).GetOwnPet);
        Assert.Equal(0, Followers(b));
        // Taking a pet off destroys the follower without raising a spawn event.
        Assert.Empty(spawned[b]);
        Assert.Equal(0, Followers(rig.Server));
    }

    [Fact]
    public void A_later_client_gets_the_pet_two_unscaled_seconds_after_the_avatar_appears()
    {
        var a = Add("a", "cat");
        rig.StepSeconds(0.5);
        var c = Add("c");
        // Stops scaled time on this client. The pet can then appear only if its delay runs on
        // unscaled time.
        c.World.Clock.TimeScale = 0;
        rig.StepUntil(() => c.AvatarOf(Id(a)) is not null);
        rig.StepSeconds(1.5);
        Assert.Null(SpawnerOf(c, a).GetOwnPet);
        // The first 1.5 s fall short of the two-second delay; this step brings the total to 2.5 s
        // and passes it.
        rig.StepSeconds(1.0);
        Assert.Equal("cat", SpawnerOf(c, a).GetOwnPet?.Key);
        Assert.Null(SpawnerOf(rig.Server, a).GetOwnPet);
        Assert.Equal(0, Followers(rig.Server));
    }

    [Fact]
    public void A_missing_model_shows_nothing()
    {
        var a = Add("a", "unicorn");
        rig.StepSeconds(2.5);
        // The follower object is created even for a key without a model; it just never starts and
        // has no child to show.
        var follower = SpawnerOf(a, a).GetOwnPet!;
        Assert.False(follower.Started);
        Assert.Equal(0, follower.Transform.ChildCount);
    }

    /// <summary>
    /// Makes a follower without a spawner, so offset and obstacle mask are set by hand, and before
    /// Follow, which already places the pet by the offset.
    /// </summary>
    private (Transform Player, PetFollowPlayer Pet) Bare(PlayerRig.Peer on, Vector3 offset)
    {
        Transform player = null!;
        PetFollowPlayer pet = null!;
        on.World.Run(() =>
        {
            player = on.World.CreateObject("target").Transform;
            var go = on.World.CreateObject("pet");
            pet = go.AddComponent<PetFollowPlayer>();
            pet.offset = offset;
            pet.obstacleMask = LayerMask.Of(Pet.ObstacleLayer);
            pet.Follow(player);
        });
        return (player, pet);
    }

    [Fact]
    public void The_follow_step_reaims_past_the_threshold_and_heads_straight_for_the_player_when_blocked()
    {
        var a = Add("a");
        rig.StepSeconds(0.3);
        var (player, pet) = Bare(a, new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(-2, 0, 0), pet.Transform.Position);

        // Standing still: already within the idle distance, the pet stays.
        rig.StepSeconds(0.5);
        Assert.Equal(new Vector3(-2, 0, 0), pet.Transform.Position);

        a.World.Run(() => player.Position = new Vector3(0.1f, 0, 0));
        rig.Step();
        // A move of 0.1 is below the threshold. Had the pet aimed again, its target would be 0.1 -
        // 1 = -0.9 instead of the old -2.
        Assert.Equal(new Vector3(-2, 0, 0), pet.TargetPosition);

        a.World.Run(() => player.Position = new Vector3(8, 0, 0));
        rig.Step();
        // The move to 8 passes the threshold, and the target is the player's place less the
        // offset: 8 - 1 = 7.
        Assert.Equal(new Vector3(7, 0, 0), pet.TargetPosition);

        // A hedge right ahead: the target becomes the player itself, without the offset.
        a.World.Run(() =>
        {
            var hedge = a.World.CreateObject("hedge");
            hedge.Layer = Pet.ObstacleLayer;
            hedge.Transform.Position = pet.Transform.Position + new Vector3(1, 0, 0);
            hedge.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2);
        });
        rig.Step(3);
        Assert.Equal(new Vector3(8, 0, 0), pet.TargetPosition);
        rig.StepSeconds(5);
        // The hedge changes the aim but does not stop the pet, which crosses it on the straight
        // line to the player.
        Assert.InRange(Vector3.Distance(pet.Transform.Position, player.Position), 0f, PetFollowPlayer.IdleDistance);
    }

    /// <summary>
    /// The steps are per frame. Five of 0.01 add up to about one of 0.05 and still must not flip
    /// the pet, so slow drift does not build up into a turn.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(0.05f, true)]
    public void The_pet_faces_where_it_goes_and_ignores_jitter(float step, bool flips)
    {
        var a = Add("a");
        rig.StepSeconds(0.3);
        Pet.DirectionChanger facing = null!;
        a.World.Run(() => facing = a.World.CreateObject("pet").AddComponent<Pet.DirectionChanger>());
        // Gives the component one frame at its starting place before the first move is measured.
        rig.Step();
        for (var i = 0; i < 5; i++)
        {
            a.World.Run(() => facing.Transform.Position += new Vector3(step, 0, 0));
            rig.Step();
        }
        // A scale of -1 means heading right and 1 heading left, which is also the starting value.
        Assert.Equal(flips ? -1f : 1f, facing.Transform.LocalScale.X);
        a.World.Run(() => facing.Transform.Position -= new Vector3(0.5f, 0, 0));
        rig.Step();
        Assert.Equal(1f, facing.Transform.LocalScale.X);
    }

    [Fact]
    public void A_missing_player_reference_disables_the_follower()
    {
        var a = Add("a");
        rig.StepSeconds(0.3);
        PetFollowPlayer pet = null!;
        a.World.Run(() =>
        {
            var gone = a.World.CreateObject("gone");
            pet = a.Container.Resolve<PetFollowPlayer.Factory>().Create(gone.Transform, "cat");
            // Destroyed in the same run that creates the follower, so the reference is already
            // dead when the follower gets its first frame.
            EngineObject.DestroyImmediate(gone);
        });
        rig.Step(3);
        // The follower switches itself off but is not destroyed, and no model was attached to it.
        Assert.False(pet.Enabled);
        Assert.Equal(0, pet.Transform.ChildCount);
    }
}
