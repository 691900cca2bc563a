using Game.Minigames.FreezeTag.MatchMaker;
using Game.Player;
using Platform.Engine.Physics;

#pragma warning disable IDE1006 // field names as the arena's contracts give them

namespace Game.Minigames.FreezeTag;

/// <summary>
/// The arena's portal: a player's body that touches it lands on one of the teleport points, drawn from the game's random source.
/// The portal sits on a layer of its own that only match players touch, so an avatar outside the match walks over it.
/// </summary>
public sealed class FreezeTagPortal : Behaviour
{
    public const int Layer = 11;
    public const string LayerName = "FreezeTagPortal";

    public Transform[] teleportPoints = [];
    [InjectOptional] public QueueRandom? random;

    private static readonly QueueRandom Shared = new();

    static FreezeTagPortal() => Layers.Define(Layer, LayerName);

    protected override void Awake()
    {
        GameObject.Layer = Layer;
        var physics = Physics2DSystem.Of(World).Physics;
        physics.SetIgnoreLayerCollision(Layer, Layers.Player);
        physics.SetIgnoreLayerCollision(Layer, MatchPlayerLayer.Layer, false);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (teleportPoints.Length == 0) return;
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.GetComponent<PlayerBase>() is null) return;
        other.Transform.Position = teleportPoints[(random ?? Shared).Next(teleportPoints.Length)].Position;
    }
}
