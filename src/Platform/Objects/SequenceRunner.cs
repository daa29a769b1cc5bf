/*
 * Steps iterator routines for components over many frames. Start runs a routine to its first yield
 * at once, and the three Run passes resume those whose wait has ended. Advance turns each yielded
 * object into wait fields on its Sequence, which Ready later tests against the current pass and
 * the world's clock. Stopping only sets IsDone; the list entry is dropped when a pass ends.
 */
using System.Collections;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Objects;

/// <summary>Runs the timed sequences of one world at the frame, fixed-step and end-of-frame moments.</summary>
internal sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    /// <summary>
    /// Takes sequences started during a pass, so that _running keeps its length while Run walks it.
    /// </summary>
    private readonly List<Sequence> _added = new();
    private bool _iterating;

    public SequenceRunner(World world) => _world = world;

    /// <summary>
    /// Finished sequences still count until the end of a pass sweeps them out.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    /// <summary>
    /// The first step runs before this returns, so a routine that never yields comes back already
    /// done.
    /// </summary>
    public Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (_iterating) _added.Add(s); else _running.Add(s);
        Advance(s);
        return s;
    }

    /// <summary>
    /// Only flags, because a routine may call this in the middle of a pass; Run skips flagged
    /// entries and removes them afterwards.
    /// </summary>
    public void StopAll(Component owner)
    {
        foreach (var s in _running) if (ReferenceEquals(s.Owner, owner)) s.IsDone = true;
        foreach (var s in _added) if (ReferenceEquals(s.Owner, owner)) s.IsDone = true;
    }

    /// <summary>Stops every sequence whose owner lives on <paramref name="obj"/>.</summary>
    public void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running) if (s.Owner?.Owner == obj) s.IsDone = true;
        foreach (var s in _added) if (s.Owner?.Owner == obj) s.IsDone = true;
    }

    public void RunFrame() => Run(SequenceWait.NextFrame);
    public void RunFixedStep() => Run(SequenceWait.FixedStep);
    public void RunFrameEnd() => Run(SequenceWait.FrameEnd);

    private void Run(SequenceWait moment)
    {
        _iterating = true;
        try
        {
            var clock = _world.Clock;
            for (int i = 0; i < _running.Count; i++)
            {
                var s = _running[i];
                if (s.IsDone) continue;
                // An inactive or destroyed owner ends the sequence for good; activating the object
                // again does not resume it.
                if (!OwnerRunning(s)) { s.IsDone = true; continue; }
                if (Ready(s, moment, clock)) Advance(s);
            }
        }
        finally
        {
            _iterating = false;
            // Merging before the sweep also drops sequences that started and ended within this
            // pass.
            _running.AddRange(_added);
            _added.Clear();
            _running.RemoveAll(static s => s.IsDone);
        }
    }

    private static bool OwnerRunning(Sequence s) =>
        s.Owner is { } c && !c.IsDestroyed && c.Owner.ActiveInHierarchy;

    private bool Ready(Sequence s, SequenceWait moment, Timing.GameClock clock)
    {
        switch (s.WaitKind)
        {
            // A routine that yielded in frame 10 has WaitFrame 10, so it resumes once FrameCount
            // reaches 11, even if frame 10's pass comes after that yield.
            case SequenceWait.NextFrame: return moment == SequenceWait.NextFrame && s.WaitFrame < clock.FrameCount;
            case SequenceWait.ScaledTime: return moment == SequenceWait.NextFrame && clock.Time >= s.WaitUntilTime;
            case SequenceWait.RealTime: return moment == SequenceWait.NextFrame && clock.RealTime >= s.WaitUntilTime;
            case SequenceWait.FixedStep: return moment == SequenceWait.FixedStep;
            case SequenceWait.FrameEnd: return moment == SequenceWait.FrameEnd;
            case SequenceWait.Other: return moment == SequenceWait.NextFrame && s.WaitingFor!.IsDone;
            case SequenceWait.Condition: return moment == SequenceWait.NextFrame && s.Condition!.Satisfied;
            default: return false;
        }
    }

    private void Advance(Sequence s)
    {
        bool more;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Sequence of {s.Owner} failed: {e}");
            s.IsDone = true;
            return;
        }
        // The routine may have stopped itself during MoveNext; its yielded value is then ignored.
        if (!more || s.IsDone) { s.IsDone = true; return; }
        var clock = _world.Clock;
        s.WaitFrame = clock.FrameCount;
        s.WaitingFor = null;
        s.Condition = null;
        switch (s.Routine.Current)
        {
            case null:
            case FrameWait:
                s.WaitKind = SequenceWait.NextFrame; break;
            // With Time at 12 and a Duration of 0.5, the routine resumes in the first frame pass
            // where Time is at least 12.5.
            case SecondsWait w when w.Scaled:
                s.WaitKind = SequenceWait.ScaledTime; s.WaitUntilTime = clock.Time + w.Duration; break;
            case SecondsWait w:
                s.WaitKind = SequenceWait.RealTime; s.WaitUntilTime = clock.RealTime + w.Duration; break;
            case FixedStepWait:
                s.WaitKind = SequenceWait.FixedStep; break;
            case FrameEndWait:
                s.WaitKind = SequenceWait.FrameEnd; break;
            case Sequence other:
                s.WaitKind = SequenceWait.Other; s.WaitingFor = other; break;
            case IEnumerator nested:
                s.WaitKind = SequenceWait.Other;
                // Start steps the nested routine right here as a sequence of its own, so stopping
                // the outer one leaves it running.
                s.WaitingFor = s.Owner is null ? Sequence.Finished : Start(s.Owner, nested);
                break;
            case ConditionWait c:
                // A condition that already holds still costs a frame, after which it is not tested
                // again.
                if (c.Satisfied) { s.WaitKind = SequenceWait.NextFrame; break; }
                s.WaitKind = SequenceWait.Condition; s.Condition = c; break;
            default:
                s.WaitKind = SequenceWait.NextFrame; break;
        }
    }
}
