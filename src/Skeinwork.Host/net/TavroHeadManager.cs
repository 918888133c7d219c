using System.Collections;
using System.Globalization;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.UI;
using Skeinwork.Engine.Web;

namespace Skeinwork.Net;

/// <summary>
/// Players' avatars for the scripts: single ones as textures in a callback, cached as PNG files for this run of the
/// application; and a ranking's, fetched one after another onto texture widgets and cached in memory. A single
/// avatar that cannot be had (no answer, an error, bytes that are no image) calls back with no texture and a log
/// line; a cache file that no longer decodes is removed and the avatar downloaded again.
/// </summary>
public class TavroHeadManager : Component
{
    public const string KindName = "TavroHeadManager";
    public const string CacheFolderName = "TextureCache";

    private static TavroHeadManager? _instance;

    public string path = "";
    public List<string> rankHeadInfoURL = new();
    public List<SceneObject?> rankHeadInfoObj = new();

    /// <summary>Ranking avatars by address.</summary>
    public Dictionary<string, Texture> mHeadList = new(StringComparer.Ordinal);

    public TaskHandle? loadRankHeadCoroutine;

    /// <summary>The one in the scene; none is made on demand.</summary>
    public static TavroHeadManager? Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed || _instance.World != World.Current)
                _instance = World.Current?.FindFirst<TavroHeadManager>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>Every download gives up after this.</summary>
    public TimeSpan RequestTimeout { get; set; } = ServiceSettings.HttpTimeout;

    public long MaxImageBytes { get; set; } = ServiceSettings.AvatarMaxBytes;

    protected override void OnCreate()
    {
        _instance ??= this;
        Create();
    }

    /// <summary>Starts over: an empty cache folder, no pending ranking entries, nothing in memory.</summary>
    public void Create()
    {
        path = Application.DataFolder.TrimEnd('/') + "/" + CacheFolderName + "/";
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot empty the avatar cache " + path + ": " + e.Message);
        }
        rankHeadInfoURL = new List<string>();
        rankHeadInfoObj = new List<SceneObject?>();
        mHeadList = new Dictionary<string, Texture>(StringComparer.Ordinal);
        _cachedOrder.Clear();
    }

    /// <summary>Deletes the cache folder with every avatar in it; the next single avatar makes it again.</summary>
    public void ClearAllHeadTexture()
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot remove the avatar cache " + path + ": " + e.Message);
        }
    }

    public void GetUserHeadTexture(int userId, string url, object? lt, Action<object?, Texture?>? callback)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot make the avatar cache " + path + ": " + e.Message);
        }
        GetAsyncTexture(userId, url, lt, callback);
    }

    /// <summary>The avatar from the cache file when there is one, else downloaded and written there.</summary>
    public void GetAsyncTexture(int userId, string url, object? lt, Action<object?, Texture?>? callback)
    {
        url ??= "";
        var file = path + CacheName(url);
        StartTask(File.Exists(file) ? CachedTask(url, file, lt, callback) : DownloadTask(url, file, lt, callback));
    }

    /// <summary>The cache file's name: the decimal text of a stable 32-bit hash of the address.</summary>
    public static string CacheName(string url)
    {
        int h = 0;
        foreach (char c in url) h = unchecked(h * 31 + c);
        return h.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator DownloadTask(string url, string file, object? lt, Action<object?, Texture?>? callback)
    {
        using var request = Get(url);
        if (request == null)
        {
            Deliver(lt, null, callback);
            yield break;
        }
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("url " + HttpClient.SafeUrl(url) + " Error " + (request.Error ?? "HTTP " + request.StatusCode));
            Deliver(lt, null, callback);
            yield break;
        }
        var texture = HttpClient.DecodeTexture(request.Bytes, url);
        if (texture == null)
        {
            Log.Error("avatar " + HttpClient.SafeUrl(url) + ": the " + request.Bytes.Length + " bytes are not an image; the avatar's function gets none");
            Deliver(lt, null, callback);
            yield break;
        }
        WriteCache(file, texture);
        Deliver(lt, texture, callback);
    }

    private IEnumerator CachedTask(string url, string file, object? lt, Action<object?, Texture?>? callback)
    {
        using var request = Get("file://" + file);
        if (request != null) yield return request;
        var texture = request is { HasResponse: true } ? HttpClient.DecodeTexture(request.Bytes, "file://" + file) : null;
        if (texture != null)
        {
            Deliver(lt, texture, callback);
            yield break;
        }
        Log.Warning("avatar cache " + file + " cannot be read; it is removed and the avatar downloaded again");
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot remove the avatar cache file " + file + ": " + e.Message);
        }
        yield return DownloadTask(url, file, lt, callback);
    }

    private static void Deliver(object? lt, Texture? texture, Action<object?, Texture?>? callback)
    {
        try
        {
            callback?.Invoke(lt, texture);
        }
        catch (Exception e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("TavroHeadManager: the avatar's function", e);
        }
    }

    /// <summary>The PNG goes to a temporary file renamed into place, so a later ask never reads half a file.</summary>
    private static void WriteCache(string file, Texture texture)
    {
        try
        {
            var png = ImageCodec.Current.Encode(new DecodedImage(texture.Width, texture.Height, texture.Pixels.ToArray()), ImageFormat.Png);
            Util.SafeFile.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("cannot keep the avatar in " + file + ": " + e.Message);
        }
    }

    public void AddRankHeadInfo(string url, SceneObject? obj)
    {
        rankHeadInfoURL.Add(url ?? "");
        rankHeadInfoObj.Add(obj);
    }

    public void BeginLoadRankHead() => loadRankHeadCoroutine = StartTask(LoadRankHead());

    public void StopCoroutines()
    {
        rankHeadInfoURL = new List<string>();
        rankHeadInfoObj = new List<SceneObject?>();
        if (loadRankHeadCoroutine != null) StopTask(loadRankHeadCoroutine);
        loadRankHeadCoroutine = null;
    }

    private IEnumerator LoadRankHead()
    {
        var urls = rankHeadInfoURL;
        var objs = rankHeadInfoObj;
        for (int i = 0; i < urls.Count && i < objs.Count; i++)
        {
            if (objs[i] is not { IsDestroyed: false }) continue;
            var url = urls[i];
            if (mHeadList.TryGetValue(url, out var cached))
            {
                SetWidget(objs[i], cached);
                continue;
            }
            using var request = Get(url);
            if (request == null) continue;
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                Log.Warning("url " + HttpClient.SafeUrl(url) + " Error " + request.Error);
                continue;
            }
            var texture = HttpClient.DecodeTexture(request.Bytes, url);
            if (texture == null) continue;
            Remember(url, texture);
            if (objs[i] is { IsDestroyed: false } o) SetWidget(o, texture);
        }
        if (ReferenceEquals(urls, rankHeadInfoURL))
        {
            rankHeadInfoURL = new List<string>();
            rankHeadInfoObj = new List<SceneObject?>();
        }
    }

    /// <summary>Most ranking avatars kept in memory; the earliest kept goes first.</summary>
    public const int MaxCachedAvatars = 512;

    private readonly Queue<string> _cachedOrder = new();

    private void Remember(string url, Texture texture)
    {
        if (!mHeadList.ContainsKey(url)) _cachedOrder.Enqueue(url);
        mHeadList[url] = texture;
        while (mHeadList.Count > MaxCachedAvatars && _cachedOrder.TryDequeue(out var oldest)) mHeadList.Remove(oldest);
    }

    private static void SetWidget(SceneObject? obj, Texture texture)
    {
        var widget = obj?.GetComponent<TextureWidget>();
        if (widget == null) Log.Warning("the ranking entry " + obj?.Name + " has no texture widget");
        else widget.MainTexture = texture;
    }

    /// <summary>Lets go of every ranking avatar.</summary>
    public void UnLoad()
    {
        mHeadList = new Dictionary<string, Texture>(StringComparer.Ordinal);
        _cachedOrder.Clear();
    }

    private WebRequest? Get(string url)
    {
        try
        {
            var r = new WebRequest(url) { Timeout = RequestTimeout, MaxBodyBytes = MaxImageBytes };
            return r.Send(World.MainThread);
        }
        catch (ArgumentException e)
        {
            Log.Error("url " + HttpClient.SafeUrl(url) + " Error " + e.Message);
            return null;
        }
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
