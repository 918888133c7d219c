using Microsoft.Data.Sqlite;

namespace Skeinwork.Engine.Storage;

/// <summary>
/// Reads what can still be read of one table of a damaged SQLite file: rows in rowid order, and past a stretch that
/// cannot be read, on from rowids further and further ahead until rows read again. The file itself is never
/// written: the reading goes through a copy made for the purpose.
/// </summary>
public static class SqliteSalvage
{
    private const int Batch = 500;
    private const int MaxFailures = 200;

    /// <summary>
    /// The readable rows of <paramref name="table"/> (the given columns, in rowid order) and whether some could not
    /// be read; an empty list when the file cannot be opened or has no such table with those columns.
    /// </summary>
    public static (List<object?[]> Rows, bool Lost) ReadTable(string path, string table, params string[] columns)
    {
        var rows = new List<object?[]>();
        string copy = Path.Combine(Path.GetDirectoryName(path) ?? ".", "." + Path.GetFileName(path) + ".salvage-" + Guid.NewGuid().ToString("N")[..8]);
        bool lost = false;
        try
        {
            foreach (string suffix in new[] { "", "-wal", "-journal" })
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            PadToAnnouncedLength(copy);
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT rowid, {string.Join(", ", columns)} FROM {table} WHERE rowid > $last ORDER BY rowid LIMIT {Batch};";
            var last = command.Parameters.Add(new SqliteParameter("$last", 0L));
            long after = 0, step = 1;
            int failures = 0;
            while (failures < MaxFailures)
            {
                int read = 0;
                try
                {
                    last.Value = after;
                    using var reader = command.ExecuteReader();
                    while (reader.Read())
                    {
                        var row = new object?[columns.Length];
                        for (int i = 0; i < columns.Length; i++) row[i] = reader.IsDBNull(i + 1) ? null : reader.GetValue(i + 1);
                        after = reader.GetInt64(0);
                        rows.Add(row);
                        read++;
                    }
                    if (read == 0) break;
                    step = 1;
                }
                catch (SqliteException e) when (IsUnreadable(e))
                {
                    // A table or column that is not there is not a stretch to skip.
                    if (e.SqliteErrorCode == 1 && read == 0 && rows.Count == 0 && failures == 0) return (rows, true);
                    lost = true;
                    failures++;
                    if (read == 0)
                    {
                        after = step > long.MaxValue - after ? long.MaxValue : after + step;
                        step = step > long.MaxValue / 2 ? long.MaxValue : step * 2;
                        if (after == long.MaxValue) break;
                    }
                }
            }
            if (failures >= MaxFailures) lost = true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            lost = true;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                try
                {
                    File.Delete(copy + suffix);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return (rows, lost);
    }

    /// <summary>
    /// A file cut short is refused whole; filled out with empty pages to the length its header announces, the pages
    /// before the cut read again.
    /// </summary>
    private static void PadToAnnouncedLength(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        if (f.Read(header, 0, header.Length) < header.Length || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return;
        int pageSize = header[16] << 8 | header[17];
        if (pageSize == 1) pageSize = 65536;
        long pages = (long)header[28] << 24 | (long)header[29] << 16 | (long)header[30] << 8 | header[31];
        if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0 || pages is 0 or > 1L << 20) return;
        if (f.Length < pages * pageSize) f.SetLength(pages * pageSize);
    }

    private static bool IsUnreadable(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 1 or 11 or 26 or 10 or 13;
}
