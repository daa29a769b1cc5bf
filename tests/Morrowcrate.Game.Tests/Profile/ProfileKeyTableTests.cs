/*
 * Checks the table of profile keys and the m_PrefsHandler wrapper against the entries they leave
 * in the store. A key first builds a logical name, with an id or a name where its shape needs one,
 * and StoredKey turns that into the name used in the store, where the prefixed family starts with
 * "Morrowcrate v1". The table-wide tests run over ProfileKeys.All, so a key added there is covered
 * without a new case. The rest pin exact names, words and fallbacks that profiles already saved
 * depend on.
 */
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;

namespace Morrowcrate.Game.Tests.Profile;

public sealed class ProfileKeyTableTests
{
    /// <summary>A logical key for each table entry, with an id or a name where the key takes one.</summary>
    private static string Logical(PrefKey k) => k.Shape switch
    {
        PrefKeyShape.Plain => k.LogicalKey(),
        PrefKeyShape.StemAndId => k.LogicalKey(-7),
        _ => k.LogicalKey("Thing"),
    };

    /// <summary>
    /// Gives a value of the key's own type that differs from its absent value (0 becomes 41, false
    /// becomes true), so a write without effect cannot go unnoticed. A key of another type throws
    /// until a case is added here.
    /// </summary>
    private static object OtherThanAbsent(PrefKey k) => k.Absent switch
    {
        int i => i + 41,
        float f => f + 1.25f,
        string s => s + "-x",
        bool b => !b,
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// The cases carry names rather than PrefKey objects, since xUnit can serialize strings and so
    /// list and run each key as a separate case. ByName finds the key again.
    /// </summary>
    public static TheoryData<string> KeyNames()
    {
        var data = new TheoryData<string>();
        foreach (var k in ProfileKeys.All) data.Add(k.ToString());
        return data;
    }

    /// <summary>
    /// Single throws when two keys give the same text, so ToString must be unique across the table.
    /// </summary>
    private static PrefKey ByName(string name) => ProfileKeys.All.Single(k => k.ToString() == name);

    [Theory]
    [MemberData(nameof(KeyNames))]
    public void Every_key_reads_its_absent_value_then_round_trips_in_its_encoding(string name)
    {
        using var t = new TestWorld();
        var key = ByName(name);
        string logical = Logical(key);
        string stored = key.StoredKey(logical);

        Assert.Equal(key.Absent, key.GetValue(logical));
        // Reading an absent key must not write its default into the store.
        Assert.False(t.Store.HasKey(stored));

        var value = OtherThanAbsent(key);
        key.SetValue(logical, value);
        Assert.Equal(value, key.GetValue(logical));
        // One write leaves exactly one entry, under the expected stored name, with no helper
        // entries beside it.
        Assert.Single(t.Store.Keys);
        Assert.Equal(stored, t.Store.Keys.Single());

        // The stored form is the one other readers of the store rely on.
        switch (key.Encoding)
        {
            // The fallback -1 is neither 0 nor 1, so a missing entry cannot pass for a stored
            // bool.
            case PrefEncoding.IntBool: Assert.Equal((bool)value ? 1 : 0, t.Store.GetInt(stored, -1)); break;
            case PrefEncoding.Words: Assert.Equal((bool)value ? key.TrueWord : key.FalseWord, t.Store.GetString(stored, "?")); break;
            case PrefEncoding.Int: Assert.Equal((int)value, t.Store.GetInt(stored, -1)); break;
            case PrefEncoding.Float: Assert.Equal((float)value, t.Store.GetFloat(stored, -1f)); break;
            case PrefEncoding.Text: Assert.Equal((string)value, t.Store.GetString(stored, "?")); break;
        }
        // Checked in both directions: prefixed keys must start with the identifier and raw keys
        // must not.
        Assert.Equal(key.Family == PrefFamily.Prefixed, stored.StartsWith("Morrowcrate v1", StringComparison.Ordinal));

        key.Delete(logical);
        Assert.Equal(key.Absent, key.GetValue(logical));
    }

    [Fact]
    public void Writing_any_key_changes_no_other_key_of_the_table()
    {
        using var t = new TestWorld();
        foreach (var written in ProfileKeys.All)
        {
            // Each round starts from an empty store, so every key but the written one must read
            // its absent value. Two keys sharing a stored name would show up here, since the write
            // to one would change the other.
            t.Store.DeleteAll();
            written.SetValue(Logical(written), OtherThanAbsent(written));
            foreach (var other in ProfileKeys.All)
                if (!ReferenceEquals(other, written))
                    Assert.True(Equals(other.Absent, other.GetValue(Logical(other))), $"writing {written} changed {other}");
        }
    }

    [Fact]
    public void Prefixed_and_raw_keys_of_the_same_name_are_separate_entries()
    {
        // The raw "Kills" holds 5 and the wrapper's "Kills" holds 9 under "Morrowcrate v1Kills",
        // so neither write may touch the other.
        using var t = new TestWorld();
        t.Store.SetInt("Kills", 5);
        m_PrefsHandler.SavePrefs("Kills", 9);
        m_PrefsHandler.SavePrefs("SensX", 0.5f);

        Assert.Equal(5, t.Store.GetInt("Kills"));
        Assert.Equal(9, m_PrefsHandler.IntLoadPrefs("Kills"));
        Assert.Equal(9, t.Store.GetInt("Morrowcrate v1Kills"));
        // The wrapper has just saved 0.5 as "SensX" under the prefixed name; the table's SensX
        // still reads 2.0, so it does not look there.
        Assert.Equal(2.0f, ProfileKeys.SensX.GetFloat());

        // Removal goes by the prefixed name as well, which leaves the raw entry at 5.
        m_PrefsHandler.RemoveKey("Kills");
        Assert.Equal(5, t.Store.GetInt("Kills"));
        Assert.False(m_PrefsHandler.CheckKey("Kills"));
    }

    /// <summary>
    /// Exactly 1 means true; 2 and -1 do not, unlike a test for non-zero. The wrapper and the
    /// table's key must agree on this.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BoolLoadPrefs_is_true_only_for_stored_one(int stored, bool expected)
    {
        using var t = new TestWorld();
        t.Store.SetInt("Morrowcrate v1Once", stored);
        Assert.Equal(expected, m_PrefsHandler.BoolLoadPrefs("Once"));
        Assert.Equal(expected, ProfileKeys.Once.GetBool());
    }

    /// <summary>
    /// The comparison is case-sensitive and each setting has its own word. "Trye" is the on word of
    /// ShadowsS exactly as spelled, and changing it would make profiles that store it read as off.
    /// </summary>
    [Theory]
    [InlineData("Autofire", "True", true)]
    [InlineData("Autofire", "true", false)]
    [InlineData("Autofire", "TRUE", false)]
    [InlineData("ShadowsS", "Trye", true)]
    [InlineData("ShadowsS", "True", false)]
    [InlineData("fogs", "FogTrue", true)]
    [InlineData("fogs", "fogtrue", false)]
    public void Word_settings_read_on_only_for_their_exact_true_word(string raw, string stored, bool expected)
    {
        using var t = new TestWorld();
        t.Store.SetString(raw, stored);
        // The family is part of the search because a prefixed key may have the same text as a raw
        // one.
        var key = ProfileKeys.All.Single(k => k.Family == PrefFamily.Raw && k.Text == raw);
        Assert.Equal(expected, key.GetBool());
    }

    [Fact]
    public void Wrapper_uses_the_game_identifier_with_no_separator()
    {
        using var t = new TestWorld();
        m_PrefsHandler.SavePrefs("Once", true);
        m_PrefsHandler.SavePrefs("Clan", "ABC");
        Assert.Equal(1, t.Store.GetInt("Morrowcrate v1Once"));
        Assert.Equal("ABC", t.Store.GetString("Morrowcrate v1Clan"));
        // The wrapper's loads give an empty string or zero for a missing key instead of failing.
        Assert.Equal("", m_PrefsHandler.StringLoadPrefs("Missing"));
        Assert.Equal(0f, m_PrefsHandler.FloatLoadPrefs("Missing"));
    }

    [Fact]
    public void Composite_keys_use_plain_decimal_ids()
    {
        // The id is appended as it is, minus sign included, and the store prefix is added only by
        // StoredKey. Where the variable part goes depends on the key: ControlX puts the name in
        // front, Char2 at the end. A key that needs an id throws when asked for its plain form.
        Assert.Equal("_Costume_Head_12", ProfileKeys.CostumeHead.LogicalKey(12));
        Assert.Equal("_Costume_Head_-3", ProfileKeys.CostumeHead.LogicalKey(-3));
        Assert.Equal("Morrowcrate v1_Costume_Head_0", ProfileKeys.CostumeHead.StoredKey(ProfileKeys.CostumeHead.LogicalKey(0)));
        Assert.Equal("FireButtonX", ProfileKeys.ControlX.LogicalKey("FireButton"));
        Assert.Equal("Char2: SWAT", ProfileKeys.Char2.LogicalKey("SWAT"));
        Assert.Throws<InvalidOperationException>(() => ProfileKeys.CostumeHead.LogicalKey());
    }

    [Fact]
    public void Automatic_control_keys_are_written_false_when_either_is_missing()
    {
        using var t = new TestWorld();
        // Only one of the pair exists, so both are written as "False" and the "True" stored here
        // is lost.
        t.Store.SetString("Autofire", "True");
        ProfileKeys.EnsureAutoControlKeys();
        Assert.Equal("False", t.Store.GetString("Autofire"));
        Assert.Equal("False", t.Store.GetString("Autorun"));

        // Both keys exist by now, so the second call leaves the player's choice alone.
        t.Store.SetString("Autorun", "True");
        ProfileKeys.EnsureAutoControlKeys();
        Assert.Equal("True", t.Store.GetString("Autorun"));
    }
}
