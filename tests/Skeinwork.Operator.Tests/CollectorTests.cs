/*
 * Posts event batches and crash reports to the operator's collectors and checks the ids and counts
 * in the answers. Post sends the JSON and returns status and parsed body; Ids reads a named array
 * of strings from it. The same batch is sent twice to show that a repeat is acknowledged without
 * being stored again.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

/// <summary>The collectors' answers name what they took, so a sender deletes exactly that.</summary>
public sealed class CollectorTests : IDisposable
{
    private readonly OperatorFixture _f = new();

    public void Dispose() => _f.Dispose();

    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, string json)
    {
        using var answer = await _f.Http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));
        return (answer.StatusCode, JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static string[] Ids(JsonElement body, string name) => body.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public async Task An_event_batch_is_answered_with_the_ids_kept_now_or_before_and_those_refused()
    {
        // Five entries, two of them good. The third has an empty name, the fourth no id and the
        // fifth isn't an object, so refused is 3 while refusedIds can name only e3.
        var batch = """
            {"service": "adjust", "events": [
              {"eventId": "e1", "name": "login"}, {"eventId": "e2", "name": "open"},
              {"eventId": "e3", "name": ""}, {"name": "no id"}, 7 ]}
            """;
        var (status, first) = await Post(Collectors.EventsPath, batch);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["e1", "e2"], Ids(first, "acknowledged"));
        Assert.Equal(["e3"], Ids(first, "refusedIds"));
        Assert.Equal((2, 0, 3), (first.GetProperty("accepted").GetInt32(), first.GetProperty("duplicates").GetInt32(), first.GetProperty("refused").GetInt32()));

        // Sent again (the answer was lost): acknowledged again, kept once.
        var (_, again) = await Post(Collectors.EventsPath, batch);
        Assert.Equal(["e1", "e2"], Ids(again, "acknowledged"));
        Assert.Equal(2, again.GetProperty("duplicates").GetInt32());
        // Four acknowledgements in two answers, but two events stored: the second batch was
        // matched by id.
        Assert.Equal(2, _f.Server.Services.Collectors.Events.Count);
    }

    [Fact]
    public async Task A_crash_report_is_answered_with_its_id_and_a_malformed_one_with_400()
    {
        var (status, body) = await Post(Collectors.CrashPath, "{\"reportId\": \"r-17\", \"message\": \"boom\"}");
        Assert.Equal((HttpStatusCode.OK, "r-17"), (status, body.GetProperty("reportId").GetString()));
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(Collectors.CrashPath, "{\"message\": \"no id\"}")).Status);
    }
}
