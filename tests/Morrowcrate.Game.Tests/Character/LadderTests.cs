using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>
/// Latching, climbing and letting go on ladders built the way the maps build them: a ladder
/// against a 6-block tower, a 12-block one against a tall tower, and the hatch ladder of a
/// two-storey house.
/// </summary>
public sealed class LadderTests
{
    // The tower: solid x 6..10, z 14..18, y 1..6, top surface at 7; ladder at x 11, z 16 (climber on +x, facing −x).
    private const int TowerTop = 7;
    private static readonly Vector3 TowerFoot = new(12.6f, 1f, 16.5f);
    // The tall tower: x 6..10, z 26..30, y 1..12, top surface 13; ladder at x 11, z 28.
    private const int TallTop = 13;
    private static readonly Vector3 TallFoot = new(12.6f, 1f, 28.5f);
    // A two-storey house at x 20..27, z 20..27 on the floor at y 1; ladder in the back right corner (26, 26), roof surface at 10.
    private const int RoofTop = 10;
    private static readonly Vector3 HatchFoot = new(26.5f, 1f, 25.2f);
    private const float FacingMinusX = 90f, FacingPlusZ = 180f;

    private static BlockMap Yard()
    {
        var c = new MapCanvas("Ladder yard", 40, 24, 40, new MapAtmosphere());
        c.Box(0, 0, 0, 39, 0, 39, MapBlocks.Stone);
        c.Box(6, 1, 14, 10, 6, 18, MapBlocks.Brick);
        c.Ladder(11, 1, 6, 16, 270f);
        c.Box(6, 1, 26, 10, 12, 30, MapBlocks.Brick);
        c.Ladder(11, 1, 12, 28, 270f);
        c.House(20, 20, 8, 8, 1, 2, MapBlocks.Brick, MapBlocks.Roof);
        return c.Map;
    }

    private sealed class Climb : IDisposable
    {
        public readonly MotorYard Y;
        public readonly FPScontroller Motor;
        public readonly LadderPlayer Ladder;

        public Climb(Vector3 feet, float yaw)
        {
            var map = Yard();
            Y = new MotorYard(map);
            MatchScene.PlaceLadders(Y.T.World, map);
            Motor = Y.Spawn(feet, yaw);
            Ladder = Y.Player.Get<LadderPlayer>()!;
        }

        public FPSMouseLook Pitch => Motor.lookObj!.Get<FPSMouseLook>()!;
        public ScriptedInput Input => Y.T.Input;

        /// <summary>Holds W until the player is latched and a metre up the ladder.</summary>
        public void OnLadder()
        {
            Input.Hold(Key.W);
            for (int i = 0; i < 200 && !(Ladder.latchedToLadder && Y.Feet.Y > 2f); i++) Y.Frames(1);
            Assert.True(Ladder.latchedToLadder && Motor.onLadder && !Motor.movement.enableGravity, "the player did not latch onto the ladder");
        }

        public void Dispose() => Y.Dispose();
    }

    public static TheoryData<string, float, float> Pitches => new()
    {
        // case, pitch in degrees (positive looks up), expected vertical speed
        { "looking level climbs up", 0f, 6f },
        { "looking up climbs up", 40f, 6f },
        { "looking a little down still climbs up", -20f, 6f },
        { "looking steeply down climbs down", -30f, -6f },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void Forward_input_climbs_along_the_ladder_at_its_speed_and_down_when_looking_down(string name, float pitch, float expected)
    {
        using var c = new Climb(TallFoot, FacingMinusX);
        c.OnLadder();
        // Half-way up the 12 m ladder, so that neither end is reached.
        c.Y.Seconds(0.8f);
        c.Pitch.rotationY = pitch;
        c.Y.Seconds(0.2f);
        float before = c.Y.Feet.Y;
        c.Y.Seconds(0.5f);
        float speed = (c.Y.Feet.Y - before) / 0.5f;
        Assert.True(MathF.Abs(speed - expected) < 0.1f, $"{name}: {speed:F2} m/s, expected {expected}");
        Assert.True(c.Motor.onLadder && c.Ladder.latchedToLadder, $"{name}: let go of the ladder");
    }

    [Fact]
    public void Without_input_the_player_hangs_on_the_ladder_and_gravity_is_off()
    {
        using var c = new Climb(TallFoot, FacingMinusX);
        c.OnLadder();
        c.Input.Release(Key.W);
        c.Y.Seconds(0.3f);
        float height = c.Y.Feet.Y;
        c.Y.Seconds(1f);
        Assert.Equal(height, c.Y.Feet.Y, 2);
        Assert.True(c.Motor.onLadder && !c.Motor.grounded && !c.Motor.crouch && !c.Motor.prone);
    }

    public enum Leave { Jump, TurnAround, TurnSideways }

    [Theory]
    [InlineData(Leave.Jump)]
    [InlineData(Leave.TurnAround)]
    [InlineData(Leave.TurnSideways)]
    public void Jumping_or_turning_away_lets_go_and_gravity_takes_over(Leave how)
    {
        using var c = new Climb(TallFoot, FacingMinusX);
        c.OnLadder();
        c.Input.Release(Key.W);
        c.Y.Seconds(0.3f);
        float height = c.Y.Feet.Y;
        switch (how)
        {
            case Leave.Jump: c.Input.Hold(Key.Space); break;
            case Leave.TurnAround: c.Y.Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, FacingMinusX + 180f, 0f); break;
            case Leave.TurnSideways: c.Y.Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, FacingMinusX + 90f, 0f); break;
        }
        // One fixed step (the frames here are one step long).
        c.Y.Frames(1);
        Assert.False(c.Ladder.latchedToLadder, $"{how}: still latched");
        Assert.False(c.Motor.onLadder);
        Assert.True(c.Motor.movement.enableGravity);
        c.Input.Release(Key.Space);
        c.Y.Seconds(0.5f);
        Assert.True(c.Y.Feet.Y < height - 0.5f, $"{how}: the player did not fall ({height:F2} -> {c.Y.Feet.Y:F2})");
    }

    [Fact]
    public void Walking_through_a_ladder_along_the_wall_lets_go_at_once()
    {
        // Along the tower's face, through the ladder's column, facing +z.
        using var c = new Climb(new Vector3(11.5f, 1f, 13f), FacingPlusZ);
        c.Input.Hold(Key.W);
        bool latched = false;
        for (int i = 0; i < 150; i++)
        {
            c.Y.Frames(1);
            latched |= c.Ladder.latchedToLadder;
        }
        Assert.True(latched, "the ladder never latched the player walking through it");
        Assert.False(c.Ladder.latchedToLadder);
        Assert.True(c.Y.Feet.Z > 18f && c.Motor.grounded && c.Motor.movement.enableGravity, $"the player did not walk on past the ladder: {c.Y.Feet}");
    }

    [Fact]
    public void Holding_forward_climbs_to_the_top_and_onto_the_tower()
    {
        using var c = new Climb(TowerFoot, FacingMinusX);
        c.Input.Hold(Key.W);
        c.Y.Seconds(1.8f);
        c.Input.Release(Key.W);
        c.Y.Seconds(0.5f);
        Assert.False(c.Ladder.latchedToLadder, "still on the ladder");
        Assert.True(c.Motor.grounded, "not standing");
        Assert.Equal(TowerTop, c.Y.Feet.Y, 1);
        Assert.True(c.Y.Feet.X < 11f, $"not on the tower: {c.Y.Feet}");
    }

    [Fact]
    public void At_a_hatch_the_player_turns_round_and_steps_onto_the_roof_without_dropping_back()
    {
        using var c = new Climb(HatchFoot, FacingPlusZ);
        c.Input.Hold(Key.W);
        c.Y.Seconds(3f);
        Assert.True(c.Ladder.latchedToLadder, "let go before the top");
        Assert.Equal(RoofTop, c.Y.Feet.Y, 1);
        // Turn round towards the roof and walk off the hatch.
        c.Y.Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, 0f, 0f);
        c.Y.Seconds(1.5f);
        Assert.False(c.Ladder.latchedToLadder);
        Assert.True(c.Motor.grounded, "not standing on the roof");
        Assert.Equal(RoofTop, c.Y.Feet.Y, 1);
    }

    [Fact]
    public void Climbing_down_a_long_ladder_deals_no_fall_damage_while_dropping_from_it_does()
    {
        using (var c = new Climb(TallFoot, FacingMinusX))
        {
            c.OnLadder();
            c.Y.Seconds(1.2f);
            Assert.True(c.Y.Feet.Y > 8f, $"not near the top: {c.Y.Feet.Y}");
            // Looking steeply down, forward climbs down the 8 m in well over the half second a fall may last.
            c.Pitch.rotationY = -60f;
            c.Y.Seconds(3f);
            // At the foot: turn round and walk away.
            c.Y.Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, FacingMinusX + 180f, 0f);
            c.Y.Seconds(1f);
            Assert.True(c.Motor.grounded && !c.Ladder.latchedToLadder, $"not back on the ground: {c.Y.Feet}");
            Assert.Empty(c.Y.Heard.FallDamage);
        }
        using (var c = new Climb(TallFoot, FacingMinusX))
        {
            c.OnLadder();
            c.Y.Seconds(1.2f);
            c.Input.Release(Key.W);
            c.Input.Hold(Key.Space);
            c.Y.Seconds(2.5f);
            Assert.True(c.Motor.grounded);
            Assert.Single(c.Y.Heard.FallDamage);
        }
    }

    public static TheoryData<string> MapNames => new(MapCatalogue.Maps.Select(m => m.SceneName));

    /// <summary>
    /// Every ladder of a shipped map, climbed from its foot: forward input takes the player to the
    /// top, and from there he steps off onto the floor the ladder leads to (ahead, behind or to a
    /// side, whichever is walkable) and stands there, at most a block below the ladder's top.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_ladder_of_the_map_is_climbed_to_the_top_and_left_there(string scene)
    {
        var map = MapCatalogue.Load(MapCatalogue.Find(scene)!);
        var ladders = map.FindPoints(MapCanvas.LadderTag);
        Assert.NotEmpty(ladders);
        var failures = new List<string>();
        foreach (var l in ladders)
        {
            var toClimber = Vector3.Transform(-Vector3.UnitZ, Platform.Mathematics.MathX.Euler(0, l.Yaw, 0));
            float bottom = l.Position.Y - l.Size.Y / 2f, top = l.Position.Y + l.Size.Y / 2f;
            var foot = new Vector3(l.Position.X, bottom, l.Position.Z) + toClimber * 0.9f;
            float facing = l.Yaw + 180f;
            string? why = null;
            foreach (float turn in new[] { 0f, 180f, 90f, -90f })
            {
                using var y = new MotorYard(map);
                MatchScene.PlaceLadders(y.T.World, map);
                var motor = y.Spawn(foot, facing);
                var ladder = y.Player.Get<LadderPlayer>()!;
                y.T.Input.Hold(Key.W);
                for (int i = 0; i < 400 && !ladder.AtTop; i++) y.Frames(1);
                if (!ladder.AtTop) { why = $"did not reach the top (feet {y.Feet}, latched {ladder.latchedToLadder})"; break; }
                y.T.Input.Release(Key.W);
                y.Frames(2);
                y.Player.Placement.Rotation = Platform.Mathematics.MathX.Euler(0f, facing + turn, 0f);
                y.T.Input.Hold(Key.W);
                y.Seconds(0.3f);
                y.T.Input.Release(Key.W);
                y.Seconds(0.6f);
                // Some ladders stand one block above the floor they lead to, like a handrail.
                if (!ladder.latchedToLadder && motor.grounded && y.Feet.Y > top - 1.05f && y.Feet.Y < top + 0.15f) { why = null; break; }
                why = $"could not step off at the top (feet {y.Feet}, top {top}, latched {ladder.latchedToLadder})";
            }
            if (why is not null) failures.Add($"{l}: {why}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
