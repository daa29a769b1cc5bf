using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

public sealed partial class PhysicsSpace
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<BallJoint> _joints = new();
    private VoxelGrid? _terrain;

    /// <summary>
    /// The blocks everything collides with; null for none. Block changes wake the bodies next to them.
    /// Trigger-flagged blocks collide with nothing and report enter, stay and leave like trigger shapes
    /// (through <see cref="BlockTriggers"/>).
    /// </summary>
    public VoxelGrid? Terrain
    {
        get => _terrain;
        set
        {
            if (ReferenceEquals(_terrain, value)) return;
            if (_terrain is not null) _terrain.BlockChanged -= OnBlockChanged;
            _terrain = value;
            if (value is not null) value.BlockChanged += OnBlockChanged;
            MarkBlockTriggersStale();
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

    private readonly List<PhysicsShape> _attachScratch = new();

    internal void AddBody(PhysicsBody body)
    {
        if (body.Space == this) return;
        body.Space = this;
        body.SpaceIndex = _bodies.Count;
        _bodies.Add(body);
        body.Orientation = body.Placement.Rotation;
        body.HasKinematicPose = false;
        // Claim the live shapes below the body whose nearest body is now this one (a copied list may hold stale entries).
        body.Shapes.Clear();
        _attachScratch.Clear();
        body.Owner.GetAllInChildren(_attachScratch);
        foreach (var s in _attachScratch) if (s.Space == this) AttachToBody(s);
        _attachScratch.Clear();
        body.RecomputeMass();
        _dirty = true;
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Space != this) return;
        int i = body.SpaceIndex;
        var last = _bodies[^1]; _bodies[i] = last; last.SpaceIndex = i; _bodies.RemoveAt(_bodies.Count - 1);
        body.Space = null;
        body.SpaceIndex = -1;
        // Its shapes fall back to the next body up, or become static.
        _attachScratch.Clear();
        _attachScratch.AddRange(body.Shapes);
        foreach (var s in _attachScratch) AttachToBody(s);
        _attachScratch.Clear();
        body.Shapes.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Puts a shape on the body that moves it: the nearest live body of this space on its object or
    /// an ancestor (none for a shape that is not live, or a character mover). Keeps the shape's
    /// <see cref="PhysicsShape.Body"/>, the bodies' shape lists and their masses in step, so
    /// components can be added, enabled and removed in any order.
    /// </summary>
    internal void AttachToBody(PhysicsShape s)
    {
        var body = s.Space == this && s is not CharacterMover ? OwningBody(s) : null;
        var old = s.Body;
        if (old is not null && !ReferenceEquals(old, body) && old.Shapes.Remove(s) && old.Space == this)
        {
            old.RecomputeMass();
            old.Wake();
        }
        s.Body = body;
        if (body is null) return;
        if (!body.Shapes.Contains(s)) body.Shapes.Add(s);
        body.RecomputeMass();
        body.Wake();
        _dirty = true;
    }

    private PhysicsBody? OwningBody(PhysicsShape s)
    {
        for (var p = s.Owner.Placement; p is not null; p = p.Parent)
        {
            var components = p.Owner.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody b && b.Space == this) return b;
        }
        return null;
    }

    internal void AddJoint(BallJoint j) { if (!_joints.Contains(j)) _joints.Add(j); }
    internal void RemoveJoint(BallJoint j) => _joints.Remove(j);

    private void OnBlockChanged(BlockCoord block, byte before, byte after)
    {
        OnTriggerBlockChanged(before, after);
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
