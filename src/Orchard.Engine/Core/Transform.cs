// Local placement, parent and ordered children, with a cached world matrix.
using System.Numerics;

namespace Orchard.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. The world matrix is cached and
/// recomputed only after this transform or an ancestor changed. Row vectors (v * M), as
/// System.Numerics uses them: world = local * parent's world.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // Change stamps come from the world's counter, so a change anywhere is newer than any stamp
    // seen before. A transform's version is the newest stamp on its way to the root: a change
    // stamps one transform and never walks the subtree below it.
    private long _stamp;
    private long _orderStamp;
    private long _chainStamp;   // the newest stamp up the chain, valid while the world matrix is clean

    /// <summary>Changes on every change of this transform or an ancestor; cheap change detection for caches.</summary>
    public int Version => unchecked((int)Math.Max(_worldDirty ? ResolveChainStamp() : _chainStamp, _orderStamp));

    // Dirty transforms form a top part of each chain (a clean one has clean ancestors), so the
    // walk stops at the first clean ancestor, whose chain stamp is already resolved.
    private long ResolveChainStamp()
    {
        long newest = 0;
        for (var t = this; t is not null; t = t._parent)
        {
            if (!t._worldDirty) return Math.Max(newest, t._chainStamp);
            if (t._stamp > newest) newest = t._stamp;
        }
        return newest;
    }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees, each reported in 0..360; applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => LocalRotation = EulerToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix;
                if (_parent is null) { _localToWorld = local; _chainStamp = _stamp; }
                else { _localToWorld = local * _parent.LocalToWorldMatrix; _chainStamp = Math.Max(_stamp, _parent._chainStamp); }
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _localRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>World scale ignoring skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>Position in the list of the parent's children (or of the scene's roots).</summary>
    public int SiblingIndex
    {
        get => _parent is null ? SceneObject.World.Scenes.RootIndexOf(SceneObject) : _parent.ChildList.IndexOf(this);
        set
        {
            if (_parent is null) { SceneObject.World.Scenes.SetRootIndex(SceneObject, value); return; }
            var list = _parent.ChildList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            // the parent's own order changed: its version moves, its children's do not
            _parent._orderStamp = SceneObject.World.NextTransformStamp();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");
        var world = SceneObject.World;
        world.CheckThread();
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        // only a new root needs the scene it leaves (the walk to the root is skipped otherwise)
        var oldScene = parent is null ? SceneObject.Scene : null;
        if (_parent is not null) RemoveChild(_parent.ChildList, this);
        else world.Scenes.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else world.Scenes.AdoptRoot(SceneObject, oldScene);

        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        MarkDirty();
        bool parentActive = parent?.SceneObject.ActiveInHierarchyCached ?? true;
        world.Lifecycle.RefreshActive(SceneObject, parentActive && SceneObject.ActiveSelf);
        world.RaiseParentChanged(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    // By reference and from the end: the child moved last is usually the one that moves next.
    private static void RemoveChild(List<Transform> list, Transform child)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], child)) { list.RemoveAt(i); return; }
    }

    /// <summary>Finds a descendant by a path of child names joined by "/".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var name = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (name.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Path of names from <paramref name="ancestor"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform ancestor)
    {
        var parts = new List<string>();
        for (var t = this; t is not null && t != ancestor; t = t._parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    internal void MarkDirty()
    {
        _stamp = SceneObject.World.NextTransformStamp();
        if (_worldDirty) return;   // the subtree below a dirty transform is dirty already
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        var list = ChildList;
        for (int i = 0; i < list.Count; i++)
        {
            var child = list[i];
            if (child._worldDirty) continue;
            child._worldDirty = true;
            child.MarkChildrenDirty();
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null) { _parent.ChildList.Remove(this); _parent = null; }
        else SceneObject.World.Scenes.RemoveRoot(SceneObject);
    }

    internal void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        ChildList.Add(child);
        child.MarkDirty();
    }

    // ---- Euler conversion (rotation applied about Z, then X, then Y) ----

    private const float Deg = 180f / MathF.PI;

    public static Quaternion EulerToQuaternion(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap360(x * Deg), Wrap360(y * Deg), Wrap360(z * Deg));
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        // Snap values that rounding pushed just below a whole turn.
        if (d > 359.9999f) d = 0;
        return MathF.Abs(d - MathF.Round(d)) < 1e-4f ? MathF.Round(d) : d;
    }
}
