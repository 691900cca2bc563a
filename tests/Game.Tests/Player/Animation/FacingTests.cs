/*
 * Verifies which way a player's model faces and how rarely the owner has to ask the server about
 * it. A model is announced to the facing components on a client, the owner's input is pushed left
 * or right, and the rig is stepped so that the request and the reply can travel. Results are read
 * from the sign of the model's X scale, from the server's direction value and from the owner's
 * count of requests sent.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Animation;
using Game.Tests.Player.Movement;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Animation;

public sealed class FacingTests
{
    /// <summary>A model for <paramref name="owner"/>'s avatar on <paramref name="peer"/>, announced to its facing.</summary>
    private static Transform Announce(MoveRig.Peer peer, ulong owner, Vector3 scale)
    {
        Transform model = null!;
        peer.Run(() =>
        {
            model = peer.World.CreateObject("model").Transform;
            model.LocalScale = scale;
            // The announcement goes to every facing in that peer's world, so the owner id it
            // carries has to decide which one keeps the model.
            foreach (var facing in peer.World.FindObjectsOfType<DirectionChanger>())
                facing.CharacterSpawned(new GameEvents.CharacterSpawned(owner, model, null!, null!));
        });
        return model;
    }

    /// <summary>
    /// Sets the owner's horizontal input and waits a quarter of a second, long enough for a change
    /// of facing to show on the server and the clients.
    /// </summary>
    private static void Push(MoveRig rig, MoveRig.Peer owner, float x)
    {
        owner.Run(() => owner.Own<LocalInputManager>().SetBaseInput(new Vector2(x, 0)));
        rig.StepSeconds(0.25);
    }

    [Fact]
    public void Only_a_change_of_sign_asks_the_server_and_every_client_mirrors_the_model()
    {
        using var rig = new MoveRig(clients: 2);
        var owner = rig.Clients[0];
        var models = rig.Clients.Select(c => Announce(c, owner.Id, new Vector3(2, 2, 1))).ToArray();
        // A model announced for someone else is not kept.
        var stranger = Announce(owner, 999, new Vector3(2, 2, 1));
        var seen = new List<bool>();
        // Records changes on the server, where a repeated value would not count as a change.
        rig.Server.Of<DirectionChanger>(owner.Id).DirectionVariable.OnValueChanged += (_, v) => seen.Add(v);

        // Traced through: 0.4 turns right and sends request one, giving X scale -2; 0.9 has the
        // same sign; -0.1 sends request two and gives +2; -0.7 and 0 send nothing. That makes two
        // requests, recorded as true and then false.
        Push(rig, owner, 0.4f);
        Assert.All(models, m => Assert.Equal(new Vector3(-2, 2, 1), m.LocalScale));
        Push(rig, owner, 0.9f);
        Push(rig, owner, -0.1f);
        Assert.All(models, m => Assert.Equal(new Vector3(2, 2, 1), m.LocalScale));
        Push(rig, owner, -0.7f);
        Push(rig, owner, 0f);
        Assert.Equal([true, false], seen);
        Assert.Equal(2, owner.Own<DirectionChanger>().RequestsSent);
        Assert.Equal(new Vector3(2, 2, 1), stranger.LocalScale);
        Assert.Same(models[1], rig.Clients[1].Of<DirectionChanger>(owner.Id).Player);
    }

    [Fact]
    public void A_seat_turns_the_player_and_the_owner_compares_its_next_push_with_that_facing()
    {
        using var rig = new MoveRig(clients: 1);
        var owner = rig.Clients[0];
        var model = Announce(owner, owner.Id, new Vector3(2, 2, 1));
        var facing = owner.Own<DirectionChanger>();
        // The turn comes from the server here, yet the owner's last sign must follow it. Otherwise
        // the push to the right below would send a needless request.
        rig.Server.Run(() => rig.Server.Signals.Fire(new GameEvents.ChangeDirection(true, rig.Server.Of<PlayerBase>(owner.Id))));
        rig.StepSeconds(0.25);
        Assert.True(facing.Direction);
        Assert.Equal(1f, facing.LastSign);
        Assert.Equal(new Vector3(-2, 2, 1), model.LocalScale);

        Push(rig, owner, 1f);
        Assert.Equal(0, facing.RequestsSent);
        Push(rig, owner, -1f);
        Assert.Equal(1, facing.RequestsSent);
        Assert.False(rig.Server.Of<DirectionChanger>(owner.Id).Direction);

        // A seat for another player leaves this one alone.
        var other = rig.AddClient();
        // The signal names the other player's avatar, so the first player's facing must stay
        // false.
        rig.Server.Run(() => rig.Server.Signals.Fire(new GameEvents.ChangeDirection(true, rig.Server.Of<PlayerBase>(other.Id))));
        rig.StepSeconds(0.25);
        Assert.False(facing.Direction);
    }

    [Fact]
    public void With_a_speed_factor_of_zero_the_facing_never_changes()
    {
        using var rig = new MoveRig(clients: 1);
        var owner = rig.Clients[0];
        // Set on the server and given time to reach the owner before the pushes start.
        rig.Server.Run(() => rig.Server.Of<LocalInputManager>(owner.Id).MultipleSpeed = 0);
        rig.StepSeconds(0.25);
        Push(rig, owner, 1f);
        Push(rig, owner, -1f);
        Assert.Equal(0, owner.Own<DirectionChanger>().RequestsSent);
        Assert.False(rig.Server.Of<DirectionChanger>(owner.Id).Direction);
    }
}
