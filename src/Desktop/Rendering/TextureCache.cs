/*
 * Keeps one GPU texture per engine texture id and one GPU render target per target id, so draw
 * code can ask for them each frame and pay for an upload only when something changed. Get passes
 * render targets on to Target; for other textures it compares the stored version with the current
 * one to choose between reuse, an update in place and a first upload. The cache owns what it hands
 * out until Dispose, so callers must not unload it.
 */
using Morrowcrate.Platform.Rendering;
using Raylib_cs;
using EngineTexture = Morrowcrate.Platform.Rendering.Texture;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded on first use and again when a texture is touched.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, (Texture2D Gpu, int Version)> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();

    public Texture2D Get(EngineTexture texture)
    {
        if (texture is RenderTarget rt) return Target(rt).Texture;
        if (_textures.TryGetValue(texture.Id, out var e))
        {
            if (e.Version == texture.Version) return e.Gpu;
            // The same GPU texture is refilled, so handles given out earlier stay usable; the size
            // must still be the one first uploaded.
            fixed (Rgba* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            _textures[texture.Id] = (e.Gpu, texture.Version);
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (Rgba* p = texture.Pixels)
        {
            // The image borrows the pinned pixels, so it must be uploaded inside this block and
            // never passed to UnloadImage.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Pixelated ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        _textures[texture.Id] = (gpu, texture.Version);
        return gpu;
    }

    public RenderTexture2D Target(RenderTarget target)
    {
        if (_targets.TryGetValue(target.Id, out var t)) return t;
        t = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[target.Id] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _textures.Clear();
        _targets.Clear();
    }
}
