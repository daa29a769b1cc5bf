/*
 * Synthesises the bots' audio clips and hands them out by name. The first Get forces the Lazy,
 * whose Build makes the whole set in one go and fills a dictionary; later calls only look up, so
 * callers share the same AudioClip objects. The properties go through Get as well, and those that
 * return arrays build a new array on each read, around the same clips.
 */
using Morrowcrate.Platform.Audio;

namespace Morrowcrate.Game.Bots;

/// <summary>The bots' voices, synthesised once: zombie groans, snarls and swipes, soldier call-outs and grunts.</summary>
public static class BotSounds
{
    /// <summary>
    /// Lazy's default mode lets one thread run Build while others wait for its result; if Build
    /// throws, the same exception comes back on later reads.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> Clips = new(Build);

    /// <summary>
    /// An unknown name throws KeyNotFoundException, and the match is case-sensitive.
    /// </summary>
    public static AudioClip Get(string name) => Clips.Value[name];

    /// <summary>Zombie aggro groans (three), strikes (two) and the hit reaction.</summary>
    public static AudioClip[] ZombieAggro => [Get("zombie_groan_1"), Get("zombie_groan_2"), Get("zombie_groan_3")];
    public static AudioClip[] ZombieAttack => [Get("zombie_swipe_1"), Get("zombie_swipe_2")];
    public static AudioClip ZombieReact => Get("zombie_hurt");

    /// <summary>Soldier call-outs (two), fire grunts (two) and the hit reaction.</summary>
    public static AudioClip[] SoldierAggro => [Get("soldier_contact_1"), Get("soldier_contact_2")];
    public static AudioClip[] SoldierAttack => [Get("soldier_fire_1"), Get("soldier_fire_2")];
    public static AudioClip SoldierReact => Get("soldier_hurt");

    private static IReadOnlyDictionary<string, AudioClip> Build()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        // The key is the clip's own name, so the text given to ToClip must equal the text used
        // with Get. A repeated name would silently replace the earlier clip.
        void Add(AudioClip c) => d[c.Name] = c;
        // Each step raises the numbers: i = 1 gives 1.3 with a tone from 110 to 75, i = 3 gives
        // 1.7 with 140 to 85. Seeds differ across all the clips.
        for (int i = 1; i <= 3; i++)
            Add(new ClipSynth(1.1f + 0.2f * i, seed: (uint)(70 + i)).Tone(0.6f, 95f + 15f * i, 70f + 5f * i, 0f, 0.12f, 0.9f, 0.8f, Waveform.Saw)
                .Noise(0.25f, 0f, 0.1f, 0.8f, 0.08f).Tremolo(7f + i, 0.5f).Drive(1.5f).FadeOut(0.3f).Normalize(0.8f).ToClip($"zombie_groan_{i}"));
        for (int i = 1; i <= 2; i++)
            Add(new ClipSynth(0.45f, seed: (uint)(80 + i)).Noise(0.8f, 0f, 0.01f, 0.25f, 0.35f + 0.1f * i).Tone(0.4f, 160f, 90f, 0.02f, 0.01f, 0.3f, 0.2f, Waveform.Saw)
                .FadeOut(0.1f).Normalize(0.8f).ToClip($"zombie_swipe_{i}"));
        Add(new ClipSynth(0.6f, seed: 85).Tone(0.7f, 220f, 120f, 0f, 0.02f, 0.45f, 0.4f, Waveform.Saw).Noise(0.2f, 0f, 0.01f, 0.3f, 0.1f)
            .Drive(2f).FadeOut(0.15f).Normalize(0.8f).ToClip("zombie_hurt"));
        for (int i = 1; i <= 2; i++)
            Add(new ClipSynth(0.5f, seed: (uint)(90 + i)).Beep(0.4f, 520f + 80f * i, 0f, 0.08f, Waveform.Square).Beep(0.4f, 660f + 80f * i, 0.12f, 0.1f, Waveform.Square)
                .Noise(0.1f, 0f, 0.01f, 0.4f, 0.5f).FadeOut(0.1f).Normalize(0.7f).ToClip($"soldier_contact_{i}"));
        for (int i = 1; i <= 2; i++)
            Add(new ClipSynth(0.3f, seed: (uint)(95 + i)).Tone(0.5f, 180f + 30f * i, 140f, 0f, 0.01f, 0.2f, 0.15f, Waveform.Triangle)
                .FadeOut(0.08f).Normalize(0.7f).ToClip($"soldier_fire_{i}"));
        Add(new ClipSynth(0.45f, seed: 99).Tone(0.6f, 300f, 170f, 0f, 0.01f, 0.3f, 0.3f, Waveform.Triangle).Noise(0.15f, 0f, 0.01f, 0.2f, 0.2f)
            .FadeOut(0.1f).Normalize(0.75f).ToClip("soldier_hurt"));
        return d;
    }
}
