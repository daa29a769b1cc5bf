/*
 * Runs one game's frames and moves its objects and components through their life. Update,
 * RunGuiPass and EndFrame must follow one another in that order: the first two call hooks, and
 * EndFrame carries out the removals and scene changes queued meanwhile. A component passes through
 * creation, activation, its first-frame hook and then per-frame hooks, with RefreshLive deciding
 * each switch between live and not live. Removal from the object list leaves a null hole, so
 * positions hold during a walk, and EndFrame closes the holes. Exceptions from component hooks and
 * engine systems are logged, and the frame goes on.
 */
using Morrowcrate.Platform.Assets;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Storage;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Platform;

/// <summary>
/// All engine state of one running game: objects, scenes, clock, random numbers, log, assets,
/// preferences and the engine systems. Static entry points (<see cref="Clock"/>, <see cref="Log"/>,
/// <see cref="SceneObject.Find"/>...) reach <see cref="Current"/>, so a test makes a fresh world
/// and throws it away. The current world flows with the async context.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>
    /// A value set inside an async method does not flow back to its caller, and each async flow can
    /// hold a different world. Update and Dispose therefore call MakeCurrent themselves before
    /// running any hook.
    /// </summary>
    private static readonly AsyncLocal<World?> CurrentWorld = new();

    /// <summary>
    /// An object's WorldSlot is its index here. A removed object leaves null behind until
    /// CompactObjects runs, so every walk has to skip nulls.
    /// </summary>
    private readonly List<SceneObject?> _objects = new();
    /// <summary>
    /// Number of nulls in _objects. Unregister raises it and CompactObjects resets it; ObjectCount
    /// is wrong if a slot is cleared without counting it.
    /// </summary>
    private int _objectHoles;
    /// <summary>
    /// Indexed by the HookIndex constants, so the order here must match their values. HookNames is
    /// indexed the same way.
    /// </summary>
    private readonly HookList[] _hooks = [new(HookIndex.Frame), new(HookIndex.AfterFrame), new(HookIndex.FixedStep), new(HookIndex.Gui)];
    /// <summary>
    /// Live components still waiting for OnFirstFrame. RefreshLive adds them, guarded by
    /// StartQueued against duplicates, and StartPending takes them out.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// Due is a time on the world clock, not a remaining delay. Entries stay in request order, and
    /// an object can have several.
    /// </summary>
    private readonly List<(SceneObject Obj, double Due)> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    // The order the frame walks; replaced (never changed in place) when a system is added, so a
    // system created while the systems run joins from the next phase instead of breaking the walk.
    private IEngineSystem[] _systemOrder = [];
    /// <summary>
    /// Keyed by the type argument passed to AddService, not by the runtime type: a service added
    /// under an interface is found only by asking for that interface.
    /// </summary>
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Component> _scratch = new();
    private bool _disposed;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = new GameClock { FixedDelta = options.FixedDelta };
        Random = new RandomSource(options.Seed);
        Log = options.Logger ?? new Logger(options.LogLevel, new ConsoleLogSink());
        Assets = new AssetRegistry();
        // This and the next two receive a world still being built: clock, random source, log and
        // assets are set by now, Preferences is not.
        Sequences = new SequenceRunner(this);
        Calls = new CallScheduler(this);
        Scenes = new SceneDirector(this);
        Preferences = options.Preferences;
        if (options.MakeCurrent) MakeCurrent();
    }

    /// <summary>The world the calling code runs in.</summary>
    public static World Current => CurrentWorld.Value ?? throw new InvalidOperationException("No world is current. Create a World first.");
    public static World? CurrentOrNull => CurrentWorld.Value;

    public GameClock Clock { get; }
    public RandomSource Random { get; }
    public Logger Log { get; }
    public AssetRegistry Assets { get; }
    public SceneDirector Scenes { get; }
    public PreferenceStore? Preferences { get; set; }
    internal SequenceRunner Sequences { get; }
    internal CallScheduler Calls { get; }
    public bool IsDisposed => _disposed;
    /// <summary>True while <see cref="Dispose"/> takes the world down (its objects are being removed).</summary>
    public bool IsTearingDown { get; private set; }

    /// <summary>Raised when the world is torn down, so single-instance game statics can reset.</summary>
    public event Action<World>? Disposing;

    public void MakeCurrent() => CurrentWorld.Value = this;

    // ---- services and systems ---------------------------------------------------------

    public void AddService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IEngineSystem system) AddSystem(system);
    }

    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class => Service<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    public void AddSystem(IEngineSystem system)
    {
        // A system registered as a service under two types arrives here twice; without this check
        // each phase would run it twice.
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence among
        // themselves. Give them different values where the sequence matters.
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemOrder = _systems.ToArray();
    }

    // ---- the frame ------------------------------------------------------------------------

    /// <summary>A whole frame without drawing: <see cref="Update"/>, <see cref="RunGuiPass"/>, <see cref="EndFrame"/>.</summary>
    public void Step(float realSeconds)
    {
        Update(realSeconds);
        RunGuiPass();
        EndFrame();
    }

    /// <summary>Runs the simulation part of a frame: systems, first-frame hooks, fixed steps, frame and after-frame hooks.</summary>
    public void Update(float realSeconds)
    {
        ThrowIfDisposed();
        // When several worlds are stepped in turn, this makes the static entry points used by
        // hooks reach the world being updated.
        MakeCurrent();
        Clock.BeginFrame(realSeconds);
        foreach (var s in _systemOrder) Guard(s, static (sys, w) => sys.OnFrameBegin(w));
        // Comes before the fixed steps, so a component waiting here gets OnFirstFrame before its
        // first OnFixedStep or OnFrame.
        StartPending();
        // Runs zero, one or several times per frame, as the clock allows. The finally clears
        // InFixedStep even when an exception escapes a step.
        while (Clock.TryTakeFixedStep())
        {
            Clock.InFixedStep = true;
            try
            {
                RunHook(HookIndex.FixedStep);
                Sequences.RunFixedStep();
                foreach (var s in _systemOrder) Guard(s, static (sys, w) => sys.OnFixedStep(w));
            }
            finally { Clock.InFixedStep = false; }
        }
        // Sequences, delayed calls and the systems' animate phase follow the frame hooks, so
        // OnAfterFrame sees the results of all of them.
        RunHook(HookIndex.Frame);
        var seq = Profiler is null ? default : FrameProfiler.Now();
        Sequences.RunFrame();
        Profiler?.Add(typeof(SequenceRunner), "frame sequences", seq);
        seq = Profiler is null ? default : FrameProfiler.Now();
        Calls.Run();
        Profiler?.Add(typeof(SequenceRunner), "delayed calls", seq);
        foreach (var s in _systemOrder) Guard(s, static (sys, w) => sys.OnFrameAnimate(w));
        RunHook(HookIndex.AfterFrame);
        foreach (var s in _systemOrder) Guard(s, static (sys, w) => sys.OnFrameLate(w));
    }

    /// <summary>Runs every live component's GUI hook. A presenting host calls it while drawing.</summary>
    public void RunGuiPass() => RunHook(HookIndex.Gui);

    /// <summary>Ends the frame: end-of-frame sequences, destruction, scene changes, list upkeep.</summary>
    public void EndFrame()
    {
        Sequences.RunFrameEnd();
        // Destruction comes before the scene change and before compaction, so the holes it leaves
        // are closed in this same EndFrame.
        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        foreach (var s in _systemOrder) Guard(s, static (sys, w) => sys.OnFrameEnd(w));
        // Compaction moves entries to new positions. It waits until the frame's hook passes are
        // over, because RunHook walks by index and would skip or repeat components.
        foreach (var h in _hooks) h.Compact();
        CompactObjects();
        Clock.EndFrame();
    }

    private void RunHook(int hook)
    {
        var list = _hooks[hook];
        var profiler = Profiler;
        // Count is read again on every turn and entries are fetched by index, so hooks may
        // register or unregister components during the pass. A null entry is skipped.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null) continue;
            var start = profiler is null ? default : FrameProfiler.Now();
            // The try surrounds one component, not the loop, so a failing hook costs only its own
            // call. It stays registered and is called again next time.
            try
            {
                switch (hook)
                {
                    case HookIndex.Frame: c.OnFrame(); break;
                    case HookIndex.AfterFrame: c.OnAfterFrame(); break;
                    case HookIndex.FixedStep: c.OnFixedStep(); break;
                    default: c.OnGuiPass(); break;
                }
            }
            catch (Exception e) { ReportHookFailure(c, hook, e); }
            profiler?.Add(c.GetType(), HookNames[hook], start);
        }
    }

    private static readonly string[] HookNames = ["OnFrame", "OnAfterFrame", "OnFixedStep", "OnGuiPass"];

    /// <summary>Set to time every hook call and engine system phase of this world's frames; null (the default) times nothing.</summary>
    public FrameProfiler? Profiler { get; set; }

    private void ReportHookFailure(Component c, int hook, Exception e)
    {
        string name = hook switch { HookIndex.Frame => "OnFrame", HookIndex.AfterFrame => "OnAfterFrame", HookIndex.FixedStep => "OnFixedStep", _ => "OnGuiPass" };
        Log.Write(LogLevel.Error, $"{c.GetType().Name}.{name} on '{c.Owner.Name}' failed: {e}");
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        // The batch moves to a second list because OnFirstFrame may activate more components.
        // Those land in _pendingStart and wait for the next Update instead of changing the list
        // being walked.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch)
        {
            // Cleared even when the component is skipped below. One switched off before its first
            // frame can then be queued again by RefreshLive when it comes back.
            c.StartQueued = false;
            if (!c.IsLiveNow || c.WasStarted) continue;
            c.WasStarted = true;
            Call(c, static x => x.OnFirstFrame(), "OnFirstFrame");
            // OnFirstFrame may have switched the component off. It then gets no frame hooks until
            // RefreshLive registers it on its next activation, since WasStarted is already true.
            if (c.IsLiveNow) RegisterHooks(c);
        }
        _startBatch.Clear();
    }

    /// <summary>
    /// Takes the system and world as arguments so callers can pass static lambdas that capture
    /// nothing. A failure is logged and the next system still runs; the time spent is recorded
    /// either way.
    /// </summary>
    private void Guard(IEngineSystem system, Action<IEngineSystem, World> action)
    {
        var start = Profiler is null ? default : FrameProfiler.Now();
        try { action(system, this); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"Engine system {system.GetType().Name} failed: {e}"); }
        Profiler?.Add(system.GetType(), "system", start);
    }

    private void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{c.GetType().Name}.{name} on '{c.Owner.Name}' failed: {e}"); }
    }

    // ---- object registry --------------------------------------------------------------

    internal void Register(SceneObject o)
    {
        o.World = this;
        o.WorldSlot = _objects.Count;
        _objects.Add(o);
    }

    private void Unregister(SceneObject o)
    {
        // A slot of -1 means already unregistered; going on would count the same hole twice.
        if (o.WorldSlot < 0) return;
        _objects[o.WorldSlot] = null;
        o.WorldSlot = -1;
        _objectHoles++;
    }

    private void CompactObjects()
    {
        if (_objectHoles == 0) return;
        // Slides live objects down in order, so registration order is kept. For example [A, null,
        // C] becomes [A, C], and C's WorldSlot goes from 2 to 1. The write index never passes the
        // read index, so no unread entry is overwritten.
        int w = 0;
        for (int r = 0; r < _objects.Count; r++)
        {
            var o = _objects[r];
            if (o is null) continue;
            _objects[w] = o;
            o.WorldSlot = w++;
        }
        _objects.RemoveRange(w, _objects.Count - w);
        _objectHoles = 0;
    }

    /// <summary>Number of live (not destroyed) objects in the world.</summary>
    public int ObjectCount => _objects.Count - _objectHoles;

    /// <summary>Calls <paramref name="visit"/> for every live object, active or not.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        // Walks by index because the callback may create or destroy objects, which would break a
        // foreach. Objects registered during the walk are visited too.
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i] is { } o && !o.IsDestroyed) visit(o);
    }

    public SceneObject? FindByName(string name)
    {
        // Goes in registration order and returns the first exact, case-sensitive match. Inactive
        // objects are not found.
        foreach (var o in _objects)
            if (o is not null && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (o is not null && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    /// <summary>
    /// Matches are appended; the caller clears the list if it wants only this search's results.
    /// </summary>
    public void FindAllByTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
            if (o is not null && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o is null || !o.ActiveInHierarchy) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results) where T : class
    {
        foreach (var o in _objects)
            if (o is not null && o.ActiveInHierarchy) o.GetAll(results);
    }

    // ---- activation and the component life ------------------------------------------

    internal void ComponentAdded(Component c)
    {
        // On an inactive object nothing happens yet. OnCreated runs once the object becomes
        // active, through RefreshActivation or Awaken.
        if (!c.Owner.ActiveInHierarchy) return;
        c.WasCreated = true;
        Call(c, static x => x.OnCreated(), "OnCreated");
        RefreshLive(c);
    }

    /// <summary>Brings a freshly built hierarchy to life: creation hooks first, then activation hooks.</summary>
    internal void Awaken(SceneObject root)
    {
        _scratch.Clear();
        CollectActiveComponents(root, _scratch);
        // Hooks below may build another hierarchy and re-enter this method, which reuses _scratch,
        // so the batch needs its own copy.
        var batch = _scratch.ToArray();
        _scratch.Clear();
        foreach (var c in batch)
        {
            // Checked at each turn because an earlier hook in the batch may have destroyed,
            // deactivated or already created this component.
            if (c.WasCreated || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            c.WasCreated = true;
            Call(c, static x => x.OnCreated(), "OnCreated");
        }
        foreach (var c in batch) RefreshLive(c);
    }

    private static void CollectActiveComponents(SceneObject o, List<Component> into)
    {
        // An inactive object cuts off its whole subtree, since nothing below it can be active in
        // the hierarchy.
        if (!o.ActiveInHierarchy) return;
        into.AddRange(o.Components);
        foreach (var child in o.Placement.ChildList) CollectActiveComponents(child.Owner, into);
    }

    internal void RefreshActivation(SceneObject obj)
    {
        bool parentActive = obj.Parent is null || obj.Parent.ActiveInHierarchyCached;
        bool now = obj.ActiveSelf && parentActive;
        // Turning on ActiveSelf under an inactive parent ends here: the effective state was false
        // and stays false. The change takes effect when the parent becomes active.
        if (now == obj.ActiveInHierarchyCached) return;
        var changed = new List<SceneObject>();
        // Updates the cached state of the whole subtree before any hook runs, so no hook sees a
        // half-switched hierarchy.
        Propagate(obj, parentActive, changed);
        if (now)
        {
            var comps = new List<Component>();
            foreach (var o in changed) comps.AddRange(o.Components);
            foreach (var c in comps)
            {
                if (c.WasCreated || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
                c.WasCreated = true;
                Call(c, static x => x.OnCreated(), "OnCreated");
            }
            foreach (var c in comps) RefreshLive(c);
        }
        else
        {
            foreach (var o in changed)
            {
                Sequences.StopAllOn(o);
                // Uses an index because OnDeactivated may add components to this list, which a
                // foreach would not survive.
                for (int i = 0; i < o.Components.Count; i++) RefreshLive(o.Components[i]);
            }
        }
    }

    private static void Propagate(SceneObject o, bool parentActive, List<SceneObject> changed)
    {
        bool now = o.ActiveSelf && parentActive;
        // A child whose own switch is off keeps its state when the parent turns on, so the walk
        // stops there and its descendants are left alone.
        if (now == o.ActiveInHierarchyCached) return;
        o.ActiveInHierarchyCached = now;
        changed.Add(o);
        foreach (var child in o.Placement.ChildList) Propagate(child.Owner, now, changed);
    }

    internal void RefreshLive(Component c)
    {
        if (c.Owner.World != this) return;
        bool shouldLive = !c.IsDestroyed && !c.Owner.IsDestroyed && c.Enabled && c.Owner.ActiveInHierarchy && c.WasCreated;
        if (shouldLive == c.IsLiveNow) return;
        // Set before the hooks, so a nested call from inside one compares against the new state
        // and does not fire the same hook again.
        c.IsLiveNow = shouldLive;
        if (shouldLive)
        {
            Call(c, static x => x.OnActivated(), "OnActivated");
            // OnActivated may have switched the component off again. The nested call has then
            // already run OnDeactivated, and registering here would leave hooks on a dead
            // component.
            if (!c.IsLiveNow) return;
            if (c.WasStarted) RegisterHooks(c);
            else if (!c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
        }
        else
        {
            // Done before the hook: if OnDeactivated switches the component back on, the
            // registration made by that nested call is not wiped.
            UnregisterHooks(c);
            Call(c, static x => x.OnDeactivated(), "OnDeactivated");
        }
    }

    private void RegisterHooks(Component c)
    {
        // Bit h of the mask selects _hooks[h]. A mask of 5 has bits 0 and 2 set, so the component
        // joins lists 0 and 2.
        var mask = c.Kind.Hooks;
        for (int h = 0; h < HookIndex.Count; h++)
            if (((int)mask & (1 << h)) != 0) _hooks[h].Add(c);
    }

    private void UnregisterHooks(Component c)
    {
        // Also reached for a component switched off before its first frame, which is in none of
        // the lists, so Remove has to accept an absent component.
        for (int h = 0; h < HookIndex.Count; h++) _hooks[h].Remove(c);
    }

    /// <summary>Components currently taking part in the per-frame hook (for diagnostics and tests).</summary>
    public int FrameHookCount => _hooks[HookIndex.Frame].LiveCount;

    // ---- destruction -----------------------------------------------------------------

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        // Only immediate requests set DestroyPending. An object with a delayed request can
        // therefore still be destroyed sooner, and its later entry is dropped once IsDestroyed is
        // true.
        if (delay <= 0f)
        {
            if (obj.DestroyPending) return;
            obj.DestroyPending = true;
        }
        // At time 10 a delay of 1.5 gives a due time of 11.5, and the object goes in the first
        // EndFrame whose FrameTime has reached it.
        _destroyQueue.Add((obj, Clock.Time + Math.Max(0f, delay)));
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyPending) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroyQueue()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            // Copied and cleared first, because OnRemoved may queue further components; those wait
            // for the next EndFrame.
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
        if (_destroyQueue.Count == 0) return;
        double now = Clock.FrameTime;
        var due = new List<SceneObject>();
        // Runs backwards so RemoveAt does not shift entries still to be read; the Reverse below
        // restores request order. With A due at 1, B at 9, C at 2 and a time of 3, it collects C,
        // A and destroys A, then C.
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var (o, t) = _destroyQueue[i];
            if (t <= now || o.IsDestroyed) { _destroyQueue.RemoveAt(i); if (!o.IsDestroyed) due.Add(o); }
        }
        due.Reverse();
        foreach (var o in due) DestroyNow(o);
    }

    /// <summary>Destroys an object and its descendants at once. Game code uses <see cref="SceneObject.Destroy(SceneObject?, float)"/>.</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var nodes = new List<SceneObject>();
        CollectSubtree(root, nodes);
        foreach (var o in nodes)
        {
            // With the cached state false, RefreshLive finds the component should not live and
            // runs OnDeactivated. The whole subtree is deactivated before the first OnRemoved,
            // while the objects are not yet marked destroyed.
            o.ActiveInHierarchyCached = false;
            Sequences.StopAllOn(o);
            foreach (var c in o.Components.ToArray()) RefreshLive(c);
        }
        foreach (var o in nodes)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                // OnRemoved pairs with OnCreated: a component that was never active gets neither.
                if (c.WasCreated) Call(c, static x => x.OnRemoved(), "OnRemoved");
            }
        foreach (var o in nodes)
        {
            o.IsDestroyed = true;
            Unregister(o);
        }
        // Detached last, so the hooks above still see the object under its parent.
        root.Placement.SetParent(null, keepWorldPose: true);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Placement.ChildList) CollectSubtree(child.Owner, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        // Must precede RefreshLive, which then sees a destroyed component and takes it out of the
        // hook lists. OnDeactivated thus runs before OnRemoved, and the component leaves its
        // owner's list only after both.
        c.IsDestroyed = true;
        RefreshLive(c);
        Sequences.StopAll(c);
        if (c.WasCreated) Call(c, static x => x.OnRemoved(), "OnRemoved");
        c.Owner.Components.Remove(c);
    }

    /// <summary>Every root object (no parent) that is not destroyed.</summary>
    internal List<SceneObject> Roots()
    {
        // A separate list, so Dispose can destroy roots while walking it.
        var roots = new List<SceneObject>();
        foreach (var o in _objects) if (o is not null && !o.IsDestroyed && o.Parent is null) roots.Add(o);
        return roots;
    }

    // ---- teardown --------------------------------------------------------------------

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        MakeCurrent();
        IsTearingDown = true;
        // Objects go before systems and services, so OnDeactivated and OnRemoved hooks can still
        // use both.
        foreach (var root in Roots()) DestroyNow(root);
        foreach (var s in _systems.ToArray()) Guard(s, static (sys, w) => sys.OnWorldDisposed(w));
        try { Disposing?.Invoke(this); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"World teardown handler failed: {e}"); }
        // The World test prevents re-entry: _disposed is still false here, so a world registered
        // as its own service would start Dispose again.
        foreach (var s in _services.Values) if (s is IDisposable d && s is not World) { try { d.Dispose(); } catch (Exception e) { Log.Write(LogLevel.Error, $"Disposing {s.GetType().Name} failed: {e}"); } }
        Preferences?.Dispose();
        _disposed = true;
        // A teardown handler may already have made another world current; that one is left in
        // place.
        if (ReferenceEquals(CurrentWorld.Value, this)) CurrentWorld.Value = null;
    }
}
