/*
 * Holds a colour as four bytes and converts it to and from floats, vectors and hex text. Float
 * inputs and Scale go through ToByte, which rounds and clamps, while Multiply and Lerp work on the
 * byte channels and drop the fraction. Values are immutable, so each operation returns a new
 * colour.
 */
using System.Globalization;
using System.Numerics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>An 8-bit-per-channel colour, the form vertex colours, textures and the GUI use.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(255, 0, 0);
    public static readonly Rgba Green = new(0, 255, 0);
    public static readonly Rgba Blue = new(0, 0, 255);
    public static readonly Rgba Yellow = new(255, 235, 4);
    public static readonly Rgba Cyan = new(0, 255, 255);
    public static readonly Rgba Magenta = new(255, 0, 255);
    public static readonly Rgba Grey = new(128, 128, 128);
    public static readonly Rgba Orange = new(255, 165, 0);

    /// <summary>From floats in [0, 1] (clamped).</summary>
    public static Rgba FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static Rgba FromVector(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    public Vector4 ToVector() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Each channel multiplied by the other's (tints).</summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Colour channels scaled by <paramref name="f"/> (shading); alpha kept.</summary>
    public Rgba Scale(float f) => new(ToByte(R / 255f * f), ToByte(G / 255f * f), ToByte(B / 255f * f), A);

    public Rgba WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// An integer literal picks the byte overload: WithAlpha(1) is nearly invisible, WithAlpha(1f)
    /// is opaque.
    /// </summary>
    public Rgba WithAlpha(float a) => this with { A = ToByte(a) };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts below cannot wrap.
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Rgba colour)
    {
        // A failed parse leaves all channels zero, alpha included, because default bypasses the A
        // = 255 parameter default.
        colour = default;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            // Doubles each digit and parses again as six: "F80" becomes "FF8800", giving 255, 136,
            // 0.
            Span<char> six = [text[0], text[0], text[1], text[1], text[2], text[2]];
            return TryParseHex(six, out colour);
        }
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the colour moves up a byte and gets an opaque one: FF8800
        // becomes FF8800FF.
        if (text.Length == 6) v = (v << 8) | 0xFF;
        colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Writes alpha even when opaque, so TryParseHex restores the exact colour.
    /// </summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Clamps before the cast, since a byte cast alone would wrap 256 to 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
