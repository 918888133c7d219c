using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>The JSON bodies of the push and collector endpoints: reading a request's object and answering with one.</summary>
internal static class JsonBodies
{
    internal static async Task<JsonObject?> ReadAsync(HttpContext ctx)
    {
        try
        {
            return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static string? Text(JsonObject? o, string name) =>
        o != null && o.TryGetPropertyValue(name, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;

    internal static IResult Answer(JsonObject o) => Results.Text(o.ToJsonString(), "application/json");

    internal static IResult Error(string message, int status) => Results.Text(new JsonObject { ["error"] = message }.ToJsonString(), "application/json", statusCode: status);
}
