using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>One bot entry of a wave: which networked template to spawn and how many are still to come.</summary>
public sealed class WaveAi
{
    /// <summary>The networked bot template (null when its path did not load).</summary>
    public SceneObject? prefab;
    /// <summary>Resource path of <see cref="prefab"/>, the name networked creation uses.</summary>
    public string prefabPath = "";
    public int numberToSpawn;

    public WaveAi() { }

    public WaveAi(SceneObject? prefab, int numberToSpawn)
    {
        this.prefab = prefab;
        prefabPath = prefab?.Name ?? "";
        this.numberToSpawn = numberToSpawn;
    }

    /// <summary>An entry for the template at <paramref name="path"/> (loaded by the caller, or null).</summary>
    public WaveAi(string path, SceneObject? prefab, int numberToSpawn)
    {
        prefabPath = path ?? "";
        this.prefab = prefab;
        this.numberToSpawn = numberToSpawn;
    }
}
