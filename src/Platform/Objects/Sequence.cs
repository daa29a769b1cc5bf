using System.Collections;

namespace Morrowcrate.Platform.Objects;

/// <summary>A running timed sequence: a routine that waits frames, seconds or conditions between steps.</summary>
public sealed class Sequence
{
    internal static readonly Sequence Finished = new(null, EmptyRoutine()) { IsDone = true };

    internal Sequence(Component? owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component? Owner { get; }
    internal IEnumerator Routine { get; }
    internal SequenceWait WaitKind;
    internal double WaitUntilTime;
    internal long WaitFrame;
    internal Sequence? WaitingFor;
    internal ConditionWait? Condition;

    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;

    /// <summary>Stops the sequence; it never resumes.</summary>
    public void Stop() => IsDone = true;

    private static IEnumerator EmptyRoutine() { yield break; }
}

internal enum SequenceWait : byte { NextFrame, ScaledTime, RealTime, FixedStep, FrameEnd, Other, Condition }
