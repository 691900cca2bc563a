using Platform.Engine.Scene;

namespace Platform.Engine.Animation;

/// <summary>
/// A 2D rig: a hierarchy of named bone objects ("root", "bone_1", ...) moved by clips. Names the root bone so that
/// attachments can find it. Nothing deforms a mesh: bones are plain transforms with sprites on them.
/// </summary>
public sealed class Skeleton2D : Behaviour
{
    [SerializeField] private string? rootBoneName;
    private Transform? _rootBone;

    /// <summary>
    /// The root bone; when unset, found from <see cref="RootBoneName"/>: first as a path below this object, then as the
    /// first descendant of that name (case-insensitive, depth-first, inactive included).
    /// </summary>
    public Transform? RootBone
    {
        get
        {
            if (_rootBone.IsAlive()) return _rootBone;
            _rootBone = string.IsNullOrEmpty(rootBoneName) ? null : Transform.Find(rootBoneName) ?? FindBone(rootBoneName);
            return _rootBone;
        }
        set => _rootBone = value;
    }

    public string? RootBoneName
    {
        get => rootBoneName;
        set
        {
            rootBoneName = value;
            _rootBone = null;
        }
    }

    /// <summary>The first transform below this object named <paramref name="name"/> (case-insensitive), depth-first.</summary>
    public Transform? FindBone(string name) => FindBelow(Transform, name);

    /// <summary>Fills <paramref name="into"/> with the root bone and every transform below it, depth-first.</summary>
    public void GetBones(List<Transform> into)
    {
        into.Clear();
        if (RootBone is { } root) Collect(root, into);
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static Transform? FindBelow(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (string.Equals(c.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
            if (FindBelow(c, name) is { } found) return found;
        }
        return null;
    }
}
