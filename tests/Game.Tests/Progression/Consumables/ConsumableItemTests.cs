/*
 * Runs the consumable items end to end: a client uses an item through its own manager, the server
 * decides, and the result is checked on the peers in the rig. The constructor builds the rig with
 * a callback that equips each peer's container with a catalogue, a shake probe, templates and the
 * installers, then adds the template and skin files the peers load from. Tests join players, use
 * items and step the rig's clock. Their waits are sums measured against the durations in the
 * catalogue, so changing a duration or a step means adding up that test's timeline again.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Animation;
using Game.Progression.Consumables;
using Game.Tests.Cosmetics;
using Game.Tests.Player.Skin;
using Game.World;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Net.Objects;
using DataType = Game.Progression.Consumables.ConsumableData.Data.ConsumableType;

namespace Game.Tests.Progression.Consumables;

/// <summary>The shipped avatar with the real items, their templates and the server's checks, on a server and clients in lockstep.</summary>
public sealed class ConsumableItemTests : IDisposable
{
    const int Grow = 1, Shrink = 2, Dice = 3, Bottle = 4, DanceId = 7, BallId = 8, Invisible = 9, Snow = 12;
    const int SnowParts = 10;

    /// <summary>
    /// Stands in for the camera shake and only counts. It reports no cooldown and is never active,
    /// so neither can be a reason to drop a second shake.
    /// </summary>
    sealed class ShakeProbe : ICameraEffect
    {
        public int Played;
        public CameraEffectType EffectType => CameraEffectType.Shake;
        public float Cooldown => 0;
        public bool IsActive => false;
        public void Play() => Played++;
        public void Stop() { }
    }

    readonly MountRig mounts;
    bool holdSkins;
    readonly List<FakeSkins> heldSkins = [];
    readonly Dictionary<DiContainerKey, ShakeProbe> shakes = [];

    /// <summary>
    /// Wraps a container as a dictionary key. Being a record struct it compares by value, so a
    /// fresh key over the same container finds that peer's probe.
    /// </summary>
    readonly record struct DiContainerKey(Platform.Core.DI.DiContainer Container);

    /// <summary>
    /// Builds a new catalogue on each call, so peers do not share rows. Rows use the items' own
    /// data types because each item reads its extra fields from there, such as the shrink factor or
    /// the snow's stack of 3.
    /// </summary>
    static ConsumableData Catalogue() => new()
    {
        consumablesData =
        [
            new PlayerScaleUp.Data { id = Grow, type = DataType.Effect, duration = 5 },
            new PlayerScaleDown.Data { id = Shrink, type = DataType.Effect, duration = 5, scaleDownFactor = 0.7f },
            new DiceRoll.Data { id = Dice, duration = 4 },
            new BottleSpin.Data { id = Bottle, duration = 5 },
            new Dance.Data { id = DanceId, duration = 10 },
            new Ball.Data { id = BallId, duration = 6 },
            new PlayerInvisible.Data { id = Invisible, type = DataType.Effect, duration = 5 },
            new SnowEffect.Data { id = Snow, type = DataType.Effect, duration = 20, isStackable = true, maxStack = 3 },
        ],
    };

    static Template? Shipped(Platform.Engine.Scene.EngineWorld world, string name) =>
        world.Templates.Load($"templates/{name}.template.json");

    public ConsumableItemTests()
    {
        // Runs once for each peer's container, and for the server while the rig is still being
        // constructed. At that moment the mounts field is not yet assigned, so nothing in here may
        // use Rig.
        mounts = new MountRig((c, server) =>
        {
            var loop = c.Resolve<Platform.Core.Frame.IFrameLoop>();
            // Read when a client's container is set up, so holdSkins must be true before that
            // client is added; clients that joined earlier keep loading normally.
            if (!server && holdSkins && c.Resolve<Game.Content.ISkinModelSource>() is FakeSkins held)
            {
                held.Hold = true;
                heldSkins.Add(held);
            }
            c.BindInstance(new Platform.Core.Tween.TweenManager(loop));
            c.BindInstance(Catalogue());
            var shake = new ShakeProbe();
            shakes[new(c)] = shake;
            c.BindInstance(new CameraEffectManager([shake], loop));
            var templates = new Game.Progression.Consumables.Action.Templates();
            made.Add((templates, c.Resolve<EngineWorld>()));
            // Peers made after the constructor has added the files get their templates at once;
            // earlier ones wait for the loop at its end.
            if (filesAdded) Fill(made[^1]);
            c.Install(new Game.Progression.Consumables.Action.BaseInstaller(templates));
            c.Install(new Controller.BaseInstaller());
        });
        foreach (var name in new[] { "ConsumableDice", "ConsumableBottle", "ConsumableDanceLight", "ConsumableBall" })
            Rig.Files.Add($"templates/{name}.template.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "templates", name + ".template.json")));
        // A skin of ten sprite parts, for the snow.
        var parts = string.Join(", ", Enumerable.Range(0, SnowParts).Select(i => $$"""{"name": "part{{i}}", "components": [{"type": "SpriteRenderer"}]}"""));
        // Must be among the files before the first Join, whose profile wears "red". With three
        // dollar signs only triple braces interpolate, so the double braces that close the JSON
        // stay as text.
        Rig.Files.Add(AvatarRig.SkinPath("red"), $$$"""
            {"root": {"name": "skin-red", "components": [{"type": "Animator"}, {"type": "PlayerReferenceSetter"}, {"type": "AnimationClipSetter"}],
              "children": [{{{parts}}}, {"name": "bone_8"}, {"name": "bone_9"}]}}
            """);
        // Set only after the last file is added. From here on new peers fill themselves, and the
        // loop catches up those made before, so each peer is filled exactly once.
        filesAdded = true;
        foreach (var m in made) Fill(m);
    }

    // The server is made with the rig, before the shipped templates are among its files.
    readonly List<(Game.Progression.Consumables.Action.Templates Templates, EngineWorld World)> made = [];
    bool filesAdded;

    /// <summary>
    /// Fills the object already handed to the installer, so the items see the templates even when
    /// they arrive after installation. This depends on Templates being shared by reference.
    /// </summary>
    static void Fill((Game.Progression.Consumables.Action.Templates Templates, EngineWorld World) m)
    {
        m.Templates.dice = Shipped(m.World, "ConsumableDice");
        m.Templates.bottle = Shipped(m.World, "ConsumableBottle");
        m.Templates.danceLight = Shipped(m.World, "ConsumableDanceLight");
        m.Templates.ball = Shipped(m.World, "ConsumableBall");
    }

    public void Dispose() => mounts.Dispose();

    Game.Tests.Player.PlayerRig Rig => mounts.Rig;

    /// <summary>
    /// Built anew on each access, so a player who joined halfway through a test is included from
    /// then on.
    /// </summary>
    IEnumerable<Game.Tests.Player.PlayerRig.Peer> Everyone => Rig.Clients.Append(Rig.Server);

    /// <summary>
    /// Registers the account with the server before the client connects, then steps half a second
    /// for the avatar to appear. That half second counts in the timeline of an effect already
    /// running.
    /// </summary>
    Game.Tests.Player.PlayerRig.Peer Join(string id, Vector2 at)
    {
        var account = new Profile { Id = id, UserName = "u" + id, DisplayName = "n" + id, Equipment = new EquipmentInfo("red", null, null) };
        Rig.ServerProfiles.Profiles[id] = account;
        var peer = Rig.AddClient(id, account, at);
        Rig.StepSeconds(0.5);
        return peer;
    }

    static T Of<T>(Game.Tests.Player.PlayerRig.Peer on, Game.Tests.Player.PlayerRig.Peer owner) where T : class => MountRig.Of<T>(on, owner);

    static void Use(Game.Tests.Player.PlayerRig.Peer user, int id) =>
        user.World.Run(() => user.Container.Resolve<Controller.Manager>().CallActionRequest(id, null));

    /// <summary>
    /// Fails if the peer has no such item or has two, which also guards the installers' bindings.
    /// </summary>
    static TItem Item<TItem>(Game.Tests.Player.PlayerRig.Peer on) where TItem : class =>
        on.Container.ResolveAll<IConsumable>().OfType<TItem>().Single();

    [Fact]
    public void Dance_catches_the_avatars_in_its_radius_until_the_last_dance_that_caught_them_and_never_a_rider()
    {
        // The positions fix who can be caught. From a, b is 3 away, c about 3.6 and d 6; from b, a
        // and d are 3 away but c about 5.8. The first dance should therefore take a, b and c, and
        // the second would reach d but not c.
        var a = Join("a", new Vector2(0, 0));
        var b = Join("b", new Vector2(3, 0));
        var c = Join("c", new Vector2(-2, 3));
        var d = Join("d", new Vector2(6, 0));
        State[] StatesOn(Game.Tests.Player.PlayerRig.Peer peer) => [.. new[] { a, b, c, d }.Select(p => Of<AnimationController>(peer, p).CurrentState)];

        Use(a, DanceId);
        Rig.StepSeconds(0.5);
        foreach (var p in Everyone)
        {
            var s = StatesOn(p);
            Assert.True(s[0] == State.Dance && s[1] == State.Dance && s[2] == State.Dance, p.Name + ": " + string.Join(",", s));
            Assert.NotEqual(State.Dance, s[3]); // 6 units away
        }
        Assert.NotNull(a.World.FindObjectsOfType<Platform.Engine.World.Particles.ParticleSystem>().FirstOrDefault(ps => ps.GameObject.Name.StartsWith("DanceLight", StringComparison.Ordinal)));

        mounts.SetMount(d, "solo");
        Rig.StepSeconds(1.2);
        Use(b, DanceId); // two seconds after the first: catches a, b and the mounted d
        Rig.StepSeconds(0.5);
        Assert.Equal(State.Mount, Of<AnimationController>(Rig.Server, d).CurrentState);

        // The steps written here total 0.5 + 1.2 + 0.5 + 8 = 10.2 s since the first use, just past
        // its duration of 10. The second dance began at least 1.7 s later, so it still holds a and
        // b.
        Rig.StepSeconds(10.5 - 2.5); // past the first dance's end: c stops, a keeps dancing for the second
        foreach (var p in Everyone)
        {
            var s = StatesOn(p);
            Assert.True(s[0] == State.Dance && s[1] == State.Dance && s[2] != State.Dance, p.Name + ": " + string.Join(",", s));
        }
        Rig.StepSeconds(2.5);
        foreach (var p in Everyone) Assert.DoesNotContain(State.Dance, StatesOn(p));
    }

    [Fact]
    public void Grow_shrink_and_invisibility_change_the_avatar_on_every_client_and_are_undone()
    {
        var a = Join("a", new Vector2(0, 0));
        var b = Join("b", new Vector2(2, 0));
        // The grow row sets no factor, so the 1.4 expected below is not from this catalogue, while
        // the 0.7 is.
        Use(a, Grow);
        Use(b, Shrink);
        Rig.StepSeconds(1.5);
        foreach (var p in Rig.Clients)
        {
            Assert.Equal(1.4f, Of<PlayerBase>(p, a).Transform.LocalScale.X, 3);
            Assert.Equal(0.7f, Of<PlayerBase>(p, b).Transform.LocalScale.Y, 3);
        }

        Use(a, Invisible);
        Rig.StepSeconds(2.0); // half a second after the model, then a second's fade
        // Splits a's sprites by the shadow tag, because shadows return to their own alpha
        // afterwards while the rest return to 1.
        float[] Alphas(Game.Tests.Player.PlayerRig.Peer on, bool shadow) =>
        [
            .. Of<PlayerBase>(on, a).GameObject.GetComponentsInChildren<SpriteRenderer>(true)
                .Where(r => r.GameObject.CompareTag(PlayerInvisible.ShadowTag) == shadow).Select(r => r.Color.A),
        ];
        // Assert.All passes on an empty list, so this makes sure there are sprites to check. The
        // owner still sees itself at 0.3, and the other player sees nothing.
        Assert.NotEmpty(Alphas(a, shadow: false));
        Assert.All(Alphas(a, false).Concat(Alphas(a, true)), x => Assert.Equal(0.3f, x, 3));
        Assert.All(Alphas(b, false).Concat(Alphas(b, true)), x => Assert.Equal(0f, x, 3));

        // Scaling started at 0 s and invisibility at 1.5 s, each for 5 s; this step ends at 9 s,
        // well past 6.5.
        Rig.StepSeconds(5.5); // every effect over: scales back, everybody visible, the shadow at half
        foreach (var p in Rig.Clients)
        {
            Assert.Equal(1f, Of<PlayerBase>(p, a).Transform.LocalScale.X, 3);
            Assert.Equal(1f, Of<PlayerBase>(p, b).Transform.LocalScale.Y, 3);
            Assert.All(Alphas(p, false), x => Assert.Equal(1f, x, 3));
            Assert.All(Alphas(p, true), x => Assert.Equal(PlayerInvisible.ShadowAlpha, x, 3));
        }
    }

    [Fact]
    public void A_late_joiner_fades_an_invisible_avatar_half_a_second_after_its_model_arrives()
    {
        var a = Join("a", new Vector2(0, 0));
        Use(a, Invisible);
        Rig.StepSeconds(1);
        holdSkins = true;
        var c = Rig.AddClient("c", new Profile { Id = "c", UserName = "uc", DisplayName = "nc", Equipment = new EquipmentInfo("red", null, null) }, new Vector2(2, 0));
        Rig.StepSeconds(2);
        var character = Of<Game.Player.Skin.PlayerCharacter>(c, a);
        Assert.Null(character.GetSpawnedObject()); // the model is still loading: nothing to fade yet
        float Alpha() => character.GetSpawnedObject()!.GetComponentsInChildren<SpriteRenderer>(true).Max(r => r.Color.A);
        // Lets the held models go one by one, and relies on Release taking each out of Held, or
        // the loop would not end.
        foreach (var skins in heldSkins)
            while (skins.Held.Count > 0) skins.Release(skins.Held[0].Id);
        Rig.StepUntil(() => character.GetSpawnedObject() is not null);
        Rig.StepSeconds(0.4);
        Assert.Equal(1f, Alpha(), 3); // still waiting out the half second
        // Makes 1.7 s since the model arrived, enough for the half-second wait and the fade. The
        // effect was used about 4.7 s ago, so its 5 s are nearly up and longer waits here would
        // see the avatar return.
        Rig.StepSeconds(1.3);
        Assert.Equal(0f, Alpha(), 3);
    }

    [Fact]
    public void Snow_covers_clean_parts_hit_after_hit_shakes_every_camera_and_melts_newest_first()
    {
        var a = Join("a", new Vector2(0, 0));
        var b = Join("b", new Vector2(2, 0));
        var target = Of<PlayerProxy>(Rig.Server, a);
        // Starts from the skin's reference setter, so sprites elsewhere on the avatar are not
        // counted.
        SpriteRenderer[] Parts(Game.Tests.Player.PlayerRig.Peer on) =>
            Of<PlayerBase>(on, a).GameObject.GetComponentInChildren<Game.Player.Skin.PlayerReferenceSetter>(true)!.GameObject.GetComponentsInChildren<SpriteRenderer>(true);
        int Snowy(Game.Tests.Player.PlayerRig.Peer on) => Parts(on).Count(r => r.SharedMaterial?.Effect == MaterialEffect.ColorBlend);

        Assert.Equal(SnowParts, Parts(b).Length);
        // Applies the hit directly on the server, without a client's request. Snow lasts 20 s and
        // the test steps only 4, so it is the explicit removals that melt it.
        Rig.Server.World.Run(() => target.AddToActiveListServer(Snow));
        Rig.StepSeconds(1);
        foreach (var p in Rig.Clients) Assert.Equal(3, Snowy(p));
        Assert.All(Parts(b).Where(r => r.SharedMaterial?.Effect == MaterialEffect.ColorBlend),
            r => Assert.Equal(0.3f, r.SharedMaterial!.GetFloat(ShaderProperty.Amount), 3));
        // Remembers which renderers the first hit covered on b, so that the melt can be shown to
        // leave exactly these and not just any three.
        var first = Parts(b).Where(r => r.SharedMaterial?.Effect == MaterialEffect.ColorBlend).ToHashSet();

        Rig.Server.World.Run(() => target.AddToActiveListServer(Snow));
        Rig.StepSeconds(1);
        foreach (var p in Rig.Clients) Assert.Equal(6, Snowy(p)); // three more of the seven clean ones
        foreach (var p in Rig.Clients) Assert.Equal(2, shakes[new(p.Container)].Played);

        Rig.Server.World.Run(() => target.RemoveFromActiveList(Snow)); // the newest hit melts
        Rig.StepSeconds(1);
        foreach (var p in Rig.Clients) Assert.Equal(3, Snowy(p));
        Assert.Equal(first, Parts(b).Where(r => r.SharedMaterial?.Effect == MaterialEffect.ColorBlend).ToHashSet());
        Rig.Server.World.Run(() => target.RemoveFromActiveList(Snow));
        Rig.StepSeconds(1);
        foreach (var p in Rig.Clients)
        {
            Assert.Equal(0, Snowy(p));
            Assert.Equal(0, Item<SnowEffect>(p).SnowMaterialsInUse);
        }
    }

    /// <summary>
    /// The rows fit one rule: rate times all parts, rounded down, raised to the minimum, then
    /// capped by the clean parts. So 0.3 of 10 gives 3, a minimum of 4 lifts it to 4, only 2 clean
    /// parts cut it to 2, and 0.5 of 3 is 1.5, giving 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0, 10, 10, 3)]
    [InlineData(0.3f, 0, 10, 7, 3)]
    [InlineData(0.3f, 4, 10, 10, 4)]
    [InlineData(0.3f, 4, 10, 2, 2)]
    [InlineData(0.3f, 0, 10, 0, 0)]
    [InlineData(0.5f, 0, 3, 3, 1)]
    public void Snow_counts_parts_from_its_rate_its_minimum_and_the_clean_ones(float rate, int minimum, int all, int eligible, int expected) =>
        Assert.Equal(expected, SnowEffect.PartsToCover(rate, minimum, all, eligible));

    [Fact]
    public void Dice_and_bottle_show_the_server_draw_on_every_client_and_the_ball_is_the_server_s()
    {
        var a = Join("a", new Vector2(0, 0));
        var b = Join("b", new Vector2(2, 0));
        Use(a, Dice);
        Use(b, Bottle);
        // Both are still on show at 3.5 s, as the dice last 4 and the bottle 5, and the bottle
        // must already rest at its end angle.
        Rig.StepSeconds(3.5);
        var faces = Rig.Clients.Select(p => Item<DiceRoll>(p).ShownFor(a.Id)!.GetComponent<DiceRandomize>()!).ToList();
        // The list follows the order of the clients, so the index finds the client whose copy of a
        // should carry the dice.
        Assert.All(faces, f => Assert.Same(Of<PlayerBase>(Rig.Clients[faces.IndexOf(f)], a).Transform, f.Transform.Parent));
        Assert.Single(faces.Select(f => f.randomNumber).Distinct());
        Assert.InRange(faces[0].randomNumber, 1, 6);
        // The Persian digits stand in order in Unicode, so adding the number to the zero gives its
        // digit, such as 4 giving '۴'.
        Assert.Equal(((char)('۰' + faces[0].randomNumber)).ToString(), faces[0].faceLabel!.Text);
        Assert.Null(Item<DiceRoll>(Rig.Server).ShownFor(a.Id)); // never started on the server
        var bottles = Rig.Clients.Select(p => Item<BottleSpin>(p).ShownFor(b.Id)!.GetComponent<SpineTheBottle>()!).ToList();
        Assert.Single(bottles.Select(x => x.angle).Distinct());
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bottles[0].EndAngle * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.9999 allows about 1.6 degrees of difference.
        Assert.All(bottles, x => Assert.True(MathF.Abs(Quaternion.Dot(end, x.bottle!.LocalRotation)) > 0.9999f));

        Rig.StepSeconds(1);
        Assert.All(Rig.Clients, p => Assert.Null(Item<DiceRoll>(p).ShownFor(a.Id))); // gone after its duration

        Use(a, BallId);
        Rig.StepSeconds(1);
        // Joins while the ball is out, so the checks on Everyone below also prove that a newcomer
        // receives it and later loses it.
        var late = Join("late", new Vector2(-2, 0));
        // Recognises the ball as a spawned object with a circle collider that is not a player.
        NetworkObject? BallOn(Game.Tests.Player.PlayerRig.Peer p) =>
            p.Spawner.SpawnedObjects.Values.FirstOrDefault(o => o.GetComponent<Platform.Engine.Physics.CircleCollider2D>() is not null && o.GetComponent<PlayerBase>() is null);
        foreach (var p in Everyone) Assert.NotNull(BallOn(p));
        Assert.Equal(a.Id, BallOn(Rig.Server)!.OwnerClientId);
        Assert.NotNull(late);
        // 1 s, the 0.5 s of the join and these 5 s make 6.5, past the ball's 6.
        Rig.StepSeconds(5);
        foreach (var p in Everyone) Assert.Null(BallOn(p));
    }

    [Fact]
    public void The_server_draws_every_dice_face_and_bottle_angles_within_a_turn()
    {
        var catalogue = Catalogue();
        var dice = new DiceRoll(catalogue);
        var bottle = new BottleSpin(catalogue);
        // With an even draw, 600 throws miss a face with a chance too small to matter, so a
        // failure means a face is out of reach or a number is out of range.
        var faces = Enumerable.Range(0, 600).Select(_ => ((DiceRoll.SharedData)dice.GenerateSharedData(null)).intValue).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5, 6], faces.Order());
        var angles = Enumerable.Range(0, 3000).Select(_ => ((BottleSpin.SharedData)bottle.GenerateSharedData(null)).intValue).ToList();
        Assert.All(angles, x => Assert.InRange(x, 0, 360));
        // 0 to 360 holds 361 whole angles, and 3000 even draws would hit nearly all; 300 leaves
        // room for chance but catches a coarse or narrow draw.
        Assert.True(angles.Distinct().Count() > 300);
    }
}
