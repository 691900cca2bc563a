using Game.Player;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // field names as the arena's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>The arena's portal: a player's body that touches it lands on one of the teleport points, drawn at random.</summary>
public sealed class FreezeTagPortal : Behaviour
{
    public Transform[] teleportPoints = [];
    public Random random = Random.Shared;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (teleportPoints.Length == 0) return;
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.GetComponent<PlayerBase>() is null) return;
        other.Transform.Position = teleportPoints[random.Next(teleportPoints.Length)].Position;
    }
}
