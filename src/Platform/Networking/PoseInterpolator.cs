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
/// silence) is shown at once when its moment comes, as is a teleport the owner announces (<see cref="Snap"/>).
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
    public float MaxCorrection { get; init; } = 3f;
    /// <summary>
    /// The fastest the object moves over the ground and up or down (metres per second). A drawn
    /// frame never moves it further than these allow unless it snaps; what a frame cannot cover
    /// (a correction, an uneven pair of updates, a push beyond its own speed) is made up in the
    /// next frames, and a lag beyond <see cref="MaxCorrection"/> snaps.
    /// </summary>
    public float MaxSpeed { get; set; } = float.PositiveInfinity;
    public float MaxVerticalSpeed { get; set; } = float.PositiveInfinity;

    /// <summary>Whether any update has arrived since the start or the last <see cref="Clear"/>.</summary>
    public bool HasPose => _count > 0;
    /// <summary>The delay behind the clock at which the object was last drawn, in milliseconds.</summary>
    public double DelayMs => double.IsNaN(_lastRender) ? _delay.TargetMs : _lastNow - _lastRender;
    /// <summary>Beyond this the drawn moment closes in faster; beyond <see cref="JumpOffMs"/> it jumps.</summary>
    private const double FarOffMs = 50, JumpOffMs = 300;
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
        if (!double.IsFinite(stampMs)) return;
        if (_count > 0 && stampMs - _lastStampIn > ResumeAfterMs && !StandingStill)
        {
            Restart(stampMs, pose);
            return;
        }
        double t = _times.Next(stampMs);
        _lastStampIn = stampMs;
        if (_count == 0) { Push(t, pose); return; }
        var last = Newest;
        if (t <= last.Time) return;
        bool drawn = !double.IsNaN(_lastRender);
        double interval = _times.IntervalMs;
        if (t - last.Time > 1.5 * interval && StandingStill)
        {
            // An update that changes nothing is not sent: the object stood where it was until the
            // moment before this one (a gap while it moved is a loss, bridged as motion).
            Push(t - interval, last.Pose);
            last = Newest;
        }
        _delay.OnArrival(nowMs - last.Time);
        float distance = Vector3.Distance(pose.Position, last.Pose.Position);
        bool announced = false;
        if (_pendingCut is { } cut && Vector3.Distance(pose.Position, cut.Pose.Position) < CutMatch)
        {
            // The first update at the announced place is the teleport, unless the stream was there already.
            _pendingCut = null;
            announced = Vector3.Distance(last.Pose.Position, cut.Pose.Position) >= CutMatch;
        }
        if (announced || distance > TeleportDistance && distance / (float)((t - last.Time) / 1000.0) > TeleportSpeed)
        {
            // Shown when its moment comes: the motion before it plays out, then the object is there.
            Push(t, pose, cut: true);
            Snaps++;
            return;
        }
        var before = drawn ? Evaluate(_lastRender, out _).Position : default;
        Push(t, pose);
        if (!drawn) return;
        // The picture drawn last frame stays where it was: what the new update changes about that
        // moment (a guess past the old newest update) becomes an offset that fades out.
        var after = Evaluate(_lastRender, out _).Position;
        _offset += before - after;
        if (_offset.Length() > MaxCorrection)
        {
            // Too far off to blend: shown where it is at once.
            _offset = Vector3.Zero;
            _hasDrawn = false;
            Snaps++;
        }
    }

    private double _lastStampIn = double.NegativeInfinity;

    /// <summary>Whether the newest update left the object where the one before had it (or there is only one).</summary>
    private bool StandingStill =>
        _count < 2 || Vector3.DistanceSquared(Newest.Pose.Position, At(_count - 2).Pose.Position) < 1e-6f;

    /// <summary>
    /// The owner says it teleported to <paramref name="pose"/> (stamped <paramref name="stampMs"/>):
    /// the update that first shows it there begins anew, nothing is blended across the move, and it
    /// shows when its moment comes like any other. Without such an update within half a second the
    /// object is put there at once.
    /// </summary>
    public void Snap(double stampMs, in StreamedPose pose)
    {
        _pendingCut = (double.IsFinite(stampMs) ? stampMs : _lastStampIn, pose);
    }

    private (double Stamp, StreamedPose Pose)? _pendingCut;
    private const float CutMatch = 0.5f;
    private const double CutWaitMs = 500;

    private void Restart(double stampMs, in StreamedPose pose)
    {
        _pendingCut = null;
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
        _hasDrawn = false;
        _pendingCut = null;
        _lastStampIn = double.NegativeInfinity;
    }

    private void Push(double t, in StreamedPose pose, bool cut = false)
    {
        if (_count == Capacity) { _first = (_first + 1) % Capacity; _count--; }
        At(_count++) = (t, pose, cut);
    }

    /// <summary>
    /// The pose to draw at <paramref name="nowMs"/> (the stream clock), <paramref name="frameSeconds"/>
    /// after the last call; call once a frame. The drawn moment runs on the frame time and closes
    /// in on the clock less the delay by at most a twentieth of it (a quarter while far off), so
    /// neither a new delay nor a corrected clock makes the picture skip; far off, it jumps.
    /// </summary>
    public StreamedPose Sample(double nowMs, float frameSeconds)
    {
        if (_count == 0) return new StreamedPose(Vector3.Zero, Quaternion.Identity);
        if (_pendingCut is { } waiting && nowMs - waiting.Stamp > CutWaitMs) Restart(waiting.Stamp, waiting.Pose);
        double frameMs = Math.Max(0, frameSeconds * 1000.0);
        _lastNow = nowMs;
        double target = nowMs - _delay.TargetMs;
        double render;
        if (double.IsNaN(_lastRender)) render = target;
        else
        {
            double predicted = _lastRender + frameMs;
            double error = target - predicted;
            double reach = frameMs * (Math.Abs(error) > FarOffMs ? 0.25 : 0.05);
            render = Math.Abs(error) > JumpOffMs ? target : predicted + Math.Clamp(error, -reach, reach);
        }
        bool crossedCut = _snapped;
        if (_snapped)
        {
            // After a snap the new place shows at once, and the time runs on from its update.
            _snapped = false;
            render = Math.Max(render, Newest.Time);
        }
        if (!double.IsNaN(_lastRender) && render < _lastRender) render = _lastRender;
        crossedCut |= CutBetween(_lastRender, render);
        _lastRender = render;
        double elapsed = frameMs;
        var pose = Evaluate(render, out bool beyond);
        Extrapolating = beyond;
        var path = pose.Position;
        if (_offset != Vector3.Zero)
        {
            float keep = MathF.Exp(-(float)(elapsed / 1000.0) / MathF.Max(1e-3f, CorrectionSeconds));
            _offset *= keep;
            if (_offset.LengthSquared() < 1e-8f) _offset = Vector3.Zero;
        }
        if (crossedCut) _offset = Vector3.Zero;
        var drawn = path + _offset;
        if (_hasDrawn && !crossedCut) drawn = LimitStep(_lastDrawn, drawn, (float)(elapsed / 1000.0));
        _offset = drawn - path;
        if (_offset.Length() > MaxCorrection) { drawn = path; _offset = Vector3.Zero; Snaps++; }
        _lastDrawn = drawn;
        _hasDrawn = true;
        Trim(render);
        return pose with { Position = drawn };
    }

    private Vector3 _lastDrawn;
    private bool _hasDrawn;

    /// <summary>
    /// The step from <paramref name="from"/> toward <paramref name="to"/> cut to what the object can
    /// move in <paramref name="seconds"/>, over the ground and up or down apart.
    /// </summary>
    private Vector3 LimitStep(Vector3 from, Vector3 to, float seconds)
    {
        var step = to - from;
        var across = new Vector2(step.X, step.Z);
        float allowedAcross = MaxSpeed * seconds;
        float length = across.Length();
        if (length > allowedAcross && length > 0f) across *= allowedAcross / length;
        float allowedUp = MaxVerticalSpeed * seconds;
        float up = Math.Clamp(step.Y, -allowedUp, allowedUp);
        return from + new Vector3(across.X, up, across.Y);
    }

    /// <summary>Whether an update that begins anew lies in (<paramref name="from"/>, <paramref name="to"/>].</summary>
    private bool CutBetween(double from, double to)
    {
        if (double.IsNaN(from)) return false;
        for (int i = 0; i < _count; i++)
        {
            ref var s = ref At(i);
            if (s.Cut && s.Time > from && s.Time <= to) return true;
        }
        return false;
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
            // Up to a teleport the motion before it goes on as it went.
            if (b.Cut) return Extrapolate(i, t);
            float f = (float)((t - a.Time) / (b.Time - a.Time));
            return StreamedPose.Lerp(a.Pose, b.Pose, f);
        }
        return first.Pose;
    }

    /// <summary>Past the newest update: along the last velocity for a while, then still; rotations hold.</summary>
    private StreamedPose Beyond(double t, out bool beyond)
    {
        beyond = t > Newest.Time;
        return Extrapolate(_count - 1, t);
    }

    /// <summary>The update at <paramref name="index"/> carried on to <paramref name="t"/> along the step that led to it (none across a teleport).</summary>
    private StreamedPose Extrapolate(int index, double t)
    {
        ref var from = ref At(index);
        if (index < 1 || t <= from.Time || from.Cut) return from.Pose;
        ref var prev = ref At(index - 1);
        double span = from.Time - prev.Time;
        if (span <= 0) return from.Pose;
        var velocity = (from.Pose.Position - prev.Pose.Position) / (float)span;
        float ahead = (float)Math.Min(t - from.Time, MaxExtrapolationMs);
        return from.Pose with { Position = from.Pose.Position + velocity * ahead };
    }

    /// <summary>Drops updates no longer needed: all but the two last at or before <paramref name="t"/> (the one before and its velocity).</summary>
    private void Trim(double t)
    {
        while (_count > 3 && At(2).Time <= t) { _first = (_first + 1) % Capacity; _count--; }
    }
}
