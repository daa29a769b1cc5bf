using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Physics;

/// <summary>One box of a ragdoll: where it sits in the figure's space, its size, and the joint to its parent part.</summary>
public sealed record RagdollPart(string Name, Vector3 Position, Vector3 Size, float Mass, string? Parent = null, Vector3 Pivot = default, Vector3 Axis = default, float SwingLimit = 60f);

/// <summary>
/// A figure of boxes joined by ball joints, built as a root object with one child per part. Each
/// part is its own body; joined parts do not collide with each other. <see cref="Humanoid"/> is the
/// layout of the game's box characters (origin at the feet, facing -z).
/// </summary>
public sealed class Ragdoll
{
    private readonly List<PhysicsBody> _bodies = new();

    private Ragdoll(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;
    public bool IsAsleep { get { foreach (var b in _bodies) if (!b.IsSleeping) return false; return true; } }
    public PhysicsBody? Part(string name) { foreach (var b in _bodies) if (b.Owner.Name == name) return b; return null; }

    /// <summary>Head, torso, two arms and two legs of a 1.8 m box character.</summary>
    public static IReadOnlyList<RagdollPart> Humanoid { get; } =
    [
        new("Torso", new(0, 1.15f, 0), new(0.5f, 0.7f, 0.28f), 20f),
        new("Head", new(0, 1.68f, 0), new(0.32f, 0.32f, 0.32f), 5f, "Torso", new(0, 1.5f, 0), Vector3.UnitY, 40f),
        new("ArmL", new(-0.36f, 1.15f, 0), new(0.2f, 0.68f, 0.2f), 3f, "Torso", new(-0.34f, 1.46f, 0), -Vector3.UnitY, 100f),
        new("ArmR", new(0.36f, 1.15f, 0), new(0.2f, 0.68f, 0.2f), 3f, "Torso", new(0.34f, 1.46f, 0), -Vector3.UnitY, 100f),
        new("LegL", new(-0.13f, 0.4f, 0), new(0.22f, 0.8f, 0.24f), 8f, "Torso", new(-0.13f, 0.8f, 0), -Vector3.UnitY, 70f),
        new("LegR", new(0.13f, 0.4f, 0), new(0.22f, 0.8f, 0.24f), 8f, "Torso", new(0.13f, 0.8f, 0), -Vector3.UnitY, 70f),
    ];

    /// <summary>Builds the figure at <paramref name="position"/> turned by <paramref name="rotation"/>, moving with <paramref name="velocity"/>.</summary>
    public static Ragdoll Create(World world, string name, Vector3 position, Quaternion rotation, Vector3 velocity = default, IReadOnlyList<RagdollPart>? parts = null, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        parts ??= Humanoid;
        var root = SceneObject.Create(world, name);
        root.Layer = layer;
        root.Placement.SetPose(position, rotation);
        var ragdoll = new Ragdoll(root);
        var byName = new Dictionary<string, PhysicsBody>(StringComparer.Ordinal);
        foreach (var p in parts)
        {
            if (byName.ContainsKey(p.Name)) throw new ArgumentException($"Ragdoll part '{p.Name}' is listed twice.", nameof(parts));
            var o = SceneObject.Create(world, p.Name);
            o.Layer = layer;
            // Parts are roots so that each body owns its pose; the figure's root only names the group.
            o.Placement.SetPose(position + Vector3.Transform(p.Position, rotation), rotation);
            var box = o.Add<BoxShape>();
            box.Size = p.Size;
            box.Material = new PhysicsMaterial(0.8f, 0f);
            var body = o.Add<PhysicsBody>();
            body.Mass = p.Mass;
            body.AngularDrag = 0.8f;
            body.Drag = 0.05f;
            body.Velocity = velocity;
            byName[p.Name] = body;
            ragdoll._bodies.Add(body);
        }
        foreach (var p in parts)
        {
            if (p.Parent is null) continue;
            if (!byName.TryGetValue(p.Parent, out var parent)) throw new ArgumentException($"Ragdoll part '{p.Name}' names a missing parent '{p.Parent}'.", nameof(parts));
            var child = byName[p.Name];
            var joint = child.Owner.Add<BallJoint>();
            joint.Connected = parent;
            joint.Anchor = p.Pivot - p.Position;
            joint.Axis = p.Axis == Vector3.Zero ? Vector3.UnitY : p.Axis;
            joint.SwingLimit = p.SwingLimit;
        }
        return ragdoll;
    }

    /// <summary>Destroys every part and the root.</summary>
    public void Destroy(float delay = 0f)
    {
        foreach (var b in _bodies) SceneObject.Destroy(b.Owner, delay);
        SceneObject.Destroy(Root, delay);
    }
}
