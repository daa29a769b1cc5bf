using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The jointed boxes of a ragdoll: built in the world where the copy appears, at its pose, in the
/// colours of the character it replaces, and removed with it. Each client simulates its own copy.
/// </summary>
public sealed class RagdollFigure : Component
{
    /// <summary>Colour of each part by name; parts without one are grey.</summary>
    public Dictionary<string, Rgba> colours = new(StringComparer.Ordinal);
    /// <summary>Speed given to every part at the start (a small push backwards).</summary>
    public Vector3 initialVelocity = new(0f, 0.5f, 1.2f);

    [NotCopied] private Ragdoll? _figure;

    public Ragdoll? Figure => _figure;

    protected override void OnCreated()
    {
        var rot = Placement.Rotation;
        _figure = Ragdoll.Create(World, Name + ".Figure", Placement.Position, rot, Vector3.Transform(initialVelocity, rot));
        foreach (var body in _figure.Bodies)
        {
            var box = body.Owner.Get<BoxShape>();
            var colour = colours.TryGetValue(body.Owner.Name, out var c) ? c : new Rgba(128, 128, 128);
            body.Owner.Add(new BoxRenderer { Size = box?.Size ?? Vector3.One, Material = new Material(Name + "." + body.Owner.Name, colour) });
        }
    }

    protected override void OnRemoved()
    {
        _figure?.Destroy();
        _figure = null;
    }
}
