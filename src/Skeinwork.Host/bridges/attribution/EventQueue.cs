using Microsoft.Data.Sqlite;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// The attribution events waiting to be sent, in one SQLite file of the data folder: each event is on the disk
/// before <see cref="Add"/> returns and leaves it only when the collector has taken it, so neither a crash nor a
/// dead network loses one. Each event carries an id of its own, by which the collector keeps a resent one once.
/// At most <see cref="MaxQueued"/> events wait per service. Safe to use from several threads.
/// </summary>
public sealed class EventQueue : IDisposable
{
    public const string FileName = "attribution.sqlite";
    public const int MaxQueued = 10_000;

    private static readonly object SharedGate = new();
    private static EventQueue? _shared;
    private readonly object _gate = new();
    private readonly SqliteConnection _db;

    private EventQueue(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL;"
            + "CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, service TEXT NOT NULL, event_id TEXT NOT NULL UNIQUE, body TEXT NOT NULL);");
    }

    public string Path { get; }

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
        lock (_gate)
        {
            try
            {
                if (Count(service) >= MaxQueued)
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
            }
            catch (SqliteException e)
            {
                Log.Error($"{service}: an event cannot be kept: {e.Message}");
                return false;
            }
        }
    }

    public int Count(string service)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM events WHERE service = $s";
            cmd.Parameters.AddWithValue("$s", service);
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The oldest waiting events of a service: (row, body).</summary>
    public List<(long Row, string Body)> Oldest(string service, int max)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT id, body FROM events WHERE service = $s ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$s", service);
            cmd.Parameters.AddWithValue("$n", max);
            var list = new List<(long, string)>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
            return list;
        }
    }

    /// <summary>Forgets events the collector has taken.</summary>
    public void Remove(IEnumerable<long> rows)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using var cmd = _db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "DELETE FROM events WHERE id = $id";
            var p = cmd.Parameters.Add("$id", SqliteType.Integer);
            foreach (var row in rows)
            {
                p.Value = row;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    private void Execute(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}
