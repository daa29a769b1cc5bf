using Morrowcrate.Platform.Assets;

namespace Morrowcrate.Game.Bots;

/// <summary>A whole wave list in text form, and its conversions to and from <see cref="Wave"/> records.</summary>
public sealed class XmlSaveWavesContainer
{
    public XmlSaveWaves[] xsw = [];

    public XmlSaveWavesContainer() { }

    public XmlSaveWavesContainer(XmlSaveWaves[] xsw) => this.xsw = xsw;

    /// <summary>The text form of <paramref name="waves"/>: each entry written with its template path and remaining count.</summary>
    public static XmlSaveWavesContainer From(IEnumerable<Wave> waves) =>
        new(waves.Select(w => new XmlSaveWaves(w.msg, w.Ai.Select(a => Json.Write(new XmlWaveAi(a.prefabPath, a.numberToSpawn))).ToArray())).ToArray());

    /// <summary>The waves this text form describes, templates loaded from <paramref name="assets"/>.</summary>
    public List<Wave> ToWaves(AssetRegistry? assets = null) =>
        (xsw ?? []).Select(x => new Wave(x?.msg ?? "", x?.Ai ?? [], assets)).ToList();

    public string ToJson() => Json.Write(this);

    /// <summary>Reads a whole wave list; throws <see cref="System.Text.Json.JsonException"/> on malformed text.</summary>
    public static XmlSaveWavesContainer FromJson(string text) => Json.Read<XmlSaveWavesContainer>(text);
}
