/*
 * Loads each map of the catalogue and takes one player through landing, running, jumping,
 * crouching and going prone at its first spawn point. Maps supplies the scene names, so a map
 * added to the catalogue is tested without a change here. The stages share one yard and one
 * player, and the pauses between them let each movement finish before the next begins.
 */
using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Tests.Character;

public sealed class MapWalkTests
{
    public static TheoryData<string> Maps()
    {
        var d = new TheoryData<string>();
        foreach (var m in MapCatalogue.Maps) d.Add(m.SceneName);
        return d;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void On_every_map_the_spawned_player_lands_walks_runs_jumps_crouches_and_goes_prone(string scene)
    {
        var map = MapCatalogue.Load(MapCatalogue.Find(scene)!);
        var spawns = map.FindPoints("SWAT");
        // The Mercenary points go after the SWAT ones, so they supply the tested point only on a
        // map without SWAT points.
        spawns.AddRange(map.FindPoints("Mercenary"));
        Assert.NotEmpty(spawns);
        var point = spawns[0];

        using var y = new MotorYard(map);
        var motor = y.Spawn(point.Position + new Vector3(0f, 0.05f, 0f), point.Yaw, settleFrames: 60);
        Assert.True(motor.grounded, $"{scene}: landed at {y.Feet}");
        Assert.Empty(y.Heard.FallDamage);

        var start = y.Feet;
        y.T.Input.Hold(Key.W);
        y.T.Input.Hold(Key.LeftShift);
        y.Seconds(0.6f);
        Assert.True(motor.Running, $"{scene}: running");
        y.T.Input.ReleaseAll();
        y.Seconds(0.5f);
        Assert.True(MotorYard.Horizontal(y.Feet - start) > 1f, $"{scene}: moved from {start} to {y.Feet}");

        float ground = y.Feet.Y, apex = ground;
        y.T.Input.Tap(Key.Space);
        for (int i = 0; i < 30; i++) { y.Frames(1); apex = MathF.Max(apex, y.Feet.Y); }
        Assert.True(apex - ground > 0.5f, $"{scene}: jumped {apex - ground}");
        y.Seconds(1f);

        y.T.Input.Tap(Key.C);
        y.Seconds(1f);
        Assert.True(motor.crouch && y.Mover.Height < 1.2f, $"{scene}: crouched");
        // Prone is entered straight from the crouch. The height limits leave about 0.1 m above the
        // stance heights of 1.1 and 0.7, so the blend need not have finished.
        y.T.Input.Tap(Key.LeftControl);
        y.Seconds(1f);
        Assert.True(motor.prone && y.Mover.Height < 0.8f, $"{scene}: prone");
        Assert.Empty(y.T.Lines.Errors);
    }
}
