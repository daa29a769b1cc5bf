/*
 * Fires one volley each time the clock reaches _next, with _shot choosing the point hit and which
 * volleys add an explosion.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;

namespace Morrowcrate.Desktop.Scenes;

/// <summary>Keeps the test scene's effects going: smoke on the tower, shots at the house wall with sparks, holes and tracers.</summary>
public sealed class TestSceneEffects : Component
{
    public float Interval = 0.25f;
    private float _next;
    private int _shot;

    protected override void OnFrame()
    {
        if (World.Clock.FrameTime < _next) return;
        // Counted from the current frame, so a long stall yields one late volley, not a burst to
        // catch up.
        _next = (float)World.Clock.FrameTime + Interval;
        var particles = ParticleSystem.Of(World);
        var decals = DecalPool.Of(World);
        var tracers = TracerLines.Of(World);
        particles.Emit(ParticleEffect.Smoke, new Vector3(46, 13, 14), Vector3.UnitY);
        var from = new Vector3(30, 3.5f, 34);
        // Steps through eight points, x from 12 to 19 and y from 3 to 5.7: shot 5 gives 15 % 8 =
        // 7, so x is 19 and y is 3.9.
        var hit = new Vector3(12 + (_shot * 3 % 8), 3 + (_shot % 4) * 0.9f, 19.001f);
        tracers.Add(from, hit);
        particles.Emit(ParticleEffect.MuzzleFlash, from, hit - from);
        particles.Emit(ParticleEffect.Sparks, hit, Vector3.UnitZ);
        decals.Add(hit, Vector3.UnitZ);
        if (_shot % 12 == 0) particles.Emit(ParticleEffect.Explosion, new Vector3(40, 2, 30), Vector3.UnitY);
        _shot++;
    }
}
