/*
 * Stores an object's placement as local position, rotation and scale, and works out world values
 * on demand by walking up the parent links; nothing is cached, so a world read costs more the
 * deeper the object sits. World setters convert into the parent's space and store through the
 * local setters, which raise the change hook. The tree is held twice, as a child's parent link and
 * as the parent's ordered child list, so code that relinks must keep both in step. An object
 * without a parent has its place in its scene's root list instead.
 */
using System.Numerics;

namespace Tintaloo.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the object tree.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public SceneObject SceneObject { get; internal set; } = null!;
    public string Name => SceneObject.Name;

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; OnChanged(); } }
    /// <summary>
    /// Normalizing on each write stops rounding errors from piling up over repeated Rotate calls,
    /// which would distort the matrices built from it.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); OnChanged(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; OnChanged(); } }

    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// With scale 2, no rotation and position (5, 0, 0), the point (1, 0, 0) lands at (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention: a point p in local space is p * LocalToWorld in world space.</summary>
    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    /// <summary>
    /// A matrix without an inverse, as when an axis is scaled to zero, gives the identity, so
    /// points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>
    /// Concatenate applies its first argument first: the getter turns by the local rotation and
    /// then the parent's, and the setter takes the parent's turn off the end again.
    /// </summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, _parent.Rotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>
    /// Multiplies axis by axis and ignores the rotations in between, so it is only approximate for
    /// a turned child under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Goes through the rotation alone, so scale and position do not affect the result and the
    /// vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The delta is along the parent's axes; this object's own rotation does not turn it.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;
    /// <summary>
    /// The new turn is applied before the current rotation, which makes it a turn about the
    /// object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(MathUtil.Euler(eulerDegrees), _localRotation);

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it was.
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        var u = up ?? Vector3.UnitY;
        var right = Vector3.Cross(u, forward);
        // Looking along the up vector makes the cross product vanish, so X stands in. For a target
        // straight above with the default up, realUp becomes (0, 0, -1).
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, realUp.X, realUp.Y, realUp.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this transform under a new parent (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // IsChildOf counts the transform itself, so parenting to itself throws too. A loop here
        // would make every walk up the parents endless.
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world values and the active state must be read before relinking, since they depend
        // on the old parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            // An object that becomes a root stays in its scene; one that had no scene joins the
            // active one, if there is a host.
            var scene = SceneObject.Scene ?? GameHost.Current?.Scenes.ActiveScene;
            SceneObject.MoveToScene(scene);
            scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // World scale 2 under a parent of lossy scale 4 becomes local 0.5. Where the parent's
            // scale is zero, the world value is stored undivided.
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        OnParentChanged();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
        set
        {
            if (_parent == null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            // The index counts positions with this object already taken out: in A, B, C, setting A
            // to 1 gives B, A, C. The clamp is what lets int.MaxValue mean last.
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            OnChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>A direct child by name, or a path of names joined by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform. Among children of the same name only the first is followed, with no going
            // back.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant with the name, depth-first in child order (inactive included).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
    }

    /// <summary>Copies local values and tree place from a transform being replaced.</summary>
    internal void TakeOver(Transform old)
    {
        // Fields are written directly, so no change hooks run. The children are pointed here
        // before the old list is emptied, and the parent's slot is overwritten in place, which
        // keeps the sibling order.
        _parent = old._parent;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        if (_parent != null)
        {
            var i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this;
        }
    }

    private void OnChanged() => OnTransformChanged();

    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }
}
