using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>
/// The one component that talks to the device side: each operation calls one named method on the running
/// activity (<see cref="JO"/>), found once through <see cref="DeviceActivity.currentActivity"/>. Failures of the
/// device side reach the caller unchanged.
/// </summary>
public class TavroJavaManager : Singleton<TavroJavaManager>
{
    public const string ChannelResource = "ChannelConfig";

    /// <summary>Where the running activity is held.</summary>
    public Type? JC { get; private set; }

    /// <summary>The running activity.</summary>
    public IDeviceActivity? JO { get; private set; }

    protected override void OnCreate()
    {
        SceneObject.MarkKeepAcrossScenes();
        JC = typeof(DeviceActivity);
        JO = DeviceActivity.currentActivity;
    }

    private IDeviceActivity Activity => JO ?? throw new InvalidOperationException("there is no device side");

    public void ClipDataToClipboard(string texts) => Activity.Call("ClipDataToClipboard", texts ?? "");

    public string GetTextFromClipboard() => (string?)Activity.Call("GetTextFromClipboard") ?? "";

    public int GetIntVersion()
    {
        var package = GetPackagerName();
        return DesktopActivity.ParseVersion(GetVersionInfo(package));
    }

    public bool CheckIsInstall(string PackageName)
    {
        var i = Convert.ToInt32(Activity.Call("CheckIsInstall", PackageName ?? ""), System.Globalization.CultureInfo.InvariantCulture);
        Log.Error("CheckIsInstall PackageName:" + PackageName + ", i:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return i != 0;
    }

    public void OpenWhatsAppAndSendMsg(string PhoneNum, string MsgText) => Activity.Call("OpenWhatsAppAndSendMsg", PhoneNum ?? "", MsgText ?? "");

    public void InitGooglePay() => Activity.Call("InitGooglePay");

    public bool IsConnectGoogleServer() => (bool)Activity.Call("IsConnectGoogleServer")!;

    public void SearchAndPurchaseById(string skuID) => Activity.Call("SearchAndPurchaseById", skuID ?? "");

    public void CheckReplenishment() => Activity.Call("Replenishment");

    public void HandlePurchaseClose() => Activity.Call("HandlePurchase");

    public void TestGoogleSDK() => Activity.Call("TestGoogleSDK");

    public string InitChannel()
    {
        var channel = (string?)Activity.Call("GetChannelInfo") ?? "";
        Log.Info("当前写入的渠道信息: " + channel);
        return channel;
    }

    public string GetVersionInfo(string packageName) => (string?)Activity.Call("GetVersionInfo", packageName ?? "") ?? "";

    public string GetPackagerName() => (string?)Activity.Call("GetPackagerName") ?? "";

    public string GetLaunchData() => (string?)Activity.Call("getLaunchData") ?? "";

    /// <summary>The channel from the built-in text resource "ChannelConfig", exactly as written; "100" without one.</summary>
    public string GetChannel_ios()
    {
        try
        {
            var baseName = Path.Combine(Application.ContentFolder, ChannelResource);
            var file = new[] { "", ".txt", ".bytes" }.Select(e => baseName + e).FirstOrDefault(File.Exists);
            if (file == null)
            {
                Log.Warning("无法读取渠道配置，使用默认值 100");
                return "100";
            }
            return File.ReadAllText(file);
        }
        catch (Exception e)
        {
            Log.Error("读取渠道配置出错: " + e.Message);
            return "100";
        }
    }
}
