using System.Net;
using System.Security.Cryptography;
using Skeinwork.Util;

namespace Skeinwork.Startup;

/// <summary>
/// Use for one download into a file from code that already runs off the main thread (the worker, the reporters).
/// Fetches a URL into a file: the body streams into a temporary file beside the target, which replaces the target
/// only when the whole body arrived and, when a checksum is given, only when its size and MD5 are the ones expected.
/// </summary>
public static class FileFetch
{
    // The host's one HTTP client: kept-alive connections are reused from one call to the next. It has no overall
    // time-out, so each call bounds its own wait with a cancellation token.
    internal static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// Null once the file is in place, else why not. <paramref name="progress"/> gets the bytes so far;
    /// <paramref name="idleTimeout"/> bounds how long the server may send nothing and <paramref name="deadline"/> how
    /// long the whole transfer may take (a server dripping a byte now and then is stopped by it); with <paramref name="expectMd5"/>
    /// the body must hash to it (and be <paramref name="expectSize"/> long when that is above 0);
    /// <paramref name="placing"/> runs right before the checked file replaces the target. A body with no size from the
    /// list stops at <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<string?> ToFileAsync(string url, string target, Action<long>? progress = null, Func<bool>? cancelled = null,
        TimeSpan? idleTimeout = null, string? expectMd5 = null, long expectSize = 0, Action? placing = null, CancellationToken cancel = default,
        TimeSpan? deadline = null, long maxBytes = long.MaxValue)
    {
        using var idle = new CancellationTokenSource();
        using var overall = new CancellationTokenSource();
        if (deadline is { } d) overall.CancelAfter(d);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, overall.Token, cancel);
        var token = linked.Token;
        void Alive()
        {
            if (idleTimeout is { } t) idle.CancelAfter(t);
        }
        Alive();
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + SafeFile.TempSuffix;
        try
        {
            using var response = await Shared.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Alive();
            if (!response.IsSuccessStatusCode) return "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            long? announced = response.Content.Headers.ContentLength;
            if (expectMd5 != null && expectSize > 0 && announced is long a && a != expectSize)
                return $"the answer announces {a} bytes where the list says {expectSize}";
            if (announced > maxBytes) return $"the answer announces {announced} bytes, over the limit of {maxBytes}";
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            long received = 0;
            using var md5 = expectMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
            await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                int n;
                while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    Alive();
                    if (cancelled?.Invoke() == true) return "cancelled";
                    received += n;
                    // A body longer than the list says is wrong however it ends: stop reading it.
                    if (expectMd5 != null && expectSize > 0 && received > expectSize)
                        return $"the answer is longer than the {expectSize} bytes the list says";
                    if (received > maxBytes) return $"the answer is longer than the limit of {maxBytes} bytes";
                    md5?.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                    progress?.Invoke(received);
                }
            }
            if (announced is long total && total != received) return $"the answer ended after {received} of {total} bytes";
            if (md5 != null)
            {
                if (expectSize > 0 && received != expectSize) return $"the answer has {received} bytes where the list says {expectSize}";
                var got = Convert.ToHexStringLower(md5.GetHashAndReset());
                if (!string.Equals(got, expectMd5, StringComparison.OrdinalIgnoreCase))
                    return $"the answer's MD5 is {got} where the list says {expectMd5}";
            }
            placing?.Invoke();
            File.Move(temp, target, overwrite: true);
            return null;
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return $"the transfer took longer than {deadline!.Value.TotalSeconds:0.#} s";
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return $"no answer for {idleTimeout!.Value.TotalSeconds:0.#} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            return e.InnerException is { } inner && e is HttpRequestException ? e.Message + " (" + inner.Message + ")" : e.Message;
        }
        finally
        {
            SafeFile.TryDelete(temp);
        }
    }
}
