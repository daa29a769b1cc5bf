using System.Numerics;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Shows a streamed object a little in the past, between the updates it has received, instead of
/// chasing the latest one. Updates are kept with their sample times (the server's stamps, evened out
/// by <see cref="SampleTimeFilter"/>); each frame the object is drawn at the clock minus an adaptive
/// delay (<see cref="PlayoutDelay"/>), between the two updates around that moment. When the next
/// update is late or lost the motion goes on along the last velocity for a short while, then holds.
/// A correction that new data brings (after such a guess) is blended out over a few frames instead of
/// jumping; a move no body could make (a teleport, a respawn in place, a stream resuming after a long
/// silence) is taken at once, as is an explicit <see cref="Snap"/>.
/// </summary>
/// <remarks>
/// Everything runs on the clock of the stamps: the server's time as the client estimates it in play,
/// the recorded time in a demo. Nothing reads the wall clock, so a test drives it exactly.
/// </remarks>
public sealed class PoseInterpolator
{
    private const int Capacity = 32;

    /// <summary>Updates in time order; <c>Cut</c> marks one that begins anew (a teleport): nothing is blended across it.</summary>
    private readonly (double Time, StreamedPose Pose, bool Cut)[] _samples = new (double, StreamedPose, bool)[Capacity];
    private int _first, _count;
    private readonly SampleTimeFilter _times;
    private readonly PlayoutDelay _delay;
    private double _lastNow = double.NaN, _lastRender = double.NaN;
    /// <summary>Stamps before this belong to the time before a snap and are dropped.</summary>
    private double _cutStamp = double.NegativeInfinity;
    private Vector3 _offset;

    /// <param name="intervalMs">The sender's stream interval (the binding's stream rate), until its own gaps tell.</param>
    public PoseInterpolator(double intervalMs = 50)
    {
        _times = new SampleTimeFilter(intervalMs);
        _delay = new PlayoutDelay(2 * intervalMs);
    }

    /// <summary>Longest stretch past the newest update that is extrapolated before the object holds still.</summary>
    public double MaxExtrapolationMs { get; init; } = 150;
    /// <summary>
    /// A step between updates faster than this (metres per second; a character runs at 9 and falls
    /// at 20 at most) and longer than <see cref="TeleportDistance"/> is a teleport.
    /// </summary>
    public float TeleportSpeed { get; init; } = 30f;
    public float TeleportDistance { get; init; } = 1f;
    /// <summary>An update this long after the one before starts the motion afresh.</summary>
    public double ResumeAfterMs { get; init; } = 1000;
    /// <summary>Time constant over which a correction is blended out, in seconds.</summary>
    public float CorrectionSeconds { get; init; } = 0.1f;
    /// <summary>A correction larger than this (metres) is taken at once.</summary>
    public float MaxCorrection { get; init; } = 2f;

    /// <summary>Whether any update has arrived since the start or the last <see cref="Clear"/>.</summary>
    public bool HasPose => _count > 0;
    /// <summary>The delay behind the clock at which the object is drawn, in milliseconds.</summary>
    public double DelayMs => _delay.CurrentMs;
    /// <summary>The stream time the last drawn pose belongs to.</summary>
    public double RenderTimeMs => _lastRender;
    /// <summary>Whether the last drawn pose lay past the newest update (a guess along the last velocity).</summary>
    public bool Extrapolating { get; private set; }
    /// <summary>Times the motion was restarted at a new place (teleports, explicit snaps, resumes).</summary>
    public int Snaps { get; private set; }
    /// <summary>The newest update's sample time, or NaN.</summary>
    public double NewestTimeMs => _count > 0 ? Newest.Time : double.NaN;

    private ref (double Time, StreamedPose Pose, bool Cut) At(int i) => ref _samples[(_first + i) % Capacity];
    private ref (double Time, StreamedPose Pose, bool Cut) Newest => ref At(_count - 1);

    /// <summary>Takes an update stamped <paramref name="stampMs"/> that arrived at <paramref name="nowMs"/> (both on the stream clock).</summary>
    public void Add(double stampMs, double nowMs, in StreamedPose pose)
    {
        if (!double.IsFinite(stampMs) || stampMs < _cutStamp) return;
        if (_count > 0 && stampMs - _lastStampIn > ResumeAfterMs)
        {
            Restart(stampMs, pose);
            return;
        }
        double t = _times.Next(stampMs);
        _lastStampIn = stampMs;
        if (_count == 0) { Push(t, pose); return; }
        var last = Newest;
        if (t <= last.Time) return;
        _delay.OnArrival(nowMs - last.Time);
        float distance = Vector3.Distance(pose.Position, last.Pose.Position);
        if (distance > TeleportDistance && distance / (float)((t - last.Time) / 1000.0) > TeleportSpeed)
        {
            // Shown when its moment comes: the motion before it plays out, then the object is there.
            Push(t, pose, cut: true);
            _offset = Vector3.Zero;
            Snaps++;
            return;
        }
        bool drawn = !double.IsNaN(_lastRender);
        var before = drawn ? Evaluate(_lastRender, out _).Position : default;
        Push(t, pose);
        if (!drawn) return;
        // The picture drawn last frame stays where it was: what the new update changes about that
        // moment (a guess past the old newest update) becomes an offset that fades out.
        _offset += before - Evaluate(_lastRender, out _).Position;
        if (_offset.Length() > MaxCorrection) _offset = Vector3.Zero;
    }

    private double _lastStampIn = double.NegativeInfinity;

    /// <summary>Puts the object at <paramref name="pose"/> at once; updates stamped before <paramref name="stampMs"/> are dropped.</summary>
    public void Snap(double stampMs, in StreamedPose pose)
    {
        _cutStamp = double.IsFinite(stampMs) ? Math.Max(_cutStamp, stampMs) : _cutStamp;
        Restart(double.IsFinite(stampMs) ? stampMs : _lastStampIn, pose);
    }

    private void Restart(double stampMs, in StreamedPose pose)
    {
        _first = _count = 0;
        _offset = Vector3.Zero;
        _times.Reset();
        double t = _times.Next(stampMs);
        _lastStampIn = stampMs;
        Push(t, pose);
        // The drawn moment moves to the new update's time less the delay in force, so the motion
        // that follows is shown at the same lag as before.
        if (!double.IsNaN(_lastRender)) _lastRender = Math.Min(_lastRender, t);
        Snaps++;
        _snapped = true;
    }

    private bool _snapped;

    /// <summary>Forgets every update (the object is gone or starts over).</summary>
    public void Clear()
    {
        _first = _count = 0;
        _offset = Vector3.Zero;
        _times.Reset();
        _delay.Reset();
        _lastNow = _lastRender = double.NaN;
        _lastStampIn = double.NegativeInfinity;
    }

    private void Push(double t, in StreamedPose pose, bool cut = false)
    {
        if (_count == Capacity) { _first = (_first + 1) % Capacity; _count--; }
        At(_count++) = (t, pose, cut);
    }

    /// <summary>The pose to draw at <paramref name="nowMs"/> (the stream clock); call once a frame. Needs <see cref="HasPose"/>.</summary>
    public StreamedPose Sample(double nowMs)
    {
        if (_count == 0) return new StreamedPose(Vector3.Zero, Quaternion.Identity);
        double elapsed = double.IsNaN(_lastNow) ? 0 : Math.Max(0, nowMs - _lastNow);
        _lastNow = nowMs;
        _delay.Advance(elapsed);
        double render = nowMs - _delay.CurrentMs;
        if (_snapped)
        {
            // After a snap the new place shows at once, and the time runs on from its update.
            _snapped = false;
            render = Math.Max(render, Newest.Time);
        }
        if (!double.IsNaN(_lastRender) && render < _lastRender) render = _lastRender;
        _lastRender = render;
        var pose = Evaluate(render, out bool beyond);
        Extrapolating = beyond;
        if (_offset != Vector3.Zero)
        {
            float keep = MathF.Exp(-(float)(elapsed / 1000.0) / MathF.Max(1e-3f, CorrectionSeconds));
            _offset *= keep;
            if (_offset.LengthSquared() < 1e-8f) _offset = Vector3.Zero;
            pose = pose with { Position = pose.Position + _offset };
        }
        Trim(render);
        return pose;
    }

    /// <summary>The pose at stream time <paramref name="t"/>; <paramref name="beyond"/> when it lies past the newest update.</summary>
    private StreamedPose Evaluate(double t, out bool beyond)
    {
        beyond = false;
        ref var first = ref At(0);
        if (_count == 1 || t <= first.Time) return _count == 1 && t > first.Time ? Beyond(t, out beyond) : first.Pose;
        ref var newest = ref Newest;
        if (t >= newest.Time) return Beyond(t, out beyond);
        for (int i = _count - 2; i >= 0; i--)
        {
            ref var a = ref At(i);
            if (a.Time > t) continue;
            ref var b = ref At(i + 1);
            if (b.Cut) return a.Pose;
            float f = (float)((t - a.Time) / (b.Time - a.Time));
            return StreamedPose.Lerp(a.Pose, b.Pose, f);
        }
        return first.Pose;
    }

    /// <summary>Past the newest update: along the last velocity for a while, then still; rotations hold.</summary>
    private StreamedPose Beyond(double t, out bool beyond)
    {
        ref var newest = ref Newest;
        beyond = t > newest.Time;
        if (_count < 2 || !beyond || newest.Cut) return newest.Pose;
        ref var prev = ref At(_count - 2);
        double span = newest.Time - prev.Time;
        if (span <= 0) return newest.Pose;
        var velocity = (newest.Pose.Position - prev.Pose.Position) / (float)span;
        float ahead = (float)Math.Min(t - newest.Time, MaxExtrapolationMs);
        return newest.Pose with { Position = newest.Pose.Position + velocity * ahead };
    }

    /// <summary>Drops updates no longer needed: everything before the one just before <paramref name="t"/>, keeping two for the velocity.</summary>
    private void Trim(double t)
    {
        while (_count > 2 && At(1).Time <= t) { _first = (_first + 1) % Capacity; _count--; }
    }
}
