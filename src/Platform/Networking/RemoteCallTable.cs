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
/// Remote-call methods per component type, found once by name among the methods marked
/// <see cref="RemoteCallAttribute"/> and compiled to delegates; no reflection per call.
/// </summary>
internal static class RemoteCallTable
{
    private static readonly ConcurrentDictionary<(Type, string), RemoteCallEntry?> Entries = new();

    public static RemoteCallEntry? Find(Type type, string method) => Entries.GetOrAdd((type, method), static k => Build(k.Item1, k.Item2));

    private static RemoteCallEntry? Build(Type type, string name)
    {
        MethodInfo? method = null;
        for (var t = type; t is not null && t != typeof(Component) && method is null; t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetCustomAttribute<RemoteCallAttribute>() is not null) { method = m; break; }
        if (method is null) return null;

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
