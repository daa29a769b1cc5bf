using System.Globalization;
using Morrowcrate.Net.Demo;

namespace Morrowcrate.Game.Demo;

/// <summary>A demo file in the data folder's demos folder, as the menu lists it.</summary>
public sealed record DemoEntry(string Name, string Path, long Bytes, DateTime WrittenUtc);

/// <summary>
/// The data folder's "demos" folder: where recorded matches go and what the menu lists. A name
/// chosen in the menu is a bare file name in that folder, never a path: anything else is refused.
/// </summary>
public static class DemoLibrary
{
    public const string FolderName = "demos";

    public static string FolderOf(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>The demos in <paramref name="folder"/>, newest first; an absent or unreadable folder lists none.</summary>
    public static IReadOnlyList<DemoEntry> List(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            return new DirectoryInfo(folder).EnumerateFiles("*" + DemoFormat.Extension, SearchOption.TopDirectoryOnly)
                .Where(f => (f.Attributes & FileAttributes.ReparsePoint) == 0)
                .Select(f => new DemoEntry(f.Name, f.FullName, f.Length, f.LastWriteTimeUtc))
                .OrderByDescending(e => e.WrittenUtc).ThenBy(e => e.Name, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return []; }
    }

    /// <summary>
    /// The path of the demo called <paramref name="name"/> in <paramref name="folder"/>, or null when
    /// the name is not a plain demo file name there (a separator, "..", a rooted path, another ending,
    /// a link leading elsewhere).
    /// </summary>
    public static string? Resolve(string folder, string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != name.Trim() || name.Any(char.IsControl)) return null;
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name is "." or ".." || System.IO.Path.IsPathRooted(name)) return null;
        if (!name.EndsWith(DemoFormat.Extension, StringComparison.OrdinalIgnoreCase)) return null;
        string root = System.IO.Path.GetFullPath(folder);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, name));
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), root.TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal)) return null;
        try
        {
            var info = new FileInfo(full);
            if (info.Exists && (info.Attributes & FileAttributes.ReparsePoint) != 0) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return full;
    }

    /// <summary>A new file for a match recorded now: its time, map and mode (another client's words, cleaned), made unique in the folder.</summary>
    public static string NewPathFor(string folder, string? map, string? mode, DateTime now)
    {
        string stem = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Clean(map, "match") + "-" + Clean(mode, "room");
        return Unique(System.IO.Path.Combine(folder, stem + DemoFormat.Extension));
    }

    /// <summary><paramref name="path"/>, or the first of "name-2", "name-3", … that does not exist yet.</summary>
    public static string Unique(string path)
    {
        if (!File.Exists(path)) return path;
        string dir = System.IO.Path.GetDirectoryName(path) ?? "";
        string stem = System.IO.Path.GetFileNameWithoutExtension(path), ext = System.IO.Path.GetExtension(path);
        for (int i = 2; ; i++)
        {
            string next = System.IO.Path.Combine(dir, $"{stem}-{i}{ext}");
            if (!File.Exists(next)) return next;
        }
    }

    /// <summary>Letters, digits and dashes of another client's text, for a file name.</summary>
    private static string Clean(string? text, string fallback)
    {
        var chars = (text ?? "").Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').Take(32).ToArray();
        return chars.Length == 0 ? fallback : new string(chars);
    }
}
