using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Climbing on the local player's root. A <see cref="Ladder"/> latches the player on contact;
/// each fixed step while latched the capsule moves along the ladder with the forward axis (down
/// when the view looks steeply down), and the motor, told "OnLadder", drops gravity and stances
/// while its own sideways input keeps pressing the player against the ladder. The player leaves
/// by holding jump or by turning away (nothing within one capsule radius ahead).
/// </summary>
/// <remarks>
/// The top of a ladder in a block map is a floor edge or a hatch: the climb lifts the feet no
/// higher than the ladder's top marker (level with the floor it leads to), and there the player is
/// let go only once he has stepped off the ladder's footprint, so that turning round at a hatch
/// does not drop him back down the shaft he came up.
/// </remarks>
public sealed class LadderPlayer : Component
{
    /// <summary>Speed along the ladder, units per second.</summary>
    public float climbSpeed = 6f;
    /// <summary>Vertical part of the view direction at or below which forward input climbs down.</summary>
    public float climbDownThreshold = -0.4f;
    public Vector3 climbDirection;
    /// <summary>Sideways input in world space.</summary>
    public Vector3 lateralMove;
    /// <summary>Movement direction of the last step.</summary>
    public Vector3 ladderMovement;
    public Ladder? currentLadder;
    public bool latchedToLadder;
    /// <summary>Forward input also moves the player horizontally (a landing area at the top).</summary>
    public bool inLandingPad;
    public SceneObject? mainCamera;
    public CharacterMover? controller;
    /// <summary>The facing check is active.</summary>
    public bool trigger;

    /// <summary>
    /// The facing check starts this far behind the capsule's front, so a player pressed flat against
    /// the wall behind the ladder still finds it ahead (a cast ignores what it starts inside).
    /// </summary>
    public const float FacingBackOff = 0.05f;

    protected override void OnFirstFrame()
    {
        controller ??= Get<CharacterMover>();
        mainCamera ??= FindView();
    }

    /// <summary>The camera this player looks through, else its eye holder.</summary>
    private SceneObject? FindView()
    {
        var main = Camera.MainOf(World);
        if (main is not null && main.Placement.IsChildOf(Placement)) return main.Owner;
        return Get<FPScontroller>()?.lookObj ?? main?.Owner;
    }

    public void LatchLadder(Ladder ladder)
    {
        currentLadder = ladder;
        latchedToLadder = true;
        climbDirection = ladder.ClimbDirection();
        Notify(LocalMessages.OnLadder, null, Delivery.ReceiverRequired);
        trigger = true;
    }

    public void UnlatchLadder()
    {
        latchedToLadder = false;
        currentLadder = null;
        trigger = false;
        Notify(LocalMessages.OffLadder, ladderMovement, Delivery.ReceiverRequired);
    }

    protected override void OnFixedStep()
    {
        if (!latchedToLadder) return;
        if (!mainCamera.Exists() || !mainCamera.ActiveInHierarchy) mainCamera = FindView();
        if (trigger) RaycastCheck();
        var input = ControlSettings.InputOf(World);
        if (input is not null && input.IsButtonHeld(FPSinput.JumpButton)) UnlatchLadder();

        var d = climbDirection == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(climbDirection);
        float v = input?.Axis(ControlSettings.VerticalAxis) ?? 0f;
        float h = input?.Axis(ControlSettings.HorizontalAxis) ?? 0f;
        float look = mainCamera.Exists() ? mainCamera.Placement.Forward.Y : 0f;
        float s = look > climbDownThreshold ? 1f : -1f;
        // The player's local frame: forward is −Z, so forward input is a negative local z.
        var local = inLandingPad ? new Vector3(h, 0f, -v) : new Vector3(h, 0f, 0f);
        lateralMove = Placement.TransformDirection(local);
        ladderMovement = d * v * s + lateralMove;
        var step = ladderMovement * climbSpeed * World.Clock.Delta;
        if (currentLadder.Exists() && TopHeight(currentLadder) is { } topY && step.Y > 0f)
            step.Y = MathF.Max(0f, MathF.Min(step.Y, topY - Feet.Y));
        if (controller.Exists() && step != Vector3.Zero) controller.Move(step);
    }

    /// <summary>The bottom of the player's capsule.</summary>
    public Vector3 Feet => controller.Exists()
        ? Placement.Position + controller.Center - Vector3.UnitY * (controller.Height / 2f)
        : Placement.Position;

    /// <summary>Height the feet reach at the top of <paramref name="ladder"/>, when it has a top marker.</summary>
    private static float? TopHeight(Ladder ladder) => ladder.ladderTop.Exists() ? ladder.ladderTop.Placement.Position.Y : null;

    /// <summary>Feet level with the ladder's top (within <see cref="TopTolerance"/>).</summary>
    public bool AtTop => currentLadder.Exists() && TopHeight(currentLadder) is { } topY && Feet.Y >= topY - TopTolerance;

    public const float TopTolerance = 0.05f;

    /// <summary>The capsule still stands over the ladder's footprint (seen from above).</summary>
    public bool OverLadder
    {
        get
        {
            if (!currentLadder.Exists() || currentLadder.Get<BoxShape>() is not { } box) return false;
            float r = controller.Exists() ? controller.Radius : 0f;
            var local = currentLadder.Placement.InverseTransformPoint(Placement.Position);
            var half = box.Size / 2f;
            return MathF.Abs(local.X) < half.X + r && MathF.Abs(local.Z) < half.Z + r;
        }
    }

    /// <summary>
    /// The facing check: a capsule the player's height, swept along the player's forward for one
    /// capsule radius, must meet something (the ladder or the wall it stands against); otherwise the
    /// player has turned away and lets go.
    /// </summary>
    /// <remarks>
    /// The swept capsule's lower end sits just above the feet. A block floor is many boxes, not one
    /// collider, and a capsule reaching below the feet would meet the next floor block ahead and
    /// keep a player who merely walked through the ladder's volume latched. A cast ignores what it
    /// starts inside, and a ladder of blocks is walked into: so the ladder the player stands in
    /// counts as ahead while he faces it (within 60 degrees of its wall).
    /// </remarks>
    public void RaycastCheck()
    {
        if (!controller.Exists()) return;
        float r = controller.Radius;
        var feet = Placement.Position + controller.Center - Vector3.UnitY * (controller.Height / 2f);
        var bottom = feet + Vector3.UnitY * (r + FloorClearance);
        var top = feet + Vector3.UnitY * MathF.Max(r + FloorClearance, controller.Height - r);
        var forward = Placement.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return;
        forward = Vector3.Normalize(forward);
        var back = forward * FacingBackOff;
        bool ahead = FacesLadder(forward)
            || PhysicsSpace.For(World).CastCapsule(bottom - back, top - back, r, forward, out _, r + FacingBackOff, triggers: QueryTriggers.Include);
        if (!ahead && !(AtTop && OverLadder)) UnlatchLadder();
    }

    /// <summary>Cosine of the widest angle between the view and the way into the ladder that still counts as facing it.</summary>
    public const float FacingCosine = 0.5f;

    /// <summary>
    /// The player stands in the latched ladder's footprint and looks into it: the ladder's forward
    /// points from its wall towards the climber, so the climber looks against it.
    /// </summary>
    private bool FacesLadder(Vector3 forward)
    {
        if (!currentLadder.Exists() || !OverLadder) return false;
        var into = -currentLadder.Placement.Forward;
        into.Y = 0f;
        return into.LengthSquared() > 1e-6f && Vector3.Dot(forward, Vector3.Normalize(into)) >= FacingCosine;
    }

    /// <summary>Height of the facing check's lowest point above the feet.</summary>
    public const float FloorClearance = 0.05f;
}
