using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Where the hits on the local player came from: for each recent hit a red arc round the middle of
/// the screen on the side of the attacker (straight up for a hit from ahead, down from behind),
/// fading out over <see cref="lifeTime"/> seconds. Drawn near the crosshair, clear of the HUD.
/// </summary>
public sealed class DamageDirection : Component
{
    public float lifeTime = 1.5f;
    /// <summary>Radius of the arcs as a share of the screen height.</summary>
    public float radius = 0.17f;
    /// <summary>Angle each arc covers, degrees.</summary>
    public float arc = 44f;
    public float thickness = 5f;
    public Rgba colour = new(230, 30, 20);
    public const int MaxShown = 4;

    [NotCopied] private readonly List<(Vector3 From, double At)> _hits = new();

    public static DamageDirection? Of(World world) => world.FindComponent<DamageDirection>();

    /// <summary>The hits still shown, newest last.</summary>
    public IReadOnlyList<(Vector3 From, double At)> Hits => _hits;

    /// <summary>A hit came from <paramref name="from"/> (world space).</summary>
    public void Point(Vector3 from)
    {
        if (!float.IsFinite(from.X + from.Y + from.Z)) return;
        if (_hits.Count == MaxShown) _hits.RemoveAt(0);
        _hits.Add((from, World.Clock.RealTime));
    }

    /// <summary>
    /// The bearing of <paramref name="from"/> seen from a view at <paramref name="eye"/> looking along
    /// <paramref name="forward"/>: 0 ahead, positive to the right, ±180 behind (degrees).
    /// </summary>
    public static float Bearing(Vector3 eye, Vector3 forward, Vector3 from)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(from.X - eye.X, from.Z - eye.Z);
        if (f.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return 0f;
        f = Vector2.Normalize(f);
        d = Vector2.Normalize(d);
        // Right of a view along (fx, fz) is (−fz, fx) in this engine (forward −Z, right +X).
        var right = new Vector2(-f.Y, f.X);
        return MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, f)) * MathX.Rad2Deg;
    }

    protected override void OnGuiPass()
    {
        double now = World.Clock.RealTime;
        _hits.RemoveAll(h => now - h.At > lifeTime);
        if (_hits.Count == 0 || Camera.MainOf(World) is not { } camera) return;
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight, r = radius * h;
        var centre = new Vector2(w / 2f, h / 2f);
        foreach (var (from, at) in _hits)
        {
            float alpha = MathX.Clamp01(1f - (float)((now - at) / lifeTime));
            float bearing = Bearing(camera.Position, camera.Forward, from);
            var c = colour.WithAlpha(alpha);
            const int segments = 6;
            for (int i = 0; i < segments; i++)
            {
                float a0 = (bearing - arc / 2f + arc * i / segments) * MathX.Deg2Rad;
                float a1 = (bearing - arc / 2f + arc * (i + 1) / segments) * MathX.Deg2Rad;
                // Screen angle: 0 is up, clockwise positive.
                var p0 = centre + new Vector2(MathF.Sin(a0), -MathF.Cos(a0)) * r;
                var p1 = centre + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * r;
                Gui.Line(p0, p1, c, thickness);
            }
            // A point on the arc's middle, outwards, so the side reads at a glance.
            float b = bearing * MathX.Deg2Rad;
            var dir = new Vector2(MathF.Sin(b), -MathF.Cos(b));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = centre + dir * (r + 14f);
            Gui.Line(centre + dir * (r + 2f) + side * 9f, tip, c, thickness * 0.6f);
            Gui.Line(centre + dir * (r + 2f) - side * 9f, tip, c, thickness * 0.6f);
        }
    }
}
