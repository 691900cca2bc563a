using System.Numerics;
using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

[Flags]
public enum ConstraintAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

public struct ConstraintSource
{
    public ConstraintSource(Transform? sourceTransform, float weight = 1)
    {
        SourceTransform = sourceTransform;
        Weight = weight;
    }

    public Transform? SourceTransform;
    public float Weight;
}

/// <summary>
/// Moves this object to the weighted average world position of its sources plus a world-space offset, on the chosen
/// axes only (the other axes keep whatever the object has). Runs after animation each frame, so a source moved by a
/// clip (a mount's seat) is followed in the same frame. Sources that are destroyed or have weight 0 count for nothing.
/// </summary>
public sealed class PositionConstraint : Behaviour
{
    private readonly List<ConstraintSource> _sources = new();

    /// <summary>On and off; off leaves the object where it is.</summary>
    public bool ConstraintActive { get; set; } = true;

    /// <summary>0 to 1: how far the object moves from its own position towards the constrained one.</summary>
    public float Weight { get; set; } = 1;

    public Vector3 TranslationOffset { get; set; }

    public ConstraintAxis TranslationAxis { get; set; } = ConstraintAxis.All;

    public int SourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public void RemoveSource(int index) => _sources.RemoveAt(index);

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    public void SetSources(IEnumerable<ConstraintSource> sources)
    {
        _sources.Clear();
        _sources.AddRange(sources);
    }

    public void GetSources(List<ConstraintSource> into)
    {
        into.Clear();
        into.AddRange(_sources);
    }

    protected override void AfterAnimation() => Evaluate();

    /// <summary>Applies the constraint now.</summary>
    public void Evaluate()
    {
        if (!ConstraintActive || Weight <= 0 || TranslationAxis == ConstraintAxis.None) return;
        var sum = Vector3.Zero;
        var total = 0f;
        foreach (var s in _sources)
        {
            if (s.Weight <= 0 || !s.SourceTransform.IsAlive()) continue;
            sum += s.SourceTransform!.Position * s.Weight;
            total += s.Weight;
        }
        if (total <= 0) return;
        var target = sum / total + TranslationOffset;
        var current = Transform.Position;
        var k = Math.Clamp(Weight, 0, 1);
        var p = current;
        if ((TranslationAxis & ConstraintAxis.X) != 0) p.X = current.X + (target.X - current.X) * k;
        if ((TranslationAxis & ConstraintAxis.Y) != 0) p.Y = current.Y + (target.Y - current.Y) * k;
        if ((TranslationAxis & ConstraintAxis.Z) != 0) p.Z = current.Z + (target.Z - current.Z) * k;
        if (p != current) Transform.Position = p;
    }
}
