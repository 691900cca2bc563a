using System.Numerics;

namespace Platform.Engine.Scene;

/// <summary>What the physics layer's collider components expose to hooks that receive them.</summary>
public interface ICollider2D
{
    GameObject GameObject { get; }
    bool IsTrigger { get; }
    /// <summary>The body the collider belongs to (on its object or a parent), or null.</summary>
    IRigidbody2D? AttachedRigidbody { get; }
}

public interface IRigidbody2D
{
    GameObject GameObject { get; }
}

public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation);

/// <summary>
/// One collision as seen from one side. The physics layer reuses instances between calls: a hook that keeps data
/// copies it out.
/// </summary>
public sealed class Collision2D
{
    private ContactPoint2D[] _contacts = new ContactPoint2D[2];

    /// <summary>The receiving side's collider.</summary>
    public ICollider2D Collider { get; set; } = null!;
    /// <summary>The other side's collider.</summary>
    public ICollider2D OtherCollider { get; set; } = null!;
    public IRigidbody2D? Rigidbody => OtherCollider.AttachedRigidbody;
    public GameObject GameObject => OtherCollider.GameObject;
    public Vector2 RelativeVelocity { get; set; }
    public int ContactCount { get; private set; }
    public ReadOnlySpan<ContactPoint2D> Contacts => _contacts.AsSpan(0, ContactCount);

    public ContactPoint2D GetContact(int index) =>
        (uint)index < (uint)ContactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetContacts(ReadOnlySpan<ContactPoint2D> contacts)
    {
        if (_contacts.Length < contacts.Length) _contacts = new ContactPoint2D[contacts.Length];
        contacts.CopyTo(_contacts);
        ContactCount = contacts.Length;
    }
}

/// <summary>Delivers trigger and collision callbacks to the enabled components of an active object that override them.</summary>
public static class PhysicsMessages
{
    public static void TriggerEnter(GameObject target, ICollider2D other) => Send(target, Hooks.TriggerEnter, other, null);
    public static void TriggerStay(GameObject target, ICollider2D other) => Send(target, Hooks.TriggerStay, other, null);
    public static void TriggerExit(GameObject target, ICollider2D other) => Send(target, Hooks.TriggerExit, other, null);
    public static void CollisionEnter(GameObject target, Collision2D c) => Send(target, Hooks.CollisionEnter, null, c);
    public static void CollisionStay(GameObject target, Collision2D c) => Send(target, Hooks.CollisionStay, null, c);
    public static void CollisionExit(GameObject target, Collision2D c) => Send(target, Hooks.CollisionExit, null, c);

    private static void Send(GameObject target, Hooks hook, ICollider2D? other, Collision2D? collision)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return;
        var list = target.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsOn || !c.TypeInfo.Has(hook)) continue;
            try
            {
                c.CallPhysics(hook, other, collision);
            }
            catch (Exception ex)
            {
                target.World.Log.Exception(ex, $"{hook} on {c.GetType().Name} of '{target.Name}' failed");
            }
        }
    }
}
