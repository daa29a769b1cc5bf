/*
 * Keeps by-name calls as entries and fires them when the world clock reaches their due time.
 * Schedule resolves the name through the component's kind, Cancel only flags entries, and Run
 * invokes what is due, then sweeps flagged entries out.
 */
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Objects;

/// <summary>Delayed and repeating calls of parameterless methods by name, on scaled game time.</summary>
internal sealed class CallScheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public required MessageReceiver Receiver;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();

    public CallScheduler(World world) => _world = world;

    public void Schedule(Component owner, string method, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(method);
        var receiver = owner.Kind.Receiver(method);
        if (receiver is null)
        {
            Log.Error($"{owner.GetType().Name} has no method '{method}' to call later.");
            return;
        }
        _entries.Add(new Entry { Owner = owner, Method = method, Receiver = receiver, Due = _world.Clock.Time + Math.Max(0f, delay), Rate = rate });
    }

    /// <summary>
    /// Entries are flagged rather than removed, and Run drops them at its end; until then IsPending
    /// skips them.
    /// </summary>
    public void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method)) return true;
        return false;
    }

    public void Run()
    {
        double now = _world.Clock.Time;
        // Due entries are copied out first because an invoked method may schedule more, and adding
        // to _entries would break a loop over it.
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        // Earliest first, so two calls due in one frame keep their order.
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in _due)
        {
            // A method run earlier in this pass may have cancelled this one.
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (!e.Owner.Owner.ActiveInHierarchy) continue; // waits until the object is active again
            // Settled before the call, so the method can cancel its own repeats. The next time
            // counts from Due, not from now: due at 1.0 with rate 0.5 and now 2.2, it runs once
            // and becomes due at 1.5, catching up one call per Run.
            if (e.Rate > 0f) e.Due += Math.Max(e.Rate, 1e-4); else e.Cancelled = true;
            try { e.Receiver.Invoke(e.Owner, null); }
            catch (Exception ex) { Log.Error($"{e.Owner.GetType().Name}.{e.Method} on '{e.Owner.Name}' failed: {ex}"); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
