using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The profile's view of the preference store: every key it is given is stored as the game
/// identifier followed directly by that key ("Morrowcrate v1Currency"). Raw keys, used by the
/// settings screens, go to <see cref="Prefs"/> directly and never alias these.
/// </summary>
public static class m_PrefsHandler
{
    /// <summary>The game identifier every prefixed key starts with.</summary>
    public const string UniqueGameID = "Morrowcrate v1";

    /// <summary>The key as it is stored.</summary>
    public static string StoredKey(string name) => UniqueGameID + (name ?? throw new ArgumentNullException(nameof(name)));

    public static bool CheckKey(string name) => Prefs.HasKey(StoredKey(name));
    public static int IntLoadPrefs(string name) => Prefs.GetInt(StoredKey(name), 0);
    public static float FloatLoadPrefs(string name) => Prefs.GetFloat(StoredKey(name), 0f);
    public static string StringLoadPrefs(string name) => Prefs.GetString(StoredKey(name), "");
    /// <summary>True only when the stored int is exactly 1; an absent key reads false.</summary>
    public static bool BoolLoadPrefs(string name) => Prefs.GetInt(StoredKey(name), 0) == 1;

    public static void SavePrefs(string name, int value) => Prefs.SetInt(StoredKey(name), value);
    public static void SavePrefs(string name, float value) => Prefs.SetFloat(StoredKey(name), value);
    public static void SavePrefs(string name, bool value) => Prefs.SetInt(StoredKey(name), value ? 1 : 0);
    public static void SavePrefs(string name, string value) => Prefs.SetString(StoredKey(name), value ?? throw new ArgumentNullException(nameof(value)));

    public static void RemoveKey(string name) => Prefs.DeleteKey(StoredKey(name));

    /// <summary>Deletes every key in the store, prefixed or raw, including those of other subsystems.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    /// <summary>Reads a counter, adds <paramref name="by"/> and writes it back at once.</summary>
    public static int Increment(string name, int by = 1)
    {
        int v = unchecked(IntLoadPrefs(name) + by);
        SavePrefs(name, v);
        return v;
    }
}
