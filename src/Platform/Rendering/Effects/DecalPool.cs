using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>
/// Bullet holes and scorch marks in a ring of fixed size: past the cap (set by quality) the
/// oldest mark makes room. Marks fade at the end of their life.
/// </summary>
public sealed class DecalPool : IEngineSystem
{
    public const int Capacity = 512;
    private readonly Decal[] _ring = new Decal[Capacity];
    private int _start, _count;

    public int Order => 810;
    public int Count => _count;
    public int Cap { get; set; } = 256;

    public static DecalPool Of(World world)
    {
        var d = world.Service<DecalPool>();
        if (d is null) { d = new DecalPool(); world.AddService(d); }
        return d;
    }

    public Decal this[int i] => _ring[(_start + i) % Capacity];

    /// <summary>Sticks a mark on a surface; it sits a hair off the surface so it never flickers into it.</summary>
    public void Add(Vector3 position, Vector3 normal, float size = 0.12f, Rgba? colour = null, float life = 30f)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || normal.LengthSquared() < 1e-6f) return;
        int cap = Math.Clamp(Cap, 1, Capacity);
        while (_count >= cap) { _start = (_start + 1) % Capacity; _count--; }
        var n = Vector3.Normalize(normal);
        _ring[(_start + _count) % Capacity] = new Decal { Position = position + n * 0.005f, Normal = n, Size = size, Colour = colour ?? new Rgba(20, 20, 20, 230), Life = MathF.Max(0.1f, life) };
        _count++;
    }

    public void Clear() { _start = 0; _count = 0; }

    void IEngineSystem.OnFrameAnimate(World world)
    {
        if (world.Service<QualitySettings>() is { } q) Cap = q.Current.MaxDecals;
        Step(world.Clock.FrameDelta);
    }

    public void Step(float dt)
    {
        for (int i = 0; i < _count; i++) _ring[(_start + i) % Capacity].Age += dt;
        // Life ends in order of placement for equal lives; drop expired marks from the front.
        while (_count > 0 && _ring[_start].Age >= _ring[_start].Life) { _start = (_start + 1) % Capacity; _count--; }
        int cap = Math.Clamp(Cap, 1, Capacity);
        while (_count > cap) { _start = (_start + 1) % Capacity; _count--; }
    }
}
