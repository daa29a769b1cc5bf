using System.Numerics;

namespace Morrowcrate.Platform.Physics;

/// <summary>
/// Box-against-box contacts by separating axes and face clipping: of the fifteen candidate axes
/// (three face normals of each box, nine edge crossings) the one of least overlap gives the normal.
/// When a face wins, the other box's face that looks most against it is clipped to the winning
/// face's rectangle, and every clipped corner within the margin is a contact (up to four, spread
/// over the patch); when an edge crossing wins, the two edges' closest points are the contact.
/// Faces that meet flush, edges on edges and corners on corners (identical boxes stacked or side
/// by side) so get one stable normal and a full patch, where corner tests would pick any of the
/// equally near faces.
/// </summary>
internal static class BoxClipping
{
    // An edge axis must beat the best face axis by this much to be taken: faces give patches that rest.
    private const float EdgeBias = 1e-3f, FaceRelative = 0.95f;

    /// <summary>Contacts of box A on box B; normals point from B to A, points lie on B, as <see cref="ContactGen"/> emits them.</summary>
    public static void Collide(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb, float margin, ref ContactSink sink, bool flip)
    {
        Span<Vector3> ua = stackalloc Vector3[3];
        Span<Vector3> ub = stackalloc Vector3[3];
        Axes(qa, ua);
        Axes(qb, ub);
        var d = ca - cb;

        // Face axes of A, then of B.
        float bestFace = float.NegativeInfinity; int faceAxis = -1; Vector3 faceN = default;
        for (int i = 0; i < 6; i++)
        {
            var l = i < 3 ? ua[i] : ub[i - 3];
            float s = Separation(l, d, ua, ha, ub, hb, out var n);
            if (s > margin) return;
            // B's faces need to be clearly better to win over A's: keeps the choice steady frame to frame.
            if (s > bestFace + (i >= 3 ? 1e-4f : 0f)) { bestFace = s; faceAxis = i; faceN = n; }
        }
        float bestEdge = float.NegativeInfinity; int edgeA = -1, edgeB = -1; Vector3 edgeN = default;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(ua[i], ub[j]);
                float len = l.Length();
                if (len < 1e-3f) continue; // parallel edges: covered by the face axes
                float s = Separation(l / len, d, ua, ha, ub, hb, out var n);
                if (s > margin) return;
                if (s > bestEdge) { bestEdge = s; edgeA = i; edgeB = j; edgeN = n; }
            }

        if (edgeA >= 0 && bestEdge > FaceRelative * bestFace + EdgeBias && bestEdge > bestFace + EdgeBias)
        {
            EdgeContact(ca, ua, ha, edgeA, cb, ub, hb, edgeB, edgeN, bestEdge, ref sink, flip);
            return;
        }
        if (faceAxis < 3) FaceContacts(ca, ua, ha, faceAxis, -faceN, cb, ub, hb, referenceIsB: false, faceN, margin, ref sink, flip);
        else FaceContacts(cb, ub, hb, faceAxis - 3, faceN, ca, ua, ha, referenceIsB: true, faceN, margin, ref sink, flip);
    }

    private static void Axes(Quaternion q, Span<Vector3> u)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        u[0] = new Vector3(m.M11, m.M12, m.M13);
        u[1] = new Vector3(m.M21, m.M22, m.M23);
        u[2] = new Vector3(m.M31, m.M32, m.M33);
    }

    /// <summary>Gap between the boxes along unit axis <paramref name="l"/> (negative: overlap), and the axis turned to point from B to A.</summary>
    private static float Separation(Vector3 l, Vector3 d, ReadOnlySpan<Vector3> ua, Vector3 ha, ReadOnlySpan<Vector3> ub, Vector3 hb, out Vector3 n)
    {
        float dist = Vector3.Dot(d, l);
        n = dist < 0 ? -l : l;
        float ra = ha.X * MathF.Abs(Vector3.Dot(ua[0], l)) + ha.Y * MathF.Abs(Vector3.Dot(ua[1], l)) + ha.Z * MathF.Abs(Vector3.Dot(ua[2], l));
        float rb = hb.X * MathF.Abs(Vector3.Dot(ub[0], l)) + hb.Y * MathF.Abs(Vector3.Dot(ub[1], l)) + hb.Z * MathF.Abs(Vector3.Dot(ub[2], l));
        return MathF.Abs(dist) - ra - rb;
    }

    /// <summary>
    /// Clips the incident box's face that looks most against <paramref name="refNormal"/> (the reference
    /// face's outward normal, towards the incident box) to the reference face and emits its corners.
    /// </summary>
    private static void FaceContacts(Vector3 cr, scoped ReadOnlySpan<Vector3> ur, Vector3 hr, int axis, Vector3 refNormal,
        Vector3 ci, scoped ReadOnlySpan<Vector3> ui, Vector3 hi, bool referenceIsB, Vector3 n, float margin, ref ContactSink sink, bool flip)
    {
        // The incident face: the face normal of the incident box most against the reference normal.
        int ia = 0; float most = float.PositiveInfinity; float sign = 1f;
        for (int k = 0; k < 3; k++)
        {
            float dot = Vector3.Dot(ui[k], refNormal);
            if (dot < most) { most = dot; ia = k; sign = 1f; }
            if (-dot < most) { most = -dot; ia = k; sign = -1f; }
        }
        int i1 = (ia + 1) % 3, i2 = (ia + 2) % 3;
        var fc = ci + ui[ia] * (sign * hi[ia]);
        var e1 = ui[i1] * hi[i1];
        var e2 = ui[i2] * hi[i2];
        Span<Vector3> poly = stackalloc Vector3[8];
        Span<Vector3> next = stackalloc Vector3[8];
        poly[0] = fc + e1 + e2; poly[1] = fc - e1 + e2; poly[2] = fc - e1 - e2; poly[3] = fc + e1 - e2;
        int count = 4;

        // Clip to the four side planes of the reference face.
        int r1 = (axis + 1) % 3, r2 = (axis + 2) % 3;
        for (int side = 0; side < 4 && count > 0; side++)
        {
            var pn = side switch { 0 => ur[r1], 1 => -ur[r1], 2 => ur[r2], _ => -ur[r2] };
            float offset = Vector3.Dot(cr, pn) + (side < 2 ? hr[r1] : hr[r2]);
            count = ClipPlane(poly[..count], pn, offset, next);
            next[..count].CopyTo(poly);
        }
        if (count == 0) return;

        // Keep the clipped corners at most a margin above the reference face.
        var faceCentre = cr + refNormal * hr[axis];
        Span<Vector3> points = stackalloc Vector3[8];
        Span<float> seps = stackalloc float[8];
        int kept = 0;
        for (int k = 0; k < count; k++)
        {
            float sep = Vector3.Dot(poly[k] - faceCentre, refNormal);
            if (sep > margin) continue;
            points[kept] = poly[k]; seps[kept] = sep; kept++;
        }
        if (kept == 0) return;
        Span<int> pick = stackalloc int[4];
        int picked = Reduce(points[..kept], seps[..kept], pick);
        for (int k = 0; k < picked; k++)
        {
            var p = points[pick[k]];
            float sep = seps[pick[k]];
            // Points are reported on B: the clipped corners are on the incident box, pushed back onto
            // the reference face when that face is B's.
            var onB = referenceIsB ? p - refNormal * sep : p;
            sink.Add(flip ? onB + n * sep : onB, flip ? -n : n, sep);
        }
    }

    /// <summary>Sutherland-Hodgman step: the part of the polygon with dot(p, n) ≤ offset.</summary>
    private static int ClipPlane(ReadOnlySpan<Vector3> poly, Vector3 n, float offset, Span<Vector3> into)
    {
        int count = 0;
        for (int k = 0; k < poly.Length; k++)
        {
            var a = poly[k];
            var b = poly[(k + 1) % poly.Length];
            float da = Vector3.Dot(a, n) - offset, db = Vector3.Dot(b, n) - offset;
            if (da <= 0) { if (count < into.Length) into[count++] = a; }
            if ((da < 0) != (db < 0) && da != db)
            {
                float t = da / (da - db);
                if (t > 0f && t < 1f && count < into.Length) into[count++] = a + (b - a) * t;
            }
        }
        return count;
    }

    /// <summary>Up to four of the points that span the patch: the deepest, the farthest from it, then the two that widen it most.</summary>
    private static int Reduce(ReadOnlySpan<Vector3> p, ReadOnlySpan<float> sep, Span<int> pick)
    {
        if (p.Length <= 4) { for (int k = 0; k < p.Length; k++) pick[k] = k; return p.Length; }
        int a = 0;
        for (int k = 1; k < p.Length; k++) if (sep[k] < sep[a]) a = k;
        int b = -1; float far = -1f;
        for (int k = 0; k < p.Length; k++) { float d2 = Vector3.DistanceSquared(p[k], p[a]); if (d2 > far) { far = d2; b = k; } }
        var ab = p[b] - p[a];
        int c = -1, e = -1; float left = -1f, right = -1f;
        Vector3 refCross = default;
        for (int k = 0; k < p.Length; k++)
        {
            if (k == a || k == b) continue;
            var cr = Vector3.Cross(ab, p[k] - p[a]);
            if (refCross == default && cr.LengthSquared() > 1e-12f) refCross = cr;
            float area = cr.Length();
            bool sameSide = Vector3.Dot(cr, refCross) >= 0;
            if (sameSide && area > left) { left = area; c = k; }
            if (!sameSide && area > right) { right = area; e = k; }
        }
        int n = 0;
        pick[n++] = a; pick[n++] = b;
        if (c >= 0) pick[n++] = c;
        if (e >= 0) pick[n++] = e;
        return n;
    }

    /// <summary>One contact between the two crossing edges that lie towards each other along <paramref name="n"/>.</summary>
    private static void EdgeContact(Vector3 ca, scoped ReadOnlySpan<Vector3> ua, Vector3 ha, int i, Vector3 cb, scoped ReadOnlySpan<Vector3> ub, Vector3 hb, int j,
        Vector3 n, float sep, ref ContactSink sink, bool flip)
    {
        // A's edge nearest B (against n), B's edge nearest A (along n).
        var pa = ca; var pb = cb;
        for (int k = 0; k < 3; k++)
        {
            if (k != i) pa -= ua[k] * (MathF.Sign(Vector3.Dot(ua[k], n)) * ha[k]);
            if (k != j) pb += ub[k] * (MathF.Sign(Vector3.Dot(ub[k], n)) * hb[k]);
        }
        Geometry.ClosestSegmentSegment(pa - ua[i] * ha[i], pa + ua[i] * ha[i], pb - ub[j] * hb[j], pb + ub[j] * hb[j], out _, out var onB);
        sink.Add(flip ? onB + n * sep : onB, flip ? -n : n, sep);
    }
}
