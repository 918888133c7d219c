using System.Globalization;
using Microsoft.Data.Sqlite;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Engine.Storage;

/// <summary>
/// Integers, floats and texts kept under string keys in one SQLite file. Each key holds one value;
/// setting it again, of any kind, replaces it. Every write is on disk before the call returns.
/// Safe from any thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>The file name of the default store inside the data folder.</summary>
    public const string DefaultFileName = "prefs.sqlite";

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly object DefaultGate = new();
    private static KeyValueStore? _default;
    private static bool _closesOnQuit;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private SqliteCommand _select = null!;
    private SqliteCommand _upsert = null!;
    private SqliteCommand _delete = null!;
    private SqliteCommand _deleteAll = null!;
    private bool _disposed;

    private KeyValueStore(string path, SqliteConnection connection, bool isPersistent)
    {
        Path = path;
        _connection = connection;
        IsPersistent = isPersistent;
        PrepareCommands();
    }

    /// <summary>The database file (or ":memory:" when no file could be used).</summary>
    public string Path { get; }

    /// <summary>False when the file could not be used and values last only for this run.</summary>
    public bool IsPersistent { get; }

    /// <summary>The process-wide store in <see cref="Application.DataFolder"/>, opened on first use.</summary>
    public static KeyValueStore Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (!_closesOnQuit)
                {
                    _closesOnQuit = true;
                    Application.Quitting += CloseDefault;
                }
                return _default ??= Open(System.IO.Path.Combine(Application.DataFolder, DefaultFileName));
            }
        }
    }

    /// <summary>Closes the default store; the next use of <see cref="Default"/> opens it again.</summary>
    public static void CloseDefault()
    {
        lock (DefaultGate)
        {
            _default?.Dispose();
            _default = null;
        }
    }

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws for a bad file: a damaged one is
    /// renamed aside and a new store takes its place with every key that could still be read from it; a file that
    /// cannot be used at all gives a store in memory.
    /// </summary>
    public static KeyValueStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        path = System.IO.Path.GetFullPath(path);
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            string aside = MoveAside(path);
            var (rows, lost) = SqliteSalvage.ReadTable(aside, "kv", "key", "kind", "value");
            try
            {
                var store = OpenFile(path);
                int kept = store.Restore(rows);
                Log.Error("key-value store " + path + " is damaged (" + e.Message + "); kept the " + kept + " keys it could read"
                    + (lost || kept < rows.Count ? ", lost the rest," : "") + " and set the file aside as " + aside);
                return store;
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Error("key-value store " + path + " is damaged (" + e.Message + ") and cannot be made again (" + again.Message + "); set it aside as " + aside + "; values last this run only");
                return InMemory();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error("key-value store " + path + " cannot be opened (" + e.Message + "); values last this run only");
            return InMemory();
        }
    }

    public void SetInt(string key, int value) => Write(key, KeyValueKind.Int, (long)value);

    public void SetFloat(string key, float value) =>
        Write(key, KeyValueKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KeyValueKind.String, value);
    }

    /// <summary>The integer under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        var (kind, value) = Read(key);
        return kind == KeyValueKind.Int ? (int)Convert.ToInt64(value, CultureInfo.InvariantCulture) : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        var (kind, value) = Read(key);
        if (kind != KeyValueKind.Float) return defaultValue;
        // SQLite keeps NaN as NULL.
        return value is null or DBNull ? float.NaN : (float)Convert.ToDouble(value, CultureInfo.InvariantCulture);
    }

    /// <summary>The text under <paramref name="key"/>; the default when absent or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        var (kind, value) = Read(key);
        return kind == KeyValueKind.String && value is string s ? s : defaultValue;
    }

    public bool HasKey(string key) => Read(key).Kind != KeyValueKind.None;

    /// <summary>What <paramref name="key"/> holds, or <see cref="KeyValueKind.None"/>.</summary>
    public KeyValueKind KindOf(string key) => Read(key).Kind;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Execute("delete " + key, () =>
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        });
    }

    public void DeleteAll() => Execute("delete all keys", () => _deleteAll.ExecuteNonQuery());

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            DisposeCommands();
            _connection.Dispose();
        }
    }

    private static KeyValueStore OpenFile(string path)
    {
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok") throw new SqliteException("integrity check failed: " + check, SqliteCorrupt);
            Scalar(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            // Checked before the journal mode changes, so a foreign file is set aside exactly as it was.
            Scalar(connection, "SELECT key, kind, value FROM kv LIMIT 0;");
            Scalar(connection, "PRAGMA journal_mode=WAL;");
            Scalar(connection, "PRAGMA synchronous=FULL;");
            return new KeyValueStore(path, connection, true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Writes rows read from a damaged file (key, kind, value) in one transaction; how many were usable.</summary>
    private int Restore(List<object?[]> rows)
    {
        int kept = 0;
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            foreach (var row in rows)
            {
                if (row[0] is not string key || row[1] is not long kind || kind is < (long)KeyValueKind.Int or > (long)KeyValueKind.String) continue;
                object? value = row[2];
                bool fits = (KeyValueKind)kind switch
                {
                    KeyValueKind.Int => value is long,
                    KeyValueKind.Float => value is double or null,
                    _ => value is string,
                };
                if (!fits) continue;
                _upsert.Parameters["$key"].Value = key;
                _upsert.Parameters["$kind"].Value = kind;
                _upsert.Parameters["$value"].Value = value ?? DBNull.Value;
                _upsert.ExecuteNonQuery();
                kept++;
            }
            transaction.Commit();
            _upsert.Transaction = null;
        }
        return kept;
    }

    private static KeyValueStore InMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Scalar(connection, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        return new KeyValueStore(":memory:", connection, false);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool IsDamage(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        // A table of another shape is as unusable as a damaged file; a busy file is not damaged.
        return code is SqliteCorrupt or SqliteNotADatabase
            || (code == 1 && e.Message.Contains("no such column", StringComparison.OrdinalIgnoreCase));
    }

    private static string MoveAside(string path)
    {
        string stem = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 1; File.Exists(aside); n++) aside = stem + "-" + n;
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            if (!File.Exists(path + suffix)) continue;
            try
            {
                File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("key-value store: cannot move " + path + suffix + " aside: " + e.Message);
            }
        }
        return aside;
    }

    private void PrepareCommands()
    {
        // Preparing also checks that the table has the columns we use.
        _select = Prepare("SELECT kind, value FROM kv WHERE key = $key;", "$key");
        _upsert = Prepare(
            "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM kv WHERE key = $key;", "$key");
        _deleteAll = Prepare("DELETE FROM kv;");
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string p in parameters) command.Parameters.Add(new SqliteParameter(p, null));
        try
        {
            command.Prepare();
        }
        catch
        {
            command.Dispose();
            DisposeCommands();
            _connection.Dispose();
            throw;
        }
        return command;
    }

    private void DisposeCommands()
    {
        _select?.Dispose();
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
    }

    private void Write(string key, KeyValueKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Execute("write " + key, () =>
        {
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = (int)kind;
            _upsert.Parameters["$value"].Value = value;
            _upsert.ExecuteNonQuery();
        });
    }

    private (KeyValueKind Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        (KeyValueKind, object?) result = (KeyValueKind.None, null);
        Execute("read " + key, () =>
        {
            _select.Parameters["$key"].Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read()) return;
            var kind = (KeyValueKind)reader.GetInt32(0);
            result = kind is KeyValueKind.Int or KeyValueKind.Float or KeyValueKind.String
                ? (kind, reader.GetValue(1))
                : (KeyValueKind.None, null);
        });
        return result;
    }

    private void Execute(string what, Action action)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                action();
            }
            catch (SqliteException e)
            {
                Log.Error("key-value store " + Path + ": cannot " + what + ": " + e.Message);
                throw new IOException("key-value store cannot " + what + ": " + e.Message, e);
            }
        }
    }
}
