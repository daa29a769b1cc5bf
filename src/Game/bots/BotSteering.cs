using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>Steering shared by the local creature and the networked bot: getting onto the walk grid and facing the path.</summary>
public static class BotSteering
{
    /// <summary>How far from its place a bot looks for the walk grid when it stands off it (a spawn point's rounding).</summary>
    public const float SnapRadius = 1.5f;

    /// <summary>Moves the agent onto the nearest walkable point within <see cref="SnapRadius"/> of <paramref name="at"/>; false when there is none.</summary>
    public static bool SnapToGrid(World world, NavAgent agent, Vector3 at)
    {
        if (!NavSystem.For(world).Sample(at, SnapRadius, out var onGrid)) return false;
        agent.Warp(onGrid);
        return agent.IsOnGrid;
    }

    /// <summary>Turns <paramref name="placement"/> upright toward the agent's next corner by angular speed × <paramref name="delta"/>.</summary>
    public static void Turn(NavAgent agent, Placement placement, float delta)
    {
        var to = agent.SteeringTarget - placement.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return;
        var look = MathX.LookRotation(to);
        look = Quaternion.Normalize(new Quaternion(0f, look.Y, 0f, look.W));
        placement.Rotation = Quaternion.Slerp(placement.Rotation, look, MathX.Clamp01(agent.AngularSpeed * delta));
    }
}
