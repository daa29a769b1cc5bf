using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

/// <summary>A compiled remote-call entry point of one component type.</summary>
internal sealed class RemoteCallEntry
{
    public required Action<Component, object?[], CallInfo> Invoke;
    /// <summary>Arguments the caller passes (the trailing <see cref="CallInfo"/> excluded).</summary>
    public required int ArgumentCount;
    public required bool IsSequence;
    public required Func<Component, object?[], CallInfo, System.Collections.IEnumerator?>? Start;
}

/// <summary>
/// Remote-call methods per component type, found once among the methods marked
/// <see cref="RemoteCallAttribute"/> and compiled to delegates on first use; no reflection per call.
/// </summary>
/// <remarks>
/// The method name of a received call is whatever the sender wrote. The table of a type is made
/// once, from its own methods, so a name it does not have is answered from that table and never
/// remembered: made-up names cannot grow memory.
/// </remarks>
internal static class RemoteCallTable
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, Lazy<RemoteCallEntry>>> Types = new();

    public static RemoteCallEntry? Find(Type type, string method) =>
        Types.GetOrAdd(type, static t => MethodsOf(t)).TryGetValue(method, out var entry) ? entry.Value : null;

    /// <summary>How many method names the table keeps for <paramref name="type"/> (for tests).</summary>
    internal static int NamesKept(Type type) => Types.TryGetValue(type, out var t) ? t.Count : 0;

    private static IReadOnlyDictionary<string, Lazy<RemoteCallEntry>> MethodsOf(Type type)
    {
        var names = new Dictionary<string, Lazy<RemoteCallEntry>>(StringComparer.Ordinal);
        // A derived type's method hides a base type's of the same name.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!m.IsGenericMethodDefinition && m.GetCustomAttribute<RemoteCallAttribute>() is not null && !names.ContainsKey(m.Name))
                {
                    var method = m;
                    names[m.Name] = new Lazy<RemoteCallEntry>(() => Build(method), LazyThreadSafetyMode.ExecutionAndPublication);
                }
        return names;
    }

    private static RemoteCallEntry Build(MethodInfo method)
    {
        string name = method.Name;
        var ps = method.GetParameters();
        bool takesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(CallInfo);
        int argc = takesInfo ? ps.Length - 1 : ps.Length;
        var self = Expression.Parameter(typeof(Component), "c");
        var args = Expression.Parameter(typeof(object?[]), "a");
        var info = Expression.Parameter(typeof(CallInfo), "i");
        var coerce = typeof(RemoteCallTable).GetMethod(nameof(Arg), BindingFlags.Static | BindingFlags.NonPublic)!;
        var callArgs = new List<Expression>();
        for (int i = 0; i < argc; i++)
            callArgs.Add(Expression.Call(coerce.MakeGenericMethod(ps[i].ParameterType), args, Expression.Constant(i), Expression.Constant(name)));
        if (takesInfo) callArgs.Add(info);
        var call = Expression.Call(Expression.Convert(self, method.DeclaringType!), method, callArgs);
        bool isSequence = typeof(System.Collections.IEnumerator).IsAssignableFrom(method.ReturnType);
        var invoke = Expression.Lambda<Action<Component, object?[], CallInfo>>(call.Type == typeof(void) ? call : Expression.Block(typeof(void), call), self, args, info).Compile();
        Func<Component, object?[], CallInfo, System.Collections.IEnumerator?>? start = null;
        if (isSequence) start = Expression.Lambda<Func<Component, object?[], CallInfo, System.Collections.IEnumerator?>>(Expression.Convert(call, typeof(System.Collections.IEnumerator)), self, args, info).Compile();
        return new RemoteCallEntry { Invoke = invoke, ArgumentCount = argc, IsSequence = isSequence, Start = start };
    }

    /// <summary>Converts a received argument to the parameter's type (numbers widen and narrow; arrays convert element-wise).</summary>
    private static T Arg<T>(object?[] args, int index, string method)
    {
        object? v = index < args.Length ? args[index] : null;
        if (v is T t) return t;
        if (v is null) return default!;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (target.IsArray && v is object?[] arr)
        {
            var el = target.GetElementType()!;
            var result = Array.CreateInstance(el, arr.Length);
            for (int i = 0; i < arr.Length; i++) result.SetValue(arr[i] is IConvertible c && el.IsPrimitive ? Convert.ChangeType(c, el, System.Globalization.CultureInfo.InvariantCulture) : arr[i], i);
            return (T)(object)result;
        }
        if (v is IConvertible && (target.IsPrimitive || target == typeof(string) || target.IsEnum))
            return (T)(target.IsEnum ? Enum.ToObject(target, v) : Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture));
        if (target == typeof(Vector3) && v is Vector2 v2) return (T)(object)new Vector3(v2, 0);
        throw new InvalidCastException($"Argument {index} of remote call '{method}' is a {v.GetType().Name}, not a {typeof(T).Name}.");
    }
}
