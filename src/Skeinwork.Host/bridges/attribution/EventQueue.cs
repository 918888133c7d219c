using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Storage;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// The attribution events waiting to be sent, in one SQLite file of the data folder: each event is on the disk
/// before <see cref="Add"/> returns and leaves it only when the collector has acknowledged it, so neither a crash
/// nor a dead network loses one. Each event carries an id of its own, by which the collector keeps a resent one
/// once. At most <see cref="MaxQueued"/> events wait per service. A damaged file is set aside (with a log line) and
/// the events that can still be read from it go on waiting in a new one; a file that cannot be used at all gives a
/// queue that lasts this run. Never throws into its callers. Safe to use from several threads.
/// </summary>
public sealed class EventQueue : IDisposable
{
    public const string FileName = "attribution.sqlite";
    public const int MaxQueued = 10_000;

    private const string Schema = "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, event_id TEXT NOT NULL UNIQUE, body TEXT NOT NULL);";

    private static readonly object SharedGate = new();
    private static EventQueue? _shared;
    private readonly object _gate = new();
    private SqliteConnection _db;

    private EventQueue(string path)
    {
        Path = path;
        _db = OpenOrRecover(path);
    }

    public string Path { get; }

    /// <summary>False when the file could not be used and events wait only as long as this run.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>The queue of the current data folder, opened on first use.</summary>
    public static EventQueue Shared
    {
        get
        {
            lock (SharedGate)
            {
                var path = System.IO.Path.Combine(Application.DataFolder, FileName);
                if (_shared != null && _shared.Path == path) return _shared;
                _shared?.Dispose();
                return _shared = new EventQueue(path);
            }
        }
    }

    /// <summary>Closes the shared queue (a client that ends); the next use opens it again.</summary>
    public static void CloseShared()
    {
        lock (SharedGate)
        {
            _shared?.Dispose();
            _shared = null;
        }
    }

    /// <summary>Keeps one event; false (and logged) when the service already has too many waiting or the disk refuses.</summary>
    public bool Add(string service, string eventId, string body)
    {
        return Guarded($"{service}: an event cannot be kept", false, () =>
        {
            if (CountOf(service) >= MaxQueued)
            {
                Log.Error($"{service}: {MaxQueued} events already wait to be sent; this one is not kept");
                return false;
            }
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO events (service, event_id, body) VALUES ($s, $e, $b)";
            cmd.Parameters.AddWithValue("$s", service);
            cmd.Parameters.AddWithValue("$e", eventId);
            cmd.Parameters.AddWithValue("$b", body);
            cmd.ExecuteNonQuery();
            return true;
        });
    }

    public int Count(string service) => Guarded($"{service}: the waiting events cannot be counted", 0, () => CountOf(service));

    /// <summary>The oldest waiting events of a service: (row, event id, body).</summary>
    public List<(long Row, string EventId, string Body)> Oldest(string service, int max)
    {
        return Guarded($"{service}: the waiting events cannot be read", new List<(long, string, string)>(), () =>
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT id, event_id, body FROM events WHERE service = $s ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$s", service);
            cmd.Parameters.AddWithValue("$n", max);
            var list = new List<(long, string, string)>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
            return list;
        });
    }

    /// <summary>Forgets events the collector has acknowledged.</summary>
    public void Remove(IEnumerable<long> rows)
    {
        var list = rows.ToList();
        Guarded("attribution: sent events cannot be removed from the queue", false, () =>
        {
            using var tx = _db.BeginTransaction();
            using var cmd = _db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM events WHERE id = $id";
            var p = cmd.Parameters.Add("$id", SqliteType.Integer);
            foreach (var row in list)
            {
                p.Value = row;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        });
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    private int CountOf(string service)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events WHERE service = $s";
        cmd.Parameters.AddWithValue("$s", service);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one use of the file; damage found on the way is repaired and the use tried once more.</summary>
    private T Guarded<T>(string what, T failed, Func<T> use)
    {
        lock (_gate)
        {
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    return use();
                }
                catch (SqliteException e) when (attempt == 0 && IsDamage(e) && IsPersistent)
                {
                    Log.Error($"{what}: {e.Message}; the queue file is repaired");
                    _db.Dispose();
                    _db = Recover(Path, e.Message);
                }
                catch (SqliteException e)
                {
                    Log.Error($"{what}: {e.Message}");
                    return failed;
                }
            }
        }
    }

    private SqliteConnection OpenOrRecover(string path)
    {
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return Recover(path, e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"attribution: the event queue {path} cannot be opened ({e.Message}); events wait only as long as this run");
            return InMemory();
        }
    }

    private SqliteConnection OpenFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var verdict = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (verdict != "ok") throw new SqliteException("integrity check failed: " + verdict, 11);
            }
            Execute(db, Schema);
            // A table of another shape is as unusable as a damaged file.
            Execute(db, "SELECT id, service, event_id, body FROM events LIMIT 0;");
            Execute(db, "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL;");
            IsPersistent = true;
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Sets the damaged file aside and starts a new one holding every event that can still be read from it.</summary>
    private SqliteConnection Recover(string path, string why)
    {
        SqliteConnection.ClearAllPools();
        var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; File.Exists(aside); n++) aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"attribution: the damaged event queue {path} cannot be set aside ({e.Message}); events wait only as long as this run");
            IsPersistent = false;
            return InMemory();
        }
        var (rows, lost) = SqliteSalvage.ReadTable(aside, "events", "service", "event_id", "body");
        SqliteConnection db;
        try
        {
            db = OpenFile(path);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"attribution: the event queue {path} was damaged ({why}) and cannot be made again ({e.Message}); events wait only as long as this run");
            IsPersistent = false;
            db = InMemory();
        }
        int kept = 0;
        using (var tx = db.BeginTransaction())
        using (var cmd = db.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR IGNORE INTO events (service, event_id, body) VALUES ($s, $e, $b)";
            var s = cmd.Parameters.Add("$s", SqliteType.Text);
            var e = cmd.Parameters.Add("$e", SqliteType.Text);
            var b = cmd.Parameters.Add("$b", SqliteType.Text);
            foreach (var row in rows)
            {
                if (row[0] is not string service || row[1] is not string eventId || row[2] is not string body || !IsEvent(body, eventId)) continue;
                s.Value = service;
                e.Value = eventId;
                b.Value = body;
                kept += cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Log.Error($"attribution: the event queue {path} was damaged ({why}); {kept} waiting events could be read and still wait"
            + (lost || kept < rows.Count ? ", the rest are lost" : "") + "; the file is kept as " + aside);
        return db;
    }

    /// <summary>Whether a body read back from a damaged file is still the event it was.</summary>
    private static bool IsEvent(string body, string eventId)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("eventId", out var id)
                && id.ValueKind == JsonValueKind.String && id.GetString() == eventId;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private SqliteConnection InMemory()
    {
        IsPersistent = false;
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        Execute(db, Schema);
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool IsDamage(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        return code is 11 or 26
            || (code == 1 && (e.Message.Contains("no such column", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("no such table", StringComparison.OrdinalIgnoreCase)));
    }
}
