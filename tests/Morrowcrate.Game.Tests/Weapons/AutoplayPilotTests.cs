/*
 * Checks the autoplay pilot from its aim arithmetic up to whole matches. The first two tests call
 * the static PilotAim functions on plain vectors, with no world. The match tests add an
 * AutoplayPilot component to clients of an Arena or a MatchCluster, step frames until something
 * happens, then read the result through BuildReport or the player's position. Work on a client
 * goes through its Do. The report tests write to uniquely named temp files and delete them in a
 * finally block.
 */
using System.Numerics;
using Morrowcrate.Game.Autoplay;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Weapons;

public sealed class AutoplayPilotTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f)]      // already on target
    [InlineData(0f, 0f, -1f, -1f, 0f, 0f)]     // target to the left (towards −X): positive yaw
    [InlineData(0f, 0f, -1f, 0f, 0f, -1f)]
    public void Aim_error_has_the_engines_yaw_sign_and_the_mouse_turns_against_it(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        // The three rows all end up with a forward of (0, 0, -1): a zero vector is replaced by it
        // here, and the next line repeats that for any row without X and Z. The first two rows
        // therefore ask for a turn to −X, and the third asks for none.
        var forward = new Vector3(fx, fy, fz == 0 && fx == 0 ? -1f : fz);
        if (fx == 0 && fz == 0) forward = new Vector3(0, 0, -1);
        var desired = new Vector3(tx, ty, tz);
        var error = PilotAim.Error(forward, desired);
        float expectedYaw = MathX.DeltaAngle(PilotAim.Yaw(forward), PilotAim.Yaw(desired));
        Assert.Equal(expectedYaw, error.X, 3);
        // A yaw to the left (positive) needs the mouse moved left (negative X).
        var mouse = PilotAim.MouseFor(error, 2f, 0.5f);
        if (error.X > 0.01f) Assert.True(mouse.X < 0f);
        if (error.X < -0.01f) Assert.True(mouse.X > 0f);
        // The look turns Mouse X × 0.1 × sensitivity degrees: half of the error at a share of 0.5.
        Assert.Equal(-error.X * 0.5f, mouse.X * PilotAim.DegreesPerPixel * 2f, 3);
        // The same yaw convention as a rotation of the engine.
        var turned = Vector3.Transform(forward, MathX.Euler(0f, error.X, 0f));
        // Turning forward by the yaw error alone must land on the target's heading, so the target
        // is flattened to Y = 0 and pitch plays no part.
        Assert.True(MathX.Angle(turned, new Vector3(desired.X, 0, desired.Z)) < 0.5f || desired == Vector3.Zero);
    }

    [Fact]
    public void An_aim_offset_turns_the_direction_by_the_asked_angle()
    {
        var d = Vector3.Normalize(new Vector3(1f, 0.2f, -3f));
        var off = PilotAim.Offset(d, new Vector2(1f, 0f), 2f);
        Assert.Equal(2f, MathX.Angle(d, off), 2);
        Assert.Equal(0f, MathX.Angle(d, PilotAim.Offset(d, Vector2.Zero, 2f)), 3);
    }

    [Fact]
    public void Two_pilots_turn_to_each_other_fire_land_hits_and_report_what_they_saw()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2]);
        var (a, b) = (arena[0], arena[1]);
        arena.EndSpawnProtection();
        arena.Place((a, new Vector3(10f, 2f, 30f)), (b, new Vector3(12f, 2f, 20f)));
        // Both start looking away from each other.
        a.Do(() => Arena.Copy(a, a).Placement.Rotation = MathX.Euler(0f, 90f, 0f));
        // ToList runs the Select once. Left lazy, the query would add new pilots whenever the wait
        // below sums their hits, and pilots[0] would have nothing fixed to refer to.
        var pilots = arena.Clients.Select(c => c.Do(() => SceneObject.Create(c.World, "Pilot").Add<AutoplayPilot>())).ToList();
        // A hit by either pilot ends the wait, or a death on either side. The checks below read
        // only the first pilot's report, so that pilot must have found a target and fired by then
        // too.
        arena.RunUntil(() => pilots.Sum(p => p.BuildReport().Hits) > 0 || arena.Deaths(a) + arena.Deaths(b) > 0, "a pilot's hit", maxSeconds: 15);

        var report = a.Do(() => pilots[0].BuildReport());
        Assert.True(report.ShotsFired > 0);
        Assert.True(report.TargetsEngaged > 0);
        Assert.Equal(1, report.Spawns);
        Assert.True(report.JoinedRoom);
        Assert.Equal("TDM", report.Mode);
        Assert.Equal(2, report.Players.Count);
        Assert.Single(report.Players, p => p.IsLocal);
        Assert.Equal(0, report.Errors);

        string path = Path.Combine(Path.GetTempPath(), $"autoplay-{Guid.NewGuid():N}.json");
        try
        {
            pilots[0].reportPath = path;
            Assert.True(a.Do(() => pilots[0].WriteReportOnce()));
            var back = AutoplayReport.FromJson(File.ReadAllText(path))!;
            Assert.Equal(report.Players.Select(p => p.Name), back.Players.Select(p => p.Name));
            // A finished write may leave no side file with the .tmp suffix next to the report.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Alone_in_an_offline_room_the_pilot_picks_a_side_and_walks_the_nav_grid_between_points()
    {
        using var cl = new MatchCluster();
        var a = cl.AddOffline("Solo [0]");
        var pilot = a.Do(() => SceneObject.Create(a.World, "Pilot").Add<AutoplayPilot>());
        var rmm = cl.Enter(a, new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, MaxBots = 0, KillLimit = 5 }, offline: true);
        // The test never picks a side itself; a player can only appear here because the pilot
        // chose one, within 300 frames.
        cl.RunUntil(() => a.Do(() => rmm.Player.Exists()), maxFrames: 300, what: "the pilot's side choice");
        var start = a.Do(() => rmm.Player!.Placement.Position);
        var visited = new List<Vector3>();
        // Samples the position 20 times, 60 frames apart, so 1200 frames in total.
        for (int i = 0; i < 20; i++)
        {
            cl.Frames(60);
            visited.Add(a.Do(() => rmm.Player!.Placement.Position));
        }
        Assert.True(a.Do(() => pilot.Path.Count) >= 2, "a planned path");
        // Takes the farthest sample, not the last, because a walk between points may lead back
        // towards the start. Height is left out, so a fall cannot count as distance.
        float farthest = visited.Max(p => Vector2.Distance(new(p.X, p.Z), new(start.X, start.Z)));
        Assert.True(farthest > 8f, $"walked only {farthest} m from {start}");
        Assert.All(visited, p => Assert.True(p.Y > 1.5f, $"fell through the floor at {p}"));
        Assert.Empty(cl.Problems(Morrowcrate.Platform.Diagnostics.LogLevel.Error));
        Assert.Equal(1, a.Do(() => pilot.BuildReport()).Spawns);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_not_thrown()
    {
        using var t = new TestWorld();
        var pilot = SceneObject.Create("Pilot").Add<AutoplayPilot>();
        var file = Path.Combine(Path.GetTempPath(), $"autoplay-{Guid.NewGuid():N}");
        File.WriteAllText(file, "x");
        try
        {
            // The parent of the report path is an existing file, so the write fails on any
            // platform without touching permissions.
            pilot.reportPath = Path.Combine(file, "report.json"); // a file where a folder should be
            Assert.False(pilot.WriteReportOnce());
            Assert.Equal(1, t.Lines.Count("Cannot write the autoplay report"));
        }
        finally { File.Delete(file); }
    }
}
