using System.Text;

namespace Morrowcrate.Desktop.CommandLine;

/// <summary>
/// A small command-line parser: each option is registered once with its help text and a
/// function that stores it into <typeparamref name="TOptions"/>. Accepts "--name value" and
/// "--name=value"; an unknown option, a missing or bad value, or a stray argument is an error.
/// Adding an option is one <see cref="Flag"/> or <see cref="Value"/> call.
/// </summary>
public sealed class OptionParser<TOptions> where TOptions : class
{
    private readonly List<OptionEntry> _options = new();
    private readonly Dictionary<string, OptionEntry> _byName = new(StringComparer.Ordinal);
    private readonly string _program;

    public OptionParser(string program) => _program = program;

    public IReadOnlyList<OptionEntry> Options => _options;

    /// <summary>An option without a value ("--headless").</summary>
    public OptionParser<TOptions> Flag(string name, string help, Func<TOptions, TOptions> apply) =>
        Add(new OptionEntry(name, null, help, (o, _) => (apply((TOptions)o), null)));

    /// <summary>
    /// An option with one value ("--frames N"). <paramref name="apply"/> returns the updated
    /// options, or an error text (e.g. "expects a whole number above 0") for a bad value.
    /// </summary>
    public OptionParser<TOptions> Value(string name, string valueName, string help, Func<TOptions, string, (TOptions? Options, string? Error)> apply) =>
        Add(new OptionEntry(name, valueName, help, (o, v) => { var (r, e) = apply((TOptions)o, v!); return (r, e); }));

    /// <summary>
    /// A rule over the options taken together, checked once every option is read: it returns an
    /// error text (for options that cannot go together) or null.
    /// </summary>
    public OptionParser<TOptions> Rule(Func<TOptions, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        _rules.Add(check);
        return this;
    }

    private readonly List<Func<TOptions, string?>> _rules = new();

    private OptionParser<TOptions> Add(OptionEntry option)
    {
        if (!option.Name.StartsWith("--", StringComparison.Ordinal) || option.Name.Length < 3)
            throw new ArgumentException($"Option names start with '--': '{option.Name}'.");
        if (option.Name == "--help") throw new ArgumentException("--help is built in.");
        if (!_byName.TryAdd(option.Name, option)) throw new ArgumentException($"Option '{option.Name}' is registered already.");
        _options.Add(option);
        return this;
    }

    public ParseResult Parse(IReadOnlyList<string> args, TOptions defaults)
    {
        var options = defaults;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?") return new ParseResult(options, true, null);
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return Fail(options, $"unexpected argument '{arg}'");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!_byName.TryGetValue(name, out var option)) return Fail(options, $"unknown option '{name}'");
            string? value = null;
            if (option.ValueName is null)
            {
                if (inline is not null) return Fail(options, $"option '{name}' takes no value");
            }
            else if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail(options, $"option '{name}' expects {option.ValueName}");

            var (next, error) = option.Apply(options, value);
            if (error is not null || next is null) return Fail(options, $"option '{name}' {error ?? "has a bad value"}");
            options = (TOptions)next;
        }
        foreach (var rule in _rules)
            if (rule(options) is { } broken) return Fail(options, broken);
        return new ParseResult(options, false, null);
    }

    private static ParseResult Fail(TOptions options, string error) => new(options, false, error);

    /// <summary>The usage text printed for --help and after an error.</summary>
    public string Usage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(_program).AppendLine(" [options]").AppendLine().AppendLine("Options:");
        var rows = _options.Select(o => (Left: o.ValueName is null ? o.Name : $"{o.Name} {o.ValueName}", o.Help))
            .Append((Left: "--help", Help: "Show this help and exit.")).ToList();
        int width = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        return sb.ToString();
    }

    public sealed record OptionEntry(string Name, string? ValueName, string Help, Func<object, string?, (object? Options, string? Error)> Apply);

    /// <summary>Outcome of <see cref="Parse"/>: the options, whether help was asked for, or an error.</summary>
    public sealed record ParseResult(TOptions Options, bool HelpRequested, string? Error)
    {
        public bool Ok => Error is null;
    }
}
