namespace Morrowcrate.Game.Frontend;

/// <summary>A selectable map: the scene name sent to the room and the picture shown in the map selector.</summary>
public sealed class AllMaps
{
    public string mapName = "";
    public string mapPreview = "";

    public AllMaps() { }
    public AllMaps(string name, string preview) { mapName = name; mapPreview = preview; }
}

/// <summary>A weapon entry of the menu's weapon list (kept as authored; the menu does not read it).</summary>
public sealed class WepsAllowing
{
    public string WepName = "";
    public string WepTag = "";
}
