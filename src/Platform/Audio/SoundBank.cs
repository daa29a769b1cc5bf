/*
 * Synthesises the game's sound clips from fixed recipes and keeps them in a table by name.
 * CreateDefault walks Names, lets Make build each clip and hands it to Add; Find and Get then only
 * read the table. Make picks a ClipSynth chain by name, and Gun and Step hold the chains that
 * several weapons and footsteps share. A recipe that is missing from Names can still be made by
 * calling Make, but the default bank will not contain it.
 */
namespace Morrowcrate.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised in code at start-up and looked up by name. The names are
/// listed in <see cref="Names"/>; building all of them takes a few milliseconds.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Keys are the clips' own names, compared ordinally, so "Rifle" does not find "rifle".
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Each entry needs a case with exactly the same spelling in Make; a name without one makes
    /// Make throw ArgumentException, and CreateDefault then returns no bank at all.
    /// </summary>
    public static readonly string[] Names =
    [
        "rifle", "pistol", "shotgun", "sniper", "knife_swing", "grenade_explosion", "reload", "empty_click",
        "footstep_concrete", "footstep_grass", "footstep_metal", "jump", "land", "hit_marker", "hurt", "death",
        "zombie_groan", "zombie_attack", "ui_click", "countdown_beep", "countdown_go",
    ];

    /// <summary>
    /// A live view, not a copy: clips added later show up in it, and adding a new name while it is
    /// being enumerated makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Makes every clip of <see cref="Names"/>.</summary>
    public static SoundBank CreateDefault()
    {
        // Each call synthesises the whole set again into a separate bank, so keep the result
        // instead of calling this per lookup.
        var bank = new SoundBank();
        foreach (var n in Names) bank.Add(Make(n));
        return bank;
    }

    /// <summary>
    /// The indexer replaces a clip of the same name instead of throwing, so a default sound can be
    /// overridden by adding another "rifle" after CreateDefault. Code that already fetched the old
    /// clip keeps the old one.
    /// </summary>
    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>
    /// An unknown name gives null, for callers that can go on without the sound; a null name
    /// throws.
    /// </summary>
    public AudioClip? Find(string name) => _clips.GetValueOrDefault(name);

    /// <summary>
    /// For names that must exist: Find's null becomes an exception that carries the missing name.
    /// </summary>
    public AudioClip Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Synthesises one named sound.</summary>
    public static AudioClip Make(string name) => name switch
    {
        "rifle" => Gun(name, 0.35f, 900f, 0.05f, 1.8f, 11),
        "pistol" => Gun(name, 0.25f, 1400f, 0.035f, 1.5f, 12),
        "shotgun" => Gun(name, 0.6f, 500f, 0.12f, 2.4f, 13),
        "sniper" => Gun(name, 0.9f, 650f, 0.09f, 3f, 14),
        "knife_swing" => new ClipSynth(0.25f, seed: 15).Noise(0.8f, 0f, 0.08f, 0.05f, 0.35f).Tone(0.2f, 500, 1400, 0f, 0.06f, 0.06f, 0.15f).FadeOut(0.05f).Normalize(0.7f).ToClip(name),
        "grenade_explosion" => new ClipSynth(1.6f, seed: 16).Noise(1f, 0f, 0.005f, 0.35f, 0.08f).Tone(0.9f, 90, 35, 0f, 0.005f, 0.4f, 0.6f)
            .Noise(0.4f, 0f, 0.002f, 0.06f, 0.9f).Drive(2f).FadeOut(0.3f).Normalize(0.95f).ToClip(name),
        "reload" => new ClipSynth(0.6f, seed: 17).Noise(0.7f, 0.02f, 0.001f, 0.015f, 0.9f).Tone(0.3f, 2200, 1800, 0.02f, 0.001f, 0.02f)
            .Noise(0.8f, 0.38f, 0.001f, 0.02f, 0.8f).Tone(0.35f, 1600, 1200, 0.38f, 0.001f, 0.03f).FadeOut(0.05f).Normalize(0.6f).ToClip(name),
        "empty_click" => new ClipSynth(0.08f, seed: 18).Noise(0.8f, 0f, 0.0005f, 0.006f, 1f).Tone(0.4f, 3000, 2500, 0f, 0.0005f, 0.01f).Normalize(0.5f).ToClip(name),
        "footstep_concrete" => Step(name, 0.6f, 0.012f, 180, 19),
        "footstep_grass" => Step(name, 0.15f, 0.04f, 120, 20),
        "footstep_metal" => new ClipSynth(0.3f, seed: 21).Noise(0.6f, 0f, 0.001f, 0.015f, 0.7f).Tone(0.5f, 820, 800, 0f, 0.001f, 0.12f)
            .Tone(0.3f, 1370, 1350, 0f, 0.001f, 0.09f).FadeOut(0.05f).Normalize(0.5f).ToClip(name),
        "jump" => new ClipSynth(0.2f, seed: 22).Noise(0.5f, 0f, 0.005f, 0.04f, 0.2f).Tone(0.3f, 200, 320, 0f, 0.01f, 0.06f).FadeOut(0.04f).Normalize(0.5f).ToClip(name),
        "land" => new ClipSynth(0.3f, seed: 23).Noise(0.8f, 0f, 0.001f, 0.05f, 0.1f).Tone(0.6f, 110, 60, 0f, 0.001f, 0.08f).FadeOut(0.05f).Normalize(0.7f).ToClip(name),
        "hit_marker" => new ClipSynth(0.12f, seed: 24).Tone(0.7f, 2400, 2300, 0f, 0.001f, 0.03f, 0.05f, Waveform.Triangle).Noise(0.2f, 0f, 0.0005f, 0.005f, 1f).Normalize(0.6f).ToClip(name),
        "hurt" => new ClipSynth(0.4f, seed: 25).Tone(0.8f, 420, 220, 0f, 0.01f, 0.15f, 0.3f, Waveform.Saw).Noise(0.3f, 0f, 0.001f, 0.05f, 0.3f).FadeOut(0.08f).Normalize(0.7f).ToClip(name),
        "death" => new ClipSynth(1.1f, seed: 26).Tone(0.8f, 360, 90, 0f, 0.02f, 0.5f, 0.9f, Waveform.Saw).Noise(0.3f, 0f, 0.01f, 0.4f, 0.1f).Tremolo(7f, 0.4f).FadeOut(0.3f).Normalize(0.7f).ToClip(name),
        "zombie_groan" => new ClipSynth(1.4f, seed: 27).Tone(0.7f, 95, 70, 0f, 0.2f, 0.9f, 1.2f, Waveform.Saw).Tone(0.3f, 142, 110, 0f, 0.25f, 0.8f, 1.2f, Waveform.Saw)
            .Noise(0.25f, 0f, 0.2f, 0.8f, 0.05f).Tremolo(5f, 0.6f).FadeOut(0.3f).Normalize(0.8f).ToClip(name),
        "zombie_attack" => new ClipSynth(0.6f, seed: 28).Tone(0.8f, 180, 120, 0f, 0.01f, 0.25f, 0.4f, Waveform.Saw).Noise(0.6f, 0f, 0.005f, 0.2f, 0.3f).Drive(2f).FadeOut(0.1f).Normalize(0.85f).ToClip(name),
        "ui_click" => new ClipSynth(0.05f, seed: 29).Tone(0.8f, 1800, 1700, 0f, 0.0005f, 0.008f).Normalize(0.5f).ToClip(name),
        "countdown_beep" => new ClipSynth(0.2f, seed: 30).Beep(0.7f, 880, 0f, 0.15f).Normalize(0.5f).ToClip(name),
        "countdown_go" => new ClipSynth(0.5f, seed: 31).Beep(0.7f, 1320, 0f, 0.45f).Normalize(0.5f).ToClip(name),
        _ => throw new ArgumentException($"No recipe for a sound named '{name}'.", nameof(name)),
    };

    /// <summary>
    /// The tail sets the length and both longer layers, while crack shapes only the first noise.
    /// For the rifle, tail 0.35 gives a length of 0.35 + 0.1 = 0.45, a second noise value of 0.35 ×
    /// 0.45 = 0.1575 and a tone from 900 to 900 × 0.25 = 225. Normalize comes after Drive and
    /// FadeOut so that the final level is set on the shaped sound.
    /// </summary>
    private static AudioClip Gun(string name, float tail, float body, float crack, float drive, uint seed) =>
        new ClipSynth(tail + 0.1f, seed: seed)
            .Noise(1f, 0f, 0.0008f, crack, 0.9f)
            .Noise(0.7f, 0f, 0.002f, tail * 0.45f, 0.12f)
            .Tone(0.8f, body, body * 0.25f, 0f, 0.0008f, tail * 0.25f, 0.08f)
            .Drive(drive).FadeOut(0.06f).Normalize(0.95f).ToClip(name);

    /// <summary>
    /// Length is fixed at 0.18, so only the arguments tell surfaces apart: concrete's tone goes
    /// from 180 to 180 × 0.6 = 108, grass's from 120 to 72. Metal has its own recipe in Make
    /// because it rings with two tones.
    /// </summary>
    private static AudioClip Step(string name, float brightness, float decay, float thump, uint seed) =>
        new ClipSynth(0.18f, seed: seed)
            .Noise(0.9f, 0f, 0.002f, decay, brightness)
            .Tone(0.5f, thump, thump * 0.6f, 0f, 0.001f, 0.03f)
            .FadeOut(0.04f).Normalize(0.5f).ToClip(name);
}
