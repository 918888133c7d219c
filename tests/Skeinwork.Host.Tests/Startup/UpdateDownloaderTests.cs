using System.Security.Cryptography;
using Skeinwork.Engine.Core;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Startup;

namespace Skeinwork.Host.Tests.Startup;

/// <summary>Parallel fetches that the receivers still see one after another, in list order.</summary>
public sealed class UpdateDownloaderTests : IDisposable
{
    private const int Count = 12;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-fetch-" + Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer _http;
    private readonly List<UpdateFile> _files = new();

    public UpdateDownloaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "server"));
        _http = new StaticFileServer(Path.Combine(_root, "server"));
        for (int i = 0; i < Count; i++)
        {
            var data = System.Text.Encoding.UTF8.GetBytes("file " + i);
            File.WriteAllBytes(Path.Combine(_root, "server", "f" + i), data);
            // The first files answer last.
            _http.Delays["/f" + i] = (Count - i) * 15;
            _files.Add(new UpdateFile(_http.BaseUrl + "/f" + i + "?v=1", Path.Combine(_root, "local", "f" + i), data.Length, "f" + i, Convert.ToHexStringLower(MD5.HashData(data))));
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    private (UpdateDownloader Fetch, List<string> Reported) Run(int concurrency, UpdateJournal? journal = null)
    {
        var queue = new MainThreadQueue();
        var reported = new List<string>();
        var fetch = new UpdateDownloader(_files, f => reported.Add(f.RelPath), queue, concurrency, journal).Start();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!fetch.IsDone && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            Thread.Sleep(1);
        }
        Assert.True(fetch.IsDone);
        return (fetch, reported);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void Files_are_reported_in_list_order_whatever_order_they_arrive_in(int concurrency)
    {
        var (fetch, reported) = Run(concurrency);
        Assert.Null(fetch.Error);
        Assert.Equal(_files.Select(f => f.RelPath), reported);
        Assert.All(_files, f => Assert.True(File.Exists(f.LocalPath)));
    }

    [Fact]
    public void A_failed_file_ends_the_reports_before_it_and_the_journal_keeps_every_file_placed()
    {
        _http.Failing["/f5"] = true;
        var journalPath = Path.Combine(_root, UpdateJournal.FileName);
        UpdateDownloader fetch;
        List<string> reported;
        using (var journal = new UpdateJournal(journalPath)) (fetch, reported) = Run(4, journal);
        Assert.NotNull(fetch.Error);
        Assert.Equal(_files[5].Url, fetch.FailedUrl);
        Assert.Equal(_files.Take(5).Select(f => f.RelPath), reported);
        var known = UpdateJournal.Read(journalPath);
        var placed = _files.Where(f => File.Exists(f.LocalPath)).ToList();
        Assert.DoesNotContain(_files[5], placed);
        Assert.All(placed, f => Assert.Equal(f.Md5, known[f.RelPath]!.Value.Md5));
        Assert.Equal(placed.Count, fetch.Fetched);
    }
}
