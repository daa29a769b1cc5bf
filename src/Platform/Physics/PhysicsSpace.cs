using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// The physics of one world: the voxel terrain, every live shape, body and character mover, the
/// layer collision matrix, the queries, and the fixed-step simulation. Registered as a service and
/// engine system of its <see cref="World"/> (see <see cref="For"/>); shapes join it when they become
/// live. Poses are read at the start of every frame and fixed step, so queries and the simulation
/// see one consistent picture; <see cref="SyncPoses"/> rereads them at once after code moved objects.
/// </summary>
public sealed partial class PhysicsSpace : IEngineSystem
{
    private readonly World _world;
    private readonly List<PhysicsShape> _shapes = new();   // everything but movers, in the broad phase
    private readonly List<CharacterMover> _movers = new();
    private readonly BroadPhase _broad = new();
    private readonly List<PhysicsShape> _candidates = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<long> _ignoredPairs = new();
    private bool _dirty = true;
    private int _nextShapeId = 1;

    public PhysicsSpace(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Array.Fill(_layerMatrix, uint.MaxValue);
    }

    /// <summary>The physics space of <paramref name="world"/>, created and registered on first use.</summary>
    public static PhysicsSpace For(World world)
    {
        var s = world.Service<PhysicsSpace>();
        if (s is not null) return s;
        s = new PhysicsSpace(world);
        world.AddService(s);
        return s;
    }

    /// <summary>The physics space of the current world.</summary>
    public static PhysicsSpace Current => For(World.Current);

    /// <summary>Runs after the components' fixed-step hooks and before animation systems.</summary>
    public int Order => 100;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int ShapeCount => _shapes.Count + _movers.Count;

    // ---- layers ----------------------------------------------------------------------------

    /// <summary>Whether shapes on layers <paramref name="a"/> and <paramref name="b"/> collide (both ways).</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
    }

    public bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int CollisionMask(int layer) => (int)_layerMatrix[layer & 31];

    /// <summary>Makes two shapes pass through each other (or collide again).</summary>
    public void IgnoreCollision(PhysicsShape a, PhysicsShape b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a); ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(EnsureId(a), EnsureId(b));
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    public bool IsCollisionIgnored(PhysicsShape a, PhysicsShape b) =>
        _ignoredPairs.Count > 0 && a.ShapeId != 0 && b.ShapeId != 0 && _ignoredPairs.Contains(PairKey(a.ShapeId, b.ShapeId));

    private int EnsureId(PhysicsShape s) => s.ShapeId != 0 ? s.ShapeId : s.ShapeId = _nextShapeId++;

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- registry -------------------------------------------------------------------------

    internal void AddShape(PhysicsShape s)
    {
        if (s.Space == this) return;
        s.Space = this;
        EnsureId(s);
        s.SyncPose();
        if (s is CharacterMover m) { s.SpaceIndex = _movers.Count; _movers.Add(m); }
        else { s.SpaceIndex = _shapes.Count; _shapes.Add(s); }
        AttachToBody(s);
        _dirty = true;
        BoundsChanged = true;
    }

    internal void RemoveShape(PhysicsShape s)
    {
        if (s.Space != this) return;
        int i = s.SpaceIndex;
        if (s is CharacterMover)
        {
            var last = _movers[^1]; _movers[i] = last; last.SpaceIndex = i; _movers.RemoveAt(_movers.Count - 1);
        }
        else
        {
            var last = _shapes[^1]; _shapes[i] = last; last.SpaceIndex = i; _shapes.RemoveAt(_shapes.Count - 1);
        }
        s.Space = null;
        BoundsChanged = true;
        s.SpaceIndex = -1;
        AttachToBody(s);
        ForgetPairs(s);
        WakeAround(s.CachedBounds);
        _dirty = true;
    }

    /// <summary>Rereads every shape's pose and rebuilds the broad phase.</summary>
    public void SyncPoses()
    {
        for (int i = 0; i < _shapes.Count; i++) _shapes[i].SyncPoseIfMoved();
        for (int i = 0; i < _movers.Count; i++) _movers[i].SyncPose();
        RebuildBroadPhase();
        _dirty = false;
    }

    internal void EnsureSynced()
    {
        if (_dirty) { for (int i = 0; i < _shapes.Count; i++) _shapes[i].SyncPoseIfMoved(); RebuildBroadPhase(); _dirty = false; }
    }

    /// <summary>Set when a shape's bounds were read again or the shape list changed: the broad phase is then built anew.</summary>
    internal bool BoundsChanged = true;

    private void RebuildBroadPhase()
    {
        if (!BoundsChanged) return;
        _broad.Build(_shapes);
        BoundsChanged = false;
    }

    /// <summary>Candidate shapes (movers included) whose bounds overlap <paramref name="box"/>, into the shared scratch list.</summary>
    private List<PhysicsShape> Gather(in Aabb box)
    {
        EnsureSynced();
        _candidates.Clear();
        _broad.Query(box, _shapes, _candidates);
        for (int i = 0; i < _movers.Count; i++) if (_movers[i].CachedBounds.Overlaps(box)) _candidates.Add(_movers[i]);
        return _candidates;
    }

    internal List<PhysicsShape> GatherForMover(in Aabb box) => Gather(box);

    private static bool Passes(PhysicsShape s, int mask, QueryTriggers triggers, PhysicsShape? ignore) =>
        !ReferenceEquals(s, ignore) && (mask & (1 << (s.Owner.Layer & 31))) != 0 && (!s.IsTrigger || triggers == QueryTriggers.Include);

    // ---- engine system hooks ------------------------------------------------------------------

    void IEngineSystem.OnFrameBegin(World world) => SyncPoses();

    void IEngineSystem.OnFixedStep(World world) => Step(world.Clock.FixedDelta);

    void IEngineSystem.OnWorldDisposed(World world)
    {
        _shapes.Clear(); _movers.Clear(); _bodies.Clear();
    }
}
