using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content.Weapons;

/// <summary>The weapon overlays, drawn in code: the telescopic sight's picture and the crosshair's bar.</summary>
public static class WeaponTextures
{
    private static readonly Lazy<Texture> ScopeImage = new(MakeScope);
    private static readonly Lazy<Texture> BarImage = new(() => Texture.Solid("crosshair-bar", Rgba.White));

    /// <summary>
    /// The view through a scope, 1.8 times as wide as high: black all round a round field with a
    /// dark rim, thin cross hairs thickening towards the edge, and a few range marks below the centre.
    /// </summary>
    public static Texture Scope => ScopeImage.Value;

    /// <summary>One bar of the crosshair (a white block, tinted when drawn).</summary>
    public static Texture CrosshairBar => BarImage.Value;

    public const int ScopeHeight = 360, ScopeWidth = 648;
    public const int IconWidth = 160, IconHeight = 60;

    private static readonly Dictionary<string, Texture> Icons = new(StringComparer.Ordinal);
    private static readonly Lock IconGate = new();

    /// <summary>
    /// The weapon's picture for the HUD: its boxes seen from the side, muzzle to the right, in light
    /// tints of their colours with a dark edge, fitted into the picture. Made once per weapon.
    /// </summary>
    public static Texture Icon(WeaponDefinition d)
    {
        lock (IconGate)
        {
            if (Icons.TryGetValue(d.Name, out var made)) return made;
            made = MakeIcon(d);
            Icons[d.Name] = made;
            return made;
        }
    }

    private static Texture MakeIcon(WeaponDefinition d)
    {
        // Side view: z along the picture (muzzle, the lowest z, on the right), y up.
        var boxes = new List<(float Z0, float Z1, float Y0, float Y1, float Depth, Rgba Colour)>();
        var at = new Dictionary<string, System.Numerics.Vector3>(StringComparer.Ordinal);
        foreach (var p in d.Model)
        {
            var o = p.Parent is { } parent && at.TryGetValue(parent, out var po) ? po + p.Offset : p.Offset;
            at[p.Name] = o;
            boxes.Add((o.Z - p.Size.Z / 2, o.Z + p.Size.Z / 2, o.Y - p.Size.Y / 2, o.Y + p.Size.Y / 2, o.X, p.Color));
        }
        var t = new Texture("icon-" + d.Name, IconWidth, IconHeight);
        if (boxes.Count == 0) { t.Touch(); return t; }
        float z0 = boxes.Min(b => b.Z0), z1 = boxes.Max(b => b.Z1), y0 = boxes.Min(b => b.Y0), y1 = boxes.Max(b => b.Y1);
        const float margin = 4f;
        float scale = MathF.Min((IconWidth - 2 * margin) / MathF.Max(z1 - z0, 1e-3f), (IconHeight - 2 * margin) / MathF.Max(y1 - y0, 1e-3f));
        float offX = (IconWidth - (z1 - z0) * scale) / 2f, offY = (IconHeight - (y1 - y0) * scale) / 2f;
        foreach (var b in boxes.OrderBy(b => b.Depth))
        {
            int left = (int)MathF.Floor(offX + (z1 - b.Z1) * scale), right = (int)MathF.Ceiling(offX + (z1 - b.Z0) * scale);
            int top = (int)MathF.Floor(offY + (y1 - b.Y1) * scale), bottom = (int)MathF.Ceiling(offY + (y1 - b.Y0) * scale);
            var fill = Mix(b.Colour, Rgba.White, 0.55f);
            var edge = Mix(b.Colour, Rgba.Black, 0.5f);
            for (int y = Math.Max(0, top); y < Math.Min(IconHeight, bottom); y++)
            for (int x = Math.Max(0, left); x < Math.Min(IconWidth, right); x++)
            {
                bool border = x == left || x == right - 1 || y == top || y == bottom - 1;
                t[x, y] = border ? edge : fill;
            }
        }
        t.Touch();
        return t;
    }

    private static Rgba Mix(Rgba a, Rgba b, float k) => new(
        (byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k), 255);

    private static Texture MakeScope()
    {
        const int w = ScopeWidth, h = ScopeHeight;
        var t = new Texture("scope", w, h);
        float cx = w / 2f, cy = h / 2f, radius = h * 0.47f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            byte a;
            if (r > radius) a = 255;
            else if (r > radius - 10f) a = (byte)(140 + 115 * (r - (radius - 10f)) / 10f); // the rim darkens into the tube
            else
            {
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                // Cross hairs: a fine line near the middle, a heavy post from 60 % of the radius out.
                float thick = r > radius * 0.6f ? 3f : 0.6f;
                bool hair = (ax < thick && ay < radius) || (ay < thick && ax < radius);
                bool gap = r < 4f;
                bool mark = ax < 6f && ay % 24f < 1.2f && dy > 8f && dy < radius * 0.55f;
                a = (hair && !gap) || mark ? (byte)235 : (byte)0;
            }
            t[x, y] = new Rgba(0, 0, 0, a);
        }
        t.Touch();
        return t;
    }
}
