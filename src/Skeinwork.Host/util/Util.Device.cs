using System.Collections;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Storage;
using Skeinwork.Engine.Tasks;
using Skeinwork.Engine.Web;
using Skeinwork.Framework;

namespace Skeinwork.Util;

// Logging, small persistent texts, the device, the screen, screen captures and a JSON post.
public static partial class Util
{
    public const string ScreenWidthKey = "AppScreenWidth";
    public const string ScreenHeightKey = "AppScreenHeight";

    /// <summary>How long a JSON post may take before it counts as failed.</summary>
    public static TimeSpan PostTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static void Log(string str) => Engine.Logging.Log.Info(str ?? "");

    public static void LogWarning(string str) => Engine.Logging.Log.Warning(str ?? "");

    public static void LogError(string str) => Engine.Logging.Log.Error(str ?? "");

    /// <summary>Stores the text under the key as a one-element text array.</summary>
    public static void SetStringArray(string key, string value) => PrefsStoreX.SetStringArray(key, [value ?? ""]);

    /// <summary>The first element of the text array under the key; a missing key throws.</summary>
    public static string GetStringArray(string key)
    {
        if (!PrefsStoreX.HasKey(key)) throw new KeyNotFoundException($"nothing is stored under \"{key}\"");
        var items = PrefsStoreX.GetStringArray(key);
        return items.Length == 0 ? "" : items[0];
    }

    /// <summary>0: the checks concern the development environment only.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>Hands the address to the system's opener.</summary>
    public static void OpenURL(string url)
    {
        if (!Application.OpenURL(url)) Engine.Logging.Log.Warning("OpenURL: the address could not be opened: " + url);
    }

    public static string GetDeviceModel() => Application.DeviceModel;

    public static void SetQualityLevel(int level) => DisplayMode.SetQualityLevel(level);

    /// <summary>Keeps the size in the installation constants, applies it to the window and stores it for the next start.</summary>
    public static void SetResolution(int width, int height, bool isFullScreen)
    {
        DisplayMode.SetResolution(width, height, isFullScreen);
        AppConst.ScreenWidth = width;
        AppConst.ScreenHeight = height;
        KeyValueStore.Default.SetInt(ScreenWidthKey, width);
        KeyValueStore.Default.SetInt(ScreenHeightKey, height);
    }

    public static void SetScreenOrientationLeft() => DisplayMode.SetOrientation(ScreenOrientation.LandscapeLeft);

    public static void SetScreenOrientationPortrait() => DisplayMode.SetOrientation(ScreenOrientation.Portrait);

    /// <summary>
    /// Sets the orientation; portrait (1) applies the stored size turned (height × width), landscape left (3) the stored
    /// size; any other code logs "未定义!" and keeps the resolution.
    /// </summary>
    public static void SetScreenOrientation(int orientation, bool fullscreen)
    {
        switch (orientation)
        {
            case (int)ScreenOrientation.Portrait:
                DisplayMode.SetOrientation(ScreenOrientation.Portrait);
                DisplayMode.SetResolution(AppConst.ScreenHeight, AppConst.ScreenWidth, fullscreen);
                break;
            case (int)ScreenOrientation.LandscapeLeft:
                DisplayMode.SetOrientation(ScreenOrientation.LandscapeLeft);
                DisplayMode.SetResolution(AppConst.ScreenWidth, AppConst.ScreenHeight, fullscreen);
                break;
            default:
                Engine.Logging.Log.Info("未定义!");
                break;
        }
    }

    /// <summary>A task: at the end of the frame, captures the screen as JPEG into the data folder and hands over the bytes.</summary>
    public static IEnumerator CaptureScreenshot(string fileName, Action<byte[]>? onComplete) =>
        Capture(CapturePath(fileName), (bytes, _) => onComplete?.Invoke(bytes));

    /// <summary>The same task, handing over the file's path.</summary>
    public static IEnumerator CaptureScreen(string fileName, Action<string>? onComplete) =>
        Capture(CapturePath(fileName), (_, path) => onComplete?.Invoke(path));

    private static IEnumerator Capture(string path, Action<byte[], string> done)
    {
        yield return WaitForEndOfFrame.Instance;
        byte[] bytes;
        try
        {
            bytes = ScreenCapture.CaptureEncoded(ImageFormat.Jpeg);
            if (File.Exists(path)) File.Delete(path);
            SafeFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Logging.Log.Error("screen capture failed: " + e.Message);
            yield break;
        }
        Engine.Logging.Log.Info(string.Format("截屏了一张图片: {0}", path));
        done(bytes, path);
    }

    /// <summary>The writable data folder + "/" + the name; a name that leads out of the folder is refused.</summary>
    private static string CapturePath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("a screen capture needs a file name", nameof(fileName));
        var root = Path.GetFullPath(Application.DataFolder).TrimEnd('/') + "/";
        var full = Path.GetFullPath(root + fileName.TrimStart('/'));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"\"{fileName}\" leads out of the data folder", nameof(fileName));
        return Application.DataFolder.TrimEnd('/') + "/" + Path.GetRelativePath(root, full);
    }

    /// <summary>A task: posts the JSON text raw, then hands the answer's body to the callback; failures are logged.</summary>
    public static IEnumerator PostFileByWebRequest(string url, string dataJson, Action<string>? callBack)
    {
        Engine.Logging.Log.Error("url:" + url + ", datajson:" + SecretScrubber.Scrub(dataJson ?? ""));
        var request = WebRequest.Post(url, dataJson ?? "", "application/json");
        try
        {
            request.Timeout = PostTimeout;
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                var why = request.Error ?? ("HTTP " + request.StatusCode);
                Engine.Logging.Log.Error("发起网络请求失败： 确认过闸接口:" + why);
                yield break;
            }
            callBack?.Invoke(request.Text);
        }
        finally
        {
            request.Dispose();
        }
    }
}
