namespace Morrowcrate.Platform.Storage;

/// <summary>
/// Writes collected to be applied together by <see cref="PreferenceStore.Commit"/>: nothing is
/// stored until the commit, and then all of them or none.
/// </summary>
public sealed class PreferenceBatch
{
    internal readonly record struct Write(string Key, PreferenceStore.Kind Kind, object? Value, bool Deletes);

    private readonly List<Write> _writes = new();

    public int Count => _writes.Count;

    internal Write this[int index] => _writes[index];

    public PreferenceBatch SetInt(string key, int value) => Add(new Write(Check(key), PreferenceStore.Kind.Int, (long)value, false));
    public PreferenceBatch SetFloat(string key, float value) => Add(new Write(Check(key), PreferenceStore.Kind.Float, (double)value, false));
    public PreferenceBatch SetString(string key, string value) =>
        Add(new Write(Check(key), PreferenceStore.Kind.Text, value ?? throw new ArgumentNullException(nameof(value)), false));
    public PreferenceBatch DeleteKey(string key) => Add(new Write(Check(key), default, null, true));

    /// <summary>Forgets every collected write.</summary>
    public void Clear() => _writes.Clear();

    private PreferenceBatch Add(Write w)
    {
        _writes.Add(w);
        return this;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
