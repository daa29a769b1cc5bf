/*
 * Runs small matches of two or three game clients in one arena and checks what one client sees of
 * a character that another client owns. A typical test takes the owner's own character and the
 * viewer's copy of it, changes the owner's side, then advances the arena by time, by frames or
 * until a condition holds, and asserts on the copy. The checks cover streamed state, remote calls
 * and who may send them, weapon models, shot replays and animation clips. Two tests need no arena:
 * they pack and unpack rotations and positions and bound the rounding error. Small components
 * nested in the class stand in for weapons, pellets, name tags and the animator, and record what
 * reaches them.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// In Arena.Copy the first argument is the client that looks and the second the client whose
/// character it is, so Copy(viewer, owner) is a remote copy and Copy(owner, owner) the owner's own
/// character. Swapping them changes which side a test measures.
/// </summary>
public sealed class ReplicationTests
{
    [Fact]
    public void A_remote_copy_follows_its_owner_walking_a_known_path_within_a_bound_over_a_slow_link()
    {
        var link = new LinkConditions { LatencyMs = 100, JitterMs = 20 };
        using var arena = new Arena(GameModes.TDM, [1, 2], link);
        var (walker, watcher) = (arena[0], arena[1]);
        var body = Arena.Copy(walker, walker).Owner;
        var copy = Arena.Copy(watcher, walker);
        var centre = new Vector3(24, 30, 24);
        const float radius = 6f, speed = 4f;   // metres per second along the circle
        // The angle grows by speed / radius, here 4 / 6 or about 0.67 rad per second, so the four
        // seconds cover about 2.7 rad, a little under half the circle. At t = 0 the point is (30,
        // 30, 24).
        Vector3 PathAt(double t) => centre + new Vector3(MathF.Cos((float)t * speed / radius), 0, MathF.Sin((float)t * speed / radius)) * radius;

        float worst = 0f;
        double start = -1;
        arena.RunFor(4.0, t =>
        {
            walker.Do(() => body.Placement.SetPose(PathAt(t), MathX.Euler(0f, (float)t * 40f, 0f)));
            // Only the remaining 2.5 seconds count towards the worst distance.
            if (t < 1.5) return;    // the copy starts far below the map and glides in first
            if (start < 0) start = t;
            worst = MathF.Max(worst, Vector3.Distance(copy.Placement.Position, body.Placement.Position));
        });
        // 100-120 ms of link delay, up to 50 ms between updates and the 8/s glide lag behind ~1 m at 4 m/s.
        Assert.True(worst < 1.6f, $"the copy strayed {worst:0.00} m from its owner");
        // The lower bound keeps the test from passing emptily, for instance if the walker never
        // moved or both positions came from the same object.
        Assert.True(worst > 0.05f, "the copy should trail a moving owner, not sit on it");
        // The yaw turns at 40 degrees per second, so 30 degrees allows for about 0.75 s of lag.
        // Rotation is compared once, after the run, not every frame like the distance.
        Assert.True(MathX.Angle(copy.Placement.Rotation, body.Placement.Rotation) < 30f);
    }

    [Fact]
    public void The_stream_carries_the_eleven_values_to_the_fields_they_belong_to()
    {
        using var arena = new Arena(GameModes.TDM, [2, 1]);
        var (owner, viewer) = (arena[0], arena[1]);
        var mine = Arena.Copy(owner, owner);
        // Far longer than the test needs, so protection is still on when the copy is checked.
        // Setting it to zero further down then proves that the flag streams in both directions, on
        // and off.
        mine.SpawnProtectionTimer = 60f;
        var anim = owner.Do(() => mine.Owner.Add<FixedAnimationSource>());
        mine.characterAnimation = anim;
        (anim.animationSyncHelper, anim.animationForHands, anim.activeWeapon, anim.animationType) = ("RunF", "ReloadRifle", "AK-47", "Running");
        owner.Do(() =>
        {
            // The look target rides with the first-person camera: its bob would move the pose set here.
            foreach (var bob in mine.Owner.GetAllInChildren<CameraBob>(includeInactive: true)) bob.Enabled = false;
            // Body and look target get different heights, depths and pitches, so values that
            // landed in each other's fields would fail the asserts below.
            mine.Placement.SetPose(new Vector3(3, 31, 4), MathX.Euler(0, 90, 0));
            mine.lookTarget!.Placement.SetPose(new Vector3(3, 32.5f, 1), MathX.Euler(10, 90, 0));
        });
        var copy = Arena.Copy(viewer, owner);
        // Waits for a weapon name, a settled position and the protection flag together, because
        // the asserts that follow read the copy once and do not wait for late values.
        arena.RunUntil(() => copy.currentWeaponName == "AK-47" && Vector3.Distance(copy.correctPlayerPos, new Vector3(3, 31, 4)) < 0.01f && copy.IsSpawnProtected, "stream values");

        Assert.Equal("P0 [0]", copy.PlayerName);
        Assert.Equal("P0 [0]", copy.Owner.Name);
        Assert.True(MathX.Angle(copy.correctPlayerRot, MathX.Euler(0, 90, 0)) < 0.5f);
        Assert.True(Vector3.Distance(new Vector3(3, 32.5f, 1), copy.lookTargetPos) < 0.02f);
        Assert.True(MathX.Angle(copy.lookTargetRot, MathX.Euler(10, 90, 0)) < 0.5f);
        // The owner is the arena's first client and was given team 2, which the copy holds as this
        // name.
        Assert.Equal("Mercenary", copy.playerTeam);
        // The three names change fields on the way: animationSyncHelper arrives as
        // currentAnimation, animationForHands as blendedAnimation and animationType as animType.
        Assert.Equal(("RunF", "ReloadRifle", "Running"), (copy.currentAnimation, copy.blendedAnimation, copy.animType));
        Assert.True(copy.IsSpawnProtected);
        Assert.Equal(SceneTags.Remote, copy.Owner.Tag);
        owner.Do(() => mine.SpawnProtectionTimer = 0f);
        arena.RunUntil(() => !copy.IsSpawnProtected, "protection flag streamed");

        // A late change of one rarely changing value still arrives.
        anim.activeWeapon = "Knife";
        arena.RunUntil(() => copy.currentWeaponName == "Knife", "changed weapon name");
    }

    [Fact]
    public void Rotations_survive_packing_to_within_a_fifth_of_a_degree()
    {
        // The fixed seed makes a failing rotation come back on the next run.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            var back = RotationPacking.Unpack(RotationPacking.Pack(q));
            Assert.True(MathX.Angle(q, back) < 0.2f, $"{q} came back as {back}");
        }
        // A quaternion with a NaN component has to unpack as no rotation, so that one bad value
        // cannot spread NaN into a copy's pose.
        Assert.Equal(Quaternion.Identity, RotationPacking.Unpack(RotationPacking.Pack(new Quaternion(float.NaN, 0, 0, 1))), new QuaternionNear());
        // -179.99 and 180 lie on either side of the point where yaw wraps round, where a sign or
        // overflow error in the 16-bit value would show.
        foreach (float degrees in new[] { 0f, 90f, -179.99f, 180f, 37.25f })
        {
            var upright = MathX.Euler(0, degrees, 0);
            Assert.True(RotationPacking.TryPackYaw(upright, out short yaw));
            Assert.True(MathX.Angle(upright, RotationPacking.UnpackYaw(yaw)) < 0.1f, $"yaw {degrees}");
        }
        // With 10 degrees of pitch the rotation is no longer upright, so the yaw-only form must
        // refuse it rather than drop the pitch.
        Assert.False(RotationPacking.TryPackYaw(MathX.Euler(10, 30, 0), out _));
    }

    public static TheoryData<Vector3> Positions => new() { Vector3.Zero, new(255.99f, 63.5f, 0.01f), new(-3.2f, -0.004f, 1000f), new(-10000f, 5000f, 9999.99f) };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Positions_survive_packing_to_the_centimetre(Vector3 p)
    {
        // Rounding to whole centimetres errs by at most 0.005 m on an axis, and on three axes
        // together by 0.005 * sqrt(3), about 0.00866 m.
        Assert.True(Vector3.Distance(p, PositionPacking.Unpack(PositionPacking.Pack(p))) <= 0.0087f);
        // The remainder keeps the sign of the dividend, so each component stays strictly between
        // -5 and 5: 255.99 gives about 0.99 and -3.2 stays -3.2. That is within what the offset
        // form must accept.
        var offset = new Vector3(p.X % 5f, p.Y % 5f, p.Z % 5f);
        Assert.True(PositionPacking.TryPackOffset(offset, out int packed));
        Assert.True(Vector3.Distance(offset, PositionPacking.UnpackOffset(packed)) <= 0.0087f);
        // Six metres on a single axis is already too far for an offset, and the packer must say so
        // instead of wrapping or clamping.
        Assert.False(PositionPacking.TryPackOffset(new Vector3(0, 6f, 0), out _));
        // Multiplying by (0, 1, 1) hides which number X became but not whether it is finite, since
        // NaN times zero is still NaN and would fail the comparison. Y and Z must stay zero.
        Assert.Equal(Vector3.Zero, PositionPacking.Unpack(PositionPacking.Pack(new Vector3(float.NaN, 0, 0))) * new Vector3(0, 1, 1));
    }

    private sealed class QuaternionNear : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathX.Angle(a, b) < 0.2f;
        /// <summary>
        /// Nearness gives no consistent hash, so a constant is returned: two rotations that compare
        /// equal then also have equal hashes.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }

    [Fact]
    public void A_late_joiner_sees_every_character_with_its_buffered_calls()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        // Enters once the arena is already set up with the other two, so their earlier calls can
        // reach this client only by being kept and sent again.
        var late = arena.Enter("Late [0]");
        arena.RunUntil(() => Arena.CopyOrNull(late, arena[0]) is not null && Arena.CopyOrNull(late, arena[1]) is not null, "existing characters on the late joiner");
        // A copy can exist before the spectator manager has listed it, so this is a separate wait.
        arena.RunUntil(() => late.Do(() => WaveHumanSpectatorManager.instance!.players.Count) == 2, "both characters listed");
        foreach (var owner in new[] { arena[0], arena[1] })
        {
            var bar = Arena.Copy(late, owner).Get<PlayerDamage>()!.HealthSlider as WorldHealthBar;
            Assert.NotNull(bar);
            Assert.Equal((0f, 100f, 100f), (bar!.MinValue, bar.MaxValue, bar.Value));
            Assert.True(bar.RangeSet, "the buffered SetHealthUI reached the late joiner");
        }
        // Remote copies keep their hit boxes, the owner's copy has none.
        Assert.NotEmpty(Arena.Copy(late, arena[0]).Owner.GetAllInChildren<HitBox>());
        // The same character differs by viewer: the late joiner's copy has hit boxes, while in the
        // owner's own world both the objects and the health component's list are empty.
        Assert.Empty(Arena.Copy(arena[0], arena[0]).Owner.GetAllInChildren<HitBox>());
        Assert.Empty(Arena.Health(arena[0], arena[0]).hitBoxes);
    }

    /// <summary>
    /// The DM row matters most: equal team numbers alone do not make mates, the mode has to be a
    /// team mode as well.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> MateCases => new()
    {
        // mode, viewer team, owner team, damage blocked, name tag shown
        { GameModes.TDM, 1, 1, true, true },
        { GameModes.TDM, 1, 2, false, false },
        { GameModes.ZOMBIES, 2, 2, true, true },
        { GameModes.WaveSurvival, 1, 1, true, true },
        { GameModes.DM, 1, 1, false, false },
    };

    [Theory]
    [MemberData(nameof(MateCases))]
    public void Team_mates_are_marked_on_remote_copies(string mode, int viewerTeam, int ownerTeam, bool blocked, bool tagShown)
    {
        // The rows name the viewer's team first but the arena takes the owner first, so the row
        // (TDM, 1, 2) builds an arena with teams [2, 1].
        using var arena = new Arena(mode, [ownerTeam, viewerTeam]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        // The tag is attached by hand so that its Enabled flag can be read afterwards; the frames
        // after the teams settle give the copy time to set it.
        var tag = viewer.Do(() => copy.Owner.Add<NameTag>());
        copy.drawPlayerName = tag;
        arena.SettleTeams();
        arena.Frames(3);
        Assert.Equal((blocked, tagShown), (copy.playerDamage!.disableDamage, tag.Enabled));
    }

    private sealed class NameTag : Component, IPlayerNameTag;

    [Fact]
    public void A_remote_copy_shows_exactly_the_weapon_its_owner_holds()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        // With the stock models gone, the three children added next are the only ones the copy can
        // pick from. Their names must equal the streamed weapon names.
        Arena.ClearWeaponModels(viewer, copy);
        var models = viewer.Do(() => new[] { "AK-47", "Shotgun", "Knife" }.Select(n => copy.thirdPersonWeapons!.AddChild(n)).ToArray());
        var anim = owner.Do(() => Arena.Copy(owner, owner).Owner.Add<FixedAnimationSource>());
        Arena.Copy(owner, owner).characterAnimation = anim;
        foreach (var held in new[] { "Shotgun", "Knife", "AK-47" })
        {
            anim.activeWeapon = held;
            // prevWeap is awaited rather than currentWeaponName because the received name alone
            // would not show that the models have been switched.
            arena.RunUntil(() => copy.prevWeap == held, "weapon " + held);
            // Comparing the whole list of active models also proves that the one from the previous
            // round was hidden.
            Assert.Equal([held], models.Where(m => m.ActiveSelf).Select(m => m.Name));
            Assert.Same(models.Single(m => m.Name == held), copy.currentActiveWeapon);
        }
    }

    [Fact]
    public void Shot_announcements_reach_the_shown_weapon_only_from_the_owner_and_only_under_the_four_names()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 2]);
        var (owner, viewer, stranger) = (arena[0], arena[1], arena[2]);
        var copy = Arena.Copy(viewer, owner);
        Arena.ClearWeaponModels(viewer, copy);
        // The recorder sits on a model named like the weapon the owner will hold, so it becomes
        // the shown weapon and the replay messages go to it.
        var weapon = viewer.Do(() => copy.thirdPersonWeapons!.AddChild("Shotgun").Add<ReplayRecorder>());
        var anim = owner.Do(() => Arena.Copy(owner, owner).Owner.Add<FixedAnimationSource>());
        Arena.Copy(owner, owner).characterAnimation = anim;
        anim.activeWeapon = "Shotgun";
        // Announcements are replayed on the weapon shown at that moment, so sending them before
        // this point would lose them. The Exists check keeps a reference to a destroyed model from
        // ending the wait.
        arena.RunUntil(() => copy.currentActiveWeapon is { } shown && shown.Exists() && shown.Name == "Shotgun", "weapon shown");

        var pnc = Arena.Copy(owner, owner);
        owner.Do(() =>
        {
            pnc.syncMachineGun(2.5f);
            pnc.syncShotGun(6);
            ((IShotAnnouncer)pnc).syncGrenadeLauncher(30f);
            pnc.syncKnife();
            // Names a peer might pick to run some other method of the weapon.
            pnc.Get<Replica>()!.Call(RemoteCalls.SyncWeaponsRPC, CallTarget.Others, "OnRemoved", 1f);
            // A permitted name with a NaN value must be dropped too, which is why the list below
            // holds only one syncShotGun.
            pnc.Get<Replica>()!.Call(RemoteCalls.SyncWeaponsRPC, CallTarget.Others, "syncShotGun", float.NaN);
        });
        // Someone else announcing shots for this character.
        stranger.Do(() => Arena.Copy(stranger, owner).Get<Replica>()!.Call(RemoteCalls.SyncWeaponsRPC, CallTarget.Others, "syncShotGun", 5000f));
        // Refused calls leave nothing on the weapon to wait for, so a fixed number of frames gives
        // them time to arrive and be turned away.
        arena.Frames(20);

        // The exact list checks order, values and absence at once. The knife call takes no
        // argument and arrives as 0.
        Assert.Equal(["syncMachineGun 2.5", "syncShotGun 6", "syncGrenadeLauncher 30", "syncKnife 0"], weapon.Heard);
        Assert.Contains(viewer.Lines.All, l => l.Text.Contains("named 'OnRemoved', which is no shot replay", StringComparison.Ordinal));
        Assert.Contains(viewer.Lines.All, l => l.Text.Contains("SyncWeaponsRPC on 'P0 [0]' sent by P2 [0]", StringComparison.Ordinal) && l.Text.Contains("who does not own it", StringComparison.Ordinal));
    }

    /// <summary>Hears the four replay messages (and anything else a peer might name).</summary>
    private sealed class ReplayRecorder : Component
    {
        public readonly List<string> Heard = new();
        public void syncMachineGun(float v) => Heard.Add($"syncMachineGun {v}");
        public void syncShotGun(float v) => Heard.Add($"syncShotGun {v}");
        public void syncGrenadeLauncher(float v) => Heard.Add($"syncGrenadeLauncher {v}");
        public void syncKnife(float v) => Heard.Add($"syncKnife {v}");
        public void Explode(float v) => Heard.Add("Explode");
    }

    [Fact]
    public void A_replayed_burst_never_fires_more_pellets_than_the_local_weapon_holds()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        Arena.ClearWeaponModels(viewer, copy);
        var sync = viewer.Do(() =>
        {
            var model = copy.thirdPersonWeapons!.AddChild("Shotgun");
            // This first-person weapon is the local source of the limit: its 8 fractions cap the
            // burst, whatever number the owner announces.
            var fp = model.AddChild("fp").Add<WeaponScript>();
            fp.GunType = gunType.SHOTGUN;
            fp.ShotGun.fractions = 8;
            var pellet = SceneObject.NewTemplate("pellet");
            pellet.Add(new Bullet());
            // The counter is part of the template, so every pellet made from it adds one to Made
            // on creation.
            pellet.Add(new PelletCounter());
            fp.ShotGun.bullet = pellet;
            return (WeaponSync)model.Add(new WeaponSync { firstPersonWeapon = fp });
        });
        var anim = owner.Do(() => Arena.Copy(owner, owner).Owner.Add<FixedAnimationSource>());
        Arena.Copy(owner, owner).characterAnimation = anim;
        anim.activeWeapon = "Shotgun";
        arena.RunUntil(() => copy.currentActiveWeapon is { } shown && shown.Exists() && shown.Name == "Shotgun", "weapon shown");
        // Made is static and may already have counted objects created during the set-up, so it is
        // cleared just before the burst.
        PelletCounter.Made = 0;
        owner.Do(() => Arena.Copy(owner, owner).syncShotGun(5000));
        // ShotsReplayed counts the burst as one shot, so the pellets are counted only after the
        // replay has run.
        arena.RunUntil(() => sync.ShotsReplayed == 1, "burst replayed");
        Assert.Equal(8, PelletCounter.Made);
    }

    private sealed class PelletCounter : Component
    {
        /// <summary>
        /// Static because the pellets are created by the weapon and the test holds no reference to
        /// them. A second test using it would have to reset it as well.
        /// </summary>
        public static int Made;
        protected override void OnCreated() => Made++;
    }

    [Fact]
    public void Teleports_and_vehicle_entries_are_taken_only_from_the_owner()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (owner, other) = (arena[0], arena[1]);
        var copyOnOther = Arena.Copy(other, owner);
        // Lives in the other client's world and is hidden while the character is in a vehicle, so
        // its active state shows whether a call was accepted there.
        var hitBoxObject = copyOnOther.objectsToShiftOnEnterExitVehicle.First();
        other.Do(() => copyOnOther.Get<Replica>()!.Call(RemoteCalls.SetOnVehicle, CallTarget.All));
        other.Do(() => copyOnOther.Get<Replica>()!.Call(RemoteCalls.TeleportPosition, CallTarget.All, new Vector3(1, 2, 3)));
        // Both calls came from a client that does not own the character, so after these frames
        // neither the hit boxes nor the owner's position may have changed.
        arena.Frames(10);
        Assert.True(hitBoxObject.ActiveSelf);
        Assert.NotEqual(new Vector3(1, 2, 3), Arena.Copy(owner, owner).Placement.Position);

        var mine = Arena.Copy(owner, owner);
        owner.Do(() => mine.Get<Replica>()!.Call(RemoteCalls.SetOnVehicle, CallTarget.All));
        arena.RunUntil(() => !hitBoxObject.ActiveSelf, "hit boxes hidden in the vehicle");
        // The teleport also undoes the vehicle state: the same object that SetOnVehicle hid
        // becomes active again.
        owner.Do(() => mine.Get<Replica>()!.Call(RemoteCalls.TeleportPosition, CallTarget.All, new Vector3(5, 40, 5)));
        arena.RunUntil(() => hitBoxObject.ActiveSelf, "shown again after the teleport");
        Assert.Equal(new Vector3(5, 40, 5), mine.Placement.Position);
    }

    [Fact]
    public void Remote_copies_play_the_streamed_clips_and_a_Null_upper_body_clip_does_nothing()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (owner, viewer) = (arena[0], arena[1]);
        var copy = Arena.Copy(viewer, owner);
        var clips = new RecordingAnimator("RunF", "WalkF", "ReloadRifle");
        copy.SetAnimator(clips);
        // An unusual speed, so that the 1.5 in the log below can only come from runSpeed, chosen
        // by the streamed type "Running".
        copy.animationSpeed.runSpeed = 1.5f;
        var anim = owner.Do(() => Arena.Copy(owner, owner).Owner.Add<FixedAnimationSource>());
        Arena.Copy(owner, owner).characterAnimation = anim;
        (anim.animationSyncHelper, anim.animationType, anim.animationForHands) = ("RunF", "Running", "ReloadRifle");
        arena.RunUntil(() => clips.Log.Contains("crossfade RunF") && clips.Log.Contains("play ReloadRifle"), "clips playing");
        Assert.Contains("configure RunF layer 1 loop speed 1.5", clips.Log);
        Assert.Contains("configure ReloadRifle layer 4 loop speed 1", clips.Log);
        // The upper-body clip is limited to two body parts, one call for each, so that it does not
        // override the legs.
        Assert.Equal(2, clips.Log.Count(l => l.StartsWith("limit ReloadRifle", StringComparison.Ordinal)));

        anim.animationForHands = "Null";
        arena.RunUntil(() => copy.currentBlendedAnimation == "Null", "Null streamed");
        // Cleared only once "Null" has arrived, so the log then holds just what the copy does
        // while that value is current.
        clips.Log.Clear();
        arena.Frames(5);
        Assert.DoesNotContain(clips.Log, l => l.Contains("Null", StringComparison.Ordinal));
        // The full-body clip is requested again within these five frames although it did not
        // change, so "Null" stops only the upper-body clip.
        Assert.Contains("crossfade RunF", clips.Log);
    }

    private sealed class RecordingAnimator(params string[] clips) : IClipAnimator
    {
        public readonly List<string> Log = new();
        public bool HasClip(string name) => clips.Contains(name);
        /// <summary>
        /// The asserts compare these strings literally, so a change of wording here has to be made
        /// there too.
        /// </summary>
        public void Configure(string name, int layer, bool loop, float speed) => Log.Add($"configure {name} layer {layer} {(loop ? "loop" : "once")} speed {speed}");
        public void SetSpeed(string name, float speed) => Log.Add($"speed {name} {speed}");
        public void LimitTo(string name, Placement root) => Log.Add($"limit {name} {root.Owner.Name}");
        public void CrossFade(string name) => Log.Add("crossfade " + name);
        public void Play(string name) => Log.Add("play " + name);
    }
}
