using System.Text;

namespace Skeinwork.Engine.Web;

/// <summary>What a finished transfer hands to the main thread.</summary>
internal sealed record WebOutcome(WebRequestResult Result, int Status, string? Error, Dictionary<string, string> Headers, byte[] Body, Encoding Encoding)
{
    public static WebOutcome Failed(WebRequestResult result, string error) =>
        new(result, 0, error, new(StringComparer.OrdinalIgnoreCase), [], Encoding.UTF8);
}
