namespace Morrowcrate.Game.Bots;

/// <summary>Text form of one bot entry: a JSON object with "prefab" (resource path) and "numberToSpawn".</summary>
public sealed class XmlWaveAi
{
    public string prefab = "";
    public int numberToSpawn;

    public XmlWaveAi() { }

    public XmlWaveAi(string prefab, int numberToSpawn)
    {
        this.prefab = prefab;
        this.numberToSpawn = numberToSpawn;
    }
}
