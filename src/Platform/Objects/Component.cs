using System.Collections;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Objects;

/// <summary>
/// A behaviour attached to a scene object. Override the hooks you need; the engine only
/// schedules the hooks a type actually overrides, so an empty hook costs nothing.
/// </summary>
/// <remarks>
/// Life of a component: <see cref="OnCreated"/> once when it first becomes part of an active
/// object in a live scene; <see cref="OnActivated"/> each time it becomes live (object active in
/// the hierarchy and component enabled); <see cref="OnFirstFrame"/> at the start of the next frame,
/// before its first <see cref="OnFrame"/>; then every frame <see cref="OnFixedStep"/> (zero or more
/// times), <see cref="OnFrame"/>, <see cref="OnAfterFrame"/> and <see cref="OnGuiPass"/>;
/// <see cref="OnDeactivated"/> when it stops being live; <see cref="OnRemoved"/> when destroyed.
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;
    internal readonly int[] HookSlots = { -1, -1, -1, -1 };
    internal bool WasCreated, WasStarted, IsLiveNow, StartQueued;
    internal bool DestroyPending;

    protected Component() => Kind = ComponentKind.Of(GetType());

    internal ComponentKind Kind { get; }
    public SceneObject Owner { get; internal set; } = null!;
    public Placement Placement => Owner.Placement;
    public World World => Owner.World ?? throw new InvalidOperationException($"'{Owner.Name}' is a template and has no world.");
    public string Name => Owner.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the owner is active in the hierarchy and this component is enabled.</summary>
    public bool IsLive => IsLiveNow;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.World?.RefreshLive(this);
        }
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnDeactivated() { }
    protected internal virtual void OnRemoved() { }

    // ---- physics callbacks (delivered in the fixed step, except mover hits) ----------------

    /// <summary>Another shape started overlapping a trigger shape of this object (or this object's shape entered a trigger).</summary>
    protected internal virtual void OnTriggerBegin(Physics.PhysicsShape other) { }
    /// <summary>Once per fixed step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Physics.PhysicsShape other) { }
    protected internal virtual void OnTriggerEnd(Physics.PhysicsShape other) { }
    /// <summary>A body of this object started touching something.</summary>
    protected internal virtual void OnContactBegin(in Physics.Contact contact) { }
    protected internal virtual void OnContactStay(in Physics.Contact contact) { }
    protected internal virtual void OnContactEnd(in Physics.Contact contact) { }
    /// <summary>This object's character mover touched something during a move (called inside the move).</summary>
    protected internal virtual void OnMoverHit(in Physics.MoverHit hit) { }

    // ---- timed sequences -------------------------------------------------------------

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (Owner.World is null || !Owner.ActiveInHierarchy || IsDestroyed)
        {
            Log.Warn($"Sequence not started: '{Owner.Name}' is inactive.");
            return Sequence.Finished;
        }
        return Owner.World.Sequences.Start(this, routine);
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && ReferenceEquals(sequence.Owner, this)) sequence.Stop();
    }

    public void StopAllSequences() => Owner.World?.Sequences.StopAll(this);

    // ---- delayed and repeating calls by method name ----------------------------------

    /// <summary>Calls the parameterless method <paramref name="method"/> of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string method, float delay) => World.Calls.Schedule(this, method, delay, 0f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void CallRepeating(string method, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive rate.");
        World.Calls.Schedule(this, method, delay, rate);
    }

    /// <summary>Cancels pending calls of <paramref name="method"/>, or all of this component's when null.</summary>
    public void CancelCalls(string? method = null) => Owner.World?.Calls.Cancel(this, method);

    public bool IsCallPending(string? method = null) => Owner.World?.Calls.IsPending(this, method) ?? false;

    // ---- shortcuts to the owner ------------------------------------------------------

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParents<T>() where T : class => Owner.GetInParents<T>();
    public void Notify(string method, object? arg = null, Delivery delivery = Delivery.ReceiverOptional) => Owner.Notify(method, arg, delivery);

    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
