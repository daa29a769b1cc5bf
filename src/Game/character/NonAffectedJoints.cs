using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>A bone whose pointing direction the bending leaves as it was (<see cref="effect"/> 0) or takes over (1).</summary>
public sealed class NonAffectedJoints
{
    public Placement? joint;
    public float effect;
}
