using Morrowcrate.Platform.Audio;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>The synthesised sounds of one weapon.</summary>
public sealed record WeaponClips(AudioClip Fire, AudioClip Supressed, AudioClip Reload);

/// <summary>Makes each weapon's own sounds from its recipe, once per process.</summary>
public static class WeaponSounds
{
    private static readonly Dictionary<string, WeaponClips> Made = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static AudioClip? _takeIn;

    /// <summary>The clips of <paramref name="weapon"/>, made on first use.</summary>
    public static WeaponClips For(WeaponDefinition weapon)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(weapon.Name, out var clips)) return clips;
            clips = Build(weapon);
            Made[weapon.Name] = clips;
            return clips;
        }
    }

    /// <summary>The short rattle of drawing a weapon.</summary>
    public static AudioClip TakeIn
    {
        get
        {
            lock (Gate)
                return _takeIn ??= new ClipSynth(0.2f, seed: 77).Noise(0.6f, 0f, 0.002f, 0.02f, 0.8f).Tone(0.3f, 1800f, 1500f, 0.06f, 0.001f, 0.03f)
                    .Noise(0.5f, 0.1f, 0.002f, 0.02f, 0.6f).FadeOut(0.03f).Normalize(0.5f).ToClip("weapon_take_in");
        }
    }

    private static WeaponClips Build(WeaponDefinition w)
    {
        var r = w.Sound;
        uint seed = (uint)(101 + w.WeaponId * 7);
        string id = w.Name.ToLowerInvariant();
        AudioClip fire;
        if (w.Type == Morrowcrate.Game.Weapons.gunType.KNIFE)
        {
            fire = new ClipSynth(r.Seconds, seed: seed).Noise(0.8f, 0f, 0.08f, r.NoiseDecay, r.LowPass)
                .Tone(0.2f, r.BodyHz, r.BodyEndHz, 0f, 0.06f, 0.06f, 0.15f, r.Wave).FadeOut(0.05f).Normalize(0.7f).ToClip(id + "_swing");
        }
        else
        {
            fire = new ClipSynth(r.Seconds, seed: seed).Noise(1f, 0f, 0.001f, r.NoiseDecay, r.LowPass)
                .Tone(0.8f, r.BodyHz, r.BodyEndHz, 0f, 0.001f, r.Seconds * 0.3f, r.Seconds * 0.5f, r.Wave)
                .Drive(r.Drive).FadeOut(r.Seconds * 0.2f).Normalize(0.9f).ToClip(id + "_fire");
        }
        // A suppressor takes the crack away: darker noise, no drive, a softer peak.
        var quiet = new ClipSynth(r.Seconds * 0.7f, seed: seed + 1).Noise(0.8f, 0f, 0.001f, r.NoiseDecay * 0.6f, r.LowPass * 0.25f)
            .Tone(0.3f, r.BodyHz * 0.5f, r.BodyEndHz * 0.5f, 0f, 0.001f, r.Seconds * 0.15f, r.Seconds * 0.3f, Waveform.Sine)
            .FadeOut(r.Seconds * 0.15f).Normalize(0.45f).ToClip(id + "_supressed");
        // Reload: magazine out, magazine in, bolt; spaced over the reload time (at most two seconds of sound).
        float len = Math.Clamp(w.ReloadTime, 0.4f, 2f);
        var reload = new ClipSynth(len, seed: seed + 2)
            .Noise(0.6f, 0.05f * len, 0.001f, 0.02f, 0.9f).Tone(0.3f, 1600f + w.WeaponId * 90f, 1300f, 0.05f * len, 0.001f, 0.03f)
            .Noise(0.7f, 0.45f * len, 0.001f, 0.025f, 0.8f).Tone(0.3f, 1100f + w.WeaponId * 60f, 900f, 0.45f * len, 0.001f, 0.04f)
            .Noise(0.8f, 0.8f * len, 0.001f, 0.03f, 0.7f).FadeOut(0.05f).Normalize(0.6f).ToClip(id + "_reload");
        return new WeaponClips(fire, quiet, reload);
    }
}
