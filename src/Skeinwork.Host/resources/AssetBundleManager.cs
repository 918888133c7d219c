using System.Collections;
using Skeinwork.Engine.Content;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;

namespace Skeinwork.Resources;

/// <summary>
/// A cache of bundles fetched by address (http, https or file) for scripts: a download is a step-wise task the
/// caller runs; the bundle is then taken from the cache by the same address. Bundles here are not masked.
/// </summary>
public static class AssetBundleManager
{
    /// <summary>How long one download may take.</summary>
    public static TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    private static Dictionary<string, AssetBundle> dictAssetBundle = new(StringComparer.Ordinal);

    /// <summary>Address → false while its download runs, true once its bundle is cached.</summary>
    private static Dictionary<string, bool> dicAssetBundleDownloaded = new(StringComparer.Ordinal);

    /// <summary>Address → the reason its last download failed, for the tasks that waited on it.</summary>
    private static readonly Dictionary<string, string> failures = new(StringComparer.Ordinal);

    /// <summary>Addresses whose download completed, in completion order.</summary>
    public static List<string> listAssetBundleDownloaded { get; set; } = new();

    public static int Count => dictAssetBundle.Count;

    /// <summary>True while a download of <paramref name="url"/> runs.</summary>
    public static bool IsDownloading(string url) => dicAssetBundleDownloaded.TryGetValue(url, out var done) && !done;

    public static AssetBundle? GetAssetBundle(string url) => url != null && dictAssetBundle.TryGetValue(url, out var b) ? b : null;

    /// <summary>Caches a bundle made elsewhere when the address holds none; the list is not touched.</summary>
    public static void AddAssetBundle(string url, AssetBundle? assetBundle)
    {
        if (url == null || assetBundle == null || dictAssetBundle.ContainsKey(url)) return;
        dictAssetBundle[url] = assetBundle;
        dicAssetBundleDownloaded[url] = true;
    }

    /// <summary>Unloads the bundle with everything taken out of it and forgets the address (the list keeps it).</summary>
    public static void DeleteAssetBundle(string url)
    {
        if (url == null || !dictAssetBundle.Remove(url, out var bundle)) return;
        dicAssetBundleDownloaded.Remove(url);
        try
        {
            bundle.Unload(true);
        }
        catch (Exception e)
        {
            Log.Warning("AssetBundleManager.DeleteAssetBundle " + url + ": " + e.Message);
        }
    }

    /// <summary>Deletes every downloaded bundle of the list and empties it; bundles added by hand stay.</summary>
    public static void DeleteAllAssetBundle()
    {
        foreach (var url in listAssetBundleDownloaded) DeleteAssetBundle(url);
        listAssetBundleDownloaded = new List<string>();
    }

    /// <summary>Unloads every cached bundle, keeping what was taken out of them, and forgets them all.</summary>
    public static void UnloadAll()
    {
        try
        {
            foreach (var bundle in dictAssetBundle.Values) bundle.Unload(false);
        }
        catch (Exception e)
        {
            Log.Error("AssetBundleManager.UnloadAll Exception ex=>" + e.Message);
            GC.Collect();
        }
        dictAssetBundle = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        dicAssetBundleDownloaded = new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    /// <summary>
    /// A task that downloads the bundle at <paramref name="url"/> into the cache; a second task for an address being
    /// downloaded waits for the first. A failed transfer or bytes that are no bundle end the task with an error and
    /// leave nothing cached; tasks that waited on it end with the same error.
    /// </summary>
    public static IEnumerator DownloadAssetBundle(string url, int level = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return Download(url);
    }

    private static IEnumerator Download(string url)
    {
        if (dicAssetBundleDownloaded.ContainsKey(url))
        {
            while (dicAssetBundleDownloaded.TryGetValue(url, out var done) && !done) yield return WaitForEndOfFrame.Instance;
            if (dictAssetBundle.ContainsKey(url)) yield break;
            if (failures.TryGetValue(url, out var why)) throw new BundleDownloadException(url, why);
        }
        if (dictAssetBundle.ContainsKey(url)) yield break;
        dicAssetBundleDownloaded[url] = false;
        failures.Remove(url);

        var request = new WebRequest(url) { Timeout = DownloadTimeout, MaxBodyBytes = AssetBundle.MaxBytes };
        try
        {
            try
            {
                request.Send();
            }
            catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
            {
                Fail(url, "WWW download:" + e.Message);
            }
            yield return request;
            if (request.Result != WebRequestResult.Success)
                Fail(url, "WWW download:" + (request.Error ?? ("HTTP " + request.StatusCode)));

            var load = AssetBundle.LoadFromMemoryAsync(request.Bytes, url);
            yield return load;
            if (load.Bundle == null) Fail(url, "WWW download: " + url + " is not a bundle: " + load.Error);
            dictAssetBundle[url] = load.Bundle!;
            dicAssetBundleDownloaded[url] = true;
            listAssetBundleDownloaded.Add(url);
        }
        finally
        {
            request.Dispose();
            // A task stopped half-way leaves the address free for another try.
            if (dicAssetBundleDownloaded.TryGetValue(url, out var done) && !done)
            {
                dicAssetBundleDownloaded.Remove(url);
                failures.TryAdd(url, "WWW download: stopped before it finished");
            }
        }
    }

    private static void Fail(string url, string why)
    {
        failures[url] = why;
        dicAssetBundleDownloaded.Remove(url);
        throw new BundleDownloadException(url, why);
    }
}
