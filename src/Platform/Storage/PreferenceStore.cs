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
/// A store that cannot be written (a read-only file or folder, a lock held by another program, a
/// full disk) never throws at its callers: it says why once (<see cref="Problem"/>, the log) and from
/// then on keeps changes in memory only. A damaged file is moved aside and a fresh store started.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "profile.db";

    /// <summary>How long SQLite itself waits for another program's lock on each try.</summary>
    public const int LockWaitMs = 250;

    /// <summary>
    /// How long a statement keeps retrying a locked file, in whole seconds (the SQLite client's unit and
    /// least value; its default of 30 froze the game at start when another program held the profile).
    /// </summary>
    public const int LockGiveUpSeconds = 1;

    internal enum Kind : long { Int = 1, Float = 2, Text = 3 }

    private const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    private readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private SqliteParameter? _pKey, _pKind, _pValue, _pDeleteKey;

    private PreferenceStore(SqliteConnection db, string? path)
    {
        FilePath = path;
        Load(db);
        _db = db;
        Exec(CreateTable);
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
    }

    /// <summary>A store whose file cannot be written: the values it could read, changes kept in memory.</summary>
    private PreferenceStore(string path, string problem, SqliteConnection? readable)
    {
        FilePath = path;
        if (readable is not null)
        {
            try { Load(readable); }
            catch (SqliteException) { _cache.Clear(); }
            finally { readable.Dispose(); }
        }
        Problem = problem;
    }

    private void Load(SqliteConnection db)
    {
        using var exists = db.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (Convert.ToInt64(exists.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0) return;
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

    /// <summary>
    /// Null while every change reaches the file; otherwise why the file cannot be written
    /// ("the file is read-only: ..."). From then on changes are kept in memory only.
    /// </summary>
    public string? Problem { get; private set; }

    /// <summary>Changes reach the file (false once a <see cref="Problem"/> was found).</summary>
    public bool Writable => Problem is null;

    /// <summary>Raised once, when the store finds it cannot write its file (at open the problem is already set).</summary>
    public event Action<PreferenceStore>? ProblemFound;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>. A damaged file is moved aside and a fresh store made.</summary>
    public static PreferenceStore OpenFolder(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try { DataFolders.EnsureExists(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unwritable(path, $"its folder cannot be created ({e.Message})");
        }
        return Open(path);
    }

    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try { return OpenFile(path); }
        catch (Exception e) when (IsDamage(e))
        {
            string backup = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            SqliteConnection.ClearAllPools();
            try { MoveAside(path, backup); }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                return Unwritable(path, $"it is damaged ({e.Message}) and cannot be moved aside ({move.Message})", readable: false);
            }
            Log.Warn($"Preference store '{path}' is damaged ({e.Message}); moved to '{backup}', starting a fresh one.");
            try { return OpenFile(path); }
            catch (Exception again) when (WhyUnwritable(again, path) is { } why) { return Unwritable(path, why, readable: false); }
        }
        catch (Exception e) when (WhyUnwritable(e, path) is { } why) { return Unwritable(path, why); }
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
        var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = LockGiveUpSeconds };
        var db = new SqliteConnection(csb.ToString());
        try
        {
            db.Open();
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = $"PRAGMA busy_timeout = {LockWaitMs}; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
                cmd.ExecuteNonQuery();
            }
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"integrity check said '{result}'");
            }
            // Find out now whether the file takes writes (read-only, locked by another program), not at the
            // first change: a real write, rolled back (taking the lock alone succeeds on a read-only file).
            using (var probe = db.CreateCommand())
            {
                probe.CommandText = CreateTable + "; BEGIN IMMEDIATE; INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ('', 0, NULL); ROLLBACK;";
                probe.ExecuteNonQuery();
            }
            return new PreferenceStore(db, path);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>The store for a file that cannot be written: what can still be read of it, changes kept in memory.</summary>
    private static PreferenceStore Unwritable(string path, string why, bool readable = true)
    {
        SqliteConnection.ClearAllPools();
        var store = new PreferenceStore(path, why, readable ? TryOpenForReading(path) : null);
        Log.Warn(store.ProblemText());
        return store;
    }

    /// <summary>A read-only connection to <paramref name="path"/>, or null; in a read-only folder the file is read as it is on disk.</summary>
    private static SqliteConnection? TryOpenForReading(string path)
    {
        if (!File.Exists(path)) return null;
        foreach (string source in new[] { path, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" })
        {
            var csb = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = LockGiveUpSeconds };
            var db = new SqliteConnection(csb.ToString());
            try
            {
                db.Open();
                using (var wait = db.CreateCommand())
                {
                    wait.CommandText = $"PRAGMA busy_timeout = {LockWaitMs}";
                    wait.ExecuteNonQuery();
                }
                // A read that touches the file: opening alone succeeds where reading then fails.
                using var read = db.CreateCommand();
                read.CommandText = "SELECT count(*) FROM sqlite_master";
                read.ExecuteScalar();
                return db;
            }
            catch (SqliteException) { db.Dispose(); }
        }
        return null;
    }

    /// <summary>The one line the log and the menu show about a store that cannot be written.</summary>
    public string ProblemText() => Problem is null
        ? ""
        : $"The profile '{FilePath}' cannot be saved: {Problem}. The game goes on; changes are kept until it closes.";

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException s && Code(s) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>The primary result code (extended codes carry it in their low byte).</summary>
    private static int Code(SqliteException e) => e.SqliteErrorCode & 0xFF;

    private const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10,
        SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADatabase = 26;

    /// <summary>Why a failure means the file cannot be written, in words for the player; null for other failures.</summary>
    private string? WhyUnwritable(Exception e) => WhyUnwritable(e, FilePath);

    private static string? WhyUnwritable(Exception e, string? path)
    {
        if (e is SqliteException s)
        {
            string detail = s.Message.TrimEnd('.');
            // SQLite reports some writes that found no room as plain I/O errors.
            if (Code(s) is SqliteIoError or SqliteFull && DiskFull(path)) return $"the disk is full ({detail})";
            return Code(s) switch
            {
                SqliteReadOnly or SqlitePerm => $"the file is read-only ({detail})",
                SqliteCantOpen => $"the file or its folder is read-only or cannot be opened ({detail})",
                SqliteBusy or SqliteLocked => $"another program holds it locked, perhaps another copy of the game ({detail})",
                SqliteFull => $"the disk is full ({detail})",
                SqliteIoError => $"the disk reported an error ({detail})",
                _ => $"SQLite refused it ({detail})",
            };
        }
        return e switch
        {
            UnauthorizedAccessException u => $"access is denied ({u.Message.TrimEnd('.')})",
            IOException io when DiskFull(path) => $"the disk is full ({io.Message.TrimEnd('.')})",
            IOException io => $"the disk reported an error ({io.Message.TrimEnd('.')})",
            _ => null,
        };
    }

    /// <summary>Whether the drive holding <paramref name="path"/> has (next to) no room left.</summary>
    private static bool DiskFull(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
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
        Check(key);
        _cache.Remove(key);
        if (_delete is null || _pDeleteKey is null) return;
        _pDeleteKey.Value = key;
        Persist(_delete);
    }

    public void DeleteAll()
    {
        _cache.Clear();
        if (_deleteAll is not null) Persist(_deleteAll);
    }

    /// <summary>Every set is already durable; this folds the journal into the main file.</summary>
    public void Save()
    {
        if (FilePath is null || _db is null) return;
        try { Exec("PRAGMA wal_checkpoint(PASSIVE)"); }
        catch (SqliteException e) when (WhyUnwritable(e) is { } why) { GiveUpWriting(why); }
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
        // A file that refuses the batch leaves none of it on disk; the store then keeps the whole batch in memory.
        if (_db is not null && _upsert is not null && _delete is not null)
        {
            try { WriteBatch(batch, _db, _upsert, _delete); }
            catch (SqliteException e) when (WhyUnwritable(e) is { } why) { GiveUpWriting(why); }
        }
        for (int i = 0; i < batch.Count; i++)
        {
            var op = batch[i];
            if (op.Deletes) _cache.Remove(op.Key);
            else _cache[op.Key] = (op.Kind, op.Value!);
        }
    }

    private void WriteBatch(PreferenceBatch batch, SqliteConnection db, SqliteCommand upsert, SqliteCommand delete)
    {
        using var tx = db.BeginTransaction(deferred: false);
        try
        {
            upsert.Transaction = tx;
            delete.Transaction = tx;
            for (int i = 0; i < batch.Count; i++)
            {
                var op = batch[i];
                if (op.Deletes)
                {
                    _pDeleteKey!.Value = op.Key;
                    delete.ExecuteNonQuery();
                }
                else
                {
                    _pKey!.Value = op.Key;
                    _pKind!.Value = (long)op.Kind;
                    _pValue!.Value = op.Value;
                    upsert.ExecuteNonQuery();
                }
                BatchWriteDone?.Invoke(i);
            }
            tx.Commit(); // durable when it returns (WAL + synchronous=FULL)
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
        }
    }

    private void Write(string key, Kind kind, object value)
    {
        Check(key);
        _cache[key] = (kind, value);
        if (_upsert is null) return;
        _pKey!.Value = key;
        _pKind!.Value = (long)kind;
        _pValue!.Value = value;
        Persist(_upsert); // autocommit: durable when it returns (WAL + synchronous=FULL)
    }

    /// <summary>Runs one change against the file; when the file refuses it, the store keeps changes in memory from now on.</summary>
    private void Persist(SqliteCommand command)
    {
        try { command.ExecuteNonQuery(); }
        catch (SqliteException e) when (WhyUnwritable(e) is { } why) { GiveUpWriting(why); }
    }

    private void GiveUpWriting(string why)
    {
        if (Problem is not null) return;
        Problem = why;
        CloseFile();
        Log.Warn(ProblemText());
        ProblemFound?.Invoke(this);
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void CloseFile()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _db?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _db = null;
    }

    public void Dispose() => CloseFile();
}
