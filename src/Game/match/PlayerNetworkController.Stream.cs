using System.Numerics;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class PlayerNetworkController
{
    // Player state update, eleven values in this order:
    //   1  position            vector3, full floats
    //   2  rotation            int, smallest-three packed (RotationPacking)
    //   3  object name         string, or null = unchanged
    //   4  look target pos     vector3
    //   5  look target rot     int, packed
    //   6  owner's "TeamName"  string or null
    //   7  movement clip       string or null
    //   8  upper-body clip     string or null
    //   9  active weapon       string or null
    //   10 movement kind       string or null
    //   11 spawn protected     bool
    // The six strings change rarely, so a string equal to the one sent before goes as null (one
    // byte). Every FullStateEvery-th update carries all of them, and a changed string is repeated in
    // the next RepeatChanged updates, so a lost update or a late joiner costs at most half a second.

    public const int FullStateEvery = 10;
    public const int RepeatChanged = 3;
    private const int StringSlots = 6;

    private readonly string?[] _sent = new string?[StringSlots];
    private readonly int[] _repeat = new int[StringSlots];
    private int _writes;

    public void WriteState(StateWriter writer)
    {
        bool full = _writes++ % FullStateEvery == 0;
        var anim = characterAnimation;
        writer.Write(Placement.Position);
        writer.Write(RotationPacking.Pack(Placement.Rotation));
        WriteString(writer, 0, Owner.Name, full);
        var look = lookTarget.Exists() ? lookTarget.Placement : Placement;
        writer.Write(look.Position);
        writer.Write(RotationPacking.Pack(look.Rotation));
        WriteString(writer, 1, RoomValues.GetString(Net?.LocalMember?.Properties, PlayerProperties.TeamName), full);
        WriteString(writer, 2, anim?.animationSyncHelper ?? "", full);
        WriteString(writer, 3, anim?.animationForHands ?? "", full);
        WriteString(writer, 4, anim?.activeWeapon ?? "", full);
        WriteString(writer, 5, anim?.animationType ?? "", full);
        writer.Write(IsSpawnProtected);
    }

    private void WriteString(StateWriter writer, int slot, string value, bool full)
    {
        if (!string.Equals(_sent[slot], value, StringComparison.Ordinal))
        {
            _sent[slot] = value;
            _repeat[slot] = RepeatChanged;
        }
        else if (_repeat[slot] > 0) _repeat[slot]--;
        else if (!full) { writer.Write((string?)null); return; }
        writer.Write(value);
    }

    public void ReadState(StateReader reader)
    {
        if (reader.ReadValue() is Vector3 pos && IsFinite(pos)) correctPlayerPos = pos;
        if (ReadRotation(reader) is { } rot) correctPlayerRot = rot;
        if (reader.ReadValue() is string name) PlayerName = name;
        if (reader.ReadValue() is Vector3 look && IsFinite(look)) lookTargetPos = look;
        if (ReadRotation(reader) is { } lookRot) lookTargetRot = lookRot;
        if (reader.ReadValue() is string team) playerTeam = team;
        if (reader.ReadValue() is string clip) currentAnimation = clip;
        if (reader.ReadValue() is string hands) blendedAnimation = hands;
        if (reader.ReadValue() is string weapon) currentWeaponName = weapon;
        if (reader.ReadValue() is string kind) animType = kind;
        if (reader.ReadValue() is bool prot) IsSpawnProtected = prot;
    }

    private static Quaternion? ReadRotation(StateReader reader) => reader.ReadValue() switch
    {
        int packed => RotationPacking.Unpack(packed),
        Quaternion q when float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-6f => Quaternion.Normalize(q),
        _ => null,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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
