/*
 * Checks how PlayerCharacter turns a replicated skin id into a model, seen from each client's own
 * world. A test usually writes the id on the owner's SharedVariables, steps the rig and looks at
 * the avatar's copy on another client. Holding or failing the loads of one client's FakeSkins
 * makes slow, reordered and broken downloads repeatable. Several tests check the number of models
 * as well as the name, because a swap must leave exactly one behind.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Skin;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Skin;

/// <summary>Skin models on every client from the replicated skin id: a server with two or three clients in lockstep.</summary>
public sealed class PlayerCharacterTests : IDisposable
{
    private readonly AvatarRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Gives the model the character currently regards as its own, or null before the first one is
    /// placed.
    /// </summary>
    private static GameObject? Model(AvatarRig.Peer viewer, AvatarRig.Peer owner) => viewer.Of<PlayerCharacter>(owner).GetSpawnedObject();

    /// <summary>
    /// Counts what really hangs under the Model node, so a forgotten old model shows up even when
    /// GetSpawnedObject returns the right one.
    /// </summary>
    private static int ModelCount(AvatarRig.Peer viewer, AvatarRig.Peer owner) =>
        viewer.AvatarOf(owner.Id)!.Transform.Find("Model")!.ChildCount;

    /// <summary>
    /// Writes on the owner's own copy, then gives the value 0.3 seconds of game time to reach the
    /// others. Loads that are not held finish within that time.
    /// </summary>
    private void WriteSkin(AvatarRig.Peer owner, string skin)
    {
        owner.Of<SharedVariables>(owner).Skin.Set(skin);
        _rig.StepSeconds(0.3);
    }

    [Fact]
    public void An_empty_skin_shows_nothing_until_an_id_arrives_then_every_client_shows_it_once()
    {
        var a = _rig.AddClient("a");
        var b = _rig.AddClient("b");
        Assert.Null(Model(a, a));
        Assert.Null(Model(b, a));

        WriteSkin(a, "red");
        foreach (var viewer in new[] { a, b })
        {
            Assert.Equal("skin-red", Model(viewer, a)!.Name);
            // The offset is the playerPosition of the avatar template, (0, 0.1).
            Assert.Equal(new Vector3(0, 0.1f, 0), Model(viewer, a)!.Transform.LocalPosition);
        }
        Assert.Null(_rig.Server.Of<PlayerCharacter>(a).GetSpawnedObject()); // the server builds no models

        // The same id delivered again (a registry event, the initial check) makes no second model.
        var first = Model(b, a);
        b.Players.InvokeSkinChange(b.AvatarOf(a.Id)!.GetComponent<Platform.Net.Objects.NetworkObject>()!, "red");
        _rig.StepSeconds(0.3);
        Assert.Same(first, Model(b, a));
        Assert.Equal(1, ModelCount(b, a));

        // B's change leaves A's model alone.
        WriteSkin(b, "blue");
        Assert.Same(first, Model(b, a));
        Assert.Equal("skin-blue", Model(a, b)!.Name);
    }

    [Fact]
    public void A_swap_keeps_the_old_model_on_screen_until_the_new_one_is_placed()
    {
        // The skin comes from the account here: the server's profile writer puts it on the avatar,
        // with no write by the owner.
        var a = _rig.AddClient("a", AvatarRig.Account("a", "a", skin: "red"));
        var b = _rig.AddClient("b");
        _rig.StepSeconds(0.3);
        Assert.Equal("skin-red", Model(b, a)!.Name);

        b.Skins.Hold = true;
        WriteSkin(a, "blue");
        // Checked frame by frame, so even one frame without a model, or with two, fails the test.
        for (var i = 0; i < 10; i++)
        {
            _rig.Step();
            Assert.Equal("skin-red", Model(b, a)!.Name);
            Assert.Equal(1, ModelCount(b, a));
        }
        b.Skins.Release("blue");
        _rig.Step();
        Assert.Equal("skin-blue", Model(b, a)!.Name);
        Assert.Equal(1, ModelCount(b, a));
    }

    [Fact]
    public void Rapid_changes_end_with_the_newest_skin_whatever_order_the_loads_finish_in()
    {
        var a = _rig.AddClient("a");
        var b = _rig.AddClient("b");
        b.Skins.Hold = true;
        var owner = a.Of<SharedVariables>(a);
        foreach (var skin in new[] { "red", "blue", "green" })
        {
            owner.Skin.Set(skin);
            // Stepping between the writes lets each id reach b as a change of its own; the count
            // of three held loads below confirms it.
            _rig.StepSeconds(0.2);
        }
        Assert.Equal(3, b.Skins.Held.Count);
        // The newest load finishes first and the two outdated ones after it. If the last to finish
        // won, blue would be shown.
        b.Skins.Release("green");
        b.Skins.Release("red");
        b.Skins.Release("blue");
        _rig.StepSeconds(0.3);
        Assert.Equal("skin-green", Model(b, a)!.Name);
        Assert.Equal(1, ModelCount(b, a));
        Assert.Equal("green", b.Of<PlayerCharacter>(a).AssignedSkin);
    }

    [Fact]
    public void With_the_content_host_down_the_old_skin_stays_and_the_same_id_loads_once_it_returns()
    {
        var a = _rig.AddClient("a", AvatarRig.Account("a", "a", skin: "red"));
        var b = _rig.AddClient("b");
        _rig.StepSeconds(0.3);
        b.Skins.Offline = true;
        WriteSkin(a, "gold");
        Assert.Equal("skin-red", Model(b, a)!.Name);
        // Null after the failure, and not gold, which is what lets the same id be tried again
        // below instead of being ignored as already shown.
        Assert.Null(b.Of<PlayerCharacter>(a).AssignedSkin);

        b.Skins.Offline = false;
        b.Players.InvokeSkinChange(b.AvatarOf(a.Id)!.GetComponent<Platform.Net.Objects.NetworkObject>()!, "gold");
        _rig.StepSeconds(0.3);
        Assert.Equal("skin-gold", Model(b, a)!.Name);
        Assert.Equal(1, ModelCount(b, a));
    }

    [Fact]
    public void A_model_follows_visibility_set_before_it_arrives_and_seats_where_the_mount_put_it()
    {
        var a = _rig.AddClient("a");
        var character = a.Of<PlayerCharacter>(a);
        character.ResetParent(); // nothing to move yet: must not fail
        // No model exists yet, so the character has to remember the setting and apply it to the
        // one that arrives.
        character.SetVisible(false);
        WriteSkin(a, "red");
        Assert.False(character.GetSpawnedObject()!.ActiveSelf);
        character.SetVisible(true);
        _rig.Step();
        Assert.True(character.GetSpawnedObject()!.ActiveSelf);

        var seatParent = a.World.CreateObject("mount");
        // Moving the mount to x = 5 separates world from local coordinates: the seat is at (5.3,
        // 0.7, 0) in the world but (0.3, 0.7, 0) under its parent.
        seatParent.Transform.Position = new Vector3(5, 0, 0);
        var seat = a.World.CreateObject("seat", seatParent.Transform);
        seat.Transform.LocalPosition = new Vector3(0.3f, 0.7f, 0);
        character.SetParent(seatParent.Transform, seat.Transform);
        Assert.Same(seatParent.Transform, character.GetSpawnedObject()!.Transform.Parent);

        WriteSkin(a, "blue");
        var model = character.GetSpawnedObject()!;
        Assert.Equal("skin-blue", model.Name);
        // A model that arrives while seated goes under the character's own parent, not the mount,
        // yet takes the seat's local offset.
        Assert.Same(character.PlayerParent, model.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.7f, 0), model.Transform.LocalPosition) < 1e-4f);

        character.ResetParent();
        Assert.Same(character.PlayerParent, model.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.1f, 0), model.Transform.LocalPosition);
    }

    [Fact]
    public void Each_new_model_is_announced_a_tenth_of_a_second_after_it_is_placed()
    {
        var a = _rig.AddClient("a");
        var b = _rig.AddClient("b");
        var heard = new List<GameEvents.CharacterSpawned>();
        using var _ = b.Signals.Subscribe<GameEvents.CharacterSpawned>(heard.Add);
        // Holding the load fixes the moment of placement: the model appears with the release and
        // not somewhere inside WriteSkin's 0.3 seconds, which would already outlast the delay.
        b.Skins.Hold = true;
        WriteSkin(a, "red");
        b.Skins.Release("red");
        _rig.Step();
        var model = Model(b, a)!;
        Assert.Empty(heard);
        // The extra 0.02 seconds carries the clock safely past the delay.
        _rig.StepSeconds(PlayerReferenceSetter.AnnounceDelay + 0.02);
        var record = Assert.Single(heard);
        Assert.Equal(a.Id, record.clientId);
        Assert.Same(model.Transform, record.character);
        Assert.Same(model.Transform.Find("body")!.GetComponent<Platform.Engine.World.SpriteRenderer>(), record.sprite);
    }

    [Fact]
    public void The_owner_writes_a_requested_skin_and_every_client_follows()
    {
        var a = _rig.AddClient("a");
        var b = _rig.AddClient("b");
        // Each client has its own signal bus, so this request concerns b's avatar alone. The final
        // checks look crosswise: b sees a in blue, and a sees b in gold.
        b.Signals.Fire(new GameEvents.PlayerSkinChange("gold")); // not B's request to make for A
        a.Signals.Fire(new GameEvents.PlayerSkinChange("blue"));
        _rig.StepSeconds(0.4);
        Assert.Equal("skin-blue", Model(b, a)!.Name);
        Assert.Equal("skin-gold", Model(a, b)!.Name);
    }
}
