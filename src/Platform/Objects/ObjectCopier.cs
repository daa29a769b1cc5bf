using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Morrowcrate.Platform.Objects;

/// <summary>
/// Deep copy of an object hierarchy with its components. Inside the copy, references to objects,
/// placements and components of the copied hierarchy point at their copies; references to
/// anything outside are kept. Arrays, lists, dictionaries and plain data records are copied;
/// strings, delegates, framework objects and <see cref="SharedAssetAttribute"/> types are shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainDataCache = new();
    private static readonly Assembly EngineAssembly = typeof(ObjectCopier).Assembly;

    public static SceneObject Copy(SceneObject original, World world, SceneObject? parent, Vector3? position, Quaternion? rotation, Action<SceneObject>? beforeAwaken = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneHierarchy(original, world, parent, map);
        if (!original.IsTemplate && original.Parent is null && parent is null)
            root.Placement.SetLocalPose(original.Placement.Position, original.Placement.Rotation);
        if (position is { } p) root.Placement.Position = p;
        if (rotation is { } r) root.Placement.Rotation = r;
        // Copy component fields once every copy exists, so internal references can be remapped.
        // Materialised first: copying fields adds the copied lists and arrays to the map.
        foreach (var (src, dst) in EnumerateComponentPairs(map).ToList()) CopyFields(src, dst, map);
        foreach (var o in EnumerateObjects(root)) world.Register(o);
        root.ActiveInHierarchyCached = root.ActiveSelf && (parent is null || parent.ActiveInHierarchy);
        FixActiveFlags(root);
        // Lets the caller stamp the copies (network identity, for one) before any creation hook runs.
        beforeAwaken?.Invoke(root);
        world.Awaken(root);
        return root;
    }

    private static SceneObject CloneHierarchy(SceneObject src, World world, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.NewTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Placement] = dst.Placement;
        if (parent is not null) dst.Placement.SetParent(parent.Placement, keepWorldPose: false);
        dst.Placement.SetLocalPose(src.Placement.LocalPosition, src.Placement.LocalRotation);
        dst.Placement.LocalScale = src.Placement.LocalScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            InitEngineFields(copy, c);
            copy.Owner = dst;
            dst.Components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Placement.ChildList)
        {
            var childCopy = CloneHierarchy(child.Owner, world, null, map);
            childCopy.Placement.SetParent(dst.Placement, keepWorldPose: false);
            childCopy.Placement.SetLocalPose(child.LocalPosition, child.LocalRotation);
            childCopy.Placement.LocalScale = child.LocalScale;
        }
        return dst;
    }

    private static readonly FieldInfo HookSlotsField = typeof(Component).GetField(nameof(Component.HookSlots), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo KindField = typeof(Component).GetField("<Kind>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly FieldInfo EnabledField = typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static void InitEngineFields(Component copy, Component src)
    {
        // The copy was made without running constructors: set the engine's own bookkeeping fresh.
        HookSlotsField.SetValue(copy, new[] { -1, -1, -1, -1 });
        KindField.SetValue(copy, src.Kind);
        EnabledField.SetValue(copy, src.Enabled);
    }

    private static void FixActiveFlags(SceneObject o)
    {
        foreach (var child in o.Placement.ChildList)
        {
            child.Owner.ActiveInHierarchyCached = child.Owner.ActiveSelf && o.ActiveInHierarchyCached;
            FixActiveFlags(child.Owner);
        }
    }

    private static IEnumerable<SceneObject> EnumerateObjects(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Placement.ChildList)
            foreach (var o in EnumerateObjects(child.Owner)) yield return o;
    }

    /// <summary>A snapshot of the component pairs: copying fields adds copied records to the map.</summary>
    private static List<(Component, Component)> EnumerateComponentPairs(Dictionary<object, object> map)
    {
        var pairs = new List<(Component, Component)>();
        foreach (var kv in map)
            if (kv.Key is Component src) pairs.Add((src, (Component)kv.Value));
        return pairs;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    /// <summary>Instance fields declared below <see cref="Component"/> (or on a plain record), minus those marked not copied.</summary>
    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NotCopiedAttribute))) list.Add(f); // readonly ones too: they hold per-instance collections
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsValueType || value is string || value is Delegate || value is Type) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is SceneObject or Component or Placement or World) return value; // outside reference: kept
        if (type.IsDefined(typeof(SharedAssetAttribute), true) || type.GetInterfaces().Any(i => i.IsDefined(typeof(SharedAssetAttribute), false))) return value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            var elementType = type.GetElementType()!;
            if (!elementType.IsPrimitive && elementType != typeof(string))
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        if (IsPlainData(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>Plain data records are our own (game or engine) non-asset classes; framework objects are shared.</summary>
    private static bool IsPlainData(Type type) => PlainDataCache.GetOrAdd(type, static t =>
    {
        if (t.IsAbstract || t.IsCOMObject || typeof(Delegate).IsAssignableFrom(t)) return false;
        var asm = t.Assembly;
        if (asm == typeof(object).Assembly || (asm.GetName().Name ?? "").StartsWith("System", StringComparison.Ordinal) || (asm.GetName().Name ?? "").StartsWith("Microsoft", StringComparison.Ordinal)) return false;
        if (asm == EngineAssembly) return t.IsSealed && t.Namespace is not null && t.GetCustomAttribute<SerializableAttribute>() is not null;
        return true;
    });
}
