/*
 * Ties a required voxel grid to an optional list of points and an atmosphere that is never null
 * after construction. Points keep the order they were added in, and lookups scan that list from
 * the start, comparing case-sensitively.
 */
namespace Morrowcrate.Platform.Voxels;

/// <summary>A loaded map: its blocks, its named points and its atmosphere.</summary>
public sealed class BlockMap
{
    private readonly List<MapPoint> _points;

    public BlockMap(string name, VoxelGrid grid, IEnumerable<MapPoint>? points = null, MapAtmosphere? atmosphere = null)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Name = name ?? "";
        Grid = grid;
        // Copied, so later changes to the caller's collection do not add or remove points here.
        _points = points is null ? new List<MapPoint>() : new List<MapPoint>(points);
        Atmosphere = atmosphere ?? new MapAtmosphere();
    }

    public string Name { get; }
    public VoxelGrid Grid { get; }
    public BlockPalette Palette => Grid.Palette;
    public MapAtmosphere Atmosphere { get; set; }
    public IReadOnlyList<MapPoint> Points => _points;

    public void AddPoint(MapPoint point) => _points.Add(point ?? throw new ArgumentNullException(nameof(point)));

    /// <summary>Appends every point with this tag (ordinal comparison) to <paramref name="results"/>, in file order.</summary>
    public void FindPoints(string tag, List<MapPoint> results)
    {
        // The caller's list is not cleared first, so results from several tags can be gathered in
        // one list.
        foreach (var p in _points) if (string.Equals(p.Tag, tag, StringComparison.Ordinal)) results.Add(p);
    }

    public List<MapPoint> FindPoints(string tag) { var l = new List<MapPoint>(); FindPoints(tag, l); return l; }

    /// <summary>
    /// Names need not be unique: the earliest added match wins, and null means none matched.
    /// </summary>
    public MapPoint? FindPoint(string name)
    {
        foreach (var p in _points) if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }
}
