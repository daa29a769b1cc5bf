using System.Numerics;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Weapons;

/// <summary>Where a shot struck: the point and surface normal, the struck object (none for a block), its surface tag and body.</summary>
public readonly record struct ShotHit(Vector3 Point, Vector3 Normal, SceneObject? Object, string Tag, PhysicsBody? Body)
{
    public static ShotHit From(in RayHit hit, World world)
    {
        if (hit.Shape is { } shape) return new ShotHit(hit.Point, hit.Normal, shape.Owner, shape.Owner.Tag, shape.Body);
        var terrain = PhysicsSpace.For(world).Terrain;
        string? blockName = terrain is null ? null : terrain.Palette[hit.BlockId].Name;
        return new ShotHit(hit.Point, hit.Normal, null, SurfaceTags.ForBlock(blockName), null);
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="normal"/>.</summary>
    public static Quaternion UpOnto(Vector3 normal)
    {
        var n = MathX.SafeNormalize(normal, Vector3.UnitY);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
