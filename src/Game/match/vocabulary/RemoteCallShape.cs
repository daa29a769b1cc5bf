using Morrowcrate.Net.Wire;

namespace Morrowcrate.Game.Match;

/// <summary>
/// One remote call of the game: its wire name (the receiving method's name), the class that
/// receives it, its arguments in order and the targets its call sites use. A trailing sender-information parameter is filled by
/// the service on arrival and is not listed.
/// </summary>
public sealed record RemoteCallShape(string Method, string Receiver, IReadOnlyList<CallArgument> Arguments, IReadOnlyList<CallTarget> Targets, bool TakesSenderInfo = false)
{
    /// <summary>True for calls declared for scene content that nothing in the game sends.</summary>
    public bool IsEntryPointOnly => Targets.Count == 0;

    public int Arity => Arguments.Count;

    /// <summary>True when <paramref name="args"/> match the argument kinds in number and type.</summary>
    public bool Accepts(ReadOnlySpan<object?> args)
    {
        if (args.Length != Arguments.Count) return false;
        for (int i = 0; i < args.Length; i++)
            if (!Fits(Arguments[i], args[i])) return false;
        return true;
    }

    private static bool Fits(CallArgument kind, object? value) => kind switch
    {
        CallArgument.IntArg => value is int,
        CallArgument.FloatArg => value is float,
        CallArgument.DoubleArg => value is double,
        CallArgument.StringArg => value is string,
        CallArgument.BoolArg => value is bool,
        CallArgument.Vector3Arg => value is System.Numerics.Vector3,
        // Player handles and effect references are the service's and the weapons' own types.
        _ => true,
    };
}
