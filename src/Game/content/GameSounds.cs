/*
 * Synthesises a fixed set of match sounds in code and hands each out through a static property.
 * The first property read runs Build, which makes the whole set and keeps it in one lazy table, so
 * later reads return the same clip objects. Melodic jingles go through Arpeggio, while the others
 * are mixed directly on a ClipSynth.
 */
using Morrowcrate.Platform.Audio;

namespace Morrowcrate.Game.Content;

/// <summary>The match's own jingles, synthesised once: round won, lost and drawn, wave start and end, and the gun game upgrade.</summary>
public static class GameSounds
{
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(Build);

    public static AudioClip Win => Clips.Value["round_win"];
    public static AudioClip Lose => Clips.Value["round_lose"];
    public static AudioClip Draw => Clips.Value["round_draw"];
    public static AudioClip WaveStart => Clips.Value["wave_start"];
    public static AudioClip WaveEnd => Clips.Value["wave_end"];
    public static AudioClip GunGameUpgrade => Clips.Value["gungame_upgrade"];
    /// <summary>The drum beat each survival wave starts with.</summary>
    public static AudioClip WaveTheme => Clips.Value["wave_theme"];

    private static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The clip's own name is its key, so it must match the string its property looks up, or
        // that getter throws KeyNotFoundException. A repeated name silently replaces the earlier
        // clip.
        void Add(AudioClip c) => d[c.Name] = c;
        Add(Arpeggio("round_win", [523f, 659f, 784f, 1047f], 0.14f, Waveform.Square));
        Add(Arpeggio("round_lose", [392f, 330f, 262f, 196f], 0.2f, Waveform.Triangle));
        Add(Arpeggio("round_draw", [440f, 440f, 415f], 0.18f, Waveform.Triangle));
        Add(new ClipSynth(1.6f, seed: 31).Tone(0.6f, 90f, 60f, 0f, 0.05f, 1.2f, 1.2f, Waveform.Saw).Noise(0.3f, 0f, 0.02f, 0.8f, 0.05f)
            .Tremolo(6f, 0.4f).FadeOut(0.3f).Normalize(0.85f).ToClip("wave_start"));
        Add(Arpeggio("wave_end", [330f, 494f, 659f], 0.16f, Waveform.Sine));
        var drums = new ClipSynth(2.4f, seed: 35);
        // Beats start 0.3 s apart, the eighth at 2.1 s, which leaves it the last 0.3 s of the 2.4
        // s clip.
        for (int i = 0; i < 8; i++) drums.Tone(0.7f, 110f, 45f, i * 0.3f, 0.004f, 0.22f, 0.2f, Waveform.Sine);
        Add(drums.FadeOut(0.3f).Normalize(0.8f).ToClip("wave_theme"));
        Add(new ClipSynth(0.35f, seed: 33).Tone(0.7f, 600f, 1400f, 0f, 0.005f, 0.3f, 0.25f, Waveform.Square).FadeOut(0.05f).Normalize(0.8f)
            .ToClip("gungame_upgrade"));
        return d;
    }

    private static AudioClip Arpeggio(string name, float[] notes, float step, Waveform wave)
    {
        // The extra 0.4 s leaves room after the last step: four notes of 0.14 s give 0.96 s.
        var s = new ClipSynth(step * notes.Length + 0.4f, seed: (uint)name.Length);
        for (int i = 0; i < notes.Length; i++) s.Beep(0.5f, notes[i], i * step, step * 0.9f, wave);
        return s.FadeOut(0.2f).Normalize(0.8f).ToClip(name);
    }
}
