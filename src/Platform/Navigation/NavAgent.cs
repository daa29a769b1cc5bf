using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Navigation;

/// <summary>
/// Walks its object along paths on the world's <see cref="NavGrid"/>: accelerates towards the next
/// corner, brakes to stop within <see cref="StoppingDistance"/> of the destination, turns towards
/// where it goes at <see cref="AngularSpeed"/>, keeps its feet on the grid's floor, and steps aside
/// from other agents it would overlap. An agent without a destination never moves its object.
/// Paths are replanned when the grid changes (blocks placed or broken).
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private int _plannedVersion = -1;
    [NotCopied] private NavSystem? _system;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.35f;
    /// <summary>Whether the agent turns its object to face its motion.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Whether the agent slows down before the end of the path.</summary>
    public bool AutoBraking { get; set; } = true;

    public Vector3 Destination { get; private set; }
    public bool HasPath => _corners.Count > 0;
    /// <summary>True while a requested path (<see cref="RequestDestination"/>) is being planned.</summary>
    public bool PathPending { get; private set; }
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.None;
    public bool IsStopped { get; set; }
    public Vector3 Velocity { get; private set; }
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The corner the agent is heading for (its own position without a path).</summary>
    public Vector3 SteeringTarget => HasPath ? _corners[Math.Min(_corner, _corners.Count - 1)] : Placement.Position;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Placement.Position;
            int c = Math.Min(_corner, _corners.Count - 1);
            float d = Flat(p, _corners[c]);
            for (int i = c + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>True when the object stands on the grid.</summary>
    public bool IsOnGrid => Grid?.IsOnGrid(Placement.Position) ?? false;

    private NavGrid? Grid => (_system ??= Owner.World is { } w ? NavSystem.For(w) : null)?.Grid;

    protected internal override void OnActivated() => (_system = NavSystem.For(World)).Add(this);
    protected internal override void OnDeactivated() { _system?.Remove(this); Velocity = Vector3.Zero; }

    /// <summary>
    /// Plans a path to <paramref name="target"/> at once. False when there is no grid, the agent is
    /// off the grid, or nothing walkable lies within two metres of the target; a reachable part of
    /// the way is still followed when the target itself cannot be reached (<see cref="PathStatus"/> is then Partial).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var grid = Grid;
        if (grid is null) return false;
        Destination = target;
        if (!grid.Sample(target, 2f, out _)) { ResetPath(); return false; }
        Plan(grid);
        return PathStatus != NavPathStatus.None;
    }

    /// <summary>
    /// Like <see cref="SetDestination"/>, but for an agent that already follows a path the new one is
    /// planned over the next frames within the world's planning budget (<see cref="NavSystem.PlanBudget"/>)
    /// while it keeps to its current path; <see cref="Destination"/> is the new target at once and
    /// <see cref="PathPending"/> is true until the path arrives. Without a path it plans at once.
    /// </summary>
    public bool RequestDestination(Vector3 target)
    {
        if (!HasPath || _system is null) return SetDestination(target);
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        var grid = Grid;
        if (grid is null) return false;
        if (!grid.Sample(target, 2f, out _)) { Destination = target; ResetPath(); return false; }
        Destination = target;
        PathPending = true;
        _system.Planner.Request(this);
        return true;
    }

    /// <summary>A requested path arrives (planned from where the agent stood when its search began).</summary>
    internal void ReceivePath(List<Vector3> corners, NavPathStatus status, int version)
    {
        PathPending = false;
        _corners.Clear();
        _corners.AddRange(corners);
        PathStatus = status;
        _plannedVersion = version;
        // The agent walked on while the path was planned: it heads for the first corner after the start.
        if (_corners.Count > 0) _corners[0] = Placement.Position;
        _corner = _corners.Count > 1 ? 1 : 0;
    }

    /// <summary>The target moved on while its path was planned: planned again, the delivered path followed meanwhile.</summary>
    internal void PlanAgain() => PathPending = true;

    private void Plan(NavGrid grid)
    {
        _system?.Planner.Cancel(this);
        PathStatus = grid.FindPath(Placement.Position, Destination, _corners);
        _corner = _corners.Count > 1 ? 1 : 0;
        _plannedVersion = grid.Version;
        PathPending = false;
    }

    public void ResetPath()
    {
        _system?.Planner.Cancel(this);
        _corners.Clear();
        _corner = 0;
        PathStatus = NavPathStatus.None;
        PathPending = false;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Places the agent at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        Placement.Position = position;
        Velocity = Vector3.Zero;
        ResetPath();
    }

    internal void Advance(float dt, List<NavAgent> all)
    {
        var grid = Grid;
        if (grid is null || !IsLive) return;
        if (HasPath && _plannedVersion != grid.Version)
        {
            PathPending = true;
            Plan(grid);
        }
        if (!HasPath) { Velocity = Vector3.Zero; return; }
        var pos = Placement.Position;
        // Pass corners that are reached.
        while (_corner < _corners.Count - 1 && Flat(pos, _corners[_corner]) < 0.15f) _corner++;
        float remaining = RemainingDistance;
        var desired = Vector3.Zero;
        if (!IsStopped && remaining > StoppingDistance + 1e-3f)
        {
            float speed = Speed;
            if (AutoBraking && _corner == _corners.Count - 1)
                speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.1f) * (remaining - StoppingDistance)));
            var to = _corners[_corner] - pos;
            desired = MathX.SafeNormalize(new Vector3(to.X, 0, to.Z)) * speed;
        }
        desired += Separation(pos, all);
        var v = MathX.MoveTowards(Velocity, desired, MathF.Max(Acceleration, 0.1f) * dt);
        if (IsStopped && desired == Vector3.Zero) v = MathX.MoveTowards(Velocity, Vector3.Zero, MathF.Max(Acceleration, 0.1f) * dt);
        var next = pos + v * dt;
        // Stay on the grid: never step into a column without a floor within a step (or drop) of ours.
        if (!TryStand(grid, pos, ref next))
        {
            var alongX = new Vector3(next.X, pos.Y, pos.Z);
            var alongZ = new Vector3(pos.X, pos.Y, next.Z);
            if (TryStand(grid, pos, ref alongX)) { next = alongX; v.Z = 0; }
            else if (TryStand(grid, pos, ref alongZ)) { next = alongZ; v.X = 0; }
            else { next = pos; v = Vector3.Zero; }
        }
        Velocity = v;
        if (next != pos) Placement.Position = next;
        if (UpdateRotation && new Vector2(v.X, v.Z).LengthSquared() > 0.01f)
        {
            var look = MathX.LookRotation(new Vector3(v.X, 0, v.Z));
            Placement.Rotation = MathX.RotateTowards(Placement.Rotation, look, AngularSpeed * dt);
        }
    }

    private bool TryStand(NavGrid grid, Vector3 from, ref Vector3 p)
    {
        int x = (int)MathF.Floor(p.X), z = (int)MathF.Floor(p.Z);
        int fx = (int)MathF.Floor(from.X), fz = (int)MathF.Floor(from.Z);
        int node = grid.NodeNear(x, z, from.Y, MathF.Max(grid.Profile.StepBlocks, grid.Profile.DropBlocks) + 0.5f);
        if (node < 0) return false;
        int ny = grid.NodeY(node);
        if ((x != fx || z != fz) && ny > from.Y + grid.Profile.StepBlocks + 0.01f) return false;
        if ((x != fx || z != fz) && ny < from.Y - grid.Profile.DropBlocks - 0.01f) return false;
        p.Y = ny;
        return true;
    }

    /// <summary>Simple separation: a push away from every agent closer than the two radii plus a margin.</summary>
    private Vector3 Separation(Vector3 pos, List<NavAgent> all)
    {
        var push = Vector3.Zero;
        foreach (var other in all)
        {
            if (ReferenceEquals(other, this) || !other.IsLive) continue;
            var d = pos - other.Placement.Position;
            d.Y = 0;
            float reach = Radius + other.Radius + 0.1f;
            float dist = d.Length();
            if (dist >= reach || MathF.Abs(pos.Y - other.Placement.Position.Y) > 1.5f) continue;
            var away = dist > 1e-4f ? d / dist : (all.IndexOf(this) < all.IndexOf(other) ? Vector3.UnitX : -Vector3.UnitX);
            push += away * ((reach - dist) / reach * 2f * MathF.Max(Speed, 1f));
        }
        return push;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
