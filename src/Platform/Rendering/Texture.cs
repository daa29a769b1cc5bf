using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// A picture the game can show: pixels made in code (or loaded), uploaded by the backend on
/// first use and again after <see cref="Touch"/>. A render target has no pixels; the backend
/// draws into it (3D previews).
/// </summary>
[SharedAsset]
public class Texture
{
    private static int _nextId;

    public Texture(string name, int width, int height, Rgba[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "texture sizes are 1..8192");
        if (pixels is not null && pixels.Length != width * height) throw new ArgumentException("pixel count does not match the size", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new Rgba[width * height];
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; }
    /// <summary>Rows top to bottom. Change them, then call <see cref="Touch"/>.</summary>
    public Rgba[] Pixels { get; }
    /// <summary>Bumped by <see cref="Touch"/>; a backend re-uploads when it changes.</summary>
    public int Version { get; private set; }
    /// <summary>Nearest-neighbour sampling (crisp block textures) instead of smooth.</summary>
    public bool Pixelated { get; init; }
    public virtual bool IsRenderTarget => false;

    public Rgba this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void Touch() => Version++;

    public static Texture Solid(string name, Rgba colour, int size = 4)
    {
        var t = new Texture(name, size, size);
        Array.Fill(t.Pixels, colour);
        return t;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
