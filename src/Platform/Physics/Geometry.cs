using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Exact intersection and distance routines. Sweeps take a start point and the full motion
/// <c>d</c> and report the fraction <c>t</c> in [0, 1] of the motion where contact begins, with
/// the contact normal pointing from the obstacle towards the moving shape.
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-7f;

    /// <summary>Ray (o + t d, t in [0, tMax]) against an axis-aligned box; t of entry and the entry face normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float tMax, out float t, out Vector3 normal)
    {
        float tEnter = 0f, tExit = tMax;
        int axis = -1; float sign = 0f;
        if (!Slab(o.X, d.X, min.X, max.X, 0, ref tEnter, ref tExit, ref axis, ref sign) ||
            !Slab(o.Y, d.Y, min.Y, max.Y, 1, ref tEnter, ref tExit, ref axis, ref sign) ||
            !Slab(o.Z, d.Z, min.Z, max.Z, 2, ref tEnter, ref tExit, ref axis, ref sign))
        {
            t = 0; normal = default; return false;
        }
        t = tEnter;
        normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => Vector3.Zero };
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float min, float max, int a, ref float tEnter, ref float tExit, ref int axis, ref float sign)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        float s = -1f;
        if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
        if (t0 > tEnter) { tEnter = t0; axis = a; sign = s; }
        if (t1 < tExit) tExit = t1;
        return tEnter <= tExit;
    }

    /// <summary>Ray against a sphere; false when the ray starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float tMax, out float t, out bool startsInside)
    {
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        startsInside = cc <= 0f;
        t = 0;
        if (startsInside) return false;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        if (b >= 0f || a < 1e-20f) return false;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0f && t <= tMax;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r); false when the ray starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float tMax, out float t, out bool startsInside)
    {
        t = 0;
        var ab = b - a;
        float len2 = ab.LengthSquared();
        startsInside = DistSqPointSegment(o, a, b) <= r * r;
        if (startsInside) return false;
        float best = float.MaxValue;
        if (len2 > 1e-12f)
        {
            float len = MathF.Sqrt(len2);
            var u = ab / len;
            var ao = o - a;
            var dp = d - u * Vector3.Dot(d, u);
            var op = ao - u * Vector3.Dot(ao, u);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(op, dp), qc = Vector3.Dot(op, op) - r * r;
            if (qa > 1e-20f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= tMax)
                    {
                        float s = Vector3.Dot(ao + d * tc, u);
                        if (s >= 0f && s <= len) best = tc;
                    }
                }
            }
        }
        if (best == float.MaxValue)
        {
            if (RaySphere(o, d, a, r, tMax, out float ta, out _)) best = ta;
            if (RaySphere(o, d, b, r, tMax, out float tb, out _) && tb < best) best = tb;
        }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>
    /// A sphere of radius r at c moving by d against an axis-aligned box. When the sphere already
    /// overlaps the box, reports a hit at t = 0 only if <paramref name="blockOverlap"/> and the motion
    /// goes deeper; otherwise the box is ignored.
    /// </summary>
    public static bool SweepSphereBox(Vector3 c, Vector3 d, Vector3 min, Vector3 max, float r, bool blockOverlap, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var closest = Vector3.Clamp(c, min, max);
        var sep = c - closest;
        float dist2 = sep.LengthSquared();
        float touch = r + 1e-5f;
        if (dist2 <= touch * touch)
        {
            if (!blockOverlap) return false;
            normal = dist2 > 1e-12f ? sep / MathF.Sqrt(dist2) : InsideNormal(c, min, max);
            return MovesInto(d, normal);
        }
        if (r <= 0f) return RayBox(c, d, min, max, 1f, out t, out normal);
        var rr = new Vector3(r);
        if (!RayBox(c, d, min - rr, max + rr, 1f, out float te, out var faceNormal)) return false;
        var p = c + d * te;
        int outside = 0;
        if (p.X < min.X || p.X > max.X) outside++;
        if (p.Y < min.Y || p.Y > max.Y) outside++;
        if (p.Z < min.Z || p.Z > max.Z) outside++;
        if (outside <= 1 && faceNormal != Vector3.Zero)
        {
            t = te; normal = faceNormal;
            return MovesInto(d, normal);
        }
        // Edge or corner region: the rounded part is the union of capsules along the box edges
        // that meet there. Test the edges adjacent to the nearest corner of the entry point.
        var corner = new Vector3(p.X < (min.X + max.X) * 0.5f ? min.X : max.X, p.Y < (min.Y + max.Y) * 0.5f ? min.Y : max.Y, p.Z < (min.Z + max.Z) * 0.5f ? min.Z : max.Z);
        float best = float.MaxValue;
        var ox = new Vector3(corner.X == min.X ? max.X : min.X, corner.Y, corner.Z);
        var oy = new Vector3(corner.X, corner.Y == min.Y ? max.Y : min.Y, corner.Z);
        var oz = new Vector3(corner.X, corner.Y, corner.Z == min.Z ? max.Z : min.Z);
        if (RayCapsule(c, d, corner, ox, r, 1f, out float t1, out _) && t1 < best) best = t1;
        if (RayCapsule(c, d, corner, oy, r, 1f, out float t2, out _) && t2 < best) best = t2;
        if (RayCapsule(c, d, corner, oz, r, 1f, out float t3, out _) && t3 < best) best = t3;
        if (best == float.MaxValue) return false;
        t = best;
        var hp = c + d * t;
        normal = SafeDir(hp - Vector3.Clamp(hp, min, max), faceNormal);
        // A grazing touch does not stop the motion.
        return MovesInto(d, normal);
    }

    /// <summary>True when motion d goes meaningfully into a surface with normal n (grazing motion does not).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool MovesInto(Vector3 d, Vector3 n)
    {
        float len2 = d.LengthSquared();
        if (len2 < 1e-18f) return false;
        float dn = Vector3.Dot(d, n);
        return dn < 0f && dn * dn > 1e-8f * len2;
    }

    /// <summary>Normal to push a point out of a box it is inside: towards the nearest face.</summary>
    public static Vector3 InsideNormal(Vector3 p, Vector3 min, Vector3 max)
    {
        float best = p.X - min.X; var n = -Vector3.UnitX;
        if (max.X - p.X < best) { best = max.X - p.X; n = Vector3.UnitX; }
        if (p.Y - min.Y < best) { best = p.Y - min.Y; n = -Vector3.UnitY; }
        if (max.Y - p.Y < best) { best = max.Y - p.Y; n = Vector3.UnitY; }
        if (p.Z - min.Z < best) { best = p.Z - min.Z; n = -Vector3.UnitZ; }
        if (max.Z - p.Z < best) { n = Vector3.UnitZ; }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeDir(Vector3 v, Vector3 fallback)
    {
        float l2 = v.LengthSquared();
        return l2 > 1e-14f ? v / MathF.Sqrt(l2) : fallback;
    }

    // ---- distances ------------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-14f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Closest points between segment a-b and an axis-aligned box (golden-section search; the distance is convex along the segment).</summary>
    public static void ClosestSegmentBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out Vector3 onSegment, out Vector3 onBox)
    {
        const float Phi = 0.618034f;
        float lo = 0, hi = 1;
        var ab = b - a;
        float x1 = hi - Phi * (hi - lo), x2 = lo + Phi * (hi - lo);
        float f1 = DistSqPointBox(a + ab * x1, min, max), f2 = DistSqPointBox(a + ab * x2, min, max);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - Phi * (hi - lo); f1 = DistSqPointBox(a + ab * x1, min, max); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + Phi * (hi - lo); f2 = DistSqPointBox(a + ab * x2, min, max); }
        }
        float s = (lo + hi) * 0.5f;
        // The ends may be better than the interior estimate.
        float fs = DistSqPointBox(a + ab * s, min, max);
        if (DistSqPointBox(a, min, max) < fs) { s = 0; fs = DistSqPointBox(a, min, max); }
        if (DistSqPointBox(b, min, max) < fs) s = 1;
        onSegment = a + ab * s;
        onBox = Vector3.Clamp(onSegment, min, max);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistSqPointBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));
}
