using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<BallJoint> _joints = new();
    private VoxelGrid? _terrain;

    /// <summary>The blocks everything collides with; null for none. Block changes wake the bodies next to them.</summary>
    public VoxelGrid? Terrain
    {
        get => _terrain;
        set
        {
            if (ReferenceEquals(_terrain, value)) return;
            if (_terrain is not null) _terrain.BlockChanged -= OnBlockChanged;
            _terrain = value;
            if (value is not null) value.BlockChanged += OnBlockChanged;
        }
    }

    /// <summary>Friction and bounce of the terrain's blocks.</summary>
    public PhysicsMaterial TerrainMaterial { get; set; } = PhysicsMaterial.Default;
    /// <summary>Seconds a body must stay nearly still before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.5f;
    /// <summary>Speed (m/s, and rad/s for spin) under which a body counts as still.</summary>
    public float SleepSpeed { get; set; } = 0.12f;
    /// <summary>Velocity solver passes per step.</summary>
    public int SolverIterations { get; set; } = 10;
    public int BodyCount => _bodies.Count;
    public int AwakeBodyCount { get { int n = 0; foreach (var b in _bodies) if (!b.IsSleeping && !b.IsKinematic) n++; return n; } }

    internal void AddBody(PhysicsBody body)
    {
        if (body.Space == this) return;
        body.Space = this;
        body.SpaceIndex = _bodies.Count;
        _bodies.Add(body);
        // Claim the shapes below the body whose nearest body is this one.
        body.Shapes.Clear();
        foreach (var s in body.Owner.GetAllInChildren<PhysicsShape>())
        {
            if (s is CharacterMover) continue;
            if (!ReferenceEquals(s.Owner.GetInParents<PhysicsBody>(), body)) continue;
            s.Body = body;
            body.Shapes.Add(s);
            if (s.Space is not null) s.SyncPose();
        }
        body.Orientation = body.Placement.Rotation;
        body.RecomputeMass();
        body.HasKinematicPose = false;
        _dirty = true;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Space != this) return;
        int i = body.SpaceIndex;
        var last = _bodies[^1]; _bodies[i] = last; last.SpaceIndex = i; _bodies.RemoveAt(_bodies.Count - 1);
        foreach (var s in body.Shapes) if (ReferenceEquals(s.Body, body)) s.Body = null;
        body.Shapes.Clear();
        body.Space = null;
        body.SpaceIndex = -1;
        _dirty = true;
    }

    internal void AddJoint(BallJoint j) { if (!_joints.Contains(j)) _joints.Add(j); }
    internal void RemoveJoint(BallJoint j) => _joints.Remove(j);

    private void OnBlockChanged(BlockCoord block, byte before, byte after)
    {
        var box = new Aabb(new Vector3(block.X, block.Y, block.Z) - Vector3.One, new Vector3(block.X + 2, block.Y + 2, block.Z + 2));
        foreach (var b in _bodies)
        {
            if (!b.IsSleeping) continue;
            foreach (var s in b.Shapes) if (s.CachedBounds.Overlaps(box)) { b.Wake(); break; }
        }
    }

    private void WakeAround(in Aabb box)
    {
        var grown = box.Expanded(0.1f);
        foreach (var b in _bodies)
        {
            if (!b.IsSleeping) continue;
            foreach (var s in b.Shapes) if (s.CachedBounds.Overlaps(grown)) { b.Wake(); break; }
        }
    }

    /// <summary>
    /// Applies <see cref="PhysicsBody.AddExplosionForce"/> once to every dynamic body with a shape
    /// overlapping the sphere. Returns the number of bodies pushed.
    /// </summary>
    public int AddExplosion(Vector3 center, float radius, float power, float upwardsModifier = 0f, int layerMask = LayerMask.All, ForceKind kind = ForceKind.Force)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A radius must not be negative.");
        int pushed = 0;
        _explosionStamp++;
        foreach (var s in Gather(Aabb.FromCenter(center, new Vector3(radius))))
        {
            if (s.Body is not { IsKinematic: false } body || !Passes(s, layerMask, QueryTriggers.Ignore, null) || !s.OverlapsSphere(center, radius)) continue;
            if (body.IslandMark == _explosionStamp) continue;
            body.IslandMark = _explosionStamp;
            body.AddExplosionForce(power, center, radius, upwardsModifier, kind);
            pushed++;
        }
        return pushed;
    }

    private int _explosionStamp;
}
