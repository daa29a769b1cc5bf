namespace Morrowcrate.Platform.Objects;

/// <summary>
/// What a timed sequence yields to wait. Yielding null waits one frame; yielding a
/// <see cref="Sequence"/> or another routine waits for it to finish.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Resumes right after the next fixed step's hooks.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();
    /// <summary>Resumes at the end of this frame, after the GUI pass.</summary>
    public static readonly Wait FrameEnd = new FrameEndWait();

    /// <summary>Waits scaled game seconds (stalls while time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);
    /// <summary>Waits real seconds, ignoring the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);
    /// <summary>Waits until the condition is true, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), true);
    /// <summary>Waits while the condition is true, checked once per frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition ?? throw new ArgumentNullException(nameof(condition)), false);
}

internal sealed class FrameWait : Wait { }
internal sealed class FixedStepWait : Wait { }
internal sealed class FrameEndWait : Wait { }
internal sealed class SecondsWait : Wait
{
    public SecondsWait(float seconds, bool scaled) { Duration = seconds; Scaled = scaled; }
    public float Duration { get; }
    public bool Scaled { get; }
}
internal sealed class ConditionWait : Wait
{
    public ConditionWait(Func<bool> condition, bool until) { Condition = condition; WantTrue = until; }
    public Func<bool> Condition { get; }
    public bool WantTrue { get; }
    public bool Satisfied => Condition() == WantTrue;
}
