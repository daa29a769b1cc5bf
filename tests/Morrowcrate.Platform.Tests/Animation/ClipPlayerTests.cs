/*
 * Exercises ClipPlayer on a model made of named parts in a World stepped by hand, so playing time
 * is exact and repeatable. The constructor loads two simple clips that move the "Slider" part,
 * whose position shows directly which clip has how much weight, and the box character's clips for
 * the tests on layers and mixing parts. Most tests start clips, call Run to advance the world and
 * compare part placements with worked values. The last one takes clips through JSON and back.
 */
using System.Numerics;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Animation;

/// <summary>
/// xUnit builds a new instance for each test case, so each one has its own world, model and clip
/// states, and changes to wrap, speed or layer do not leak into the next.
/// </summary>
public sealed class ClipPlayerTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Seed = 5, LogLevel = LogLevel.Error });
    private readonly SceneObject _model;
    private readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        _model = SceneObject.Create(_world, "model");
        // Clips find what they move by these names, so a part must be a child of the model for its
        // keys to have an effect.
        foreach (var part in new[] { "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR", "Slider" }) _model.AddChild(part);
        _player = _model.Add<ClipPlayer>();
        // Leaves the player idle, so that only what a test starts is playing.
        _player.PlayOnStart = false;
        // "slide": the Slider part moves along x from 0 to 1 over one second.
        _player.AddClip(new AnimationClip("slide", 1f).Key("Slider", 0, Vector3.Zero, Quaternion.Identity).Key("Slider", 1, Vector3.UnitX, Quaternion.Identity));
        // "lift": the Slider part at y = 1.
        _player.AddClip(new AnimationClip("lift", 1f, ClipWrap.Loop).Key("Slider", 0, Vector3.UnitY, Quaternion.Identity));
        foreach (var clip in BoxCharacterClips.CreateAll()) _player.AddClip(clip);
    }

    public void Dispose() => _world.Dispose();

    private void Run(float seconds, float frame = 0.01f)
    {
        // Rounded and not truncated, because a float division such as 0.29 / 0.01 may come out
        // just below the whole number and would lose a frame.
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) _world.Step(frame);
    }

    private Vector3 Slider => _model.Placement.Find("Slider")!.LocalPosition;

    public static TheoryData<ClipWrap, float, float, bool> WrapCases => new()
    {
        // wrap, time played, slider x, still playing
        { ClipWrap.Loop, 1.25f, 0.25f, true },
        { ClipWrap.PingPong, 1.25f, 0.75f, true },
        { ClipWrap.PingPong, 2.25f, 0.25f, true },
        { ClipWrap.ClampForever, 1.5f, 1f, true },
        { ClipWrap.Once, 1.5f, 0f, false },   // stopped: back to rest
        { ClipWrap.Once, 0.5f, 0.5f, true },
    };

    /// <summary>
    /// With a one-second clip, time 1.25 wraps to 0.25 in a loop, while ping-pong is on its way
    /// back at 1 - 0.25 = 0.75. At 2.25 ping-pong is a quarter into its second forward pass.
    /// </summary>
    [Theory, MemberData(nameof(WrapCases))]
    public void Wrap_modes_decide_what_happens_past_the_end(ClipWrap wrap, float played, float x, bool playing)
    {
        _player["slide"]!.Wrap = wrap;
        Assert.True(_player.Play("slide"));
        Run(played);
        Assert.Equal(x, Slider.X, 3);
        Assert.Equal(playing, _player.IsPlaying("slide"));
    }

    [Fact]
    public void Cross_fade_moves_weight_linearly_and_blends_the_pose()
    {
        // The clip has to hold its last pose during the fade; if it stopped at its end, there
        // would be nothing left at x = 1 to blend with.
        _player["slide"]!.Wrap = ClipWrap.ClampForever;
        _player.Play("slide");
        Run(1f);                       // slider at x = 1 and held
        _player.CrossFade("lift", 0.5f);
        Run(0.25f);
        // Half of the 0.5 s fade has passed, so both weights are 0.5 and the slider lies midway
        // between (1, 0, 0) and (0, 1, 0).
        Assert.Equal(0.5f, _player["slide"]!.Weight, 3);
        Assert.Equal(0.5f, _player["lift"]!.Weight, 3);
        Assert.Equal(0.5f, Slider.X, 3);
        Assert.Equal(0.5f, Slider.Y, 3);
        // 0.55 s in all, just past the end of the fade, so the clip that faded out is stopped and
        // no longer pulls on the pose.
        Run(0.3f);
        Assert.False(_player.IsPlaying("slide"));
        Assert.Equal(1f, _player["lift"]!.Weight, 3);
        Assert.Equal(new Vector3(0, 1, 0), Slider);
    }

    [Fact]
    public void Queued_clip_waits_for_the_layer_to_finish_and_play_now_does_not()
    {
        _player.Play("slide");
        var queued = _player.PlayQueued("lift");
        Assert.NotNull(queued);
        Run(0.5f);
        Assert.False(_player.IsPlaying("lift"));
        Assert.Equal(0.5f, Slider.X, 2);
        // 1.1 s in all, past the one-second end of "slide", which is what releases the queued
        // clip.
        Run(0.6f);
        Assert.False(_player.IsPlaying("slide"));
        Assert.True(_player.IsPlaying("lift")); // its queued copy counts
        Assert.Equal(1f, Slider.Y, 3);
        _player.Stop();
        Assert.False(_player.IsPlaying());
        _player.Play("slide");
        _player.PlayQueued("lift", QueueMode.PlayNow);
        Assert.True(_player.IsPlaying("lift"));
        Assert.False(_player.IsPlaying("slide"));
    }

    [Fact]
    public void Cross_fade_queued_begins_its_fade_before_the_end()
    {
        _player.Play("slide");
        _player.CrossFadeQueued("lift", 0.4f);
        Run(0.5f);
        Assert.False(_player.IsPlaying("lift"));
        // The fade starts 0.4 s before the end, at 0.6, so at 0.8 the weight should be near 0.5;
        // the wide range below allows for the frame in which it starts.
        Run(0.3f); // time 0.8: inside the last 0.4 s, fading in
        Assert.True(_player.IsPlaying("lift"));
        // Queuing plays a copy with a name of its own, so its weight must be read from that state
        // and not from the one called "lift".
        var copy = _player.States.First(s => s.Name.StartsWith("lift - Queued"));
        Assert.InRange(copy.Weight, 0.1f, 0.9f);
        Run(0.5f);
        Assert.Equal(1f, copy.Weight, 3);
    }

    [Fact]
    public void Higher_layer_limited_to_mixing_parts_overrides_only_those()
    {
        var fire = _player["fire"]!;
        // The mixing part restricts the clip to the right arm, and the higher layer makes it win
        // there. Both are set before Play, so the clip starts in the right layer and does not stop
        // the walk.
        fire.Layer = 1;
        fire.Wrap = ClipWrap.ClampForever;
        fire.AddMixingPart(_model.Placement.Find("ArmR")!);
        _player.Play("walk");
        _player.Play("fire"); // another layer: walk keeps playing
        Run(0.25f);
        Assert.True(_player.IsPlaying("walk"));
        var armR = _model.Placement.Find("ArmR")!.LocalRotation;
        var armL = _model.Placement.Find("ArmL")!.LocalRotation;
        // The clip is clamped, so after 0.25 s the arm is expected to hold the pose the clip has
        // at 0.15.
        BoxCharacterClips.Fire().Sample("ArmR", 0.15f, out _, out var fireR);
        Assert.True(MathX.Angle(armR, fireR) < 0.5f);          // the arm follows the fire clip
        var walkL = _player["walk"]!.Clip;
        // Sampled at the state's own time, so the expected pose follows the walk wherever it has
        // got to.
        walkL.Sample("ArmL", _player["walk"]!.Time, out _, out var expectL);
        Assert.True(MathX.Angle(armL, expectL) < 0.5f);        // the other arm still walks
    }

    [Fact]
    public void Mixing_parts_changed_while_playing_take_effect_at_the_next_frame()
    {
        var fire = _player["fire"]!;
        fire.Layer = 1;
        fire.Wrap = ClipWrap.ClampForever;
        var armR = _model.Placement.Find("ArmR")!;
        var armL = _model.Placement.Find("ArmL")!;
        fire.AddMixingPart(armR);
        _player.Play("walk");
        _player.Play("fire");
        Run(0.25f);
        BoxCharacterClips.Fire().Sample("ArmL", 0.15f, out _, out var fireL);
        // Establishes that the walk and fire poses differ for this arm; without that, the check
        // after adding the part could pass with no change at all.
        Assert.False(MathX.Angle(armL.LocalRotation, fireL) < 0.5f);   // the left arm walks

        fire.AddMixingPart(armL);                                      // now both arms fire
        Run(0.05f);
        Assert.True(MathX.Angle(armL.LocalRotation, fireL) < 0.5f, "the added part follows the fire clip");

        // The left arm stays on the list, so the clip is still limited to chosen parts when the
        // right one is taken off.
        fire.RemoveMixingPart(armR);                                   // and the right one walks again
        Run(0.05f);
        var walk = _player["walk"]!;
        walk.Clip.Sample("ArmR", walk.Time, out _, out var walkR);
        Assert.True(MathX.Angle(armR.LocalRotation, walkR) < 0.5f, "the removed part is back to the walk");
    }

    [Fact]
    public void Speed_normalized_time_rewind_and_length()
    {
        var s = _player["slide"]!;
        s.Speed = 2f;
        _player.Play("slide");
        Run(0.25f);
        // 0.25 s at double speed is 0.5 s of clip time. Length stays at 1 because it is the clip's
        // own and does not shrink with speed.
        Assert.Equal(0.5f, s.NormalizedTime, 3);
        Assert.Equal(1f, s.Length);
        _player.Rewind("slide");
        // A step of zero applies the rewound pose without moving time on.
        _world.Step(0f);
        Assert.Equal(0f, Slider.X, 3);
        s.NormalizedTime = 0.75f;
        // Applies the new time to the parts at once, with no world step in between.
        _player.Sample();
        Assert.Equal(0.75f, Slider.X, 3);
        Assert.False(_player.Play("missing"));
    }

    [Fact]
    public void Partial_weight_blends_with_the_rest_pose()
    {
        _model.Placement.Find("Slider")!.LocalPosition = new Vector3(0, 0, 2); // rest pose
        var fresh = SceneObject.Create(_world, "fresh");
        // The part is moved before the clip first plays, so that this position is the rest pose
        // the player blends with and later returns to.
        fresh.AddChild("Slider").Placement.LocalPosition = new Vector3(0, 0, 2);
        var p = fresh.Add<ClipPlayer>();
        p.AddClip(new AnimationClip("lift", 1f, ClipWrap.Loop).Key("Slider", 0, Vector3.UnitY, Quaternion.Identity));
        p.Blend("lift", 0.25f, 0f);
        Run(0.1f);
        // A quarter of the clip's (0, 1, 0) and three quarters of the rest pose (0, 0, 2) give y =
        // 0.25 and z = 1.5. Weight not taken by a clip goes to the rest pose.
        Assert.Equal(new Vector3(0, 0.25f, 1.5f), fresh.Placement.Find("Slider")!.LocalPosition);
        p.Stop();
        Run(0.02f);
        Assert.Equal(new Vector3(0, 0, 2), fresh.Placement.Find("Slider")!.LocalPosition); // back to rest
    }

    [Fact]
    public void Clips_survive_a_json_round_trip_and_bad_json_names_the_problem()
    {
        var clips = BoxCharacterClips.CreateAll();
        var back = ClipJson.Read(ClipJson.Write(clips));
        Assert.Equal(clips.Select(c => c.Name), back.Select(c => c.Name));
        for (int i = 0; i < clips.Count; i++)
        {
            Assert.Equal(clips[i].Wrap, back[i].Wrap);
            foreach (var part in clips[i].Parts)
                for (float t = 0; t <= clips[i].Length; t += 0.1f)
                {
                    // Clips are compared by the poses they produce and not by their keys, so small
                    // rounding in the text form is accepted within the tolerances below.
                    clips[i].Sample(part, t, out var p0, out var q0);
                    back[i].Sample(part, t, out var p1, out var q1);
                    Assert.True(Vector3.Distance(p0, p1) < 1e-3f && MathX.Angle(q0, q1) < 0.1f, $"{clips[i].Name}/{part} at {t}");
                }
        }
        // The message must name what is wrong: a missing length, a key with two numbers where more
        // are needed, an unknown wrap mode.
        Assert.Contains("no length", Assert.Throws<FormatException>(() => ClipJson.Read("{\"clips\":[{\"name\":\"x\"}]}")).Message);
        Assert.Contains("[t, px", Assert.Throws<FormatException>(() => ClipJson.Read("{\"clips\":[{\"name\":\"x\",\"length\":1,\"parts\":{\"Head\":[[0,1]]}}]}")).Message);
        Assert.Contains("wrap", Assert.Throws<FormatException>(() => ClipJson.Read("{\"clips\":[{\"name\":\"x\",\"length\":1,\"wrap\":\"Bounce\"}]}")).Message);
        // Text that is not JSON at all must also surface as FormatException. Assert.Throws accepts
        // only that exact type, so the parser's own exception would fail here.
        Assert.Throws<FormatException>(() => ClipJson.Read("{nope"));
    }
}
