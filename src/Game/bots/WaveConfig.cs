namespace Morrowcrate.Game.Bots;

/// <summary>One wave of the wave survival run: how many zombies, how fast they come and from which template folders.</summary>
public sealed class WaveConfig
{
    public int SpawnAmount = 10;
    public float TimeBetweenSpawns = 0.8f;
    /// <summary>Comma-separated template folder names under "WaveAI/"; each spawn draws one.</summary>
    public string Folder = "NORMAL";
}
