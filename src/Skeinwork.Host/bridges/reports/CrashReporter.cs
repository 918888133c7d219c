using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Startup;
using Skeinwork.Util;

namespace Skeinwork.Bridges.Reports;

/// <summary>
/// Crash reports: breadcrumb lines, custom keys and a user id go with every report; a report (a fatal crash, an
/// uncaught script error, or a handled error the scripts record) is written to the disk first and then sent to
/// the collector; what cannot be sent waits in the folder for the next start. A report is deleted only when the
/// collector's JSON answer names its id; any other answer (a portal's page with status 200 among them) leaves it
/// waiting. A report the collector refuses as malformed, and a file in the folder that is not a whole report (cut
/// short or damaged on the disk), is moved aside with a log line rather than sent for ever.
/// </summary>
public sealed class CrashReporter
{
    public const string FolderName = "crash-reports";
    public const int MaxBreadcrumbs = 64;
    public const int MaxKeys = 64;
    public const int MaxPending = 100;
    /// <summary>
    /// Counts only reports raised from log lines; LogException and unhandled exceptions are not
    /// limited by it.
    /// </summary>
    public const int MaxScriptReportsPerRun = 20;
    private const int MaxText = 2000;

    /// <summary>
    /// Guards the breadcrumbs, keys, user id and the two send flags. The script report counter is
    /// changed with Interlocked instead.
    /// </summary>
    private readonly object _gate = new();
    private readonly LinkedList<string> _breadcrumbs = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Called at the start of each sending pass, so a changed address is used from the next pass
    /// on.
    /// </summary>
    private readonly Func<string> _collector;
    private string _userId = "";
    private int _scriptReports;
    /// <summary>
    /// 1 while a background pass runs, otherwise 0; this keeps two passes from posting the same
    /// file.
    /// </summary>
    private int _sending;
    private bool _sendAgain;

    public CrashReporter(Func<string> collector) => _collector = collector;

    public static string Folder => Path.Combine(Application.DataFolder, FolderName);

    /// <summary>Reports waiting to be sent.</summary>
    public static string[] Pending => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal).ToArray() : [];

    public void AddBreadcrumb(string line)
    {
        lock (_gate)
        {
            _breadcrumbs.AddLast(Clip(line ?? ""));
            while (_breadcrumbs.Count > MaxBreadcrumbs) _breadcrumbs.RemoveFirst();
        }
    }

    public void SetKey(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a custom key needs a name");
        lock (_gate)
        {
            // At the cap a new key is refused, but a key already held can still get a new value.
            if (!_keys.ContainsKey(key) && _keys.Count >= MaxKeys)
            {
                Log.Warning($"crash reports: at most {MaxKeys} custom keys; \"{key}\" is not kept");
                return;
            }
            _keys[Clip(key)] = Clip(value ?? "");
        }
    }

    public void SetUserId(string userId)
    {
        lock (_gate) _userId = Clip(userId ?? "");
    }

    /// <summary>Watches for unhandled exceptions (a fatal report written before the process ends) and uncaught script errors.</summary>
    public void Watch()
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        Log.MessageReceived += OnLogLine;
    }

    public void Unwatch()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        Log.MessageReceived -= OnLogLine;
    }

    /// <summary>
    /// Only writes the file and does not send, because the process may end before a post could
    /// finish.
    /// </summary>
    internal void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        // The runtime types the thrown object as plain object, so anything that is not an
        // Exception is wrapped to give Record a type name and message.
        var ex = e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString() ?? "unknown error");
        Record(true, ex.GetType().Name + ": " + ex.Message, ex.ToString());
    }

    private void OnLogLine(string text, string stackTrace, LogLevel level)
    {
        if (level != LogLevel.Error) return;
        // Ordinary error lines are ignored; the marker is the heading Lua puts above a traceback,
        // and it may stand in either argument.
        if (!text.Contains("stack traceback:", StringComparison.Ordinal) && !stackTrace.Contains("stack traceback:", StringComparison.Ordinal)) return;
        // Incrementing before comparing gives each thread its own number: the 20th report passes
        // and the 21st is dropped.
        if (Interlocked.Increment(ref _scriptReports) > MaxScriptReportsPerRun) return;
        // The first line becomes the headline: "a.lua:3: boom\nstack traceback: ..." gives "script
        // error: a.lua:3: boom". Without a line break, or with one at the very start, the whole
        // text is used and Record clips it.
        var nl = text.IndexOf('\n');
        Record(false, "script error: " + (nl > 0 ? text[..nl] : text), text + (stackTrace.Length > 0 ? "\n" + stackTrace : ""));
        Send();
    }

    /// <summary>A handled error with the message the scripts give; never throws.</summary>
    public void LogException(string message)
    {
        // The stack is that of the managed call reaching this point, since the caller passes only
        // a message.
        Record(false, message ?? "", Environment.StackTrace);
        Send();
    }

    /// <summary>Writes a report to the disk; the path, or null when it could not be written (logged).</summary>
    public string? Record(bool fatal, string message, string stack)
    {
        JsonObject report;
        // The report is a snapshot taken under the lock; the disk work comes after it, so a slow
        // disk does not hold up threads adding breadcrumbs or keys.
        lock (_gate)
        {
            var keys = new JsonObject();
            foreach (var (k, v) in _keys) keys[k] = v;
            report = new JsonObject
            {
                ["reportId"] = Guid.NewGuid().ToString("N"),
                ["at"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                ["fatal"] = fatal,
                ["message"] = Clip(message),
                ["stack"] = stack.Length > 20_000 ? stack[..20_000] : stack,
                ["userId"] = _userId,
                ["keys"] = keys,
                ["breadcrumbs"] = new JsonArray(_breadcrumbs.Select(b => (JsonNode?)b).ToArray()),
                ["device"] = Application.DeviceModel,
            };
        }
        try
        {
            var pending = Pending;
            // Makes room for the new file: with 100 waiting, one is deleted, and with 102, three
            // are, so 99 remain and the new report makes 100. Pending is sorted, so the lowest
            // indexes are the oldest.
            for (int i = 0; i <= pending.Length - MaxPending; i++)
            {
                File.Delete(pending[i]);
                Log.Warning("crash reports: more than " + MaxPending + " wait to be sent; the oldest is dropped");
            }
            // Names sort by time, so the oldest goes first.
            var path = Path.Combine(Folder, DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + (string)report["reportId"]! + ".json");
            SafeFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(report.ToJsonString()));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("crash reports: a report cannot be written: " + e.Message);
            return null;
        }
    }

    /// <summary>Sends every waiting report in the background, oldest first; stops at the first the collector does not take.</summary>
    public Task Send()
    {
        lock (_gate)
        {
            if (_sending > 0)
            {
                // The running pass has already listed the folder and may miss a report written
                // since, so it is asked to go round once more. The caller gets a finished task and
                // does not wait for that pass.
                _sendAgain = true;
                return Task.CompletedTask;
            }
            _sending = 1;
        }
        return Task.Run(async () =>
        {
            while (true)
            {
                await SendPendingAsync().ConfigureAwait(false);
                // Testing the flag and clearing _sending under one lock leaves no gap: a Send call
                // either sets the flag before this test or finds _sending at 0 and starts its own
                // pass.
                lock (_gate)
                {
                    if (!_sendAgain)
                    {
                        _sending = 0;
                        return;
                    }
                    _sendAgain = false;
                }
            }
        });
    }

    private async Task SendPendingAsync()
    {
        var url = _collector() + "/api/collect/crash";
        foreach (var file in Pending)
        {
            byte[] bytes;
            try
            {
                bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            }
            catch (IOException)
            {
                continue;
            }
            var id = ReportId(bytes);
            if (id == null)
            {
                SetAside(file, "damaged", "crash reports: " + Path.GetFileName(file) + " is not a whole report (cut short or damaged)");
                continue;
            }
            try
            {
                using var content = new System.Net.Http.ByteArrayContent(bytes);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(15));
                using var answer = await FileFetch.Shared.PostAsync(url, content, deadline.Token).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode)
                {
                    var acknowledged = await AcknowledgedAsync(answer, deadline.Token).ConfigureAwait(false);
                    if (acknowledged != id)
                    {
                        Log.Warning($"crash reports: the collector's answer (HTTP {(int)answer.StatusCode}) does not acknowledge the report; {Pending.Length} reports wait for the next start");
                        return;
                    }
                    File.Delete(file);
                    Log.Info("crash reports: a report was sent");
                    continue;
                }
                if ((int)answer.StatusCode == 400)
                {
                    SetAside(file, "refused", "crash reports: the collector refused a report as malformed");
                    continue;
                }
                Log.Warning($"crash reports: the collector answered HTTP {(int)answer.StatusCode}; {Pending.Length} reports wait for the next start");
                return;
            }
            catch (Exception e) when (e is System.Net.Http.HttpRequestException or TaskCanceledException or IOException or InvalidOperationException or UriFormatException)
            {
                Log.Warning($"crash reports: the collector cannot be reached ({e.Message}); {Pending.Length} reports wait for the next start");
                return;
            }
        }
    }

    /// <summary>The "reportId" of a report file's bytes, or null when they are not a whole report.</summary>
    private static string? ReportId(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes) is JsonObject o && o["reportId"] is JsonValue v && v.TryGetValue<string>(out var id) && id.Length is > 0 and <= 100
                && o["message"] is JsonValue m && m.TryGetValue<string>(out _) ? id : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>The "reportId" the collector's answer names, or null.</summary>
    private static async Task<string?> AcknowledgedAsync(System.Net.Http.HttpResponseMessage answer, CancellationToken cancel)
    {
        const int MaxAnswer = 64 * 1024;
        if (answer.Content.Headers.ContentLength > MaxAnswer) return null;
        await using var stream = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[MaxAnswer + 1];
        int used = 0, n;
        while (used < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(used), cancel).ConfigureAwait(false)) > 0) used += n;
        return used > MaxAnswer ? null : AnswerId(buffer[..used]);
    }

    private static string? AnswerId(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes) is JsonObject o && o["reportId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static void SetAside(string file, string folder, string why)
    {
        var aside = Path.Combine(Folder, folder);
        try
        {
            Directory.CreateDirectory(aside);
            File.Move(file, Path.Combine(aside, Path.GetFileName(file)), true);
            Log.Error(why + "; it is kept in " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(why + "; it cannot be moved aside: " + e.Message);
        }
    }

    private static string Clip(string s) => s.Length > MaxText ? s[..MaxText] : s;
}
