using System.Numerics;

namespace Platform.Engine.Physics;

/// <summary>How a body moves: pushed by forces and contacts, moved only by its velocity, or not at all.</summary>
public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force over the coming step (mass × acceleration).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

public enum ContactPhase2D
{
    Enter,
    Stay,
    Exit,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum TriggerQuery2D
{
    /// <summary>Follow <see cref="PhysicsWorld2D.QueriesHitTriggers"/>.</summary>
    UseWorldSetting,
    Include,
    Ignore,
}

/// <summary>A point of a contact in world space. The normal points from the other collider towards the receiving one.</summary>
public readonly record struct PhysicsContactPoint(Vector2 Point, Vector2 Normal, float Separation);

/// <summary>
/// Which colliders a query considers. The default value has no layer mask and follows the world's trigger setting.
/// </summary>
public readonly record struct QueryFilter2D(int LayerMask, bool UseLayerMask, TriggerQuery2D Triggers)
{
    /// <summary>Every layer but layer 2, the layer whose objects rays and overlaps skip by default.</summary>
    public const int DefaultQueryLayers = ~(1 << 2);

    public const int AllLayers = -1;

    /// <summary>Colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static QueryFilter2D Layers(int layerMask, TriggerQuery2D triggers = TriggerQuery2D.UseWorldSetting) =>
        new(layerMask, true, triggers);

    /// <summary>The default query layers, triggers as the world says.</summary>
    public static QueryFilter2D Default => new(DefaultQueryLayers, true, TriggerQuery2D.UseWorldSetting);

    /// <summary>Every collider, triggers included, whatever its layer.</summary>
    public static QueryFilter2D NoMaskWithTriggers => new(AllLayers, false, TriggerQuery2D.Include);

    internal bool Accepts(PhysicsCollider2D c, bool worldHitsTriggers)
    {
        if (UseLayerMask && (LayerMask & (1 << c.Layer)) == 0) return false;
        if (!c.IsTrigger) return true;
        return Triggers switch
        {
            TriggerQuery2D.Include => true,
            TriggerQuery2D.Ignore => false,
            _ => worldHitsTriggers,
        };
    }
}

/// <summary>One hit of a 2D ray. <see cref="Distance"/> is along the ray from its origin.</summary>
public readonly record struct RaycastHit2D(PhysicsCollider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public PhysicsBody2D Body => Collider.Body;
}

/// <summary>A hit of a 3D ray answered by the 2D world (see <see cref="PhysicsWorld2D.Raycast3D"/>).</summary>
public readonly record struct ProjectedRaycastHit(PhysicsCollider2D Collider, Vector3 Point, Vector2 Normal, float Distance);

/// <summary>
/// One contact event as seen from <see cref="Self"/>. Points are valid only during the call (the buffer is reused).
/// </summary>
public readonly ref struct ContactEvent2D
{
    public ContactEvent2D(ContactPhase2D phase, bool isTrigger, PhysicsCollider2D self, PhysicsCollider2D other,
        ReadOnlySpan<PhysicsContactPoint> points, Vector2 relativeVelocity)
    {
        Phase = phase;
        IsTrigger = isTrigger;
        Self = self;
        Other = other;
        Points = points;
        RelativeVelocity = relativeVelocity;
    }

    public ContactPhase2D Phase { get; }
    /// <summary>True when either collider is a trigger: no contact points, no response.</summary>
    public bool IsTrigger { get; }
    public PhysicsCollider2D Self { get; }
    public PhysicsCollider2D Other { get; }
    public ReadOnlySpan<PhysicsContactPoint> Points { get; }
    /// <summary>The receiving body's velocity minus the other body's, at the end of the step.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>Receives the contact events of one collider, after the step that produced them.</summary>
public interface IContactHandler2D
{
    void OnContact(in ContactEvent2D e);
}

/// <summary>Runs around each world step: component adapters copy transforms in before and poses out after.</summary>
public interface IPhysicsStepObserver
{
    void BeforeStep(PhysicsWorld2D world, float dt);
    void AfterStep(PhysicsWorld2D world, float dt);
}
