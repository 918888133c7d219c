using System.Globalization;
using System.Security.Cryptography;
using Skeinwork.Bridges.Store;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>
/// The device side on a desktop: the clipboard through the window, the package name, version and channel from the
/// build settings ("PackageName", "AppVersion", "AppVersionName", "Channel"), the launch data, installed
/// applications from the desktop's application entries, WhatsApp's click-to-chat address through the system
/// opener, and the store through the operator's store (the catalogue, a confirmed purchase, its signature checked
/// with "StorePublicKey"). Store results come back through the façade's two entry points, failures through the
/// store purchase manager.
/// </summary>
public sealed class DesktopActivity : IDeviceActivity, IPurchaseSink
{
    public const string DefaultPackageName = "com.skeinwork.hall";
    public const string ClickToChat = "https://wa.me/";

    private StoreSignature? _signature;
    private bool _signatureRead;

    public DesktopActivity(IPurchaseConfirmation? confirmation = null)
    {
        Store = new DesktopStore(StoreAddress, Signature, PackageName, Application.DeviceUniqueIdentifier, () => TavroIAPManager.Instance?.accountToken ?? "", this, confirmation ?? new PurchaseDialog());
    }

    public DesktopStore Store { get; }

    private static string Setting(string key, string fallback) => HostSettings.IsLoaded ? HostSettings.Current.GetString(key, fallback) : fallback;

    private static string PackageName => Setting("PackageName", DefaultPackageName);

    /// <summary>"StoreURL" from the settings, else the web API the remote configuration named.</summary>
    private static string StoreAddress() => Setting("StoreURL", AppConst.HTTP_URL);

    private StoreSignature? Signature()
    {
        if (_signatureRead) return _signature;
        _signatureRead = true;
        var key = Setting("StorePublicKey", "");
        if (key.Length == 0) return null;
        try
        {
            _signature = new StoreSignature(key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error("the build setting \"StorePublicKey\" is not a usable key: " + e.Message);
        }
        return _signature;
    }

    public object? Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        switch (method)
        {
            case "ClipDataToClipboard": Clipboard.Text = Text(args, 0); return null;
            case "GetTextFromClipboard": return Clipboard.Text;
            case "GetPackagerName": return PackageName;
            case "GetVersionInfo": return VersionInfo(Text(args, 0));
            case "CheckIsInstall": return InstalledApps.IsInstalled(Text(args, 0)) ? 1 : 0;
            case "OpenWhatsAppAndSendMsg": OpenWhatsApp(Text(args, 0), Text(args, 1)); return null;
            case "InitGooglePay": Store.Connect(); return null;
            case "IsConnectGoogleServer": return Store.IsConnected;
            case "SearchAndPurchaseById": Store.Purchase(Text(args, 0)); return null;
            case "Replenishment": Store.Replenish(); return null;
            case "HandlePurchase": Store.ConsumeDelivered(); return null;
            case "TestGoogleSDK": Log.Info(Store.Describe()); return null;
            case "GetChannelInfo": return Setting("Channel", "");
            case "getLaunchData": return LaunchData.Text;
            default: throw new MissingMethodException("the desktop device side has no method \"" + method + "\"");
        }
    }

    private static string Text(object?[] args, int i) =>
        i < args.Length ? args[i] as string ?? throw new ArgumentException($"argument {i + 1} must be a text") : throw new ArgumentException($"argument {i + 1} is missing");

    /// <summary>This application's version text: "CODE|NAME". Another package's is not known here.</summary>
    private static string VersionInfo(string packageName)
    {
        if (packageName != PackageName) throw new ArgumentException($"package \"{packageName}\" is not this application");
        var code = Setting("AppVersion", "1");
        return code + "|" + Setting("AppVersionName", "1.0." + code);
    }

    /// <summary>Opens a chat with the number (digits only, as the click-to-chat address wants) and the message typed in.</summary>
    private static void OpenWhatsApp(string phone, string message)
    {
        var digits = new string(phone.Where(char.IsAsciiDigit).ToArray());
        if (digits.Length is < 5 or > 20)
        {
            Log.Error("OpenWhatsAppAndSendMsg: \"" + phone + "\" is not a phone number in international form");
            return;
        }
        var url = ClickToChat + digits + (message.Length > 0 ? "?text=" + Uri.EscapeDataString(message) : "");
        if (!Application.OpenURL(url)) Log.Error("OpenWhatsAppAndSendMsg: the chat could not be opened");
    }

    void IPurchaseSink.Purchased(string purchaseToken)
    {
        TavroSDKLoginManager.Instance?.GooglePaySuccess(purchaseToken);
        TavroIAPManager.Instance?.OnBuySuccess(purchaseToken);
    }

    void IPurchaseSink.Replenished(string purchaseToken) => TavroSDKLoginManager.Instance?.GooglePayReplenishment(purchaseToken);

    void IPurchaseSink.Failed(string reason) => TavroIAPManager.Instance?.OnBuyFailed();

    internal static int ParseVersion(string text) => int.Parse(text.Split('|')[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
