using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Skeinwork.Bridges.Store;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Platform;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;
using Skeinwork.Framework;
using Skeinwork.Host.Tests.Startup;
using Skeinwork.Host.Tests.Support;
using Skeinwork.Operator;

namespace Skeinwork.Host.Tests.Bridges;

/// <summary>Scripts buying through the Android bridge against the operator's store over loopback, with the dialog clicked.</summary>
[Collection(SettingsCollection.Name)]
public sealed class StorePurchaseTests : IDisposable
{
    private const string Catalogue = """
        { "products": [
          { "productId": "coins_100", "title": "100 coins", "price": "US$0.99", "coins": 100 },
          { "productId": "coins_550", "title": "550 coins", "price": "US$4.99", "coins": 550 },
          { "productId": "gems_10", "title": "١٠ جواهر", "price": "US$1.99", "coins": 10 } ] }
        """;

    // The scripts' side of a purchase: the "PayManager" module and the store holder's failure callback.
    private const string Scripts = """
        paid, replenished, failed = {}, {}, {}
        PayManager = {}
        function PayManager.OnGooglePaySuccess(t) paid[#paid + 1] = t end
        function PayManager.OnGooglePayReplenishment(t) replenished[#replenished + 1] = t end
        Singleton_TavroIAPManager.Instance.lua_purchaseFailed = function(text) failed[#failed + 1] = text end
        sdk = Singleton_TavroSDKLoginManager.Instance
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "skein-store-" + Guid.NewGuid().ToString("N"));
    private readonly RSA _storeKey = RSA.Create(2048);
    private readonly OperatorServer _operator;
    private readonly LogCapture _log = new();
    private readonly List<(string Text, string Trace)> _traces = new();
    private readonly LogMessageHandler _traceListener;
    private BridgeWorld? _client;

    public StorePurchaseTests()
    {
        _traceListener = (text, trace, _) => { lock (_traces) _traces.Add((text, trace)); };
        Log.MessageReceived += _traceListener;
        Directory.CreateDirectory(Path.Combine(_root, "published"));
        File.WriteAllText(Path.Combine(_root, "store.json"), Catalogue);
        File.WriteAllText(Path.Combine(_root, "store-key.json"), "{\"StorePrivateKey\": \"" + Convert.ToBase64String(_storeKey.ExportPkcs8PrivateKey()) + "\"}");
        _operator = new OperatorServer(new OperatorSettings
        {
            Root = Path.Combine(_root, "published"),
            StoreCatalogue = Path.Combine(_root, "store.json"),
            StoreKey = Path.Combine(_root, "store-key.json"),
            StoreFolder = Path.Combine(_root, "store"),
        });
        _operator.Start();
    }

    public void Dispose()
    {
        _client?.Dispose();
        Log.MessageReceived -= _traceListener;
        _log.Dispose();
        _operator.Dispose();
        _storeKey.Dispose();
        Directory.Delete(_root, true);
    }

    private static string Account => Application.DeviceUniqueIdentifier;

    /// <summary>The web-API account the scripts logged in as.</summary>
    private const string Buyer = "ann";

    private StoreBook Store => _operator.Store!;

    private string PublicKey(RSA key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Starts (or restarts) the client with its settings; the store is the web API's unless one is given.</summary>
    private BridgeWorld Client(string? publicKey = null, string? storeUrl = null)
    {
        _client?.Dispose();
        var settings = "{\"PackageName\": \"com.skeinwork.hall\", \"StorePublicKey\": \"" + (publicKey ?? PublicKey(_storeKey)) + "\""
            + (storeUrl != null ? ", \"StoreURL\": \"" + storeUrl + "\"" : "") + "}";
        _client = new BridgeWorld(Path.Combine(_root, "client"), settings);
        AppConst.HTTP_URL = _operator.BaseUrl;
        _client.Run(Scripts);
        _client.Run($"Singleton_TavroIAPManager.Instance.accountToken = \"{_operator.Tokens.Login(Buyer, "")}\"");
        return _client;
    }

    private static double Count(BridgeWorld c, string list) => (double)c.Eval("#" + list)!;

    private static Label[] DialogLabels(BridgeWorld c) =>
        c.World.Find(PurchaseDialog.ObjectName)!.GetComponentsInChildren<Label>().ToArray();

    private static void Buy(BridgeWorld c, string productId)
    {
        c.Run($"sdk:InitGooglePay() sdk:SearchAndPurchaseById(\"{productId}\")");
        c.StepUntil(() => c.World.Find(PurchaseDialog.ObjectName) != null, "the purchase dialog");
    }

    [Fact]
    public void A_confirmed_purchase_reaches_PayManager_with_the_stores_token_and_closing_it_consumes_it()
    {
        var c = Client();
        c.Run("sdk:InitGooglePay()");
        c.StepUntil(() => (bool)c.Eval("sdk:IsConnectGoogleServer()")!, "the store's catalogue");
        Buy(c, "coins_550");
        var texts = DialogLabels(c).Select(l => l.Text).ToArray();
        Assert.Contains("550 coins", texts);
        Assert.Contains("US$4.99", texts);
        c.Click(PurchaseDialog.CancelPosition);
        c.StepUntil(() => Count(c, "failed") == 1, "the cancellation");
        Buy(c, "gems_10");
        Assert.Contains(global::Skeinwork.Text.UIPersianUtils.ToALBPersian("١٠ جواهر"), DialogLabels(c).Select(l => l.Text));

        c.Click(PurchaseDialog.BuyPosition);
        c.StepUntil(() => Count(c, "paid") == 1, "the purchase token");
        var owned = Assert.Single(Store.Unconsumed(Account, Buyer));
        Assert.Equal(owned.PurchaseToken, c.Eval("paid[1]"));
        Assert.Null(c.World.Find(PurchaseDialog.ObjectName));
        Assert.Equal(1.0, Count(c, "failed"));

        c.Run("sdk:HandlePurchaseClose()");
        c.StepUntil(() => Store.Unconsumed(Account, Buyer).Count == 0, "the purchase to be consumed");
        Assert.Equal(0.0, Count(c, "replenished"));
    }

    [Fact]
    public void A_cancelled_purchase_reaches_the_failure_callback_and_buys_nothing()
    {
        var c = Client();
        Buy(c, "coins_100");
        c.Click(PurchaseDialog.CancelPosition);
        c.StepUntil(() => Count(c, "failed") == 1, "the failure");
        Assert.Equal("purchase failed!", c.Eval("failed[1]"));
        Assert.Equal(0.0, Count(c, "paid"));
        Assert.Empty(Store.Unconsumed(Account, Buyer));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cancelled"));
        Assert.Equal("", _traces.Last(t => t.Text.Contains("cancelled")).Trace);
        // A dialog that goes without an answer (its scene is left) is a cancellation too.
        Buy(c, "coins_100");
        c.World.Find(PurchaseDialog.ObjectName)!.Destroy();
        c.StepUntil(() => Count(c, "failed") == 2, "the second failure");
        // And neither blocks the next purchase; a tap beside the dialog's buttons does nothing.
        Buy(c, "coins_100");
        c.Click(new System.Numerics.Vector2(500, 300));
        Assert.NotNull(c.World.Find(PurchaseDialog.ObjectName));
        c.Click(PurchaseDialog.BuyPosition);
        c.StepUntil(() => Count(c, "paid") == 1, "the third purchase");
        Assert.Equal(2.0, Count(c, "failed"));
    }

    private sealed class BackWatcher : Component
    {
        public int Backs;

        protected override void OnUpdate()
        {
            if (InputSystem.BackPressed) Backs++;
        }
    }

    [Fact]
    public void Escape_cancels_the_open_purchase_dialog_and_does_not_reach_the_game_behind_it()
    {
        var c = Client();
        var game = new SceneObject(c.World, "Game").AddComponent<BackWatcher>();
        Buy(c, "coins_100");
        c.Tap(KeyCode.Escape);
        c.StepUntil(() => Count(c, "failed") == 1, "the cancellation");
        Assert.Null(c.World.Find(PurchaseDialog.ObjectName));
        Assert.Equal(0, game.Backs);
        Assert.Empty(Store.Unconsumed(Account, Buyer));
        // With the dialog gone, Back is the game's again.
        c.Tap(KeyCode.Escape);
        Assert.Equal(1, game.Backs);
    }

    public static TheoryData<string> BadStores => new() { "forged signature", "no signature", "unknown product", "store down" };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_bad_store_answer_reaches_the_scripts_as_a_failure_with_a_log_line_and_credits_nothing(string fault)
    {
        using var other = RSA.Create(2048);
        using var canned = new StaticFileServer(Path.Combine(_root, "canned"));
        Directory.CreateDirectory(Path.Combine(_root, "canned", "api", "store"));
        File.WriteAllText(Path.Combine(_root, "canned", "api", "store", "products"), "{\"code\": 200, \"data\": " + Catalogue + "}");
        File.WriteAllText(Path.Combine(_root, "canned", "api", "store", "purchase"),
            "{\"code\": 200, \"data\": {\"purchaseData\": \"{\\\"productId\\\": \\\"coins_100\\\", \\\"purchaseToken\\\": \\\"abc\\\"}\"}}");
        var (c, product, dialog, why) = fault switch
        {
            "forged signature" => (Client(publicKey: PublicKey(other)), "coins_100", true, "does not verify"),
            "no signature" => (Client(storeUrl: canned.BaseUrl), "coins_100", true, "no signature"),
            "unknown product" => (Client(), "coins_999", false, "no product \"coins_999\""),
            _ => (Client(storeUrl: "http://127.0.0.1:" + ClosedPort()), "coins_100", false, "not reachable"),
        };
        c.Run($"sdk:InitGooglePay() sdk:SearchAndPurchaseById(\"{product}\")");
        if (dialog)
        {
            c.StepUntil(() => c.World.Find(PurchaseDialog.ObjectName) != null, "the purchase dialog");
            c.Click(PurchaseDialog.BuyPosition);
        }
        c.StepUntil(() => Count(c, "failed") == 1, "the failure");
        c.Step(10);
        Assert.Equal(0.0, Count(c, "paid"));
        Assert.Equal(1.0, Count(c, "failed"));
        Assert.Null(c.World.Find(PurchaseDialog.ObjectName));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("store: ") && l.Text.Contains(why));
        // Nothing a script could redeem.
        c.Run("sdk:CheckReplenishment()");
        c.StepUntil(() => _log.Lines.Any(l => l.Text.Contains("unconsumed purchases")), "the replenishment");
        c.Step(5);
        Assert.Equal(0.0, Count(c, "replenished"));
    }

    [Fact]
    public void A_store_answering_with_a_purchase_already_delivered_reaches_the_failure_callback_at_once()
    {
        using var canned = new StaticFileServer(Path.Combine(_root, "canned"));
        Directory.CreateDirectory(Path.Combine(_root, "canned", "api", "store"));
        File.WriteAllText(Path.Combine(_root, "canned", "api", "store", "products"), "{\"code\": 200, \"data\": " + Catalogue + "}");
        var data = System.Text.Json.JsonSerializer.Serialize(new
        {
            orderId = "SKW.1", packageName = "com.skeinwork.hall", productId = "coins_100", purchaseTime = 1, purchaseState = 0,
            purchaseToken = "same-token", obfuscatedAccountId = Account,
        });
        var signature = Convert.ToBase64String(_storeKey.SignData(System.Text.Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        File.WriteAllText(Path.Combine(_root, "canned", "api", "store", "purchase"), System.Text.Json.JsonSerializer.Serialize(new
        {
            code = 200, data = new { purchaseData = data, signature },
        }));
        var c = Client(storeUrl: canned.BaseUrl);
        Buy(c, "coins_100");
        c.Click(PurchaseDialog.BuyPosition);
        c.StepUntil(() => Count(c, "paid") == 1, "the first purchase");
        Buy(c, "coins_100");
        c.Click(PurchaseDialog.BuyPosition);
        c.StepUntil(() => Count(c, "failed") == 1, "the failure");
        Assert.Equal(1.0, Count(c, "paid"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("already delivered"));
        // The store is free for the next purchase.
        Buy(c, "coins_100");
    }

    [Fact]
    public void Without_the_players_login_a_purchase_fails_at_once_and_nothing_is_listed()
    {
        var c = Client();
        c.Run("Singleton_TavroIAPManager.Instance.accountToken = ''");
        c.Run("sdk:InitGooglePay() sdk:SearchAndPurchaseById('coins_100')");
        c.StepUntil(() => Count(c, "failed") == 1, "the failure");
        Assert.Null(c.World.Find(PurchaseDialog.ObjectName));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("needs the player's login"));
    }

    [Fact]
    public void After_a_restart_each_unconsumed_purchase_is_replenished_exactly_once()
    {
        var first = Client();
        Buy(first, "coins_100");
        first.Click(PurchaseDialog.BuyPosition);
        first.StepUntil(() => Count(first, "paid") == 1, "the purchase");
        var token = (string)first.Eval("paid[1]")!;
        // The run ends before the scripts close the purchase.
        first.Run("sdk:CheckReplenishment()");
        first.StepUntil(() => _log.Lines.Any(l => l.Text.Contains("0 unconsumed purchases replenished")), "the first run's replenishment");
        Assert.Equal(0.0, Count(first, "replenished"));

        var second = Client();
        second.Run("sdk:CheckReplenishment() sdk:CheckReplenishment()");
        second.StepUntil(() => _log.Lines.Count(l => l.Text.Contains("unconsumed purchases replenished")) == 3, "both replenishments");
        second.Step(5);
        Assert.Equal(1.0, Count(second, "replenished"));
        Assert.Equal(token, second.Eval("replenished[1]"));
        Assert.Equal(0.0, Count(second, "paid"));

        second.Run("sdk:HandlePurchaseClose()");
        second.StepUntil(() => Store.Unconsumed(Account, Buyer).Count == 0, "the consumption");
        var third = Client();
        third.Run("sdk:CheckReplenishment()");
        third.StepUntil(() => _log.Lines.Count(l => l.Text.Contains("unconsumed purchases replenished")) == 4, "the third run's replenishment");
        third.Step(5);
        Assert.Equal(0.0, Count(third, "replenished"));
    }

    [Fact]
    public void The_demo_halls_coin_shop_buys_through_the_dialog_and_shows_the_new_balance()
    {
        var c = Client();
        DemoHall.CopyScripts(global::Skeinwork.Util.Util.DataPath + "lua/lua64/");
        AppFacade.Instance.AddManager<global::Skeinwork.Startup.TavroGameManager>(ManagerName.Game);
        c.Step();
        c.Lua.DoFile("Logic/LuaStart");
        global::Skeinwork.Util.Util.CallMethod("LuaStart", "Init");
        c.StepUntil(() => c.Eval("CoinShop and CoinShop.buttons.coins_550") != null && Equals(c.Eval("CoinShop.coins"), 0.0), "the shop");

        var button = (Button)c.Eval("CoinShop.buttons.coins_550")!;
        var at = button.SceneObject.Transform.Position;
        // The UI root scales its 720 units to the camera's two: back to screen units from the centre.
        c.Click(new System.Numerics.Vector2(at.X, at.Y) * 360);
        c.StepUntil(() => c.World.Find(PurchaseDialog.ObjectName) != null, "the purchase dialog");
        c.Click(PurchaseDialog.BuyPosition);
        c.StepUntil(() => Equals(c.Eval("CoinShop.coins"), 550.0), "the new balance");
        Assert.Equal("Coins: 550", c.Eval("CoinShop.coinLabel.text"));
        c.StepUntil(() => Store.Unconsumed(Account, "demo").Count == 0, "the purchase to be consumed");
        Assert.Equal(550, Store.Balance("demo"));
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
