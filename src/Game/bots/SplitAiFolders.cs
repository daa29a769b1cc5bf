namespace Morrowcrate.Game.Bots;

/// <summary>One folder name of a wave's <see cref="WaveConfig.Folder"/> list.</summary>
public sealed class SplitAiFolders
{
    public string Folder;

    public SplitAiFolders(string folder) => Folder = folder;

    /// <summary>The non-empty pieces of a comma-separated folder list, in order.</summary>
    public static List<SplitAiFolders> Split(string? folders)
    {
        var list = new List<SplitAiFolders>();
        if (string.IsNullOrEmpty(folders)) return list;
        foreach (var piece in folders.Split(','))
        {
            var name = piece.Trim();
            if (name.Length > 0) list.Add(new SplitAiFolders(name));
        }
        return list;
    }
}
