using System.Numerics;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Where an owned object stood at the end of this frame and the one before, so its state update
/// can say where it was at the moment the update stands for. Updates are due on a steady grid but
/// go out on the first frame after their moment (<see cref="StateWriter.LateBySeconds"/>); written
/// as of that moment they lie evenly in time, which is what a receiver's interpolation assumes.
/// </summary>
public struct FrameTrail
{
    private Vector3 _previous, _current;
    private double _previousTime, _currentTime;
    private int _marks;

    /// <summary>A step longer than this between two frames is a teleport, not motion.</summary>
    public const float MaxStep = 1f;

    /// <summary>Records the object's position at the end of a frame at <paramref name="timeSeconds"/>.</summary>
    public void Mark(Vector3 position, double timeSeconds)
    {
        _previous = _current;
        _previousTime = _currentTime;
        _current = position;
        _currentTime = timeSeconds;
        if (_marks < 2) _marks++;
    }

    /// <summary>
    /// Where the object was <paramref name="lateBySeconds"/> before the mark of this frame (made at
    /// <paramref name="frameTimeSeconds"/>), along that frame's step; <paramref name="now"/> as it is
    /// when this frame has no mark or no step is known.
    /// </summary>
    public readonly Vector3 Before(Vector3 now, double frameTimeSeconds, float lateBySeconds)
    {
        double span = _currentTime - _previousTime;
        if (_marks < 2 || !(lateBySeconds > 0f) || span <= 0 || now != _current || frameTimeSeconds != _currentTime) return now;
        var step = _current - _previous;
        if (step.LengthSquared() > MaxStep * MaxStep) return now;
        float back = (float)Math.Min(1.0, lateBySeconds / span);
        return _current - step * back;
    }
}
