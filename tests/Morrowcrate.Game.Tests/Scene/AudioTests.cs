/*
 * Checks the life of sound objects: how loud they start, how long they stay, and which Audio
 * component is the shared instance. Player builds a world with a silent backend, and each test
 * plays clips of a known length through it, then steps the world's clock. Time is game time
 * throughout, so removal can be measured to a few hundredths of a second and halted by the clock's
 * scale.
 */
using System.Numerics;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Scene;

public sealed class AudioTests
{
    /// <summary>
    /// The samples are zeros; only the length matters, as it decides when a sound object is
    /// removed.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a
    /// discard-like using variable.
    /// </summary>
    private static (TestWorld World, Audio Audio) Player()
    {
        var t = new TestWorld();
        t.World.AddService(new AudioSystem(new NullAudioBackend()));
        var audio = SceneObject.Create("Audio").Add<Audio>();
        return (t, audio);
    }

    /// <summary>
    /// The third value is expected with the limit, the fourth with ignoreMaxAudio. NaN needs its
    /// own care, because Math.Clamp would pass it through; the limited sound has to get 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f, 1f)]
    [InlineData(0.3f, 0.5f, 0.3f, 0.3f)]
    [InlineData(-0.2f, 0.5f, 0f, -0.2f)]
    [InlineData(0.9f, 1f, 0.9f, 0.9f)]
    [InlineData(float.NaN, 0.5f, 0f, float.NaN)]
    public void One_shot_volume_is_clamped_unless_asked_not_to(float asked, float max, float clamped, float unclamped)
    {
        var (t, audio) = Player();
        using var _ = t;
        audio.MaxAudioVolume = max;
        var clip = Clip("shot", 0.2f);
        var a = audio.PlaySound(clip, asked, new Vector3(1, 2, 3))!;
        var b = audio.PlaySound(clip, asked, Vector3.Zero, ignoreMaxAudio: true);
        Assert.Equal(clamped, a.Get<AudioSource>()!.Volume);
        Assert.Equal(unclamped, b.Get<AudioSource>()!.Volume);
        Assert.Equal("SOUND_shot", a.Name);
        Assert.Null(a.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Placement.Position);
        Assert.True(a.Get<AudioSource>()!.IsPlaying);
        Assert.False(a.Get<AudioSource>()!.Loop);
        Assert.NotNull(a.Get<DestroyAfterPlay>());
    }

    [Fact]
    public void Looping_sounds_never_exceed_half_volume_and_stay()
    {
        var (t, audio) = Player();
        using var _ = t;
        // With the general limit at 1, the drop from 0.8 to 0.5 can only come from the loop's own
        // ceiling.
        audio.MaxAudioVolume = 1f;
        var loop = audio.PlaySoundLoop(Clip("music", 0.1f), 0.8f, Vector3.Zero)!;
        var quiet = audio.PlaySoundLoop(Clip("hum", 0.1f), -1f, Vector3.Zero)!;
        Assert.Equal(0.5f, loop.Get<AudioSource>()!.Volume);
        Assert.Equal(0f, quiet.Get<AudioSource>()!.Volume);
        Assert.True(loop.Get<AudioSource>()!.Loop);
        Assert.Null(loop.Get<DestroyAfterPlay>());
        // Twenty times the clip's length, so a loop treated as a one-shot would be gone by now.
        t.Run(2f);
        Assert.True(loop.Exists());
    }

    [Fact]
    public void Two_sounds_at_one_spot_are_two_objects_each_removed_after_its_own_clip()
    {
        var (t, audio) = Player();
        using var _ = t;
        var shortOne = audio.PlaySound(Clip("click", 0.2f), 1f, Vector3.One)!;
        var longOne = audio.PlaySound(Clip("boom", 1.0f), 1f, Vector3.One)!;
        Assert.NotSame(shortOne, longOne);
        double start = t.World.Clock.Time;
        double? shortGone = null, longGone = null;
        // Steps of 0.01 s for at most 2 s, noting the age at which each object is first missing.
        for (int i = 0; i < 200 && longGone is null; i++)
        {
            t.Frames(1, 0.01f);
            double age = t.World.Clock.Time - start;
            if (shortGone is null && !shortOne.Exists()) shortGone = age;
            if (longGone is null && !longOne.Exists()) longGone = age;
        }
        // Removal comes about 0.1 s after the clip ends: 0.2 s gives 0.3, and 1.0 s gives 1.1. The
        // upper bounds leave room for a few frames.
        Assert.InRange(shortGone!.Value, 0.3, 0.33);
        Assert.InRange(longGone!.Value, 1.1, 1.13);
    }

    [Fact]
    public void A_paused_game_keeps_its_sound_objects()
    {
        var (t, audio) = Player();
        using var _ = t;
        var s = audio.PlaySound(Clip("click", 0.1f), 1f, Vector3.Zero)!;
        // At scale 0 the countdown stands still however long the world runs; back at 1, half a
        // second is enough for the 0.1 s clip.
        t.World.Clock.Scale = 0f;
        t.Run(2f);
        Assert.True(s.Exists());
        t.World.Clock.Scale = 1f;
        t.Run(0.5f);
        Assert.False(s.Exists());
    }

    [Fact]
    public void The_latest_sound_player_of_a_scene_is_the_instance()
    {
        var (t, first) = Player();
        using var _ = t;
        Assert.Same(first, Audio.instance);
        var second = SceneObject.Create("Audio2").Add<Audio>();
        Assert.Same(second, Audio.instance);
        // Destroying the latest player leaves the instance null; it does not fall back to the
        // first, which still exists.
        SceneObject.Destroy(second.Owner);
        t.Frames(1);
        Assert.Null(Audio.instance);
    }
}
