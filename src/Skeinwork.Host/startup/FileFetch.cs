namespace Skeinwork.Startup;

/// <summary>
/// Fetches a URL into a file: the body streams into a temporary file beside the target, which replaces the target
/// only when the whole body arrived.
/// </summary>
public static class FileFetch
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Null once the file is in place, else why not. <paramref name="progress"/> gets the bytes so far.</summary>
    public static async Task<string?> ToFileAsync(string url, string target, Action<long>? progress = null, Func<bool>? cancelled = null, TimeSpan? timeout = null)
    {
        using var limit = timeout is { } t ? new CancellationTokenSource(t) : new CancellationTokenSource();
        var token = limit.Token;
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + SafeFile.TempSuffix;
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            long? announced = response.Content.Headers.ContentLength;
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            long received = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    if (cancelled?.Invoke() == true) return "cancelled";
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    received += n;
                    progress?.Invoke(received);
                }
            }
            if (announced is long total && total != received) return $"the answer ended after {received} of {total} bytes";
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.Message;
        }
        finally
        {
            SafeFile.TryDelete(temp);
        }
    }
}
