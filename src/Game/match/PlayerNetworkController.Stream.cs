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
    //   1  position            long, centimetres (PositionPacking)
    //   2  rotation            short, yaw in 1/100 degree when upright; else int, smallest-three packed (RotationPacking)
    //   3  object name         string, or null = unchanged
    //   4  look target pos     int, centimetre offset from the position; vector3 when further than 5 m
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
        var position = Placement.Position;
        writer.WriteValue(PositionPacking.Pack(position));
        var rotation = Placement.Rotation;
        if (RotationPacking.TryPackYaw(rotation, out short yaw)) writer.WriteValue(yaw);
        else writer.Write(RotationPacking.Pack(rotation));
        WriteString(writer, 0, Owner.Name, full);
        var look = lookTarget.Exists() ? lookTarget.Placement : Placement;
        if (PositionPacking.TryPackOffset(look.Position - position, out int offset)) writer.Write(offset);
        else writer.Write(look.Position);
        writer.Write(RotationPacking.Pack(look.Rotation));
        WriteString(writer, 1, RoomValues.GetString(Net?.LocalMember?.Properties, PlayerProperties.TeamName), full);
        WriteString(writer, 2, anim?.animationSyncHelper ?? "", full);
        WriteString(writer, 3, anim?.animationForHands ?? "", full);
        WriteString(writer, 4, anim?.activeWeapon ?? HeldWeaponName(), full);
        WriteString(writer, 5, anim?.animationType ?? "", full);
        writer.Write(IsSpawnProtected);
    }

    /// <summary>Without a third-person animator the holder's selected weapon names the model the copies show.</summary>
    private string HeldWeaponName()
    {
        if (!_holder.Exists()) _holder = GetInChildren<WeaponManager>(includeInactive: true);
        return _holder.Exists() ? _holder.SelectedWeapon?.weaponName ?? "" : "";
    }

    [NotCopied] private WeaponManager? _holder;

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
        switch (reader.ReadValue())
        {
            case long packed: correctPlayerPos = PositionPacking.Unpack(packed); break;
            case Vector3 pos when InPackedRange(pos): correctPlayerPos = pos; break;
        }
        if (ReadRotation(reader) is { } rot) correctPlayerRot = rot;
        if (reader.ReadValue() is string name) TakeStreamedName(name);
        switch (reader.ReadValue())
        {
            case int offset: lookTargetPos = correctPlayerPos + PositionPacking.UnpackOffset(offset); break;
            case Vector3 look when InPackedRange(look): lookTargetPos = look; break;
        }
        if (ReadRotation(reader) is { } lookRot) lookTargetRot = lookRot;
        if (reader.ReadValue() is string team) playerTeam = team;
        if (reader.ReadValue() is string clip) currentAnimation = clip;
        if (reader.ReadValue() is string hands) blendedAnimation = hands;
        if (reader.ReadValue() is string weapon) currentWeaponName = weapon;
        if (reader.ReadValue() is string kind) animType = kind;
        // A late update still showing the protection does not bring it back once it is over.
        if (reader.ReadValue() is bool prot) IsSpawnProtected = prot && !_protectionOver;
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
        int packed => RotationPacking.Unpack(packed),
        Quaternion q when float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() is > 1e-6f and < float.PositiveInfinity => Quaternion.Normalize(q),
        _ => null,
    };

    /// <summary>
    /// A full-precision position is taken only within the range a packed one covers (±10 km): anything
    /// further is no place in a map, and a value near the float limit would overflow the glide.
    /// </summary>
    private static bool InPackedRange(Vector3 v) =>
        MathF.Abs(v.X) <= PositionPacking.MaxCoordinate && MathF.Abs(v.Y) <= PositionPacking.MaxCoordinate && MathF.Abs(v.Z) <= PositionPacking.MaxCoordinate;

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
