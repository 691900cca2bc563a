using Platform.Engine.Physics;

namespace Game.Player;

/// <summary>
/// The physics layer of avatars in a chase match. Avatars on <see cref="Layers.Player"/> walk through each other;
/// match players must touch, so a match moves its players here while they play and back when they leave or it ends.
/// The layer collides with itself and with everything else the Player layer collides with.
/// </summary>
public static class MatchPlayerLayer
{
    public const int Layer = 10;
    public const string Name = "MatchPlayer";

    static MatchPlayerLayer() => Layers.Define(Layer, Name);

    /// <summary>Makes the layer known to <paramref name="world"/>'s physics: match players collide with each other.</summary>
    public static void Prepare(EngineWorld world) => Physics2DSystem.Of(world).Physics.SetIgnoreLayerCollision(Layer, Layer, false);

    /// <summary>Puts the avatar's Player-layer objects on the match layer (<paramref name="inMatch"/>) or back.</summary>
    public static void Move(PlayerBase avatar, bool inMatch)
    {
        if (avatar.IsDestroyed) return;
        Prepare(avatar.World);
        var from = inMatch ? Layers.Player : Layer;
        var to = inMatch ? Layer : Layers.Player;
        Set(avatar.Transform, from, to);
    }

    /// <summary>Whether the avatar's own object is on the match layer.</summary>
    public static bool IsOn(PlayerBase avatar) => avatar.GameObject.Layer == Layer;

    private static void Set(Transform t, int from, int to)
    {
        if (t.GameObject.Layer == from) t.GameObject.Layer = to;
        for (var i = 0; i < t.ChildCount; i++) Set(t.GetChild(i), from, to);
    }
}
