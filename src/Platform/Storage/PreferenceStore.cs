using Microsoft.Data.Sqlite;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Storage;

/// <summary>
/// Persistent string-keyed ints, floats and strings in an SQLite database (WAL journal,
/// full sync): every set is on disk when it returns, so a crash never loses a committed write
/// and never leaves a half-written value. Reads come from a memory copy loaded at open.
/// A value read as another type than it was written reads as the default. Several writes that
/// belong together (money and the item it bought) go through <see cref="Commit"/> as one
/// transaction: after a crash either all of them are there or none.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "profile.db";

    internal enum Kind : long { Int = 1, Float = 2, Text = 3 }

    private readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert, _delete, _deleteAll;
    private readonly SqliteParameter _pKey, _pKind, _pValue, _pDeleteKey;

    private PreferenceStore(SqliteConnection db, string? path)
    {
        _db = db;
        FilePath = path;
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add(new SqliteParameter("$value", DBNull.Value));
        _delete = db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _pDeleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var kind = (Kind)r.GetInt64(1);
            object? v = kind switch
            {
                Kind.Int => r.IsDBNull(2) ? null : r.GetInt64(2),
                Kind.Float => r.IsDBNull(2) ? null : r.GetDouble(2),
                Kind.Text => r.IsDBNull(2) ? null : r.GetString(2),
                _ => null,
            };
            if (v is not null) _cache[r.GetString(0)] = (kind, v);
        }
    }

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }
    public int Count => _cache.Count;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. A damaged file is moved aside and a fresh store made.</summary>
    public static PreferenceStore OpenFolder(string folder) => Open(Path.Combine(DataFolders.EnsureExists(folder), FileName));

    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try { return OpenFile(path); }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string backup = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            Log.Warn($"Preference store '{path}' is damaged ({e.Message}); moved to '{backup}', starting a fresh one.");
            SqliteConnection.ClearAllPools();
            MoveAside(path, backup);
            return OpenFile(path);
        }
    }

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public static PreferenceStore InMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        return new PreferenceStore(db, null);
    }

    private static PreferenceStore OpenFile(string path)
    {
        var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var db = new SqliteConnection(csb.ToString());
        try
        {
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
                cmd.ExecuteNonQuery();
            }
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"integrity check said '{result}'");
            }
            return new PreferenceStore(db, path);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void MoveAside(string path, string backup)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var src = path + suffix;
            if (File.Exists(src)) File.Move(src, backup + suffix, overwrite: true);
        }
    }

    public bool HasKey(string key) => _cache.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(Check(key), out var e) && e.Kind == Kind.Int ? unchecked((int)(long)e.Value) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(Check(key), out var e) && e.Kind == Kind.Float ? (float)(double)e.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(Check(key), out var e) && e.Kind == Kind.Text ? (string)e.Value : defaultValue;

    public void SetInt(string key, int value) => Write(key, Kind.Int, (long)value);
    public void SetFloat(string key, float value) => Write(key, Kind.Float, (double)value);
    public void SetString(string key, string value) => Write(key, Kind.Text, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        _pDeleteKey.Value = Check(key);
        _delete.ExecuteNonQuery();
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        _deleteAll.ExecuteNonQuery();
        _cache.Clear();
    }

    /// <summary>Every set is already durable; this folds the journal into the main file.</summary>
    public void Save()
    {
        if (FilePath is null) return;
        Exec("PRAGMA wal_checkpoint(PASSIVE)");
    }

    public IReadOnlyCollection<string> Keys => _cache.Keys;

    /// <summary>
    /// Raised inside <see cref="Commit"/> after each write of the batch has run and before the
    /// transaction commits, with the write's position. Crash drills stop the process here to show
    /// that a half-done batch leaves nothing behind.
    /// </summary>
    public event Action<int>? BatchWriteDone;

    /// <summary>
    /// Applies every write of <paramref name="batch"/> in one transaction: when this returns all of
    /// them are on disk; when it throws (or the process dies on the way) none is, and the values
    /// read from this store are unchanged. Later writes to a key win over earlier ones.
    /// </summary>
    public void Commit(PreferenceBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (batch.Count == 0) return;
        using (var tx = _db.BeginTransaction(deferred: false))
        {
            try
            {
                _upsert.Transaction = tx;
                _delete.Transaction = tx;
                for (int i = 0; i < batch.Count; i++)
                {
                    var op = batch[i];
                    if (op.Deletes)
                    {
                        _pDeleteKey.Value = op.Key;
                        _delete.ExecuteNonQuery();
                    }
                    else
                    {
                        _pKey.Value = op.Key;
                        _pKind.Value = (long)op.Kind;
                        _pValue.Value = op.Value;
                        _upsert.ExecuteNonQuery();
                    }
                    BatchWriteDone?.Invoke(i);
                }
                tx.Commit(); // durable when it returns (WAL + synchronous=FULL)
            }
            finally
            {
                _upsert.Transaction = null;
                _delete.Transaction = null;
            }
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var op = batch[i];
            if (op.Deletes) _cache.Remove(op.Key);
            else _cache[op.Key] = (op.Kind, op.Value!);
        }
    }

    private void Write(string key, Kind kind, object value)
    {
        _pKey.Value = Check(key);
        _pKind.Value = (long)kind;
        _pValue.Value = value;
        _upsert.ExecuteNonQuery(); // autocommit: durable when it returns (WAL + synchronous=FULL)
        _cache[key] = (kind, value);
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _db.Dispose();
    }
}
