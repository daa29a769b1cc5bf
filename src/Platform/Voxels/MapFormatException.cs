namespace Morrowcrate.Platform.Voxels;

/// <summary>A map file that cannot be read; the message names the file and line.</summary>
public sealed class MapFormatException : Exception
{
    public MapFormatException(string source, int line, string message)
        : base($"{source}:{line}: {message}")
    {
        Source = source;
        Line = line;
    }

    public new string Source { get; }
    public int Line { get; }
}
