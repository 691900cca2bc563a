using System.Numerics;

namespace Platform.Engine.Physics;

/// <summary>A rectangle. <see cref="Size"/> is the unscaled size; the object's scale applies on top.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override void BuildShape(PhysicsCollider2D collider) => collider.SetBox(_size, Offset);
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    private protected override void BuildShape(PhysicsCollider2D collider) => collider.SetCircle(_radius, Offset);
}

/// <summary>A box with round ends along <see cref="Direction"/> (a box and two circles beneath).</summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    private protected override void BuildShape(PhysicsCollider2D collider) => collider.SetCapsule(_size, _direction, Offset);
}

/// <summary>A closed outline, convex or not.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline's corners; assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    private protected override void BuildShape(PhysicsCollider2D collider) => collider.SetPolygon(_points, Offset);
}

/// <summary>An open line through its points: a wall or a rail without an inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    private protected override void BuildShape(PhysicsCollider2D collider) => collider.SetEdge(_points, Offset);
}
