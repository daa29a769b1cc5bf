namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// The graphics presets (Low, Medium, High, Ultra) and the one in force. The shadow toggle of
/// the options menu switches blob shadows on top of the preset. Readers: the renderers, the
/// particle system, the decal pool.
/// </summary>
public sealed class QualitySettings
{
    private int _level;

    public QualitySettings()
    {
        Levels =
        [
            new QualityLevel { Name = "Low", DrawDistance = 64, AmbientOcclusion = false, ParticleAmount = 0.35f, BlobShadows = false, RemeshBudget = 2, MaxDecals = 48 },
            new QualityLevel { Name = "Medium", DrawDistance = 112, AmbientOcclusion = true, ParticleAmount = 0.7f, BlobShadows = true, RemeshBudget = 3, MaxDecals = 128 },
            new QualityLevel { Name = "High", DrawDistance = 160, AmbientOcclusion = true, ParticleAmount = 1f, BlobShadows = true, RemeshBudget = 4, MaxDecals = 256 },
            new QualityLevel { Name = "Ultra", DrawDistance = 224, AmbientOcclusion = true, ParticleAmount = 1.25f, BlobShadows = true, RemeshBudget = 6, MaxDecals = 384 },
        ];
        _level = 2;
    }

    public IReadOnlyList<QualityLevel> Levels { get; }
    public string[] Names => Levels.Select(l => l.Name).ToArray();

    /// <summary>Index of the preset in force, clamped to the list.</summary>
    public int Level
    {
        get => _level;
        set
        {
            int v = Math.Clamp(value, 0, Levels.Count - 1);
            if (v == _level) return;
            _level = v;
            Changed?.Invoke(this);
        }
    }

    public QualityLevel Current => Levels[_level];

    /// <summary>Shadows on or off (the options toggle); off wins over the preset.</summary>
    public bool ShadowsEnabled { get; set; } = true;
    public bool BlobShadows => ShadowsEnabled && Current.BlobShadows;

    /// <summary>Raised when the preset changes (meshes rebuild with or without shading).</summary>
    public event Action<QualitySettings>? Changed;

    public static QualitySettings Of(World world)
    {
        var q = world.Service<QualitySettings>();
        if (q is null) { q = new QualitySettings(); world.AddService(q); }
        return q;
    }

}
