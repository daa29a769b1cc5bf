using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// What a shot leaves where it struck a surface: a burst of particles sprayed along the surface
/// normal (the object's up axis) and, on hard surfaces, a mark. The object removes itself at once.
/// </summary>
public sealed class ImpactEffect : Component
{
    public ParticleEffect effect = ParticleEffect.Dust;
    public float scale = 1f;
    /// <summary>Mark left on the surface; none for blood and water.</summary>
    public bool leavesMark = true;
    public Rgba markColour = new(30, 30, 30, 220);

    protected override void OnFirstFrame()
    {
        var normal = Placement.Up;
        ParticleSystem.Of(World).Emit(effect, Placement.Position, normal, scale);
        if (leavesMark) DecalPool.Of(World).Add(Placement.Position + normal * 0.01f, normal, 0.12f * scale, markColour);
        SceneObject.Destroy(Owner);
    }
}

/// <summary>The fire and smoke of an explosion, or the trail of a grenade in flight.</summary>
public sealed class ShotParticles : Component, IShotEffect
{
    public ParticleEffect effect = ParticleEffect.Explosion;
    public float scale = 1f;
    /// <summary>Seconds between puffs while playing (0 plays one burst).</summary>
    public float interval;
    public bool playOnStart;

    public bool IsPlaying { get; private set; }
    private float _wait;

    protected override void OnFirstFrame()
    {
        if (playOnStart) PlayEffect();
    }

    public void PlayEffect()
    {
        IsPlaying = true;
        ParticleSystem.Of(World).Emit(effect, Placement.Position, Vector3.UnitY, scale);
        _wait = interval;
    }

    public void StopEffect() => IsPlaying = false;

    protected override void OnFrame()
    {
        if (!IsPlaying || interval <= 0f) return;
        _wait -= World.Clock.Delta;
        if (_wait > 0f) return;
        _wait = interval;
        ParticleSystem.Of(World).Emit(effect, Placement.Position, -Placement.Forward, scale);
    }
}
