using System.Numerics;

namespace Morrowcrate.Platform.Voxels;

/// <summary>
/// A named place in a map: spawn points ("SWAT", "Mercenary", "BotSpawn", "waveSpawn"), pickups,
/// ladders and whatever else the game tags. <see cref="Size"/> is zero for a point and the full
/// extent of a box volume (ladders, trigger zones) otherwise, centred on <see cref="Position"/>.
/// </summary>
public sealed class MapPoint
{
    private static readonly Dictionary<string, string> NoProperties = new(0);

    public MapPoint(string tag, Vector3 position, float yaw = 0f, string? name = null, Vector3 size = default, IReadOnlyDictionary<string, string>? properties = null)
    {
        if (string.IsNullOrWhiteSpace(tag)) throw new ArgumentException("A map point needs a tag.", nameof(tag));
        Tag = tag;
        Position = position;
        Yaw = yaw;
        Name = string.IsNullOrEmpty(name) ? tag : name;
        Size = size;
        Properties = properties ?? NoProperties;
    }

    public string Tag { get; }
    public string Name { get; }
    public Vector3 Position { get; }
    /// <summary>Heading in degrees about +Y.</summary>
    public float Yaw { get; }
    public Vector3 Size { get; }
    public bool IsVolume => Size != Vector3.Zero;
    public IReadOnlyDictionary<string, string> Properties { get; }

    public string? Property(string key) => Properties.TryGetValue(key, out var v) ? v : null;

    public override string ToString() => $"{Tag} '{Name}' at {Position}";
}
