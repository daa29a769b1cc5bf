/*
 * Tests sound synthesis, the default sound bank, and how AudioSystem plays, mixes and shares out
 * voices. xUnit makes a new instance of the class for each test case, so each has its own world
 * and audio system, with a NullAudioBackend in place of real output. The helpers create sources
 * and a listener as scene objects, and Run steps the world, which moves playback on; the tests
 * then read time, gain, pan and voice counts. AudioListener.Volume is static and so outlives a
 * single test.
 */
using System.Numerics;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Tests.Presentation;

public class AudioTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { Seed = 1 });
    private readonly AudioSystem _audio;

    public AudioTests()
    {
        // Four voices is the limit that the voice-sharing test counts on.
        _audio = new AudioSystem(new NullAudioBackend(voices: 4));
        _world.AddService(_audio);
    }

    public void Dispose() => _world.Dispose();

    private static AudioClip Tone(float seconds, string name = "tone") =>
        new ClipSynth(seconds).Tone(0.5f, 440, 440, 0, 0.001f, 10f).ToClip(name);

    private AudioSource Source(Vector3 at, AudioClip clip, bool loop = false)
    {
        var o = SceneObject.Create(_world, "src");
        o.Placement.Position = at;
        var s = o.Add<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    private void Listener(Vector3 at)
    {
        var o = SceneObject.Create(_world, "ears");
        o.Placement.Position = at;
        o.Add<AudioListener>();
    }

    private void Run(float seconds, float step = 0.05f)
    {
        // The small margin stops rounding in the repeated additions from causing an extra step:
        // 0.3 s at 0.05 gives six.
        for (float t = 0; t < seconds - 1e-4f; t += step) _world.Step(step);
    }

    [Fact]
    public void Every_sound_of_the_bank_is_audible_bounded_and_distinct()
    {
        var bank = SoundBank.CreateDefault();
        Assert.Equal(SoundBank.Names.Length, bank.Clips.Count);
        // Two clips count as the same sound if sample count and rounded loudness both match; Add
        // returns false for a pair already present.
        var fingerprints = new HashSet<(int, float)>();
        foreach (var clip in bank.Clips)
        {
            Assert.InRange(clip.Length, 0.03f, 3f);
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.True(clip.Rms() > 0.01f, $"{clip.Name} is (nearly) silent");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends in a click");
            Assert.True(fingerprints.Add((clip.SampleCount, MathF.Round(clip.Rms(), 4))), $"{clip.Name} duplicates another sound");
        }
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // The clip is made twice and compared sample by sample, so any unseeded randomness in the
        // synthesis would show.
        Assert.Equal(SoundBank.Make("rifle").Samples, SoundBank.Make("rifle").Samples);
        Assert.Throws<ArgumentException>(() => SoundBank.Make("kazoo"));
    }

    /// <summary>
    /// Logarithmic gain is min / d, so 1 / 2 = 0.5, but it is cut to 0 at the maximum distance,
    /// where the formula would still give 0.1. Linear gives (10 - 5.5) / (10 - 1) = 0.5. A NaN
    /// distance is silent.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 10f, AudioRolloff.Logarithmic, 1f)]
    [InlineData(2f, 1f, 10f, AudioRolloff.Logarithmic, 0.5f)]
    [InlineData(10f, 1f, 10f, AudioRolloff.Logarithmic, 0f)]
    [InlineData(5.5f, 1f, 10f, AudioRolloff.Linear, 0.5f)]
    [InlineData(float.NaN, 1f, 10f, AudioRolloff.Linear, 0f)]
    [InlineData(3f, 5f, 2f, AudioRolloff.Linear, 1f)] // max below min is lifted to min
    public void Distance_attenuation(float d, float min, float max, AudioRolloff rolloff, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(d, min, max, rolloff), 3);

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        Listener(Vector3.Zero);
        var once = Source(Vector3.Zero, Tone(0.5f));
        var looped = Source(Vector3.Zero, Tone(0.5f), loop: true);
        _world.Step(0.05f);
        once.Play();
        looped.Play();
        Run(0.3f);
        Assert.True(once.IsPlaying);
        // The range leaves room for the clock to lag or lead by about a step.
        Assert.InRange(once.Time, 0.2f, 0.35f);
        // 0.7 s have now passed, more than the 0.5 s clip: one source has ended and the other has
        // wrapped round.
        Run(0.4f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
    }

    [Fact]
    public void Pitch_changes_how_fast_the_clip_runs()
    {
        var s = Source(Vector3.Zero, Tone(1f));
        s.Pitch = 2f;
        // This test has no listener, so the source is made 2D and distance plays no part.
        s.SpatialBlend = 0f;
        s.Play();
        Run(0.3f);
        // 0.3 s at double speed is about 0.6 s of clip.
        Assert.InRange(s.Time, 0.45f, 0.65f);
    }

    [Fact]
    public void Gain_falls_with_distance_and_follows_the_listener_volume_and_pan_follows_the_side()
    {
        Listener(Vector3.Zero);
        var near = Source(new Vector3(2, 0, 0), Tone(5f));
        var left = Source(new Vector3(-4, 0, 0), Tone(5f));
        var flat = Source(new Vector3(0, 0, -500), Tone(5f));
        flat.SpatialBlend = 0f;
        near.Play(); left.Play(); flat.Play();
        Run(0.1f);
        Assert.Equal(0.5f, _audio.GainOf(near), 2);   // inverse distance from 1 m
        Assert.Equal(0.25f, _audio.GainOf(left), 2);
        Assert.Equal(1f, _audio.GainOf(flat), 2);     // 2D: distance ignored
        Assert.True(_audio.PanOf(near) > 0.9f);
        Assert.True(_audio.PanOf(left) < -0.9f);
        // The new volume reaches the gains on the next step: 0.5 * 0.5 = 0.25.
        AudioListener.Volume = 0.5f;
        Run(0.05f);
        Assert.Equal(0.25f, _audio.GainOf(near), 2);
        // Besides showing that the value is clamped to 1, this leaves the static volume at full
        // for the tests that follow.
        AudioListener.Volume = 7f;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void With_more_sounds_than_voices_the_loudest_get_the_voices_and_the_rest_keep_time()
    {
        Listener(Vector3.Zero);
        // The sources stand 3, 6, up to 30 units away, so list order is also order of loudness.
        var sources = Enumerable.Range(1, 10).Select(i => Source(new Vector3(i * 3, 0, 0), Tone(5f))).ToList();
        foreach (var s in sources) s.Play();
        Run(0.1f);
        Assert.Equal(4, _audio.BusyVoices);
        Assert.All(sources.Take(4), s => Assert.True(_audio.HasVoice(s)));
        Assert.All(sources.Skip(4), s => Assert.False(_audio.HasVoice(s)));
        // Sources without a voice still count as playing and their clocks run on, so they can come
        // in at the right place later.
        Assert.All(sources, s => Assert.True(s.IsPlaying && s.Time > 0f));
        sources[9].Placement.Position = new Vector3(0.5f, 0, 0); // walks up to the listener
        sources[9].Priority = 0;
        Run(0.05f);
        Assert.True(_audio.HasVoice(sources[9]));
        // At 12 units, sources[3] was the quietest of the four with a voice, so it is the one to
        // give way.
        Assert.False(_audio.HasVoice(sources[3]));
    }

    [Fact]
    public void One_shots_overlap_and_end_and_a_deactivated_source_falls_silent()
    {
        Listener(Vector3.Zero);
        var s = Source(Vector3.Zero, Tone(5f));
        _world.Step(0.05f);
        s.PlayOneShot(Tone(0.2f, "a"));
        s.PlayOneShot(Tone(0.2f, "b"), 0.5f);
        Run(0.1f);
        Assert.Equal(2, _audio.OneShotCount);
        // The source's own clip is not playing, so each one-shot holds a voice of its own.
        Assert.Equal(2, _audio.BusyVoices);
        Run(0.3f);
        Assert.Equal(0, _audio.OneShotCount);
        s.Play();
        Run(0.1f);
        // Deactivating stops playback, and the voice is free again after the next step.
        s.Owner.SetActive(false);
        Run(0.05f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, _audio.BusyVoices);
    }

    [Fact]
    public void Play_on_activate_starts_with_the_object_and_pausing_keeps_the_place()
    {
        var o = SceneObject.Create(_world, "radio");
        // The properties are set before Add so that they are in place when the component becomes
        // active.
        var s = new AudioSource { Clip = Tone(2f), PlayOnActivate = true, SpatialBlend = 0 };
        o.Add(s);
        Run(0.5f);
        Assert.True(s.IsPlaying);
        s.Pause();
        float at = s.Time;
        Run(0.5f);
        // Exact equality: a paused clock must not move at all.
        Assert.Equal(at, s.Time);
        s.UnPause();
        Run(0.2f);
        Assert.True(s.Time > at);
    }

    /// <summary>Plays a sound on a new object and destroys the object; returns a weak handle to it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference PlayOnAnObjectAndDestroyIt(bool oneShot)
    {
        // This local lives in a method that is not inlined, so once it returns, the caller's frame
        // holds no strong reference that would keep the source alive.
        var s = Source(Vector3.Zero, Tone(5f));
        if (oneShot) s.PlayOneShot(Tone(3f, "shot")); else s.Play();
        Run(0.1f);
        SceneObject.Destroy(s.Owner);
        // Gives the mixer steps in which to notice the destroyed object and drop it.
        Run(0.1f);
        return new WeakReference(s.Owner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mixer_lets_go_of_a_source_whose_object_is_destroyed(bool oneShot)
    {
        Listener(Vector3.Zero);
        // ToList runs all twenty rounds now, before the collection below.
        var gone = Enumerable.Range(0, 20).Select(_ => PlayOnAnObjectAndDestroyIt(oneShot)).ToList();
        Run(0.1f);
        // The second collection reclaims objects that were only waiting for their finalizers after
        // the first. A weak handle still alive after that means something, such as the mixer,
        // holds on to the object.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, _audio.TrackedSources);
        Assert.Equal(0, _audio.BusyVoices);
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        // A source that is switched off and on again plays as before.
        var s = Source(Vector3.Zero, Tone(5f));
        s.Play();
        Run(0.1f);
        // Off and on with no step between; the new Play must end up with one voice, not two.
        s.Owner.SetActive(false);
        s.Owner.SetActive(true);
        s.Play();
        Run(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(1, _audio.BusyVoices);
    }
}
