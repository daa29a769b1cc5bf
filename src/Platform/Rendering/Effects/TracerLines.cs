/*
 * Keeps tracer lines packed at the front of a fixed array in the order they were added. Add
 * appends a line, or drops the earliest one when the array is full, and Step ages them each frame
 * and closes the gaps left by expired ones.
 */
using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Rendering.Effects;

/// <summary>Bullet tracers and other short lines, kept for a fraction of a second and drawn in one batch.</summary>
public sealed class TracerLines : IEngineSystem
{
    public const int Capacity = 512;
    private readonly TracerLine[] _lines = new TracerLine[Capacity];
    private int _count;

    public int Order => 820;
    public int Count => _count;
    public ReadOnlySpan<TracerLine> Live => _lines.AsSpan(0, _count);

    public static TracerLines Of(World world)
    {
        var t = world.Service<TracerLines>();
        if (t is null) { t = new TracerLines(); world.AddService(t); }
        return t;
    }

    public void Add(Vector3 from, Vector3 to, Rgba? colour = null, float seconds = 0.06f, float width = 0.02f)
    {
        if (!float.IsFinite(from.X + from.Y + from.Z + to.X + to.Y + to.Z)) return;
        var line = new TracerLine { From = from, To = to, Colour = colour ?? new Rgba(255, 230, 160, 220), Width = width, Life = MathF.Max(0.01f, seconds) };
        if (_count < Capacity) _lines[_count++] = line;
        else
        {
            // Shifting everything down one slot discards the earliest line and keeps the order.
            Array.Copy(_lines, 1, _lines, 0, Capacity - 1);
            _lines[Capacity - 1] = line;
        }
    }

    void IEngineSystem.OnFrameAnimate(World world) => Step(world.Clock.FrameDelta);

    public void Step(float dt)
    {
        // w never passes i, so survivors can be written back in place, in order. The write also
        // stores the new age, since l is a copy.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var l = _lines[i];
            l.Age += dt;
            if (l.Age < l.Life) _lines[w++] = l;
        }
        _count = w;
    }
}
