using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Objects;

/// <summary>
/// Where a scene object is: its local position, rotation and scale relative to its parent,
/// and the hierarchy links. World values are computed lazily and cached until something
/// in the parent chain moves.
/// </summary>
public sealed class Placement
{
    private readonly List<Placement> _children = new();
    private Placement? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private Vector3 _worldScale = Vector3.One;
    private int _poseVersion;

    internal Placement(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Placement? Parent => _parent;
    public int ChildCount => _children.Count;
    public Placement Child(int index) => _children[index];
    public Placement Root { get { var p = this; while (p._parent is not null) p = p._parent; return p; } }
    internal List<Placement> ChildList => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEuler { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldMatrix.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Euler { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Approximate world scale (product of local scales; exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>
    /// Grows each time the world pose may have changed (this placement or an ancestor moved, turned,
    /// scaled or changed parent), so a cache of the world pose can tell whether it is still good.
    /// </summary>
    internal int PoseVersion => _poseVersion;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _worldMatrix; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Re-parents this placement. With <paramref name="keepWorldPose"/> the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Placement? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        Vector3 pos = default; Quaternion rot = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            if (parent is null) { _localPosition = pos; _localRotation = rot; }
            else { _localPosition = parent.InverseTransformPoint(pos); _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot); }
        }
        MarkDirty();
        Owner.OnParentChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Arm/Hand"). Returns null when any step is missing.</summary>
    public Placement? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty) continue;
            Placement? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Placement? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Owner.Name == name) return c;
            var r = c.FindDeep(name);
            if (r is not null) return r;
        }
        return null;
    }

    public bool IsChildOf(Placement other)
    {
        for (var p = this; p is not null; p = p._parent) if (ReferenceEquals(p, other)) return true;
        return false;
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    private void MarkDirty()
    {
        // Invariant: a dirty placement has only dirty descendants, so the walk can stop here.
        if (_dirty) return;
        _dirty = true;
        _poseVersion++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale, then rotation, then translation, composed in place (rows of the rotation scaled).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        if (_localScale != Vector3.One)
        {
            local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
            local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
            local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        }
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _worldMatrix = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _worldMatrix = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;   // the parent was refreshed just above
        }
        _dirty = false;
    }
}
