using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Audio;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Footstep sounds synthesised per surface, three variants each so a walk does not repeat: a dull
/// scuff on earth, a hard tap on stone, a hollow knock on wood, a ring on metal, a splash in water.
/// Made once per process.
/// </summary>
public static class FootstepSounds
{
    private static readonly Lazy<Dictionary<string, AudioClip[]>> Made = new(Build);
    private static readonly Lazy<AudioClip> Click = new(() =>
        new ClipSynth(0.06f, seed: 501).Tone(0.5f, 2400f, 1800f, 0f, 0.001f, 0.01f, 0.02f, Waveform.Square)
            .Noise(0.3f, 0.02f, 0.001f, 0.008f, 0.9f).FadeOut(0.01f).Normalize(0.4f).ToClip("flashlight_click"));

    /// <summary>Step sounds by surface name (<see cref="SurfaceTags"/>).</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> BySurface => Made.Value;

    /// <summary>The torch's switch click.</summary>
    public static AudioClip FlashlightClick => Click.Value;

    /// <summary>A fresh copy of the table, for a component that owns its own.</summary>
    public static Dictionary<string, AudioClip[]> Table() => new(Made.Value, StringComparer.Ordinal);

    private static Dictionary<string, AudioClip[]> Build()
    {
        var t = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
        t[SurfaceTags.Concrete] = Variants("step_stone", 100u, 0.09f, v => v.Noise(0.9f, 0f, 0.001f, 0.012f, 0.55f).Tone(0.35f, 260f, 180f, 0f, 0.001f, 0.02f));
        t[SurfaceTags.Dirt] = Variants("step_earth", 200u, 0.14f, v => v.Noise(0.9f, 0f, 0.006f, 0.04f, 0.12f).Noise(0.3f, 0.03f, 0.003f, 0.03f, 0.3f));
        t[SurfaceTags.Wood] = Variants("step_wood", 300u, 0.14f, v => v.Tone(0.7f, 190f, 120f, 0f, 0.001f, 0.045f, 0.05f, Waveform.Triangle).Noise(0.5f, 0f, 0.001f, 0.015f, 0.35f));
        t[SurfaceTags.Metal] = Variants("step_metal", 400u, 0.22f, v => v.Noise(0.6f, 0f, 0.001f, 0.01f, 0.8f).Tone(0.35f, 820f, 760f, 0f, 0.001f, 0.09f, 0.1f).Tone(0.2f, 1370f, 1300f, 0f, 0.001f, 0.06f, 0.1f));
        t[SurfaceTags.Water] = Variants("step_water", 500u, 0.2f, v => v.Noise(0.8f, 0f, 0.01f, 0.06f, 0.25f).Tone(0.25f, 500f, 1100f, 0.02f, 0.005f, 0.04f, 0.08f));
        t[SurfaceTags.Glass] = Variants("step_glass", 600u, 0.1f, v => v.Noise(0.7f, 0f, 0.001f, 0.01f, 0.7f).Tone(0.3f, 1900f, 1700f, 0f, 0.001f, 0.03f));
        t[SurfaceTags.Foliage] = Variants("step_leaves", 700u, 0.16f, v => v.Noise(0.8f, 0f, 0.01f, 0.05f, 0.5f));
        return t;
    }

    private static AudioClip[] Variants(string name, uint seed, float seconds, Func<ClipSynth, ClipSynth> recipe)
    {
        var clips = new AudioClip[3];
        for (int i = 0; i < clips.Length; i++)
        {
            var synth = new ClipSynth(seconds + i * 0.01f, seed: seed + 31u * (uint)i + 7u);
            clips[i] = recipe(synth).FadeOut(0.02f).Normalize(0.5f - i * 0.05f).ToClip(name + "_" + i);
        }
        return clips;
    }
}
