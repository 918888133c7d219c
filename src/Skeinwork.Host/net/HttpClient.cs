using System.Collections;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;
using Skeinwork.Util;

namespace Skeinwork.Net;

/// <summary>
/// Use for scripts' calls to the operator's web API (JSON with a token, images as textures), not for content files.
/// The scripts' client of the operator's web API: JSON requests with an optional access token, the answer's text
/// handed to a function on the main thread, and image downloads as textures. Transfers run off the main thread on
/// the process's shared connection pool; the frame only checks whether they are done.
/// </summary>
public class HttpClient : Singleton<HttpClient>
{
    public const string TokenHeader = "Token";

    /// <summary>Tasks waiting to run one at a time; scripts fill it, the frame drains it.</summary>
    public Queue<IEnumerator> HttpRequstQueue = new();

    /// <summary>True while no queued task is running.</summary>
    public bool CanRequestMsg = true;

    /// <summary>The queued task that is running, if any.</summary>
    public TaskHandle? CurrentReqCor;

    /// <summary>Every request gives up after this; a test may shorten it.</summary>
    public TimeSpan RequestTimeout { get; set; } = ServiceSettings.HttpTimeout;

    /// <summary>An answer longer than this is an error and reaches no script.</summary>
    public long MaxResponseBytes { get; set; } = ServiceSettings.HttpMaxResponseBytes;

    public TaskHandle StartWebGetRequestWithToken(string url, string? token, string? dataJson, Action<string>? callBack) =>
        StartTask(SendWebRequestWithToken(url, token, dataJson, callBack, "GET"));

    public TaskHandle StartWebPostRequestWithToken(string url, string? token, string? dataJson, Action<string>? callBack) =>
        StartTask(SendWebRequestWithToken(url, token, dataJson, callBack, "POST"));

    public TaskHandle StartWebPutRequestWithToken(string url, string? token, string? dataJson, Action<string>? callBack) =>
        StartTask(SendWebRequestWithToken(url, token, dataJson, callBack, "PUT"));

    /// <summary>The request as a task not yet started: start it on a component or put it into the queue.</summary>
    public IEnumerator SendWebRequestWithToken(string url, string? token, string? dataJson, Action<string>? callBack, string action) =>
        RequestTask(url ?? "", token, dataJson, callBack, string.IsNullOrWhiteSpace(action) ? "GET" : action);

    /// <summary>An image download as a task not yet started; the function gets the texture, or null.</summary>
    public IEnumerator GetWebTexture(string imgUrl, Action<Texture?>? callBack) => TextureTask(imgUrl ?? "", callBack);

    /// <summary>Most tasks the queue holds; a script that queues more has lost track of its requests.</summary>
    public const int MaxQueuedRequests = 1024;

    /// <summary>Puts a task into the queue that the frame drains one task at a time; false when the queue is full.</summary>
    public bool EnqueueRequest(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (HttpRequstQueue.Count >= MaxQueuedRequests)
        {
            Log.Error("HttpClient 请求错误 the request queue is full (" + MaxQueuedRequests + " tasks); the task was not queued");
            return false;
        }
        HttpRequstQueue.Enqueue(task);
        return true;
    }

    public void ClearReqQueue() => HttpRequstQueue = new Queue<IEnumerator>();

    protected override void OnUpdate()
    {
        // True exactly when no queued task runs: a task stopped from outside, or one that failed, frees the queue too.
        if (!CanRequestMsg && CurrentReqCor is not { IsRunning: true }) CanRequestMsg = true;
        while (CanRequestMsg && HttpRequstQueue.Count > 0)
        {
            var next = HttpRequstQueue.Dequeue();
            CanRequestMsg = false;
            try
            {
                CurrentReqCor = StartTask(RunQueued(next));
            }
            catch (Exception e)
            {
                CurrentReqCor = null;
                CanRequestMsg = true;
                Log.Error("HttpClient 请求错误 " + e.Message);
            }
        }
    }

    /// <summary>
    /// A queued task and the end of its turn: only the queue sets <see cref="CanRequestMsg"/>, so a direct request
    /// finishing meanwhile frees nothing, and every kind of task (a texture's too) gives the turn back.
    /// </summary>
    private IEnumerator RunQueued(IEnumerator task)
    {
        yield return task;
        CanRequestMsg = true;
    }

    protected override void OnQuit() => ClearReqQueue();

    private IEnumerator RequestTask(string url, string? token, string? dataJson, Action<string>? callBack, string action)
    {
        var request = Create(url, action);
        if (request == null) yield break;
        if (!string.IsNullOrEmpty(dataJson)) request.SetBody(dataJson, "application/json");
        SetContentHeaders(request);
        if (!string.IsNullOrEmpty(token))
        {
            SecretScrubber.Add(token);
            if (!TrySetHeader(request, TokenHeader, token)) yield break;
        }
        request.Send(World.MainThread);
        yield return request;
        try
        {
            if (request.HasResponse && callBack != null) callBack(request.Text);
        }
        catch (Exception e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("HttpClient: the answer's function for " + SafeUrl(request.Url), e);
        }
        finally
        {
            request.Dispose();
        }
    }

    private IEnumerator TextureTask(string url, Action<Texture?>? callBack)
    {
        var request = Create(url, "GET");
        if (request != null)
        {
            SetContentHeaders(request);
            request.Send(World.MainThread);
            yield return request;
        }
        Texture? texture = null;
        if (request is { HasResponse: true }) texture = DecodeTexture(request.Bytes, url);
        request?.Dispose();
        try
        {
            callBack?.Invoke(texture);
        }
        catch (Exception e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("HttpClient: the texture's function for " + SafeUrl(url), e);
        }
    }

    /// <summary>The image in the bytes, or null with a log line when they hold none.</summary>
    internal static Texture? DecodeTexture(byte[] bytes, string url)
    {
        if (bytes.Length == 0)
        {
            Log.Error("no image at " + SafeUrl(url) + ": the answer is empty");
            return null;
        }
        try
        {
            return Texture.Decode(Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), bytes);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or ArgumentException or UriFormatException)
        {
            Log.Error("no image at " + SafeUrl(url) + ": " + e.Message);
            return null;
        }
    }

    private WebRequest? Create(string url, string action)
    {
        WebRequest request;
        try
        {
            request = new WebRequest(url, action);
        }
        catch (ArgumentException e)
        {
            Log.Error("Request Finished with Error! " + e.Message + "\nNo Exception");
            return null;
        }
        request.Timeout = RequestTimeout;
        request.MaxBodyBytes = MaxResponseBytes;
        request.Completed = LogCompletion;
        return request;
    }

    private static void SetContentHeaders(WebRequest request)
    {
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Charset", "utf-8");
    }

    private static bool TrySetHeader(WebRequest request, string name, string value)
    {
        try
        {
            request.SetRequestHeader(name, value);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error("Request Finished with Error! " + e.Message + "\nNo Exception");
            return false;
        }
    }

    /// <summary>One line for every request of this client, written before its task resumes.</summary>
    internal static void LogCompletion(WebRequest r)
    {
        switch (r.Result)
        {
            case WebRequestResult.Success or WebRequestResult.ProtocolError:
                Log.Info(SecretScrubber.Scrub("Request Finished Successfully!\n" + SafeUrl(r.Url) + "\n" + Shortened(r.Text)));
                break;
            case WebRequestResult.Aborted:
                Log.Warning("Request Aborted!");
                break;
            case WebRequestResult.ConnectionTimedOut:
                Log.Error("Connection Timed Out!");
                break;
            case WebRequestResult.ProcessingTimedOut:
                Log.Error("Processing the request Timed Out!");
                break;
            default:
                // Transport failures come as a message without an exception object.
                Log.Error("Request Finished with Error! " + SecretScrubber.Scrub(r.Error ?? "") + "\nNo Exception");
                break;
        }
    }

    // A long answer goes into the log only as far as this.
    private const int LoggedTextLength = 4096;

    private static string Shortened(string text) =>
        text.Length <= LoggedTextLength ? text : text[..LoggedTextLength] + "… (" + text.Length + " characters)";

    /// <summary>Scheme, host and path: a query may carry credentials.</summary>
    internal static string SafeUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(malformed address)";
}
