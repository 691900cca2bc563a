using System.Runtime.CompilerServices;

namespace Platform.Engine.Scene;

/// <summary>Objects that are kept out of scene saves and, with <see cref="HideInHierarchy"/>, out of find queries.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Not returned by find queries and not listed among scene roots.</summary>
    HideInHierarchy = 1,
    /// <summary>Never part of a scene: survives every scene load and unload until destroyed.</summary>
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>
/// Base of objects and components. A destroyed object compares equal to null and to every other destroyed object
/// through <c>==</c>; C#'s <c>?.</c>, <c>??</c> and <c>is null</c> do not see that, so code that may meet a destroyed
/// object tests <see cref="EngineObjectExtensions.IsAlive"/>. <see cref="Equals(object?)"/> stays reference equality so
/// that collections behave.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Unique within the process, never reused.</summary>
    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (not merely asked to be).</summary>
    public bool IsDestroyed { get; private protected set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aAbsent = a is null || a.IsDestroyed;
        var bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object: <c>if (obj)</c>.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.World.ScheduleDestroy(go, delay); break;
            case Component c: c.World.ScheduleDestroy(c, delay); break;
        }
    }

    /// <summary>Destroys now: disable and destroy hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.World.DestroyNow(go); break;
            case Component c: c.World.DestroyNow(c); break;
        }
    }
}

public static class EngineObjectExtensions
{
    /// <summary>Present and not destroyed. Safe on null.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.IsDestroyed;
}
