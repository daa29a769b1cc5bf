/*
 * Paints a 48 by 48 portrait for a character name on first request and hands back the same texture
 * afterwards. For holds the lock over both the lookup and the call to Draw, so two threads asking
 * for one name cannot paint it twice.
 */
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Economy;

/// <summary>The character slot screen's portraits, painted in code from each character's colours: head, visor and shoulders.</summary>
public static class CharacterIcons
{
    public const int Size = 48;

    private static readonly Dictionary<string, Texture> Icons = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The portrait of character template <paramref name="name"/>, painted once for the process.</summary>
    public static Texture For(string name)
    {
        lock (Gate)
        {
            if (!Icons.TryGetValue(name, out var t)) Icons[name] = t = Draw(name);
            return t;
        }
    }

    private static Texture Draw(string name)
    {
        // A name without looks is painted in the SWAT colours, but For still caches it under the
        // name that was asked for.
        var (skin, shirt, _, accent) = CharacterBuilder.Looks.TryGetValue(name, out var l) ? l : CharacterBuilder.Looks[CharacterNames.SWAT];
        var tex = new Texture("Icons/" + name, Size, Size) { Pixelated = true };
        var back = Rgba.Lerp(shirt, Rgba.Black, 0.7f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Later tests overwrite earlier ones, so their order is the layering: the pixel at
                // x 20, y 31 becomes neck, then head, then the darkened edge.
                var c = back;
                if (y >= 34) c = x >= 6 && x < 42 ? shirt : back;                 // shoulders
                if (y >= 30 && y < 36 && x >= 18 && x < 30) c = skin;             // neck
                if (y >= 8 && y < 32 && x >= 12 && x < 36) c = skin;              // head
                if (y >= 16 && y < 20 && x >= 14 && x < 34) c = accent;           // visor
                if ((y == 8 || y == 31) && x >= 12 && x < 36) c = Rgba.Lerp(skin, Rgba.Black, 0.4f);
                tex[x, y] = c;
            }
        tex.Touch();
        return tex;
    }
}
