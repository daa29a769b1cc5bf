using System.Numerics;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Raylib_cs;

namespace Morrowcrate.Desktop.Overlay;

/// <summary>
/// The bundled TrueType font rasterised at a few sizes per style; text is drawn from the
/// nearest atlas at or above the asked size, so it stays crisp from 12 to 48 pixels. Also the
/// engine's font metrics, so layout measures exactly what is drawn.
/// </summary>
public sealed class FontLibrary : IFontMetrics, IDisposable
{
    private static readonly int[] AtlasSizes = [16, 24, 36, 52];
    private static readonly int[] ExtraSigns = [0x2013, 0x2014, 0x2022, 0x2026, 0x221E];
    private readonly Font[,] _fonts = new Font[3, AtlasSizes.Length];
    private readonly bool[,] _loaded = new bool[3, AtlasSizes.Length];
    private readonly Font _fallback;

    public FontLibrary(string folder)
    {
        _fallback = Raylib.GetFontDefault();
        string[] files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf"];
        // Latin-1 and the few signs the game writes: dashes, the ellipsis, the bullet and infinity (a knife's ammunition).
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(ExtraSigns).ToArray();
        for (int s = 0; s < files.Length; s++)
        {
            string path = Path.Combine(folder, files[s]);
            if (!File.Exists(path)) { Log.Warn($"Font '{path}' is missing; using the built-in bitmap font."); continue; }
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                var f = Raylib.LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length);
                if (f.GlyphCount == 0) continue;
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _fonts[s, i] = f;
                _loaded[s, i] = true;
            }
        }
        Available = _loaded[0, 0];
    }

    public bool Available { get; }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public Font Pick(float size, FontStyle style)
    {
        int s = (style & FontStyle.Bold) != 0 ? 1 : (style & FontStyle.Italic) != 0 ? 2 : 0;
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < size) i++;
        if (_loaded[s, i]) return _fonts[s, i];
        if (_loaded[0, i]) return _fonts[0, i];
        return _fallback;
    }

    /// <summary>Whether bold must be faked (no bold face loaded).</summary>
    public bool FakesBold => !_loaded[1, 0];

    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular)
    {
        if (text.IsEmpty) return 0f;
        var font = Pick(size, style);
        return Raylib.MeasureTextEx(font, text.ToString(), size, Spacing(size)).X;
    }

    public float LineHeight(float size) => size * 1.2f;

    public static float Spacing(float size) => size / 40f;

    public void Draw(string text, Vector2 at, float size, FontStyle style, Color colour)
    {
        var font = Pick(size, style);
        Raylib.DrawTextEx(font, text, at, size, Spacing(size), colour);
        if ((style & FontStyle.Bold) != 0 && FakesBold) Raylib.DrawTextEx(font, text, at + new Vector2(1, 0), size, Spacing(size), colour);
    }

    public void Dispose()
    {
        for (int s = 0; s < 3; s++)
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (_loaded[s, i]) Raylib.UnloadFont(_fonts[s, i]);
        Array.Clear(_loaded);
    }
}
