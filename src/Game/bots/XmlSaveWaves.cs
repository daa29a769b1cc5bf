namespace Morrowcrate.Game.Bots;

/// <summary>Text form of one wave: its message and each bot entry as the JSON text of an <see cref="XmlWaveAi"/>.</summary>
public sealed class XmlSaveWaves
{
    public string msg = "";
    public string[] Ai = [];

    public XmlSaveWaves() { }

    public XmlSaveWaves(string msg, string[] Ai)
    {
        this.msg = msg;
        this.Ai = Ai;
    }
}
