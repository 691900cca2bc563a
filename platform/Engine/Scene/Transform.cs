/*
 * Keeps a tree of object placements and converts between local and world space. The local
 * position, rotation and scale are the stored truth; the world matrix, rotation and scale are
 * caches derived from them and from the parent's caches. Placement setters end in MarkDirty, which
 * pushes staleness down to the descendants, and world getters go through Refresh, which first
 * brings the ancestors up to date. World setters convert their value to local terms first.
 * SetParent relinks the tree, keeps the scene's root list in step and notifies the world.
 */
using System.Numerics;
using Platform.Engine.Mathematics;

namespace Platform.Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. z is depth. World values are cached and
/// recomputed only after a change above or at this transform (dirty flags), so reading them each frame is cheap.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new(0);
    /// <summary>
    /// Null means this is a root: its object is then listed in the scene's root list instead of in
    /// a parent's _children.
    /// </summary>
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true so that the first world read computes the three caches below; they hold valid
    /// values only while this is false.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform() { }

    protected override bool CanBeDisabled => false;

    /// <summary>Set whenever this transform's world placement changes; whoever reads it may clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Children in order, inactive ones included.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Stored as a local position, so a later move of the parent carries this transform along.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        // Removes the parent's rotation from the left, the reverse of the product in Refresh:
        // under a parent turned 90 degrees about z, a world turn of 120 gives a local turn of 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    /// <summary>Euler angles in degrees of the world rotation.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>The z angle in degrees of the local rotation (the only angle a 2D object uses).</summary>
    public float LocalEulerZ
    {
        get => LocalEulerAngles.Z;
        // Replaces the whole local rotation, so any x or y turn it had is lost.
        set => LocalRotation = MathX.RotationZ(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// A zero scale on any axis makes the matrix singular; identity is returned then, and
    /// InverseTransformPoint hands its input back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Applies rotation alone, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds translation to both.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The delta is added in world space. With relativeToSelf it is first turned by the world
    /// rotation but not scaled: (1,0,0) on an object turned 90 degrees about z moves it by (0,1,0).
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = false) =>
        Position += relativeToSelf ? TransformDirection(delta) : delta;

    public void RotateZ(float degrees) => LocalRotation = Quaternion.Normalize(_localRotation * MathX.RotationZ(degrees));

    /// <summary>
    /// Relies on the rule that a stale transform has no clean descendant. Refresh keeps it by
    /// updating the parent before clearing its own flag, so a clean child implies clean ancestors.
    /// </summary>
    private void MarkDirty()
    {
        // The subtree is already stale here, so repeated writes between two reads don't walk it
        // again.
        if (_worldDirty)
        {
            HasChanged = true;
            return;
        }
        _worldDirty = true;
        HasChanged = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        // System.Numerics uses row vectors, so the leftmost factor applies first: scale, then
        // rotation, then translation. Reordering would scale or rotate the offset.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's properties refreshes it recursively, up to the nearest clean
            // ancestor. With a parent at x 10 and scale 2, a local x of 3 lands at 3 * 2 + 10 =
            // 16.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Quaternion products apply the right factor first, hence the opposite order from the
            // matrices. Normalizing stops rounding error from building up down the chain.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root). With <paramref name="worldPositionStays"/>
    /// the world placement is kept and the local one recomputed; without it the local placement is kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            // Both checks run before anything is changed, so a throw leaves the hierarchy as it
            // was.
            if (!ReferenceEquals(parent.World, World)) throw new InvalidOperationException("cannot parent across worlds");
            // The walk starts at the new parent itself, so parenting to oneself is caught too. A
            // cycle would make Root and IsChildOf loop forever.
            for (var p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant");
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world values must be read while the old parent is still linked, since they are
        // derived through it.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        var old = _parent;
        if (old is not null) old._children.Remove(this);
        else GameObject.SceneField.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.GameObject.SceneField, GameObject.SceneField)) World.MoveSubtreeToScene(GameObject, parent.GameObject.SceneField);
        }
        else GameObject.SceneField.AddRoot(GameObject);
        // Clearing the flag first gets MarkDirty past its early return, so the children are told
        // of the change even if this transform was already stale.
        _worldDirty = false;
        MarkDirty();
        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                // Same conversions as the Position and Rotation setters, written straight to the
                // fields; the placement is marked stale once afterwards.
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local 3.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            _worldDirty = false;
            MarkDirty();
        }
        // Raised last, when links, scene and placement are settled, with the former parent or
        // null.
        World.OnParentChanged(this, old);
    }

    /// <summary>
    /// A zero parent scale can't be divided out, so the world value is kept as the local one
    /// instead of becoming infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? GameObject.SceneField.RootIndexOf(GameObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.SceneField.SetRootIndex(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // The clamp uses the count after removal, so the index is the final position: in A, B, C,
        // moving A to 1 gives B, A, C. Oversized values such as int.MaxValue land at the end,
        // negative ones at the start.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.SendChildrenChanged(_parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Counts a transform as a child of itself, because the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>The descendant at a relative path of child names ("Body/Head"), or null. Inactive children included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "Body//Head" equals "Body/Head" and an empty path
            // returns this transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants (not this transform) by name, inactive ones included.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its own descendants, and its whole branch before the next
        // sibling, so a deep match in an early branch beats a shallow one in a later branch.
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Depth-first search of the descendants by tag, inactive ones included.</summary>
    public Transform? FindDeepWithTag(string tag)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.CompareTag(tag)) return c;
            var found = c.FindDeepWithTag(tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>"Root/Child/This".</summary>
    public string GetPath() => _parent is null ? GameObject.Name : _parent.GetPath() + "/" + GameObject.Name;

    /// <summary>
    /// Unlinks from the list that holds this transform and nothing more: _parent keeps its value,
    /// the children stay attached and no parent change is reported.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else GameObject.SceneField.RemoveRoot(GameObject);
    }
}
