using System.Text;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Net;

namespace Skeinwork.EndToEnd.WebServices;

/// <summary>The log files: batches, errors at once, rolling at uploads, uploads the operator keeps whole, a bounded folder.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly ServiceRig _rig = new();
    private readonly TavroLogManager _logs;

    public LogFileTests()
    {
        _logs = TavroLogManager.Instance!;
        _rig.Run("logs = Singleton_TavroLogManager.Instance; logs.LOG_URL = BASE; logs.IsOpenUploadLog = true");
    }

    public void Dispose() => _rig.Dispose();

    private static string Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s, Encoding.UTF8).ReadToEnd();
    }

    [Fact]
    public void Lines_go_out_in_fives_an_error_at_once_and_no_secret_ever()
    {
        var file = _logs.logFilePath;
        Assert.StartsWith(Path.Combine(Engine.Platform.Application.DataFolder, "Logs") + "/", file);
        Assert.True(File.Exists(file));
        _logs.WriteLogList();
        _logs.WaitForFile();
        var before = Read(file);
        for (int i = 1; i <= 4; i++) Log.Info("line " + i);
        _logs.WaitForFile();
        Assert.Equal(before, Read(file));
        Log.Info("line 5 with the build key " + ServiceRig.Secret);
        _logs.WaitForFile();
        var text = Read(file);
        for (int i = 1; i <= 4; i++) Assert.Contains(" line " + i + "\n", text);
        Assert.DoesNotContain(ServiceRig.Secret, text);
        Assert.Contains(" line 5 with the build key ***\n", text);

        Log.Error("it broke");
        text = Read(file);
        Assert.Contains(" it broke\n", text);
        Assert.Contains(" FindError ", text);

        // A token from a login, in the answer's log line, is masked in the file.
        var token = _rig.Login();
        Log.Error("flush");
        Assert.DoesNotContain(token, Read(file));
        Assert.Contains("Request Finished Successfully!", Read(file));
    }

    [Fact]
    public void Lines_of_other_threads_reach_the_file_through_the_next_frame()
    {
        var t = new Thread(() => Log.Warning("from a network thread"));
        t.Start();
        t.Join();
        _logs.WriteLogList();
        _logs.WaitForFile();
        Assert.DoesNotContain("from a network thread", Read(_logs.logFilePath));
        _rig.Frames(1);
        _logs.WriteLogList();
        _logs.WaitForFile();
        Assert.Contains(" from a network thread\n", Read(_logs.logFilePath));
    }

    [Fact]
    public async Task Uploads_reach_the_operator_byte_for_byte_and_each_starts_a_new_file()
    {
        Log.Info("before the upload: ناوبری");
        var first = _logs.logFilePath;
        _rig.Run("logs:UploadCurLog()");
        Assert.Equal("上传当前日志中 0/1", _logs.LastTip);
        Assert.NotEqual(first, _logs.logFilePath);
        Assert.True(File.Exists(_logs.logFilePath));
        _rig.StepUntil(() => _logs.mCurCal == 1, what: "the upload");
        Assert.Equal("上传日志成功 1/1", _logs.LastTip);
        var kept = Directory.GetFiles(_rig.Operator.Logs.Folder);
        Assert.Single(kept);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(kept[0]));

        // A day's files: three of them carry today's date, one is older and left out.
        var today = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(_logs.LogDirPath + "2001-02-03 04-05-06.log", "old\n");
        _rig.Run($"logs:UploadDayLog('{today}')");
        int count = _logs.mUploadCount;
        Assert.Equal(Directory.GetFiles(_logs.LogDirPath).Count(f => f.Contains(today, StringComparison.Ordinal)) - 1, count);
        _rig.StepUntil(() => _logs.mCurCal == count, what: "the day's uploads");
        Assert.Equal("上传日志成功 " + count + "/" + count, _logs.LastTip);
        Assert.Equal(1 + count, Directory.GetFiles(_rig.Operator.Logs.Folder).Length);
        using var web = new System.Net.Http.HttpClient();
        var page = await web.GetStringAsync(_rig.BaseUrl + "/admin/logs");
        Assert.Contains((1 + count) + " files", page);
    }

    [Fact]
    public void A_dead_log_service_loses_nothing_and_a_refusal_is_no_confirmation()
    {
        Log.Info("kept through a failed upload");
        var first = _logs.logFilePath;
        _rig.Operator.Faults.Set(new Operator.FaultState { FailPaths = [TavroLogManager.ServicePath], FailStatus = 503 });
        _rig.Run("logs:UploadCurLog()");
        var lines = new LogLines();
        _rig.StepUntil(() => lines.Has(t => t == "日志上传返回 failed on purpose", LogLevel.Info), what: "the refused upload");
        Assert.Equal(0, _logs.mCurCal);

        _rig.Operator.Dispose();
        _rig.Run("logs:UploadLog(logs.logFilePath)");
        _rig.StepUntil(() => lines.Has(t => t.StartsWith("UpLoadLog error =>", StringComparison.Ordinal), LogLevel.Error), what: "the failed upload");
        Assert.Contains("kept through a failed upload", Read(first));
        Assert.Equal(0, _logs.mCurCal);

        // Only files of the log folder can be sent.
        var outside = Path.Combine(_rig.Root, "prefs.txt");
        File.WriteAllText(outside, "private");
        _logs.UploadLog(outside);
        Assert.True(lines.Has(t => t == "UpLoadLog refused a file outside the log folder: prefs.txt", LogLevel.Warning));
        lines.Dispose();
    }

    [Fact]
    public void The_folder_stays_under_its_bound_with_the_oldest_files_removed()
    {
        var dir = _logs.LogDirPath;
        for (int i = 0; i < 5; i++)
        {
            var old = dir + "2001-01-0" + (i + 1) + " 00-00-00.log";
            File.WriteAllBytes(old, new byte[40_000]);
            File.SetLastWriteTimeUtc(old, new DateTime(2001, 1, i + 1, 0, 0, 0, DateTimeKind.Utc));
        }
        _logs.MaxFolderBytes = 100_000;
        _logs.Initlize(); // as at a start: a new file, and the folder checked
        for (int i = 0; i < 10; i++) Log.Info("line " + i);
        var left = Directory.GetFiles(dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.True(Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length) <= 100_000);
        Assert.Equal(["2001-01-04 00-00-00.log", "2001-01-05 00-00-00.log"], left.Where(n => n.StartsWith("2001", StringComparison.Ordinal)).ToArray());
        Assert.Contains(Path.GetFileName(_logs.logFilePath), left);
    }
}
