using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// A launched grenade. With a fuse (<see cref="destroyDelay"/> above 0) it bounces until the fuse
/// ends; without one it explodes on its first contact, or after <see cref="timeOut"/> seconds in
/// the air. Exploding leaves an <see cref="explosion"/> in its place.
/// </summary>
public sealed partial class Projectile : Component, IWeaponProjectile
{
    bool IWeaponProjectile.isRemote { get => isRemote; set => isRemote = value; }
    SceneObject? IWeaponProjectile.shooter { get => shooter; set => shooter = value; }

    /// <summary>Explosion template; carries an <see cref="ExplosionDamage"/>.</summary>
    public SceneObject? explosion;
    /// <summary>Fuse time; 0 explodes on first contact.</summary>
    public float destroyDelay;
    /// <summary>Seconds until a grenade without a fuse explodes in the air.</summary>
    public float timeOut = 3f;
    public SceneObject[] objectsToDestroy = [];
    public Vector3 contact;
    /// <summary>Turns up onto the normal of the last contact; none until it touched something.</summary>
    public Quaternion? rotation;
    /// <summary>A copy shown for another client's launch: its explosion deals no damage.</summary>
    public bool isRemote;
    public SceneObject? shooter;

    [NotCopied] private bool _exploded;

    public bool HasExploded => _exploded;

    protected override void OnFirstFrame()
    {
        CallLater(nameof(Kill), destroyDelay > 0f ? destroyDelay : timeOut);
    }

    protected override void OnFixedStep()
    {
        if (Get<PhysicsBody>() is { } body && body.Velocity.LengthSquared() > 1e-6f)
            Placement.Rotation = MathX.LookRotation(body.Velocity);
    }

    protected override void OnContactBegin(in Contact c) => Touched(c.Point, c.Normal);

    /// <summary>A collision: remembers where, and explodes at once when there is no fuse.</summary>
    public void Touched(Vector3 point, Vector3 normal)
    {
        contact = point;
        rotation = ShotHit.UpOnto(normal);
        if (destroyDelay <= 0f) Kill();
    }

    /// <summary>Sets the launch velocity of the grenade's body.</summary>
    public void Launch(Vector3 velocity)
    {
        if (Get<PhysicsBody>() is { } body) body.Velocity = velocity;
    }

    /// <summary>Makes the grenade pass through every collider under <paramref name="root"/> (its thrower).</summary>
    public void IgnoreCollisionsWith(SceneObject root)
    {
        if (!root.Exists()) return;
        var space = PhysicsSpace.For(World);
        var mine = Owner.GetAllInChildren<PhysicsShape>(includeInactive: true);
        foreach (var theirs in root.GetAllInChildren<PhysicsShape>(includeInactive: true))
            foreach (var own in mine) space.IgnoreCollision(own, theirs);
    }

    /// <summary>Explodes now.</summary>
    public void Kill()
    {
        if (_exploded || !Owner.Exists()) return;
        _exploded = true;
        CancelCalls(nameof(Kill));
        if (explosion is not null)
        {
            var blast = SceneObject.Spawn(explosion, Placement.Position, rotation ?? Quaternion.Identity);
            if (blast.Get<ExplosionDamage>() is { } damage)
            {
                damage.isRemote = isRemote;
                damage.shooter = shooter;
            }
        }
        GetInChildren<IShotEffect>()?.StopEffect();
        while (Placement.ChildCount > 0) Placement.Child(0).SetParent(null, keepWorldPose: true);
        SceneObject.Destroy(Owner);
        foreach (var o in objectsToDestroy) SceneObject.Destroy(o);
    }
}

/// <summary>A particle effect on a shot object: the explosion plays it, a projectile stops it when it explodes.</summary>
public interface IShotEffect
{
    void PlayEffect();
    void StopEffect();
}
