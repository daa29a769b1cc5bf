using System.Numerics;
using Morrowcrate.Platform.Mathematics;

namespace Morrowcrate.Platform.Rendering;

/// <summary>
/// The six planes of a camera's view volume (normals pointing inwards), taken from a
/// view-projection matrix in the row-vector convention of System.Numerics (depth 0..1).
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Normalize(c4 + c1);
        _r = Normalize(c4 - c1);
        _b = Normalize(c4 + c2);
        _t = Normalize(c4 - c2);
        _n = Normalize(c3);
        _f = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private static float Distance(Vector4 plane, Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    public bool Contains(Vector3 p) =>
        Distance(_l, p) >= 0 && Distance(_r, p) >= 0 && Distance(_b, p) >= 0 && Distance(_t, p) >= 0 && Distance(_n, p) >= 0 && Distance(_f, p) >= 0;

    /// <summary>False only when the box lies wholly outside one plane (may keep a few boxes just outside a corner).</summary>
    public bool Intersects(in Aabb box) => Inside(_l, box) && Inside(_r, box) && Inside(_b, box) && Inside(_t, box) && Inside(_n, box) && Inside(_f, box);

    public bool IntersectsSphere(Vector3 centre, float radius) =>
        Distance(_l, centre) >= -radius && Distance(_r, centre) >= -radius && Distance(_b, centre) >= -radius &&
        Distance(_t, centre) >= -radius && Distance(_n, centre) >= -radius && Distance(_f, centre) >= -radius;

    private static bool Inside(Vector4 plane, in Aabb box)
    {
        // The box corner furthest along the plane normal.
        var p = new Vector3(plane.X >= 0 ? box.Max.X : box.Min.X, plane.Y >= 0 ? box.Max.Y : box.Min.Y, plane.Z >= 0 ? box.Max.Z : box.Min.Z);
        return Distance(plane, p) >= 0;
    }
}
