using System.Numerics;
using System.Text;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class PlayerNetworkController
{
    // Player state update, eleven values in this order:
    //   1  position            centimetre vector (StateWriter.WritePosition; full floats beyond ±327 m)
    //   2  rotation            short, yaw in 1/100 degree when upright; else a 7-byte rotation
    //   3  object name         string
    //   4  look target pos     centimetre vector, in the character's own frame (relative to 1 and 2)
    //   5  look target rot     7-byte rotation, in the character's own frame
    //   6  owner's "TeamName"  string
    //   7  movement clip       string
    //   8  upper-body clip     string
    //   9  active weapon       string
    //   10 movement kind       string
    //   11 spawn protected     bool
    // Every value goes every time: the engine sends a value unchanged since recent updates as a
    // one-byte repeat, and the server sends each receiver only the values that differ from the
    // update it last acknowledged (positions and rotations as small differences). The look target
    // rides with the character, so in the character's frame it changes only when the head pitches.

    public void WriteState(StateWriter writer)
    {
        var anim = characterAnimation;
        var position = Placement.Position;
        // Where the character was at the update's moment, so the updates lie evenly in time.
        writer.WritePosition(_trail.Before(position, World.Clock.RealTime, writer.LateBySeconds));
        var rotation = Placement.Rotation;
        // The frame the look target is written in is the rotation the copies will read back.
        if (RotationPacking.TryPackYaw(rotation, out short yaw)) { writer.WriteValue(yaw); rotation = RotationPacking.UnpackYaw(yaw); }
        else writer.WriteRotation(rotation);
        writer.Write(Owner.Name);
        var look = lookTarget.Exists() ? lookTarget.Placement : Placement;
        var toLocal = Quaternion.Conjugate(Quaternion.Normalize(rotation));
        writer.WritePosition(Vector3.Transform(look.Position - position, toLocal));
        writer.WriteRotation(toLocal * look.Rotation);
        writer.Write(RoomValues.GetString(Net?.LocalMember?.Properties, PlayerProperties.TeamName));
        writer.Write(anim?.animationSyncHelper ?? "");
        writer.Write(anim?.animationForHands ?? "");
        writer.Write(anim?.activeWeapon ?? HeldWeaponName());
        writer.Write(anim?.animationType ?? "");
        writer.Write(IsSpawnProtected);
    }

    /// <summary>Without a third-person animator the holder's selected weapon names the model the copies show.</summary>
    private string HeldWeaponName()
    {
        if (!_holder.Exists()) _holder = GetInChildren<WeaponManager>(includeInactive: true);
        return _holder.Exists() ? _holder.SelectedWeapon?.weaponName ?? "" : "";
    }

    [NotCopied] private WeaponManager? _holder;
    [NotCopied] private FrameTrail _trail;

    /// <summary>The owner's copy remembers where it ended the last two frames (see <see cref="FrameTrail"/>).</summary>
    protected override void OnAfterFrame()
    {
        if (playerIsOurs) _trail.Mark(Placement.Position, World.Clock.RealTime);
    }

    public void ReadState(StateReader reader)
    {
        if (reader.ReadValue() is Vector3 pos && InPackedRange(pos)) correctPlayerPos = pos;
        if (ReadRotation(reader) is { } rot) correctPlayerRot = rot;
        if (reader.ReadValue() is string name) TakeStreamedName(name);
        if (reader.ReadValue() is Vector3 look && InPackedRange(look)) lookTargetPos = correctPlayerPos + Vector3.Transform(look, correctPlayerRot);
        if (ReadRotation(reader) is { } lookRot) lookTargetRot = Quaternion.Normalize(correctPlayerRot * lookRot);
        // The owner's team as it wrote it; the copy goes by the team the room knows (see ApplyTeamMateRule).
        reader.ReadValue();
        if (reader.ReadValue() is string clip) currentAnimation = clip;
        if (reader.ReadValue() is string hands) blendedAnimation = hands;
        if (reader.ReadValue() is string weapon) currentWeaponName = weapon;
        if (reader.ReadValue() is string kind) animType = kind;
        // A late update still showing the protection does not bring it back once it is over.
        if (reader.ReadValue() is bool prot) IsSpawnProtected = prot && !_protectionOver;
        if (Net is { } net)
            MotionForUpdates()?.Add(reader.Info.ServerTimeMs, net.ServerTimeMs,
                new StreamedPose(correctPlayerPos, correctPlayerRot, lookTargetPos - correctPlayerPos, lookTargetRot));
    }

    /// <summary>Longest object name a copy takes from the stream: the longest nickname the server accepts, in UTF-8 bytes.</summary>
    public const int MaxStreamedNameBytes = 128;

    [NotCopied] private bool _reportedLongName;

    /// <summary>
    /// The streamed object name becomes the copy's name (kill feed, logs); a name longer than any
    /// nickname is ignored, reported once per copy, and the copy keeps the name it had.
    /// </summary>
    private void TakeStreamedName(string name)
    {
        if (name.Length <= MaxStreamedNameBytes / 3 || Encoding.UTF8.GetByteCount(name) <= MaxStreamedNameBytes)
        {
            PlayerName = name;
            return;
        }
        if (_reportedLongName) return;
        _reportedLongName = true;
        Log.Warn($"State of '{Name}' named the character with {Encoding.UTF8.GetByteCount(name)} bytes (at most {MaxStreamedNameBytes}); the name is ignored.");
    }

    private static Quaternion? ReadRotation(StateReader reader) => reader.ReadValue() switch
    {
        short yaw => RotationPacking.UnpackYaw(yaw),
        Quaternion q when RotationPacking.IsUsable(q) => Quaternion.Normalize(q),
        _ => null,
    };

    /// <summary>
    /// A full-precision position is taken only within the range a packed one covers (±10 km): anything
    /// further is no place in a map, and a value near the float limit would overflow the interpolation.
    /// </summary>
    private static bool InPackedRange(Vector3 v) => PositionPacking.InRange(v);

    // ---- shot announcements -----------------------------------------------------------------------

    /// <summary>Names of the shot replays a character accepts; nothing else is ever dispatched.</summary>
    public static readonly IReadOnlyList<string> SyncNames =
        [LocalMessages.SyncMachineGun, LocalMessages.SyncShotGun, LocalMessages.SyncGrenadeLauncher, LocalMessages.SyncKnife];

    /// <summary>Called by the owner's weapon when it fires a machine-gun round with this spread.</summary>
    public void syncMachineGun(float errorAngle) => AnnounceShot(LocalMessages.SyncMachineGun, errorAngle);
    public void syncShotGun(int fractions) => AnnounceShot(LocalMessages.SyncShotGun, fractions);
    void IShotAnnouncer.syncShotGun(float fractions) => AnnounceShot(LocalMessages.SyncShotGun, MathF.Truncate(fractions));
    public void syncGrenadeLauncher(float initialSpeed) => AnnounceShot(LocalMessages.SyncGrenadeLauncher, initialSpeed);
    public void syncKnife() => AnnounceShot(LocalMessages.SyncKnife, 0f);

    private void AnnounceShot(string functionName, float value)
    {
        if (View is not { IsOwnedLocally: true } view) return;
        view.Call(RemoteCalls.SyncWeaponsRPC, CallTarget.Others, functionName, value);
    }

    /// <summary>
    /// A shot of the owner, replayed without damage by this copy's active third-person weapon. Only
    /// the owner's announcements are taken, and only the four replay names are dispatched, each by
    /// its own constant; the weapon caps a replayed pellet count by its own.
    /// </summary>
    [RemoteCall]
    public void SyncWeaponsRPC(string functionName, float Value, CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.SyncWeaponsRPC)) return;
        string? name = functionName switch
        {
            LocalMessages.SyncMachineGun => LocalMessages.SyncMachineGun,
            LocalMessages.SyncShotGun => LocalMessages.SyncShotGun,
            LocalMessages.SyncGrenadeLauncher => LocalMessages.SyncGrenadeLauncher,
            LocalMessages.SyncKnife => LocalMessages.SyncKnife,
            _ => null,
        };
        if (name is null)
        {
            Log.Warn($"SyncWeaponsRPC on '{Name}' named '{functionName}', which is no shot replay; dropped.");
            return;
        }
        if (!float.IsFinite(Value))
        {
            Log.Warn($"SyncWeaponsRPC '{name}' on '{Name}' with value {Value} was dropped.");
            return;
        }
        if (currentActiveWeapon.Exists()) currentActiveWeapon.Notify(name, Value);
    }
}
