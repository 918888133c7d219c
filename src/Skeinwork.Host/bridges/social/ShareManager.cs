using System.Collections;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Tasks;
using Skeinwork.Framework;
using Skeinwork.Lua;
using Skeinwork.Startup;

namespace Skeinwork.Bridges.Social;

/// <summary>
/// Shares a title, a text and a link, with a picture downloaded once from an address (and kept for the run) or a
/// capture of the screen, through the desktop's share sheet; the script hears whether it was shared.
/// </summary>
public class ShareManager : Singleton<ShareManager>
{
    public const string ScreenshotName = "shared img.png";

    public Texture? shareImg { get; private set; }

    public LuaFunctionRef? successCallBack { get; private set; }

    public LuaFunctionRef? failCallBack { get; private set; }

    public static string ScreenshotPath => Path.Combine(Application.CacheFolder, ScreenshotName);

    public void Share(string title, string content, string shareUrl, string shareImgUrl, LuaFunctionRef? shareSuccessCallBack, LuaFunctionRef? shareFailCallBack)
    {
        if (!string.IsNullOrEmpty(shareImgUrl) && shareImg == null)
        {
            TavroLoadingManager.Instance?.ShowMsgTips("انتظر من فضلك...", 2);
            var client = Net.HttpClient.Instance;
            if (client == null)
            {
                Go(title, content, shareUrl, "", true, shareSuccessCallBack, shareFailCallBack);
                return;
            }
            StartTask(client.GetWebTexture(shareImgUrl, picture =>
            {
                if (picture == null) Log.Warning("share: the picture could not be downloaded; sharing without it");
                shareImg = picture;
                Go(title, content, shareUrl, "", true, shareSuccessCallBack, shareFailCallBack);
            }));
            return;
        }
        Go(title, content, shareUrl, shareImgUrl ?? "", !string.IsNullOrEmpty(shareImgUrl), shareSuccessCallBack, shareFailCallBack);
    }

    private void Go(string title, string content, string url, string imgUrl, bool wantsPicture, LuaFunctionRef? ok, LuaFunctionRef? fail)
    {
        Log.Info("Share: title:" + title + ",content:" + content + ",shareUrl:" + url + ",shareImgUrl:" + imgUrl + ", shareImg:" + (shareImg == null ? "True" : "False"));
        successCallBack = TavroFacebookManager.Replace(successCallBack, ok);
        failCallBack = TavroFacebookManager.Replace(failCallBack, fail);
        byte[]? png = null;
        if (wantsPicture && shareImg != null)
        {
            try
            {
                png = ImageCodec.Current.Encode(new DecodedImage(shareImg.Width, shareImg.Height, shareImg.Pixels.ToArray()), ImageFormat.Png);
            }
            catch (InvalidOperationException e)
            {
                Log.Error("share: the picture cannot be encoded: " + e.Message);
            }
        }
        Result(DesktopShareSheet.Show(new ShareRequest(title ?? "", content ?? "", url ?? "", png, null)));
    }

    public void GetScreenImgAndShare(string title, string content, string shareUrl, LuaFunctionRef? shareSuccessCallBack, LuaFunctionRef? shareFailCallBack)
    {
        successCallBack = TavroFacebookManager.Replace(successCallBack, shareSuccessCallBack);
        failCallBack = TavroFacebookManager.Replace(failCallBack, shareFailCallBack);
        StartTask(CaptureAndShare(title ?? "", content ?? "", shareUrl ?? ""));
    }

    private IEnumerator CaptureAndShare(string title, string content, string url)
    {
        yield return WaitForEndOfFrame.Instance;
        string? file = null;
        try
        {
            ScreenCapture.CaptureToFile(ScreenshotPath, ImageFormat.Png);
            file = ScreenshotPath;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error("share: the screen cannot be captured: " + e.Message);
        }
        Result(file != null && DesktopShareSheet.Show(new ShareRequest(title, content, url, null, file)));
    }

    private void Result(bool shared) => TavroFacebookManager.Call(shared ? successCallBack : failCallBack);

    protected override void OnDestroyed() => TavroFacebookManager.Release(successCallBack, failCallBack);
}
