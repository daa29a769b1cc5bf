namespace Morrowcrate.Platform.Physics;

/// <summary>Surface response of a shape: friction coefficient and bounciness (0 = none, 1 = perfect).</summary>
public readonly record struct PhysicsMaterial(float Friction = 0.6f, float Restitution = 0f)
{
    public static readonly PhysicsMaterial Default = new(0.6f, 0f);
}
