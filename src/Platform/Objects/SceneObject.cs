using System.Numerics;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Objects;

/// <summary>
/// An object in a scene: a name, tag, layer, active flag and placement, carrying components.
/// An object created with <see cref="NewTemplate"/> belongs to no world; it is a template that
/// <see cref="Spawn(SceneObject)"/> copies into the current scene.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";
    internal readonly List<Component> Components = new(4);
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCached;
    internal int WorldSlot = -1;
    internal bool DestroyPending;
    internal bool KeepAcrossScenes;

    private SceneObject(string name, World? world)
    {
        Name = name;
        Placement = new Placement(this);
        World = world;
        ActiveInHierarchyCached = true;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = DefaultTag;
    public int Layer { get; set; }
    public Placement Placement { get; }
    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World { get; internal set; }
    public bool IsTemplate => World is null;
    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;
    public SceneObject? Parent => Placement.Parent?.Owner;
    public int ComponentCount => Components.Count;
    public Component ComponentAt(int index) => Components[index];

    // ---- creation ----------------------------------------------------------------------

    /// <summary>Creates an object in the current world's scene, optionally under a parent.</summary>
    public static SceneObject Create(string name, SceneObject? parent = null) => Create(World.Current, name, parent);

    public static SceneObject Create(World world, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (parent is not null && parent.World != world) throw new ArgumentException("A child must live in its parent's world.", nameof(parent));
        var o = new SceneObject(name, world);
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorldPose: false);
        o.ActiveInHierarchyCached = parent is null || parent.ActiveInHierarchy;
        world.Register(o);
        return o;
    }

    /// <summary>Creates a template object, outside every world; its components get no hooks until it is spawned.</summary>
    public static SceneObject NewTemplate(string name, SceneObject? parent = null)
    {
        if (parent is not null && !parent.IsTemplate) throw new ArgumentException("A template's parent must be a template.", nameof(parent));
        var o = new SceneObject(name, null);
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorldPose: false);
        return o;
    }

    /// <summary>Adds a child object in the same world (or template) as this one.</summary>
    public SceneObject AddChild(string name) => IsTemplate ? NewTemplate(name, this) : Create(World!, name, this);

    /// <summary>Copies a template or a live object (with its children and components) into the current world.</summary>
    public static SceneObject Spawn(SceneObject original) => SpawnCopy(original, null, null, null);

    public static SceneObject Spawn(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        SpawnCopy(original, position, rotation, parent);

    /// <summary>Copies <paramref name="original"/> as a child of <paramref name="parent"/>, keeping its local pose.</summary>
    public static SceneObject Spawn(SceneObject original, SceneObject parent) => SpawnCopy(original, null, null, parent);

    private static SceneObject SpawnCopy(SceneObject original, Vector3? position, Quaternion? rotation, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' was destroyed and cannot be copied.", nameof(original));
        var world = parent?.World ?? World.Current;
        return ObjectCopier.Copy(original, world, parent, position, rotation);
    }

    /// <summary>Copies a template and lets <paramref name="prepare"/> stamp the copy before its creation hooks run.</summary>
    internal static SceneObject SpawnPrepared(SceneObject original, World world, Vector3 position, Quaternion rotation, Action<SceneObject> prepare)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCopier.Copy(original, world, null, position, rotation, prepare);
    }

    /// <summary>Destroys the object at the end of this frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj.World is null) { obj.IsDestroyed = true; return; }
        obj.World.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component.Owner.World is null) { component.Owner.Components.Remove(component); component.IsDestroyed = true; return; }
        component.Owner.World.QueueDestroy(component);
    }

    /// <summary>Keeps this object's root alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads() => Placement.Root.Owner.KeepAcrossScenes = true;

    // ---- activation --------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (World is null) return;
        World.RefreshActivation(this);
    }

    internal void OnParentChanged()
    {
        if (World is not null && WorldSlot >= 0) World.RefreshActivation(this);
    }

    // ---- components ----------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner is not null) throw new InvalidOperationException("A component belongs to one object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' was destroyed.");
        component.Owner = this;
        Components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results) where T : class
    {
        foreach (var c in Components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetAll<T>() where T : class { var l = new List<T>(); GetAll(l); return l; }

    /// <summary>First T on this object or a descendant (depth first); inactive descendants only when asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World is not null) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var child in Placement.ChildList)
        {
            var r = child.Owner.GetInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && World is not null) return;
        GetAll(results);
        foreach (var child in Placement.ChildList) child.Owner.GetAllInChildren(results, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class { var l = new List<T>(); GetAllInChildren(l, includeInactive); return l; }

    public T? GetInParents<T>() where T : class
    {
        for (var p = Placement; p is not null; p = p.Parent)
        {
            var r = p.Owner.Get<T>();
            if (r is not null) return r;
        }
        return null;
    }

    // ---- by-name messages ---------------------------------------------------------------

    /// <summary>Calls the method named <paramref name="method"/> on every component of this object that has one.</summary>
    public bool Notify(string method, object? arg = null, Delivery delivery = Delivery.ReceiverOptional)
    {
        bool found = Deliver(method, arg);
        if (!found) ReportUnreceived(method, delivery);
        return found;
    }

    /// <summary>Like <see cref="Notify"/>, on this object and every active descendant.</summary>
    public bool NotifyDown(string method, object? arg = null, Delivery delivery = Delivery.ReceiverOptional)
    {
        bool found = DeliverDown(method, arg);
        if (!found) ReportUnreceived(method, delivery);
        return found;
    }

    /// <summary>Like <see cref="Notify"/>, on this object and each of its ancestors.</summary>
    public bool NotifyUp(string method, object? arg = null, Delivery delivery = Delivery.ReceiverOptional)
    {
        bool found = false;
        for (var p = Placement; p is not null; p = p.Parent) found |= p.Owner.Deliver(method, arg);
        if (!found) ReportUnreceived(method, delivery);
        return found;
    }

    private bool DeliverDown(string method, object? arg)
    {
        bool found = Deliver(method, arg);
        var children = Placement.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (child.ActiveInHierarchy) found |= child.DeliverDown(method, arg);
        }
        return found;
    }

    private bool Deliver(string method, object? arg)
    {
        if (IsDestroyed) return false;
        bool found = false;
        // Receivers may add or remove components; index over a stable count.
        for (int i = 0, n = Components.Count; i < n && i < Components.Count; i++)
        {
            var c = Components[i];
            if (c.IsDestroyed) continue;
            var receiver = c.Kind.Receiver(method);
            if (receiver is null) continue;
            found = true;
            try
            {
                if (receiver.IsSequence)
                {
                    var routine = receiver.StartRoutine!(c, arg);
                    if (routine is not null) c.StartSequence(routine);
                }
                else receiver.Invoke(c, arg);
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name}.{method} on '{Name}' failed: {e}");
            }
        }
        return found;
    }

    private void ReportUnreceived(string method, Delivery delivery)
    {
        if (delivery == Delivery.ReceiverRequired) Log.Error($"Message '{method}' sent to '{Name}' has no receiver.");
    }

    // ---- finding -----------------------------------------------------------------------

    /// <summary>First active object of the current world with this name, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.FindByName(name);
    public static SceneObject? FindTagged(string tag) => World.Current.FindByTag(tag);
    public static List<SceneObject> FindAllTagged(string tag) { var l = new List<SceneObject>(); World.Current.FindAllByTag(tag, l); return l; }
    public static T? FindComponent<T>() where T : class => World.Current.FindComponent<T>();
    public static List<T> FindComponents<T>() where T : class { var l = new List<T>(); World.Current.FindComponents(l); return l; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>Existence guards: a destroyed object or component reads as missing.</summary>
public static class ExistenceExtensions
{
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed && !c.Owner.IsDestroyed;
}
