using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content;

/// <summary>One box of a blocky character: its size and colour, and the damage bonus of a hit on it.</summary>
public sealed class BodyBox : Component
{
    public Vector3 size = Vector3.One;
    public Rgba color = Rgba.White;
    public float hitBonus;
    public bool isHitBox = true;
}
