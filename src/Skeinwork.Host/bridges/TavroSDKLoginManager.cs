/*
 * Lets scripts reach the phone's services and lets store results reach scripts, keeping no state
 * of its own. Device calls go down through the Java property, which finds the bridge anew at each
 * call, so a missing bridge shows up at the call itself. Purchase results travel the other way:
 * GooglePaySuccess and GooglePayReplenishment go straight to the script module through
 * U.CallMethod and do not need the bridge.
 */
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using U = Skeinwork.Util.Util;

namespace Skeinwork.Bridges;

/// <summary>
/// The device services scripts call; each forwards to the Android bridge. It also receives the store's purchase
/// results and hands each token, unchanged, to the script module "PayManager".
/// </summary>
public class TavroSDKLoginManager : Singleton<TavroSDKLoginManager>
{
    public const string PayModule = "PayManager";

    private static TavroJavaManager Java => TavroJavaManager.Instance ?? throw new InvalidOperationException("the Android bridge is not available");

    public void ClipDataToClipboard(string text) => Java.ClipDataToClipboard(text);

    public string GetClipboardData() => Java.GetTextFromClipboard();

    public int GetAppVersion() => Java.GetIntVersion();

    public bool CheckIsInstall(string PackageName) => Java.CheckIsInstall(PackageName);

    public void OpenWhatsAppAndSendMsg(string PhoneNum, string MsgText) => Java.OpenWhatsAppAndSendMsg(PhoneNum, MsgText);

    public void InitGooglePay() => Java.InitGooglePay();

    public bool IsConnectGoogleServer() => Java.IsConnectGoogleServer();

    public void SearchAndPurchaseById(string skuID) => Java.SearchAndPurchaseById(skuID);

    public void CheckReplenishment() => Java.CheckReplenishment();

    public void HandlePurchaseClose() => Java.HandlePurchaseClose();

    public void TestGoogleSDK() => Java.TestGoogleSDK();

    /// <summary>
    /// A null token is replaced by an empty string before the call, so an empty argument in the
    /// script handler can mean null here.
    /// </summary>
    public void GooglePaySuccess(string purchaseToken) => U.CallMethod(PayModule, "OnGooglePaySuccess", purchaseToken ?? "");

    public void GooglePayReplenishment(string purchaseToken) => U.CallMethod(PayModule, "OnGooglePayReplenishment", purchaseToken ?? "");
}
