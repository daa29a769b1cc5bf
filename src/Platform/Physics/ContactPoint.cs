using System.Numerics;
using Morrowcrate.Platform.Voxels;

namespace Morrowcrate.Platform.Physics;

/// <summary>One solver contact: body A (dynamic) against B (a body, a static shape or the terrain). Normal points from B to A.</summary>
internal struct ContactPoint
{
    public PhysicsBody A;
    public PhysicsBody? B;          // null: static shape, mover or terrain
    public PhysicsShape ShapeA;
    public PhysicsShape? ShapeB;    // null: terrain
    public BlockCoord Block;
    public Vector3 Point, Normal;
    public float Separation;
    public float Friction, Restitution;
    public Vector3 VelocityB;       // velocity of a kinematic obstacle without a dynamic body (movers)
    // Solver state.
    public Vector3 RA, RB, T1, T2;
    public float MassN, MassT1, MassT2, Target, AccN, AccT1, AccT2;
    public Vector3 RelativeVelocity;
}

/// <summary>Contact generation between shape pairs, with a predictive margin (separated pairs within the margin are kept).</summary>
internal static class ContactGen
{
    /// <summary>Calls <paramref name="emit"/>-style appends through <see cref="ContactSink"/>: point, normal (B to A), separation.</summary>
    public static void ShapeVsBox(PhysicsShape a, Vector3 boxCenter, Quaternion boxRot, Vector3 half, float margin, ref ContactSink sink, VoxelGrid? terrain, BlockCoord block, bool flip)
    {
        switch (a)
        {
            case BoxShape ba:
                BoxVsBox(ba.WorldCenter, ba.WorldRotation, ba.HalfExtents, boxCenter, boxRot, half, margin, ref sink, terrain, block, flip);
                break;
            case SphereShape sa:
                PointVsBox(sa.WorldCenter, sa.WorldRadius, boxCenter, boxRot, half, margin, ref sink, terrain, block, flip);
                break;
            case CapsuleShape ca:
                PointVsBox(ca.SegA, ca.WorldRadius, boxCenter, boxRot, half, margin, ref sink, terrain, block, flip);
                PointVsBox(ca.SegB, ca.WorldRadius, boxCenter, boxRot, half, margin, ref sink, terrain, block, flip);
                break;
        }
    }

    /// <summary>A rounded point (sphere) against a box.</summary>
    public static void PointVsBox(Vector3 p, float r, Vector3 c, Quaternion q, Vector3 h, float margin, ref ContactSink sink, VoxelGrid? terrain, BlockCoord block, bool flip)
    {
        var inv = Quaternion.Conjugate(q);
        var lp = Vector3.Transform(p - c, inv);
        var cl = Vector3.Clamp(lp, -h, h);
        var d = lp - cl;
        float dist = d.Length();
        Vector3 n; float sep;
        if (dist > 1e-6f) { n = d / dist; sep = dist - r; }
        else
        {
            n = terrain is null ? Geometry.InsideNormal(lp, -h, h) : ExposedNormal(terrain, block, lp, h, out _);
            float depth = Depth(lp, h, n);
            sep = -depth - r;
            cl = lp - n * depth;
        }
        if (sep > margin) return;
        var wn = Vector3.Transform(n, q);
        var wp = Vector3.Transform(cl, q) + c;
        sink.Add(flip ? wp + wn * sep : wp, flip ? -wn : wn, sep);
    }

    private static float Depth(Vector3 lp, Vector3 h, Vector3 n) =>
        n.X > 0.5f ? h.X - lp.X : n.X < -0.5f ? lp.X + h.X : n.Y > 0.5f ? h.Y - lp.Y : n.Y < -0.5f ? lp.Y + h.Y : n.Z > 0.5f ? h.Z - lp.Z : lp.Z + h.Z;

    /// <summary>Normal out of a block for a point inside it, through the nearest face whose neighbour is open.</summary>
    public static Vector3 ExposedNormal(VoxelGrid g, BlockCoord b, Vector3 lp, Vector3 h, out bool exposed)
    {
        float best = float.MaxValue; var n = Vector3.UnitY; exposed = false;
        void Try(int dx, int dy, int dz, float depth, Vector3 dir, ref float best, ref Vector3 n, ref bool exposed)
        {
            if (g.IsSolid(b.X + dx, b.Y + dy, b.Z + dz)) return;
            if (depth < best) { best = depth; n = dir; exposed = true; }
        }
        Try(1, 0, 0, h.X - lp.X, Vector3.UnitX, ref best, ref n, ref exposed);
        Try(-1, 0, 0, lp.X + h.X, -Vector3.UnitX, ref best, ref n, ref exposed);
        Try(0, 1, 0, h.Y - lp.Y, Vector3.UnitY, ref best, ref n, ref exposed);
        Try(0, -1, 0, lp.Y + h.Y, -Vector3.UnitY, ref best, ref n, ref exposed);
        Try(0, 0, 1, h.Z - lp.Z, Vector3.UnitZ, ref best, ref n, ref exposed);
        Try(0, 0, -1, lp.Z + h.Z, -Vector3.UnitZ, ref best, ref n, ref exposed);
        return n;
    }

    /// <summary>Box A against box B (a shape or a terrain block); against a block: A's corners against it, its open corners against A, and edges crossing edges.</summary>
    public static void BoxVsBox(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb, float margin, ref ContactSink sink, VoxelGrid? terrain, BlockCoord block, bool flip)
    {
        // Two boxes: separating axes and face clipping. A terrain block keeps the corner and edge
        // tests below, which know which of its faces and edges are open to the air.
        if (terrain is null)
        {
            BoxClipping.Collide(ca, qa, ha, cb, qb, hb, margin, ref sink, flip);
            return;
        }
        EdgesVsEdges(ca, qa, ha, cb, qb, hb, margin, ref sink, terrain, block, flip);
        for (int i = 0; i < 8; i++)
        {
            var corner = ca + Vector3.Transform(Corner(ha, i), qa);
            PointVsBox(corner, 0f, cb, qb, hb, margin, ref sink, terrain, block, flip);
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = cb + Vector3.Transform(Corner(hb, i), qb);
            // A block corner inside a neighbouring solid block is not a real edge of the terrain.
            if (terrain is not null && !CornerExposed(terrain, block, i)) continue;
            PointVsBox(corner, 0f, ca, qa, ha, margin, ref sink, null, default, !flip);
        }
    }

    /// <summary>
    /// Edge-on-edge contacts, which corners miss (a box lying across another's edge, two boxes
    /// turned against each other). An edge of A and an edge of B touch when their closest points lie
    /// inside both edges (ends are corners, handled above) and the normal across them, the cross of
    /// the edge directions, points out of B between B's two faces at that edge and into A between
    /// A's two faces. The separation is measured along that normal. On terrain only convex block
    /// edges count: both faces at the edge open.
    /// </summary>
    private static void EdgesVsEdges(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb, float margin, ref ContactSink sink, VoxelGrid? terrain, BlockCoord block, bool flip)
    {
        const float ConeSlack = 1e-4f, EndTolerance = 1e-3f;
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        Span<Vector3> axA = stackalloc Vector3[3];
        Span<Vector3> axB = stackalloc Vector3[3];
        axA[0] = new Vector3(ma.M11, ma.M12, ma.M13); axA[1] = new Vector3(ma.M21, ma.M22, ma.M23); axA[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        axB[0] = new Vector3(mb.M11, mb.M12, mb.M13); axB[1] = new Vector3(mb.M21, mb.M22, mb.M23); axB[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        // Deeper than the thinnest half extent, an edge crossing is no longer a sensible way out.
        float depthLimit = MathF.Min(MathF.Min(MathF.Min(ha.X, ha.Y), ha.Z), MathF.Min(MathF.Min(hb.X, hb.Y), hb.Z));
        // An edge of B farther from A's centre than A's corners (plus the margin) touches nothing of A.
        float reachA = ha.Length() + margin;
        // Which faces of a terrain block are open (bit per face: +x, -x, +y, -y, +z, -z).
        int open = terrain is null ? 0x3F : OpenFaces(terrain, block);
        if (open == 0) return;
        for (int kb = 0; kb < 3; kb++)
        {
            int ib = (kb + 1) % 3, jb = (kb + 2) % 3;
            float hbk = hb[kb];
            for (int signsB = 0; signsB < 4; signsB++)
            {
                float sbi = (signsB & 1) != 0 ? 1f : -1f, sbj = (signsB & 2) != 0 ? 1f : -1f;
                // On terrain only convex edges count: the faces on both sides of the edge open.
                if ((open & FaceBit(ib, sbi)) == 0 || (open & FaceBit(jb, sbj)) == 0) continue;
                var faceB1 = axB[ib] * sbi; var faceB2 = axB[jb] * sbj;
                var edgeB = cb + faceB1 * hb[ib] + faceB2 * hb[jb];
                var toA = ca - edgeB;
                float along = Math.Clamp(Vector3.Dot(toA, axB[kb]), -hbk, hbk);
                if ((toA - axB[kb] * along).LengthSquared() > reachA * reachA) continue;
                for (int ka = 0; ka < 3; ka++)
                {
                    var cross = Vector3.Cross(axA[ka], axB[kb]);
                    float len = cross.Length();
                    if (len < 1e-3f) continue; // (nearly) parallel edges touch at their ends: corners
                    var n = cross / len;
                    if (Vector3.Dot(n, faceB1) < -ConeSlack || Vector3.Dot(n, faceB2) < -ConeSlack)
                    {
                        n = -n;
                        if (Vector3.Dot(n, faceB1) < -ConeSlack || Vector3.Dot(n, faceB2) < -ConeSlack) continue;
                    }
                    int ia = (ka + 1) % 3, ja = (ka + 2) % 3;
                    float dotI = Vector3.Dot(n, axA[ia]), dotJ = Vector3.Dot(n, axA[ja]);
                    float hak = ha[ka];
                    for (int signsA = 0; signsA < 4; signsA++)
                    {
                        float sai = (signsA & 1) != 0 ? 1f : -1f, saj = (signsA & 2) != 0 ? 1f : -1f;
                        // -n must leave A between the two faces at its edge.
                        if (-dotI * sai < -ConeSlack || -dotJ * saj < -ConeSlack) continue;
                        var edgeA = ca + axA[ia] * (sai * ha[ia]) + axA[ja] * (saj * ha[ja]);
                        // Closest points of the two edge lines.
                        var r = edgeA - edgeB;
                        float b = Vector3.Dot(axA[ka], axB[kb]), c = Vector3.Dot(axA[ka], r), f = Vector3.Dot(axB[kb], r);
                        float ta = (b * f - c) / (1f - b * b);
                        float tb = f + ta * b;
                        if (MathF.Abs(ta) > hak - EndTolerance || MathF.Abs(tb) > hbk - EndTolerance) continue;
                        var pa = edgeA + axA[ka] * ta;
                        var pb = edgeB + axB[kb] * tb;
                        float sep = Vector3.Dot(pa - pb, n);
                        if (sep > margin || sep < -depthLimit) continue;
                        if (flip) sink.Add(pa, -n, sep);
                        else sink.Add(pb, n, sep);
                    }
                }
            }
        }
    }

    private static int FaceBit(int axis, float sign) => 1 << (axis * 2 + (sign > 0f ? 0 : 1));

    /// <summary>The faces of a block whose neighbour is not solid, one bit each (+x, -x, +y, -y, +z, -z).</summary>
    private static int OpenFaces(VoxelGrid g, BlockCoord b) =>
        (g.IsSolid(b.X + 1, b.Y, b.Z) ? 0 : 1) | (g.IsSolid(b.X - 1, b.Y, b.Z) ? 0 : 2) |
        (g.IsSolid(b.X, b.Y + 1, b.Z) ? 0 : 4) | (g.IsSolid(b.X, b.Y - 1, b.Z) ? 0 : 8) |
        (g.IsSolid(b.X, b.Y, b.Z + 1) ? 0 : 16) | (g.IsSolid(b.X, b.Y, b.Z - 1) ? 0 : 32);

    /// <summary>A block corner counts when it lies on a convex edge of the terrain: two or more of its faces in that octant are open.</summary>
    private static bool CornerExposed(VoxelGrid g, BlockCoord b, int i)
    {
        int dx = (i & 1) != 0 ? 1 : -1, dy = (i & 2) != 0 ? 1 : -1, dz = (i & 4) != 0 ? 1 : -1;
        int open = (g.IsSolid(b.X + dx, b.Y, b.Z) ? 0 : 1) + (g.IsSolid(b.X, b.Y + dy, b.Z) ? 0 : 1) + (g.IsSolid(b.X, b.Y, b.Z + dz) ? 0 : 1);
        return open >= 2;
    }

    public static Vector3 Corner(Vector3 h, int i) => new((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);

    /// <summary>Two rounded shapes (sphere or capsule cores).</summary>
    public static void RoundVsRound(Vector3 a0, Vector3 a1, float ra, Vector3 b0, Vector3 b1, float rb, float margin, ref ContactSink sink)
    {
        Geometry.ClosestSegmentSegment(a0, a1, b0, b1, out var pa, out var pb);
        Emit(pa, ra, pb, rb, margin, ref sink);
        if (a0 != a1)
        {
            // Both ends, so a capsule lying on another rests on two points.
            var e0 = Geometry.ClosestOnSegment(a0, b0, b1); if (Vector3.DistanceSquared(a0, pa) > 1e-4f) Emit(a0, ra, e0, rb, margin, ref sink);
            var e1 = Geometry.ClosestOnSegment(a1, b0, b1); if (Vector3.DistanceSquared(a1, pa) > 1e-4f) Emit(a1, ra, e1, rb, margin, ref sink);
        }
    }

    private static void Emit(Vector3 pa, float ra, Vector3 pb, float rb, float margin, ref ContactSink sink)
    {
        var d = pa - pb;
        float dist = d.Length();
        float sep = dist - ra - rb;
        if (sep > margin) return;
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        sink.Add(pb + n * rb, n, sep);
    }
}

/// <summary>Where contact generation writes: the space's contact array for one shape pair.</summary>
internal ref struct ContactSink
{
    public PhysicsSpace Space;
    public int Added;
    public void Add(Vector3 point, Vector3 normal, float separation)
    {
        Space.EmitContact(point, normal, separation);
        Added++;
    }
}
