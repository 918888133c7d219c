using System.Net;
using System.Net.NetworkInformation;
using Skeinwork.Engine.Logging;
using Skeinwork.Framework;
using Skeinwork.Lua;

namespace Skeinwork.Bridges;

/// <summary>
/// The scripts' store holder: the product ids the game sells, the store's start, whether buying is possible now,
/// and purchase outcomes to two script callbacks. On the desktop the store is the one behind the Android bridge:
/// <see cref="Init"/> connects it, and buying becomes possible once its catalogue has been read.
/// </summary>
public class TavroIAPManager : Singleton<TavroIAPManager>
{
    public const string FailedText = "purchase failed!";

    private bool _started;
    private bool _checkedList;

    public List<string> productList { get; } = new();

    public bool isCanOnClickBubBtn { get; set; }

    /// <summary>
    /// The web API's access token of the logged-in player, which the scripts set after their login: purchases
    /// belong to that account, and only it can list, consume or redeem them. Never logged.
    /// </summary>
    public string accountToken { get; set; } = "";

    public LuaFunctionRef? lua_purchaseSuccess { get; set; }

    public LuaFunctionRef? lua_purchaseFailed { get; set; }

    public void AddProductID(string productID)
    {
        productList.Add(productID ?? "");
        Log.Info("----- IAP AddProductID(productID) ------productID = " + productID);
    }

    public void Init()
    {
        Log.Info("----- IAP Init() ------");
        if (!IsReachable())
        {
            Log.Info("----- 用户没有连接网络 IAP不可用 ------");
            return;
        }
        _started = true;
        TavroJavaManager.Instance?.InitGooglePay();
    }

    public bool CanPurchase() => isCanOnClickBubBtn;

    public void OnBuySuccess(string str)
    {
        Log.Info("OnBuySuccess lua_purchaseSuccess " + (str ?? "").Length + " characters");
        if (IsPresent(lua_purchaseSuccess)) lua_purchaseSuccess!.Call(str);
    }

    public void OnBuyFailed()
    {
        Log.Info("OnBuyFailed lua_purchaseFailed");
        if (IsPresent(lua_purchaseFailed)) lua_purchaseFailed!.Call(FailedText);
    }

    private static bool IsPresent(LuaFunctionRef? f) => f is { IsReleased: false } && !f.State.IsDisposed;

    protected override void OnUpdate()
    {
        if (!_started || isCanOnClickBubBtn) return;
        var java = TavroJavaManager.Instance;
        if (java == null || !java.IsConnectGoogleServer()) return;
        isCanOnClickBubBtn = true;
        if (_checkedList || java.JO is not DesktopActivity desktop) return;
        _checkedList = true;
        foreach (var id in productList.Distinct())
            if (desktop.Store.Catalogue.All(i => i.ProductId != id)) Log.Warning("IAP: the store does not sell \"" + id + "\"");
    }

    /// <summary>
    /// Whether the store can be reached at all: a store on this machine always can; another needs a network
    /// interface that is up besides the loopback one.
    /// </summary>
    private static bool IsReachable()
    {
        var address = HostSettings.IsLoaded ? HostSettings.Current.GetString("StoreURL", AppConst.HTTP_URL) : AppConst.HTTP_URL;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)))) return true;
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
