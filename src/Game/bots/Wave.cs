using Morrowcrate.Platform;
using Morrowcrate.Platform.Assets;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// One wave of the zombie-wave manager: the message its pop-up shows, the bot entries still to
/// spawn (counts are used up while spawning), the spawn points not yet used and its sound.
/// </summary>
public sealed class Wave
{
    public string msg = "";
    public List<WaveAi> Ai = new();
    public List<SceneObject> spawnPoints = new();
    public AudioClip? sound;

    public Wave() { }

    /// <summary>
    /// A copy for playing: the message, sound and spawn list are taken as given; every entry is made
    /// anew with its template loaded again by path, so spawning from the copy leaves the source's
    /// counts alone.
    /// </summary>
    public Wave(string msg, IEnumerable<WaveAi> entries, AudioClip? sound, List<SceneObject> spawns, AssetRegistry? assets = null)
    {
        this.msg = msg ?? "";
        this.sound = sound;
        spawnPoints = spawns;
        assets ??= World.CurrentOrNull?.Assets;
        foreach (var e in entries)
        {
            var template = e.prefabPath.Length > 0 ? assets?.LoadTemplate(e.prefabPath) ?? e.prefab : e.prefab;
            Ai.Add(new WaveAi(e.prefabPath, template, e.numberToSpawn));
        }
    }

    /// <summary>
    /// A wave from its text form: each text is one JSON object {"prefab": path, "numberToSpawn": n}.
    /// Entries naming a template already listed add to its count, so entries keep the order of first
    /// appearance. A malformed text or a negative count is skipped with a warning; a path that does
    /// not load gives an entry without a template (the manager cannot spawn it and says so).
    /// </summary>
    public Wave(string msg, IEnumerable<string> entryTexts, AssetRegistry? assets = null)
    {
        this.msg = msg ?? "";
        assets ??= World.CurrentOrNull?.Assets;
        foreach (var text in entryTexts)
        {
            if (text is null || !Json.TryRead<XmlWaveAi>(text, out var entry) || entry is null)
            {
                Log.Warn($"Wave '{this.msg}': the bot entry '{text}' is not a JSON object with \"prefab\" and \"numberToSpawn\"; skipped.");
                continue;
            }
            if (entry.numberToSpawn < 0)
            {
                Log.Warn($"Wave '{this.msg}': the bot entry for '{entry.prefab}' has a negative count ({entry.numberToSpawn}); skipped.");
                continue;
            }
            string path = entry.prefab ?? "";
            var template = path.Length > 0 ? assets?.LoadTemplate(path) : null;
            var same = Ai.Find(a => template is not null ? ReferenceEquals(a.prefab, template) : a.prefab is null && a.prefabPath == path);
            if (same is not null) same.numberToSpawn += entry.numberToSpawn;
            else Ai.Add(new WaveAi(path, template, entry.numberToSpawn));
        }
    }

    /// <summary>Zombies this wave still has to spawn.</summary>
    public int ToSpawn
    {
        get
        {
            int n = 0;
            foreach (var a in Ai) n += Math.Max(0, a.numberToSpawn);
            return n;
        }
    }

    /// <summary>A deep copy (a fresh spawn list and fresh entries).</summary>
    public Wave Copy(AssetRegistry? assets = null) => new(msg, Ai, sound, new List<SceneObject>(spawnPoints), assets);
}
