/*
 * Drains one service's part of the shared EventQueue to the collector. The constructor starts
 * RunAsync, whose inner loop reads a batch, posts it through SendAsync and removes its rows until
 * nothing waits. The outer loop then sleeps until Wake, or for the current pause after a failure.
 * Callers must add an event to the queue before calling Wake, or the loop may look too early and
 * go back to sleep. Dispose ends it through _stop, which the waits and the request share.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Engine.Logging;
using Skeinwork.Startup;

namespace Skeinwork.Bridges.Attribution;

/// <summary>
/// Sends one service's waiting events to the collector in batches, oldest first, on a thread of its own: woken by
/// each new event, and after a failure (no answer, or an answer other than 200) again after a pause that doubles
/// from <see cref="FirstPause"/> up to a minute. An event leaves the queue only when the collector has answered
/// for its batch.
/// </summary>
public sealed class EventSender : IDisposable
{
    public const int BatchSize = 50;
    private static readonly TimeSpan MaxPause = TimeSpan.FromMinutes(1);

    private readonly string _service;
    /// <summary>
    /// Both functions are called anew for each batch, so a changed address or key applies from the
    /// next one. The envelope must be a fresh object each time, because SendAsync writes into it.
    /// </summary>
    private readonly Func<string> _collector;
    private readonly Func<JsonObject> _envelope;
    /// <summary>
    /// Starts at zero because the first pass reads the queue without being woken, which picks up
    /// events left by an earlier run.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();

    public EventSender(string service, Func<string> collector, Func<JsonObject> envelope)
    {
        _service = service;
        _collector = collector;
        _envelope = envelope;
        _ = Task.Run(RunAsync);
    }

    public static TimeSpan FirstPause { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Events handed to the collector by this sender.</summary>
    public int Sent { get; private set; }

    public void Wake()
    {
        // One pending wake is enough, since a pass reads until the queue is empty. Two callers
        // racing here may both release, which costs only an extra look at the queue. A wake during
        // a pass is kept, so the next wait returns at once.
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task RunAsync()
    {
        var pause = FirstPause;
        while (!_stop.IsCancellationRequested)
        {
            bool failed = false;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var batch = EventQueue.Shared.Oldest(_service, BatchSize);
                    if (batch.Count == 0) break;
                    var why = await SendAsync(batch).ConfigureAwait(false);
                    if (why != null)
                    {
                        Log.Warning($"{_service}: {batch.Count} events not sent ({why}); trying again in {pause.TotalSeconds:0.#} s");
                        failed = true;
                        break;
                    }
                    // Removal must follow the answer. If the process dies between the two, the
                    // batch is sent again with the same event ids, so it can be repeated but not
                    // lost.
                    EventQueue.Shared.Remove(batch.Select(b => b.Row));
                    Sent += batch.Count;
                    pause = FirstPause;
                }
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
            {
                // Once stopping, a closed queue is expected and ends the loop quietly; otherwise
                // it counts as a failure and is tried again after the pause.
                if (_stop.IsCancellationRequested) return;
                Log.Error($"{_service}: the event queue cannot be read: {e.Message}");
                failed = true;
            }
            try
            {
                if (failed)
                {
                    // A new event does not cut this pause short; only Dispose does.
                    await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                    // From a first pause of 1 s the waits run 1, 2, 4, 8, 16, 32 and then 60 s,
                    // since 64 exceeds the limit. A batch that gets through resets them.
                    pause = pause * 2 > MaxPause ? MaxPause : pause * 2;
                }
                else await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Null when the collector took the batch; else why not.</summary>
    private async Task<string?> SendAsync(List<(long Row, string Body)> batch)
    {
        var body = _envelope();
        body["service"] = _service;
        var events = new JsonArray();
        foreach (var (_, json) in batch) events.Add(JsonNode.Parse(json));
        body["events"] = events;
        // Dispose and the 15 s limit both cancel through this source and come back as a reason
        // text. After Dispose the loop then leaves at its next wait.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(TimeSpan.FromSeconds(15));
        try
        {
            using var content = new System.Net.Http.StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var answer = await FileFetch.Shared.PostAsync(_collector() + "/api/collect/events", content, deadline.Token).ConfigureAwait(false);
            if ((int)answer.StatusCode != 200) return "HTTP " + (int)answer.StatusCode;
            using var doc = JsonDocument.Parse(await answer.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false));
            // Refused events still count as taken and are removed with the batch, so a malformed
            // one cannot block those behind it. A 200 answer that is not a JSON object ends in the
            // catch below, and the batch is sent again.
            if (doc.RootElement.TryGetProperty("refused", out var r) && r.ValueKind == JsonValueKind.Number && r.GetInt32() > 0)
                Log.Error($"{_service}: the collector refused {r.GetInt32()} malformed events");
            return null;
        }
        catch (Exception e) when (e is System.Net.Http.HttpRequestException or OperationCanceledException or IOException or JsonException or UriFormatException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        // Only signals and does not wait for the loop to end; a request cut off by it leaves its
        // events in the queue.
        _stop.Cancel();
    }
}
