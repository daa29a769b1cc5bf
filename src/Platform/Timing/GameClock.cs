namespace Morrowcrate.Platform.Timing;

/// <summary>
/// The world's clock: scaled and real frame time, game time, real time, time scale and the
/// fixed-step accumulator. Advanced only by <see cref="World"/>, so a test drives it exactly.
/// </summary>
public sealed class GameClock
{
    private float _scale = 1f;
    private float _fixedDelta = 0.02f;
    private double _accumulator;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step length.</summary>
    public float Delta => InFixedStep ? _fixedDelta : FrameDelta;
    /// <summary>Scaled seconds of the current frame, even inside a fixed step.</summary>
    public float FrameDelta { get; private set; }
    /// <summary>Unscaled seconds of the current frame (after the stall cap).</summary>
    public float RealDelta { get; private set; }
    /// <summary>Scaled seconds since the world started; inside a fixed step, the time of that step.</summary>
    public double Time => InFixedStep ? FixedTime : FrameTime;
    public double FrameTime { get; private set; }
    public double FixedTime { get; private set; }
    /// <summary>Real seconds since the world started, not scaled and not capped.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Longest frame the game simulates; a longer stall is treated as this long.</summary>
    public float MaxFrameDelta { get; set; } = 1f / 3f;

    public float Scale
    {
        get => _scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be finite and not negative.");
            _scale = value;
        }
    }

    public float FixedDelta
    {
        get => _fixedDelta;
        set
        {
            if (!(value >= 1e-4f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), "Fixed step must be between 0.0001 and 1 second.");
            _fixedDelta = value;
        }
    }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        RealTime += realSeconds;
        RealDelta = MathF.Min(realSeconds, MaxFrameDelta);
        FrameDelta = RealDelta * _scale;
        FrameTime += FrameDelta;
        _accumulator += FrameDelta;
    }

    /// <summary>Takes one fixed step from the accumulator when a whole step is due.</summary>
    internal bool TryTakeFixedStep()
    {
        // A tiny tolerance keeps 0.02 s frames from drifting into an extra or missing step.
        if (_accumulator + 1e-7 < _fixedDelta) return false;
        _accumulator -= _fixedDelta;
        FixedTime += _fixedDelta;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}
