/*
 * Describes each component type once through reflection and keeps the result in a shared cache. Of
 * returns the cached description, whose constructor records which frame and physics hooks the type
 * overrides. Receiver then finds a method by name on first request and compiles it into delegates,
 * so later calls skip reflection. Those delegates pass their argument through Coerce, which fits a
 * loosely typed value to the declared parameter.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Morrowcrate.Platform.Objects;

/// <summary>Which per-frame hooks a component type takes part in.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    /// <summary>
    /// Each flag is the bit at its HookIndex position, so Frame is 1, AfterFrame 2, FixedStep 4 and
    /// Gui 8.
    /// </summary>
    Frame = 1 << HookIndex.Frame,
    AfterFrame = 1 << HookIndex.AfterFrame,
    FixedStep = 1 << HookIndex.FixedStep,
    Gui = 1 << HookIndex.Gui,
}

/// <summary>Which physics callbacks a component type overrides.</summary>
[Flags]
internal enum PhysicsHookMask
{
    None = 0,
    TriggerBegin = 1, TriggerStay = 2, TriggerEnd = 4,
    ContactBegin = 8, ContactStay = 16, ContactEnd = 32,
    MoverHit = 64,
    Trigger = TriggerBegin | TriggerStay | TriggerEnd,
    Contact = ContactBegin | ContactStay | ContactEnd,
}

/// <summary>
/// Count equals the number of entries in Component.HookSlots; a new hook has to extend both.
/// </summary>
internal static class HookIndex
{
    public const int Frame = 0, AfterFrame = 1, FixedStep = 2, Gui = 3, Count = 4;
}

/// <summary>A compiled receiver of a by-name message on one component type.</summary>
internal sealed class MessageReceiver
{
    /// <summary>
    /// Any return value of the method is discarded.
    /// </summary>
    public required Action<Component, object?> Invoke { get; init; }
    public required bool TakesArgument { get; init; }
    public required bool IsSequence { get; init; }
    /// <summary>
    /// Hands back the method's enumerator; null unless IsSequence is true.
    /// </summary>
    public required Func<Component, object?, IEnumerator?>? StartRoutine { get; init; }
}

/// <summary>
/// Everything the engine needs to know about a component type, computed once: which hooks it
/// overrides and, lazily per name, the compiled delegates for by-name messages and calls.
/// </summary>
internal sealed class ComponentKind
{
    private static readonly ConcurrentDictionary<Type, ComponentKind> Kinds = new();
    /// <summary>
    /// Misses are stored as null too, so an unknown name is searched for only once. Names are
    /// case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, MessageReceiver?> _receivers = new(StringComparer.Ordinal);

    private ComponentKind(Type type)
    {
        Type = type;
        Hooks = HookMask.None;
        if (Overrides(type, nameof(Component.OnFrame))) Hooks |= HookMask.Frame;
        if (Overrides(type, nameof(Component.OnAfterFrame))) Hooks |= HookMask.AfterFrame;
        if (Overrides(type, nameof(Component.OnFixedStep))) Hooks |= HookMask.FixedStep;
        if (Overrides(type, nameof(Component.OnGuiPass))) Hooks |= HookMask.Gui;
        PhysicsHooks = PhysicsHookMask.None;
        if (OverridesAny(type, nameof(Component.OnTriggerBegin))) PhysicsHooks |= PhysicsHookMask.TriggerBegin;
        if (OverridesAny(type, nameof(Component.OnTriggerStay))) PhysicsHooks |= PhysicsHookMask.TriggerStay;
        if (OverridesAny(type, nameof(Component.OnTriggerEnd))) PhysicsHooks |= PhysicsHookMask.TriggerEnd;
        if (OverridesAny(type, nameof(Component.OnContactBegin))) PhysicsHooks |= PhysicsHookMask.ContactBegin;
        if (OverridesAny(type, nameof(Component.OnContactStay))) PhysicsHooks |= PhysicsHookMask.ContactStay;
        if (OverridesAny(type, nameof(Component.OnContactEnd))) PhysicsHooks |= PhysicsHookMask.ContactEnd;
        if (OverridesAny(type, nameof(Component.OnMoverHit))) PhysicsHooks |= PhysicsHookMask.MoverHit;
    }

    /// <summary>Physics callbacks this type overrides; the physics space calls only those.</summary>
    public PhysicsHookMask PhysicsHooks { get; }

    /// <summary>
    /// Searches by name because these callbacks take a parameter, which the empty signature used in
    /// Overrides would not match. The base definition must belong to Component, so an unrelated
    /// method that merely shares the name does not count.
    /// </summary>
    private static bool OverridesAny(Type type, string hook)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == hook && m.IsVirtual && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        return false;
    }

    public Type Type { get; }
    public HookMask Hooks { get; }

    /// <summary>
    /// Threads racing on a new type may each build a description, but all of them receive the one
    /// that was stored.
    /// </summary>
    public static ComponentKind Of(Type type) => Kinds.GetOrAdd(type, static t => new ComponentKind(t));

    public MessageReceiver? Receiver(string method) => _receivers.GetOrAdd(method, Build, Type);

    private static bool Overrides(Type type, string hook)
    {
        // Without an override the lookup yields Component's own empty hook, which the declaring
        // type reveals.
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private static MessageReceiver? Build(string name, Type type)
    {
        MethodInfo? withArg = null, without = null;
        // Walks from the type towards Component, one class at a time, because reflection leaves
        // out private methods of base classes unless each class is asked directly. The most
        // derived match is met first and ??= keeps it. Component's own methods are not searched,
        // so a hook is found by name only where a subclass overrides it.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An open generic method has no type arguments to be called with.
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) without ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) withArg ??= m;
            }
        }
        // A one-argument method wins over a parameterless one of the same name, even when the
        // parameterless one is declared in a more derived class.
        var method = withArg ?? without;
        if (method is null) return null;
        var self = Expression.Parameter(typeof(Component), "c");
        var arg = Expression.Parameter(typeof(object), "a");
        // The delegates accept any Component, so the instance is cast to the class that declares
        // the method.
        var target = Expression.Convert(self, method.DeclaringType!);
        Expression call = method.GetParameters().Length == 0
            ? Expression.Call(target, method)
            : Expression.Call(target, method, CoerceExpression(arg, method.GetParameters()[0].ParameterType));
        bool isSequence = typeof(IEnumerator).IsAssignableFrom(method.ReturnType);
        Func<Component, object?, IEnumerator?>? start = null;
        if (isSequence)
            start = Expression.Lambda<Func<Component, object?, IEnumerator?>>(Expression.Convert(call, typeof(IEnumerator)), self, arg).Compile();
        // The void block drops a result so that the call fits an Action.
        var invoke = Expression.Lambda<Action<Component, object?>>(
            call.Type == typeof(void) ? call : Expression.Block(typeof(void), call), self, arg).Compile();
        return new MessageReceiver { Invoke = invoke, TakesArgument = method.GetParameters().Length == 1, IsSequence = isSequence, StartRoutine = start };
    }

    private static Expression CoerceExpression(ParameterExpression arg, Type to)
    {
        // Coerce is closed over the parameter type here, once per receiver, so the compiled call
        // gets a value of exactly that type.
        var coerce = typeof(ComponentKind).GetMethod(nameof(Coerce), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(to);
        return Expression.Call(coerce, arg);
    }

    /// <summary>Converts a message argument to the receiver's parameter type (numeric widening and narrowing included).</summary>
    private static T Coerce<T>(object? value)
    {
        // A value that already fits passes unchanged, and null becomes the type's default, such as
        // 0 for an int parameter.
        if (value is T typed) return typed;
        if (value is null) return default!;
        // For a nullable parameter the conversion aims at the underlying type, since
        // Convert.ChangeType cannot produce int? itself.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        // Converts between numeric types and parses strings with invariant culture: int 3 becomes
        // 3f for a float parameter, and 2.5f becomes 2 for an int, as halves round to even. A
        // value out of range, such as 300 for a byte, throws OverflowException.
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target.IsEnum))
            return (T)(target.IsEnum ? Enum.ToObject(target, value) : Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture));
        throw new InvalidCastException($"Message argument of type {value.GetType().Name} does not fit parameter type {typeof(T).Name}.");
    }
}
