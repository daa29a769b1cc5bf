using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Character;

/// <summary>
/// A climbable ladder: a trigger volume with a bottom and a top marker. A player whose collider
/// enters the volume is latched onto it (<see cref="LadderPlayer.LatchLadder"/>); the climb runs
/// along <see cref="climbDirection"/>, from the bottom marker to the top one.
/// </summary>
public sealed class Ladder : Component
{
    public SceneObject? ladderBottom;
    public SceneObject? ladderTop;
    /// <summary>Top position minus bottom position, computed before the first frame.</summary>
    public Vector3 climbDirection;

    protected override void OnFirstFrame() => climbDirection = MarkerDirection();

    /// <summary>The climb direction (top minus bottom); worked out from the markers if the first frame has not come yet.</summary>
    public Vector3 ClimbDirection()
    {
        if (climbDirection == Vector3.Zero) climbDirection = MarkerDirection();
        return climbDirection;
    }

    private Vector3 MarkerDirection() =>
        ladderBottom.Exists() && ladderTop.Exists() ? ladderTop.Placement.Position - ladderBottom.Placement.Position : Vector3.UnitY;

    protected override void OnTriggerBegin(PhysicsShape other) => Entered(other.Owner);

    /// <summary>A collider entered the volume: the player it belongs to latches on.</summary>
    public void Entered(SceneObject collider)
    {
        var root = collider.Placement.Root.Owner;
        if (root.Tag != SceneTags.Player) return;
        root.Get<LadderPlayer>()?.LatchLadder(this);
    }

    /// <summary>
    /// A ladder object for a map's ladder volume: a trigger box of <paramref name="size"/> centred on
    /// <paramref name="centre"/>, turned to <paramref name="yaw"/> (degrees), markers at its bottom and top.
    /// </summary>
    public static Ladder Create(Platform.World world, string name, Vector3 centre, Vector3 size, float yaw)
    {
        var o = SceneObject.Create(world, name);
        o.Placement.SetPose(centre, Platform.Mathematics.MathX.Euler(0f, yaw, 0f));
        var bottom = o.AddChild("LadderBottom");
        bottom.Placement.LocalPosition = new Vector3(0f, -size.Y / 2f, 0f);
        var top = o.AddChild("LadderTop");
        top.Placement.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        o.Add(new BoxShape { Size = size, IsTrigger = true });
        var ladder = new Ladder { ladderBottom = bottom, ladderTop = top };
        o.Add(ladder);
        return ladder;
    }
}
