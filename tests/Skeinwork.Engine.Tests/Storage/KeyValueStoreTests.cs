using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.Tests.Platform;

namespace Skeinwork.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ValuesWrittenBeforeAKillSurviveIt()
    {
        const int count = 40;
        string db = _dir.File("prefs.sqlite");
        using (var probe = StartProbe("write", db, count))
        {
            try
            {
                Assert.Equal("ready", probe.StandardOutput.ReadLine());
                Assert.False(probe.HasExited);
            }
            finally
            {
                probe.Kill(); // SIGKILL: no clean close, no checkpoint
                probe.WaitForExit();
            }
            Assert.Equal(128 + 9, probe.ExitCode); // ended by the signal, not by itself
        }

        using var store = KeyValueStore.Open(db);
        Assert.True(store.IsPersistent);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i * 1000 - 7, store.GetInt("int" + i, -1));
            Assert.Equal(i + 0.25f, store.GetFloat("float" + i, -1));
            Assert.Equal("值" + i + " \"quoted\" 'x'; DROP TABLE kv;", store.GetString("text" + i, "<none>"));
        }

        // A second process sees them too.
        using var reader = StartProbe("read", db, count);
        string output = reader.StandardOutput.ReadToEnd();
        reader.WaitForExit();
        Assert.Equal(0, reader.ExitCode);
        Assert.Contains("int39=Int:38993", output);
        Assert.Contains("float39=Float:39.25", output);
        Assert.Contains("text0=String:值0 \"quoted\"", output);
    }

    public static TheoryData<string, Action<KeyValueStore>, KeyValueKind, int, float, string> Cases => new()
    {
        { "int", s => s.SetInt("k", 42), KeyValueKind.Int, 42, -1f, "-" },
        { "int extremes", s => { s.SetInt("k", int.MinValue); s.SetInt("k", int.MaxValue); }, KeyValueKind.Int, int.MaxValue, -1f, "-" },
        { "float", s => s.SetFloat("k", 0.1f), KeyValueKind.Float, -1, 0.1f, "-" },
        { "float NaN", s => s.SetFloat("k", float.NaN), KeyValueKind.Float, -1, float.NaN, "-" },
        { "float infinity", s => s.SetFloat("k", float.NegativeInfinity), KeyValueKind.Float, -1, float.NegativeInfinity, "-" },
        { "text", s => s.SetString("k", "مرحبا\n你好"), KeyValueKind.String, -1, -1f, "مرحبا\n你好" },
        { "empty text is a value", s => s.SetString("k", ""), KeyValueKind.String, -1, -1f, "" },
        { "float replaces int", s => { s.SetInt("k", 7); s.SetFloat("k", 2.5f); }, KeyValueKind.Float, -1, 2.5f, "-" },
        { "text replaces float", s => { s.SetFloat("k", 2.5f); s.SetString("k", "x"); }, KeyValueKind.String, -1, -1f, "x" },
        { "int replaces text", s => { s.SetString("k", "x"); s.SetInt("k", 3); }, KeyValueKind.Int, 3, -1f, "-" },
        { "overwrite same kind", s => { s.SetString("k", "a"); s.SetString("k", "b"); }, KeyValueKind.String, -1, -1f, "b" },
        { "delete key", s => { s.SetInt("k", 1); s.SetInt("other", 2); s.DeleteKey("k"); }, KeyValueKind.None, -1, -1f, "-" },
        { "delete missing key", s => s.DeleteKey("k"), KeyValueKind.None, -1, -1f, "-" },
        { "delete all", s => { s.SetInt("k", 1); s.SetString("K", "x"); s.DeleteAll(); }, KeyValueKind.None, -1, -1f, "-" },
        { "keys are case-sensitive", s => { s.SetInt("k", 1); s.SetInt("K", 2); }, KeyValueKind.Int, 1, -1f, "-" },
        { "key that looks like SQL", s => { s.SetInt("k", 5); s.SetInt("k' OR '1'='1", 9); s.DeleteKey("x' OR '1'='1"); }, KeyValueKind.Int, 5, -1f, "-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeyHoldsTheLastValueSetOfItsKind(string name, Action<KeyValueStore> act, KeyValueKind kind, int i, float f, string s)
    {
        string db = _dir.File(name.Replace(' ', '-') + ".sqlite");
        using (var store = KeyValueStore.Open(db)) act(store);

        // Read through a fresh connection so nothing comes from memory.
        using var reopened = KeyValueStore.Open(db);
        Assert.Equal(kind, reopened.KindOf("k"));
        Assert.Equal(kind != KeyValueKind.None, reopened.HasKey("k"));
        Assert.Equal(i, reopened.GetInt("k", -1));
        Assert.Equal(f, reopened.GetFloat("k", -1f));
        Assert.Equal(s, reopened.GetString("k", "-"));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", "this is not a database at all, just some words"u8.ToArray() },
        { "truncated header", "SQLite format 3\0"u8.ToArray().Concat(new byte[300]).ToArray() },
        { "table of another shape", MakeForeignDatabase() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsKeptAsideAndAFreshStoreOpens(string name, byte[] content)
    {
        string db = _dir.File("prefs.sqlite");
        File.WriteAllBytes(db, content);
        var errors = new List<string>();
        LogMessageHandler capture = (text, _, level) =>
        {
            if (level == LogLevel.Error && text.Contains(db, StringComparison.Ordinal)) lock (errors) errors.Add(text);
        };
        Log.MessageReceived += capture;
        try
        {
            using (var store = KeyValueStore.Open(db))
            {
                Assert.True(store.IsPersistent, name);
                Assert.False(store.HasKey("anything"));
                store.SetInt("after", 11);
            }
        }
        finally
        {
            Log.MessageReceived -= capture;
        }

        Assert.Single(errors);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.sqlite.bad-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        using var reopened = KeyValueStore.Open(db);
        Assert.Equal(11, reopened.GetInt("after"));
    }

    public static TheoryData<string, Action<FileStream>> Damages => new()
    {
        // Pages are 4 KiB; the table's root is page 2, so these strike its leaves.
        { "garbage page", f => { f.Position = 19 * 4096; f.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray()); } },
        { "zeroed pages", f => { f.Position = 29 * 4096; f.Write(new byte[2 * 4096]); } },
        { "truncated file", f => f.SetLength(f.Length * 6 / 10) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedPagesLoseOnlyTheKeysOnThemAndTheStoreKeepsWorking(string name, Action<FileStream> damage)
    {
        string db = _dir.File("prefs.sqlite");
        const int total = 3000;
        using (var store = KeyValueStore.Open(db))
        {
            for (int i = 0; i < total; i++)
            {
                if (i % 3 == 0) store.SetInt("key" + i, i);
                else if (i % 3 == 1) store.SetFloat("key" + i, i / 4f);
                else store.SetString("key" + i, "value of " + i + new string('.', 40));
            }
        }
        byte[] before;
        using (var f = new FileStream(db, FileMode.Open, FileAccess.ReadWrite))
        {
            damage(f);
        }
        before = File.ReadAllBytes(db);
        var errors = new List<string>();
        LogMessageHandler capture = (text, _, level) =>
        {
            if (level == LogLevel.Error && text.Contains(db, StringComparison.Ordinal)) lock (errors) errors.Add(text);
        };
        Log.MessageReceived += capture;
        int kept = 0;
        try
        {
            using var store = KeyValueStore.Open(db);
            Assert.True(store.IsPersistent, name);
            for (int i = 0; i < total; i++)
            {
                string key = "key" + i;
                if (!store.HasKey(key)) continue;
                kept++;
                if (i % 3 == 0) Assert.Equal(i, store.GetInt(key));
                else if (i % 3 == 1) Assert.Equal(i / 4f, store.GetFloat(key));
                else Assert.Equal("value of " + i + new string('.', 40), store.GetString(key));
            }
            store.SetInt("after", 5);
        }
        finally
        {
            Log.MessageReceived -= capture;
        }
        Assert.InRange(kept, total / 2, total - 1);
        string line = Assert.Single(errors);
        Assert.Matches("kept the [0-9]+ keys it could read, lost the rest, and set the file aside as ", line);
        Assert.Equal(before, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Path, "prefs.sqlite.bad-*"))));
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.Contains("salvage", StringComparison.Ordinal));
        using var reopened = KeyValueStore.Open(db);
        Assert.Equal(5, reopened.GetInt("after"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "prefs.sqlite.bad-*").Skip(1));
    }

    [Fact]
    public void UnusablePathGivesAStoreForThisRunOnly()
    {
        string db = _dir.File("is-a-folder");
        Directory.CreateDirectory(db);
        using var store = KeyValueStore.Open(db);
        Assert.False(store.IsPersistent);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.True(Directory.Exists(db));
        Assert.Empty(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void WritesFromManyThreadsAllLand()
    {
        string db = _dir.File("threads.sqlite");
        using (var store = KeyValueStore.Open(db))
        {
            Parallel.For(0, 200, i => store.SetInt("n" + i, i));
        }
        using var reopened = KeyValueStore.Open(db);
        for (int i = 0; i < 200; i++) Assert.Equal(i, reopened.GetInt("n" + i, -1));
    }

    private static byte[] MakeForeignDatabase()
    {
        string path = Path.Combine(Path.GetTempPath(), "skeinwork-foreign-" + Guid.NewGuid().ToString("N") + ".sqlite");
        try
        {
            using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE kv (name TEXT); INSERT INTO kv VALUES ('x');";
                cmd.ExecuteNonQuery();
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Process StartProbe(string mode, string db, int count)
    {
        string folder = AppContext.BaseDirectory;
        string host = Path.Combine(folder, "Skeinwork.Engine.StoreProbe");
        var start = File.Exists(host)
            ? new ProcessStartInfo(host)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Skeinwork.Engine.StoreProbe.dll") } };
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(db);
        start.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.RedirectStandardInput = true; // a pipe that stays open while the test runs
        start.UseShellExecute = false;
        return Process.Start(start) ?? throw new InvalidOperationException("probe did not start");
    }
}

[Collection(ApplicationStateCollection.Name)]
public sealed class DefaultKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly string _savedDataFolder = Application.DataFolder;

    public void Dispose()
    {
        KeyValueStore.CloseDefault();
        Application.DataFolder = _savedDataFolder;
        _dir.Dispose();
    }

    [Fact]
    public void DefaultStoreLivesInTheDataFolder()
    {
        Application.DataFolder = Path.Combine(_dir.Path, "data");
        KeyValueStore.CloseDefault();
        KeyValueStore.Default.SetInt("HallResVersion", 12);
        Assert.Equal(Path.Combine(_dir.Path, "data", KeyValueStore.DefaultFileName), KeyValueStore.Default.Path);
        KeyValueStore.CloseDefault();
        var reopened = KeyValueStore.Default;
        Assert.Equal(12, reopened.GetInt("HallResVersion"));

        // The default store is closed as the application ends, and opens again on use.
        Application.NotifyQuitting();
        Assert.Throws<ObjectDisposedException>(() => reopened.GetInt("HallResVersion"));
        Assert.Equal(12, KeyValueStore.Default.GetInt("HallResVersion"));
    }
}
