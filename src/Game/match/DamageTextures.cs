using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>Textures of the damage feedback, drawn in code: the red screen edge and the hit marker's cross.</summary>
public static class DamageTextures
{
    private static readonly Lazy<Texture> Blood = new(MakeBloodyScreen);
    private static readonly Lazy<Texture> Marker = new(MakeHitMarker);

    /// <summary>Red along the edges, clear over the middle.</summary>
    public static Texture BloodyScreen => Blood.Value;
    /// <summary>A white diagonal cross with a gap in the middle.</summary>
    public static Texture HitMarker => Marker.Value;

    private static Texture MakeBloodyScreen()
    {
        const int size = 64;
        var t = new Texture("bloody-screen", size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            // A band along the edges (a rounded square), clear over the whole middle of the view.
            float d = MathF.Sqrt(MathF.Sqrt(dx * dx * dx * dx + dy * dy * dy * dy));
            float edge = Math.Clamp((d - 0.74f) / 0.26f, 0f, 1f);
            t[x, y] = new Rgba(190, 0, 0, (byte)(edge * edge * 230));
        }
        t.Touch();
        return t;
    }

    private static Texture MakeHitMarker()
    {
        const int size = 26;
        var t = new Texture("hit-marker", size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool onDiagonal = Math.Abs(x - y) <= 1 || Math.Abs(x + y - (size - 1)) <= 1;
            bool nearCentre = Math.Abs(x - size / 2) < 5 && Math.Abs(y - size / 2) < 5;
            t[x, y] = onDiagonal && !nearCentre ? Rgba.White : Rgba.Clear;
        }
        t.Touch();
        return t;
    }
}
