/*
 * Turns a typed read or write into a call on the preference store. An entry is immutable and holds
 * no stored value: LogicalKey builds the key from the fixed text and an id or name, StoredKey then
 * applies the family, and the typed method checks the encoding and calls Prefs or fills a
 * PreferenceBatch. Callers pass logical keys, because the typed methods call StoredKey themselves.
 * Batched writes and deletes take effect through Prefs.Commit, while the overloads without a batch
 * call Prefs directly.
 */
using System.Globalization;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// One entry of the profile's key table: the key's fixed text, its family (prefixed or raw), its
/// encoding and what a reader gets when it is absent. Reads and writes through an entry apply the
/// encoding, so no caller spells a key or an encoding word twice.
/// </summary>
public sealed class PrefKey
{
    /// <summary>
    /// Checks the whole definition up front, so a wrong default or a missing word fails when the
    /// entry is built and not at some later read.
    /// </summary>
    public PrefKey(string text, PrefFamily family, PrefEncoding encoding, object absent,
                   PrefKeyShape shape = PrefKeyShape.Plain, string? trueWord = null, string? falseWord = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The "or" belongs to the pattern, so the test reads: empty text and a shape that is
        // either Plain or StemAndId. Empty text is accepted for StemAndName and NameAndSuffix,
        // where the name supplies the key.
        if (text.Length == 0 && shape is PrefKeyShape.Plain or PrefKeyShape.StemAndId)
            throw new ArgumentException("Only a key formed with a name may have empty fixed text.", nameof(text));
        Text = text;
        Family = family;
        Encoding = encoding;
        Shape = shape;
        TrueWord = trueWord;
        FalseWord = falseWord;
        // SetBool writes these words with the null check suppressed, so both must exist here. For
        // other encodings the words are kept but no read or write uses them.
        if (encoding == PrefEncoding.Words && (trueWord is null || falseWord is null))
            throw new ArgumentException("A two-word setting needs both words.", nameof(encoding));
        // The default must have the exact boxed type, since the getters unbox it with a plain
        // cast. For a Float key, 1f passes, while 1 (int), 1.0 (double) and null throw. IntBool
        // and Words share the last arm and need a bool.
        Absent = encoding switch
        {
            PrefEncoding.Int => absent is int ? absent : throw new ArgumentException($"'{text}' needs an int default."),
            PrefEncoding.Float => absent is float ? absent : throw new ArgumentException($"'{text}' needs a float default."),
            PrefEncoding.Text => absent is string ? absent : throw new ArgumentException($"'{text}' needs a string default."),
            _ => absent is bool ? absent : throw new ArgumentException($"'{text}' needs a bool default."),
        };
    }

    /// <summary>The fixed part of the key (the whole key for plain keys).</summary>
    public string Text { get; }
    public PrefFamily Family { get; }
    public PrefEncoding Encoding { get; }
    /// <summary>
    /// Decides which LogicalKey calls work; a mismatch throws. With StemAndId and the text
    /// "item_id_", id 7 gives "item_id_7". A name passed to such a key is parsed as an integer and
    /// written again, so "007" gives that same key.
    /// </summary>
    public PrefKeyShape Shape { get; }
    /// <summary>What a reader gets when the key is absent (int, float, string or bool by encoding).</summary>
    public object Absent { get; }
    public string? TrueWord { get; }
    public string? FalseWord { get; }

    // ---- keys ------------------------------------------------------------------------

    /// <summary>The logical key (before the family prefix) for an id of a stem key.</summary>
    public string LogicalKey(int id) =>
        Shape == PrefKeyShape.StemAndId ? Text + id.ToString(CultureInfo.InvariantCulture)
                                        : throw new InvalidOperationException($"'{Text}' does not take an id.");

    /// <summary>The logical key for a name of a stem or suffix key, or of a plain key when <paramref name="name"/> is null.</summary>
    public string LogicalKey(string? name = null) => Shape switch
    {
        PrefKeyShape.Plain when name is null => Text,
        PrefKeyShape.StemAndName when name is not null => Text + name,
        PrefKeyShape.NameAndSuffix when name is not null => name + Text,
        PrefKeyShape.StemAndId when name is not null && int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) => LogicalKey(id),
        _ => throw new InvalidOperationException($"Key '{Text}' ({Shape}) cannot be formed from '{name}'."),
    };

    /// <summary>The key exactly as the store holds it.</summary>
    public string StoredKey(string logicalKey) => Family == PrefFamily.Prefixed ? m_PrefsHandler.StoredKey(logicalKey) : logicalKey;

    // ---- typed access by logical key -------------------------------------------------

    public bool Has(string logicalKey) => Prefs.HasKey(StoredKey(logicalKey));

    /// <summary>
    /// The encoding is checked before the store is touched, so asking a key of another kind for an
    /// int throws instead of returning the default.
    /// </summary>
    public int GetInt(string logicalKey)
    {
        Expect(PrefEncoding.Int);
        return Prefs.GetInt(StoredKey(logicalKey), (int)Absent);
    }

    public float GetFloat(string logicalKey)
    {
        Expect(PrefEncoding.Float);
        return Prefs.GetFloat(StoredKey(logicalKey), (float)Absent);
    }

    public string GetString(string logicalKey)
    {
        Expect(PrefEncoding.Text);
        return Prefs.GetString(StoredKey(logicalKey), (string)Absent);
    }

    public bool GetBool(string logicalKey)
    {
        // There is no Expect call here because two encodings hold a bool; the switch rejects the
        // others.
        string key = StoredKey(logicalKey);
        switch (Encoding)
        {
            case PrefEncoding.IntBool:
                // HasKey separates a missing key from a stored value that is not 1. With a default
                // of true, a missing key reads true, but a stored 0 or 2 reads false.
                return Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : (bool)Absent;
            case PrefEncoding.Words:
                // The comparison is exact, including case: if the true word is "on", a stored "On"
                // reads false. The false word is not looked at, so any other text also reads
                // false.
                return Prefs.HasKey(key) ? string.Equals(Prefs.GetString(key, ""), TrueWord, StringComparison.Ordinal) : (bool)Absent;
            default:
                throw new InvalidOperationException($"'{Text}' holds {Encoding}, not a bool.");
        }
    }

    public void SetInt(string logicalKey, int value)
    {
        Expect(PrefEncoding.Int);
        Prefs.SetInt(StoredKey(logicalKey), value);
    }

    public void SetFloat(string logicalKey, float value)
    {
        Expect(PrefEncoding.Float);
        Prefs.SetFloat(StoredKey(logicalKey), value);
    }

    public void SetString(string logicalKey, string value)
    {
        Expect(PrefEncoding.Text);
        // Null is refused before Prefs.SetString runs; an empty string is accepted.
        Prefs.SetString(StoredKey(logicalKey), value ?? throw new ArgumentNullException(nameof(value)));
    }

    public void SetBool(string logicalKey, bool value)
    {
        string key = StoredKey(logicalKey);
        switch (Encoding)
        {
            case PrefEncoding.IntBool: Prefs.SetInt(key, value ? 1 : 0); break;
            case PrefEncoding.Words: Prefs.SetString(key, value ? TrueWord! : FalseWord!); break;
            default: throw new InvalidOperationException($"'{Text}' holds {Encoding}, not a bool.");
        }
    }

    /// <summary>
    /// Needs no encoding check, as removal does not depend on the value's type.
    /// </summary>
    public void Delete(string logicalKey) => Prefs.DeleteKey(StoredKey(logicalKey));

    // ---- writes collected in a batch (applied together by Prefs.Commit) ---------------

    public void SetInt(PreferenceBatch batch, string logicalKey, int value)
    {
        Expect(PrefEncoding.Int);
        batch.SetInt(StoredKey(logicalKey), value);
    }

    public void SetString(PreferenceBatch batch, string logicalKey, string value)
    {
        Expect(PrefEncoding.Text);
        batch.SetString(StoredKey(logicalKey), value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Must encode exactly as the overload without a batch does, because GetBool reads back what
    /// either one wrote.
    /// </summary>
    public void SetBool(PreferenceBatch batch, string logicalKey, bool value)
    {
        string key = StoredKey(logicalKey);
        switch (Encoding)
        {
            case PrefEncoding.IntBool: batch.SetInt(key, value ? 1 : 0); break;
            case PrefEncoding.Words: batch.SetString(key, value ? TrueWord! : FalseWord!); break;
            default: throw new InvalidOperationException($"'{Text}' holds {Encoding}, not a bool.");
        }
    }

    /// <summary>
    /// Works for any encoding, which lets ItemInfo.ErasePrefs loop over int, text and bool keys and
    /// remove them in one commit.
    /// </summary>
    public void Delete(PreferenceBatch batch, string logicalKey) => batch.DeleteKey(StoredKey(logicalKey));

    /// <summary>The stored encoding of <paramref name="value"/> written under the key, whatever its type.</summary>
    public void SetValue(string logicalKey, object value)
    {
        // The casts unbox, so the value must have the exact type: a boxed int given to a Float key
        // throws InvalidCastException and is not converted. A null for a Text key passes the cast
        // and is then refused by SetString.
        switch (Encoding)
        {
            case PrefEncoding.Int: SetInt(logicalKey, (int)value); break;
            case PrefEncoding.Float: SetFloat(logicalKey, (float)value); break;
            case PrefEncoding.Text: SetString(logicalKey, (string)value); break;
            default: SetBool(logicalKey, (bool)value); break;
        }
    }

    /// <summary>The decoded value under the key, boxed by encoding.</summary>
    public object GetValue(string logicalKey) => Encoding switch
    {
        PrefEncoding.Int => GetInt(logicalKey),
        PrefEncoding.Float => GetFloat(logicalKey),
        PrefEncoding.Text => GetString(logicalKey),
        _ => GetBool(logicalKey),
    };

    // ---- plain-key shortcuts -------------------------------------------------------

    public bool Has() => Has(LogicalKey());
    /// <summary>
    /// LogicalKey() without an argument picks the string overload with a null name, which only the
    /// Plain shape accepts. These shortcuts therefore throw for keys that need an id or a name.
    /// </summary>
    public int GetInt() => GetInt(LogicalKey());
    public float GetFloat() => GetFloat(LogicalKey());
    public string GetString() => GetString(LogicalKey());
    public bool GetBool() => GetBool(LogicalKey());
    public void SetInt(int value) => SetInt(LogicalKey(), value);
    public void SetFloat(float value) => SetFloat(LogicalKey(), value);
    public void SetString(string value) => SetString(LogicalKey(), value);
    public void SetBool(bool value) => SetBool(LogicalKey(), value);
    public void Delete() => Delete(LogicalKey());
    public void SetInt(PreferenceBatch batch, int value) => SetInt(batch, LogicalKey(), value);
    public void SetBool(PreferenceBatch batch, bool value) => SetBool(batch, LogicalKey(), value);

    /// <summary>
    /// Guards the typed accessors for int, float and string; without it, a value could be written
    /// in a form that the key's own getter does not expect.
    /// </summary>
    private void Expect(PrefEncoding encoding)
    {
        if (Encoding != encoding) throw new InvalidOperationException($"'{Text}' holds {Encoding}, not {encoding}.");
    }

    public override string ToString() => $"{Family} '{Text}' ({Shape}, {Encoding})";
}
