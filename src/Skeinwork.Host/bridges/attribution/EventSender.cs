/*
 * Delivers the stored events of one service over HTTP from a background loop started by the
 * constructor. RunAsync reads a batch from EventQueue.Shared, SendAsync posts it and returns the
 * ids the collector is finished with, and RunAsync removes the matching rows before it reads
 * again. An empty queue makes the loop wait for Wake, while a failed or partly answered batch
 * makes it wait out a pause. Events stay in the queue while they are in flight, so one whose
 * answer is lost is sent again under the same id. Dispose ends the loop through the shared
 * cancellation token.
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
/// from <see cref="FirstPause"/> up to a minute. An event leaves the queue only when the collector's JSON answer
/// names it among those it kept ("acknowledged") or refused as malformed ("refusedIds"); any other answer, a
/// portal's page with status 200 among them, leaves the batch waiting.
/// </summary>
public sealed class EventSender : IDisposable
{
    public const int BatchSize = 50;
    private const int MaxAnswerBytes = 1 << 20;
    private static readonly TimeSpan MaxPause = TimeSpan.FromMinutes(1);

    private readonly string _service;
    /// <summary>
    /// Called again for each batch, so a changed address takes effect with the next request.
    /// </summary>
    private readonly Func<string> _collector;
    private readonly Func<JsonObject> _envelope;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// The loop starts at once and reads the queue before it first waits, so events left from an
    /// earlier run go out without a call to Wake.
    /// </summary>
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
        // One pending signal is enough, because a woken loop empties the queue batch by batch. A
        // signal given during a send or a pause is kept and makes the next wait return at once.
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
                    var (done, why) = await SendAsync(batch).ConfigureAwait(false);
                    if (why != null)
                    {
                        Log.Warning($"{_service}: {batch.Count} events not sent ({why}); trying again in {pause.TotalSeconds:0.#} s");
                        failed = true;
                        break;
                    }
                    // Matching against the batch means that ids the collector names but was not
                    // sent have no effect.
                    var taken = batch.Where(b => done!.Contains(b.EventId)).ToList();
                    EventQueue.Shared.Remove(taken.Select(b => b.Row));
                    Sent += taken.Count;
                    // Reading on at once would fetch the same oldest rows again. If 48 of 50 are
                    // named, 48 are removed and the other 2 lead the next batch after the pause.
                    if (taken.Count < batch.Count)
                    {
                        Log.Warning($"{_service}: the collector acknowledged {taken.Count} of {batch.Count} events; the rest wait; trying again in {pause.TotalSeconds:0.#} s");
                        failed = true;
                        break;
                    }
                    // Only a batch taken whole resets the pause.
                    pause = FirstPause;
                }
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested) return;
                Log.Error($"{_service}: the event queue cannot be read: {e.Message}");
                failed = true;
            }
            try
            {
                if (failed)
                {
                    // Wake does not shorten this pause; only Dispose does.
                    await Task.Delay(pause, _stop.Token).ConfigureAwait(false);
                    // From one second the pauses run 2, 4, 8, 16, 32 and then 60, since 64 exceeds
                    // the limit.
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

    /// <summary>The ids of the events the collector is done with (kept or refused), or why it answered for none.</summary>
    private async Task<(HashSet<string>? Done, string? Why)> SendAsync(List<(long Row, string EventId, string Body)> batch)
    {
        var body = _envelope();
        body["service"] = _service;
        var events = new JsonArray();
        foreach (var (_, _, json) in batch) events.Add(JsonNode.Parse(json));
        body["events"] = events;
        // The request ends at whichever comes first, Dispose or the 15 seconds, which also cover
        // reading the answer.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        deadline.CancelAfter(TimeSpan.FromSeconds(15));
        try
        {
            using var content = new System.Net.Http.StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var answer = await FileFetch.Shared.PostAsync(_collector() + "/api/collect/events", content, deadline.Token).ConfigureAwait(false);
            if ((int)answer.StatusCode != 200) return (null, "HTTP " + (int)answer.StatusCode);
            // The length is null when the server does not state it; the comparison is then false
            // and the capped read below decides.
            if (answer.Content.Headers.ContentLength > MaxAnswerBytes) return (null, "the answer is too long");
            await using var stream = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            // The one byte beyond the limit tells an answer of exactly the limit from a longer one
            // without reading the rest.
            var buffer = new byte[MaxAnswerBytes + 1];
            int used = 0, n;
            while (used < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(used), deadline.Token).ConfigureAwait(false)) > 0) used += n;
            if (used > MaxAnswerBytes) return (null, "the answer is too long");
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, used));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("acknowledged", out var acknowledged) || acknowledged.ValueKind != JsonValueKind.Array)
                return (null, "the answer acknowledges no events");
            var done = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in acknowledged.EnumerateArray())
                if (id.ValueKind == JsonValueKind.String) done.Add(id.GetString()!);
            int refused = 0;
            if (root.TryGetProperty("refusedIds", out var r) && r.ValueKind == JsonValueKind.Array)
                foreach (var id in r.EnumerateArray())
                    if (id.ValueKind == JsonValueKind.String && done.Add(id.GetString()!)) refused++;
            if (refused > 0) Log.Error($"{_service}: the collector refused {refused} malformed events; they are not sent again");
            return (done, null);
        }
        catch (Exception e) when (e is System.Net.Http.HttpRequestException or OperationCanceledException or IOException or JsonException or UriFormatException or InvalidOperationException)
        {
            return (null, e.Message);
        }
    }

    public void Dispose()
    {
        // Cancels a pause, a wait or a running request, and does not wait for the loop to finish.
        // Unsent events remain in the queue.
        _stop.Cancel();
    }
}
