/*
 * Simulates short-lived particles in a fixed array whose first _count slots are the live ones.
 * Emit turns an effect kind into a handful of Add calls with randomised speed, spread and life,
 * and Add either appends or overwrites a live slot once the cap is reached. Each frame
 * OnFrameAnimate first takes the amount and cap from the quality settings, if that service exists,
 * and then calls Step to age, move and remove particles. Live exposes the same array for reading,
 * so its content changes with Add, Step and Clear.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>
/// Every particle of a world in one fixed pool: effects are spawned by kind at a point and
/// direction, simulated on game time, and drawn by the backend in one batch. When the pool is
/// full the oldest particles are reused, so a burst of explosions never allocates or stalls.
/// The live cap follows the quality preset.
/// </summary>
public sealed class ParticleSystem : IEngineSystem
{
    public const int Capacity = 4096;
    private readonly Particle[] _pool = new Particle[Capacity];
    /// <summary>
    /// Slots from 0 up to _count are live; whatever lies beyond is stale data that must not be
    /// read.
    /// </summary>
    private int _count;
    /// <summary>
    /// State of the xorshift generator in Rand. It must not be zero, since shifts and xors would
    /// then yield zero forever. The fixed start gives each new instance the same sequence.
    /// </summary>
    private uint _seed = 0x2545F491;

    public int Order => 800;
    public int Count => _count;
    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, _count);
    /// <summary>Particles allowed at once (quality sets it).</summary>
    public int Cap { get; set; } = 2048;
    /// <summary>Multiplier on how many particles each effect spawns.</summary>
    public float Amount { get; set; } = 1f;

    public static ParticleSystem Of(World world)
    {
        var p = world.Service<ParticleSystem>();
        if (p is null) { p = new ParticleSystem(); world.AddService(p); }
        return p;
    }

    void IEngineSystem.OnFrameAnimate(World world)
    {
        if (world.Service<QualitySettings>() is { } q)
        {
            Amount = q.Current.ParticleAmount;
            // For example, an amount of 0.5 gives 1024, 0 gives the floor of 64, and 2 or more
            // gives the whole pool.
            Cap = Math.Clamp((int)(2048 * q.Current.ParticleAmount), 64, Capacity);
        }
        Step(world.Clock.FrameDelta);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the finished ones.</summary>
    public void Step(float dt)
    {
        // Written as a negation so that NaN is rejected along with zero and negative steps.
        if (!(dt > 0)) return;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            // The last live particle fills the gap, and i stays put so that the moved one is still
            // advanced in this step. This makes removal cheap but means slot order says nothing
            // about age.
            if (p.Age >= p.Life) { _pool[i] = _pool[--_count]; continue; }
            p.Velocity.Y -= p.Gravity * dt;
            // The floor at zero stops a long step from reversing the motion: with Drag 3 and dt
            // 0.5 the factor would be -0.5.
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Adds one particle, reusing the oldest when the cap is reached.</summary>
    public void Add(in Particle p)
    {
        int cap = Math.Clamp(Cap, 1, Capacity);
        // Lowering the cap removes nothing at once. While _count is at or above it, new particles
        // only replace live ones, and the count shrinks as others expire.
        if (_count < cap) { _pool[_count++] = p; return; }
        int oldest = 0;
        float best = -1f;
        for (int i = 0; i < _count; i++)
        {
            // Oldest means the largest share of life used, not the most seconds: a flash at 0.06
            // of 0.07 s (0.86) goes before smoke at 1 of 2 s (0.5). Ties keep the lowest slot.
            float t = _pool[i].Life > 0 ? _pool[i].Age / _pool[i].Life : 1f;
            if (t > best) { best = t; oldest = i; }
        }
        _pool[oldest] = p;
    }

    private float Rand() { _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5; return _seed / (float)uint.MaxValue; }
    private float Range(float a, float b) => a + (b - a) * Rand();
    private Vector3 InSphere()
    {
        // Draws points in the cube until one falls within the unit sphere, which keeps the spread
        // even in all directions. About half the draws pass, so two tries are typical.
        while (true)
        {
            var v = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Spawns an effect at <paramref name="position"/>; <paramref name="direction"/> is where it sprays (a surface normal or the barrel).</summary>
    public void Emit(ParticleEffect effect, Vector3 position, Vector3 direction, float scale = 1f)
    {
        // One sum checks all three components, because a NaN or infinity in any of them makes the
        // sum non-finite.
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        var dir = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitY;
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0.05f, 20f) : 1f;
        // At least one particle is spawned even when Amount is 0. Halves round to even, so 10 at
        // 0.25 gives 2.
        int Count(int n) => Math.Max(1, (int)MathF.Round(n * Amount));
        switch (effect)
        {
            case ParticleEffect.MuzzleFlash:
                for (int i = 0, n = Count(4); i < n; i++)
                    Add(new Particle { Position = position + dir * (0.05f * i), Velocity = dir * Range(0.5f, 2f), StartColour = new Rgba(255, 230, 150), EndColour = new Rgba(255, 120, 20, 0),
                        StartSize = 0.18f * scale, EndSize = 0.05f * scale, Life = Range(0.04f, 0.07f), Additive = true });
                break;
            case ParticleEffect.Sparks:
                for (int i = 0, n = Count(10); i < n; i++)
                    Add(new Particle { Position = position, Velocity = (dir + InSphere() * 0.8f) * Range(2f, 6f) * scale, StartColour = new Rgba(255, 220, 120), EndColour = new Rgba(255, 90, 10, 0),
                        StartSize = 0.05f, EndSize = 0.02f, Life = Range(0.2f, 0.45f), Gravity = 9f, Drag = 1f, Additive = true });
                break;
            case ParticleEffect.Dust:
                for (int i = 0, n = Count(8); i < n; i++)
                    Add(new Particle { Position = position + InSphere() * 0.05f, Velocity = (dir + InSphere() * 0.6f) * Range(0.5f, 1.5f) * scale, StartColour = new Rgba(170, 160, 140, 200), EndColour = new Rgba(170, 160, 140, 0),
                        StartSize = 0.08f * scale, EndSize = 0.3f * scale, Life = Range(0.5f, 1.0f), Gravity = 0.8f, Drag = 2.5f });
                break;
            case ParticleEffect.Blood:
                for (int i = 0, n = Count(12); i < n; i++)
                    Add(new Particle { Position = position, Velocity = (dir + InSphere() * 0.7f) * Range(1f, 3.5f) * scale, StartColour = new Rgba(150, 0, 0, 240), EndColour = new Rgba(90, 0, 0, 0),
                        StartSize = 0.09f * scale, EndSize = 0.04f * scale, Life = Range(0.3f, 0.6f), Gravity = 9.8f, Drag = 0.5f });
                break;
            case ParticleEffect.Smoke:
                for (int i = 0, n = Count(6); i < n; i++)
                    Add(new Particle { Position = position + InSphere() * 0.1f * scale, Velocity = (dir * 0.4f + InSphere() * 0.3f) * scale, StartColour = new Rgba(120, 120, 120, 160), EndColour = new Rgba(90, 90, 90, 0),
                        StartSize = 0.2f * scale, EndSize = 1.2f * scale, Life = Range(1.2f, 2.2f), Gravity = -0.4f, Drag = 0.6f });
                break;
            case ParticleEffect.Explosion:
                for (int i = 0, n = Count(30); i < n; i++)
                    Add(new Particle { Position = position + InSphere() * 0.3f * scale, Velocity = InSphere() * Range(2f, 7f) * scale, StartColour = new Rgba(255, 210, 110), EndColour = new Rgba(200, 40, 0, 0),
                        StartSize = 0.5f * scale, EndSize = 1.4f * scale, Life = Range(0.35f, 0.7f), Drag = 3f, Additive = true });
                // The nested calls end there, as neither Smoke nor Sparks emits further effects.
                // The enlarged scale passes through the clamp again, so a scale of 15 gives smoke
                // at 20, not 30.
                Emit(ParticleEffect.Smoke, position, Vector3.UnitY, scale * 2f);
                Emit(ParticleEffect.Sparks, position, Vector3.UnitY, scale * 1.5f);
                break;
        }
    }
}
