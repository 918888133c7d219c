using System.Globalization;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>
/// The iOS side's operations and entry points. There is no iOS side here: each operation gives the neutral
/// result a non-iOS device gives; only recorded voice files and app messages do real work on this side.
/// Recordings are kept as "audio" + id + ".amr" in <see cref="audioPath"/>, by default the "audio" folder of the
/// data folder.
/// </summary>
public class TavroIOSManager : Singleton<TavroIOSManager>
{
    public string audioPath { get; set; } = Path.Combine(Application.DataFolder, "audio");

    public double longitude { get; set; }

    public double latitude { get; set; }

    public string lbsAddress { get; set; } = "";

    public string msgFromWeb { get; set; } = "";

    protected override void OnCreate() => SceneObject.MarkKeepAcrossScenes();

    public void AudioRecordInit(string path) { }

    public bool AudioRecordPerssionCheck() => false;

    public void AudioRecordStart() { }

    public void AudioRecordCancel() { }

    public void AudioRecordStop() { }

    public void AudioRecordPlay(string audioName) { }

    public bool AudioIsPlaying() => false;

    public void Purchase(int userId, string strProductId, string url_Notify) { }

    public void IOSClipDataToClipboard(string texts) { }

    public string GetClipData() => "";

    public void CallPhone(string phoneNumber) { }

    public void RegisterWeiXin(string appID) { }

    public void StartWeiXin() { }

    public void unregisterWXApp() { }

    public bool isWXAppInstalled() => false;

    public void WXShareText(string text, int scene) { }

    public void WXShareImage(string path, int scene) { }

    public void WXShareWebPage(string title, string desc, string url, string imgurl, int scene) { }

    public float GetbatteryLevel() => -1f;

    public void initLocation() { }

    public void StartLocation() { }

    public double GetLongitude() => 0;

    public double GetLatitude() => 0;

    public string GetLbsAddress() => "";

    public string GetLaunchData() => "";

    public int GetAppVersion() => 1;

    public bool isAppInstalled(string scheme) => false;

    public void OpenAppClient(string scheme) { }

    public void ActiveInitializeUI() { }

    public void IosOnResume() { }

    /// <summary>A finished recording: its size goes to the log; file errors reach the caller.</summary>
    public void IOSAudioRecordResult(string voicePath)
    {
        Log.Warning("Ios录音完成,文件路径为=>" + voicePath);
        byte[] bytes;
        using (var f = new FileStream(voicePath, FileMode.Open, FileAccess.Read))
        {
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        Log.Info("音频文件=>" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " 个字节!");
    }

    public void ReceiveWechatLoginCode(string code) { }

    public void GPSLocation(string s) { }

    public void GPSAddress(string address) { }

    public void GPSLocationError(string error) => Log.Info("[MsgFrom ios error]" + error);

    /// <summary>Keeps a message from the app's links, except WeChat's own callbacks.</summary>
    public void IOSAppMsg(string msg)
    {
        msg ??= "";
        if (msg.Contains("wx", StringComparison.Ordinal)) return;
        msgFromWeb = msg;
        Log.Info("msgFromWeb=" + msg);
    }

    /// <summary>Stores a recording received from elsewhere, replacing one of the same id.</summary>
    public void AudioRecordSave(byte[] audioData, int audioID)
    {
        var name = "audio" + audioID.ToString(CultureInfo.InvariantCulture) + ".amr";
        Util.SafeFile.WriteAllBytes(audioPath + "/" + name, audioData ?? []);
    }
}
