using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Skeinwork.Operator.Tests;

/// <summary>The store simulator's endpoints over loopback: selling, signing, consuming, replenishing and crediting.</summary>
public sealed class StoreEndpointTests : IDisposable
{
    private readonly RSA _key = RSA.Create(2048);
    private readonly string _files = Path.Combine(Path.GetTempPath(), "skein-opstore-" + Guid.NewGuid().ToString("N")[..10]);
    private OperatorFixture _f;

    public StoreEndpointTests()
    {
        Directory.CreateDirectory(_files);
        File.WriteAllText(Path.Combine(_files, "store.json"), """
            { "products": [ { "productId": "coins_100", "title": "100 coins", "price": "US$0.99", "coins": 100 },
                            { "productId": "coins_550", "title": "550 coins", "price": "US$4.99", "coins": 550 } ] }
            """);
        File.WriteAllText(Path.Combine(_files, "key.json"), "{\"StorePrivateKey\": \"" + Convert.ToBase64String(_key.ExportPkcs8PrivateKey()) + "\"}");
        _f = Start();
    }

    private OperatorFixture Start() => new(args: ["--store-catalogue", Path.Combine(_files, "store.json"), "--store-key", Path.Combine(_files, "key.json"), "--store-data", Path.Combine(_files, "data")]);

    public void Dispose()
    {
        _f.Dispose();
        _key.Dispose();
        Directory.Delete(_files, true);
    }

    private async Task<(HttpStatusCode Status, JsonElement Data)> Call(HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Add("Token", token);
        using var answer = await _f.Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, doc.RootElement.TryGetProperty("data", out var d) ? d.Clone() : default);
    }

    private readonly Dictionary<string, string> _sessions = new();

    /// <summary>A web-API access token of the account, one per account and operator run.</summary>
    private async Task<string> Session(string account = "ann")
    {
        if (_sessions.TryGetValue(account, out var kept)) return kept;
        var (_, login) = await Call(HttpMethod.Post, "/api/user/login", $"{{\"account\": \"{account}\"}}");
        return _sessions[account] = login.GetProperty("token").GetString()!;
    }

    private async Task<(HttpStatusCode Status, JsonElement Data)> Buy(string product, string account = "device-1", string buyer = "ann") =>
        await Call(HttpMethod.Post, "/api/store/purchase", $"{{\"productId\": \"{product}\", \"account\": \"{account}\", \"packageName\": \"com.skeinwork.hall\"}}", await Session(buyer));

    private async Task<(HttpStatusCode Status, JsonElement Data)> List(string account = "device-1", string buyer = "ann") =>
        await Call(HttpMethod.Get, "/api/store/purchases?account=" + account, token: await Session(buyer));

    [Fact]
    public async Task A_purchase_is_signed_by_the_store_key_owned_until_consumed_and_listed_meanwhile()
    {
        var (status, catalogue) = await Call(HttpMethod.Get, "/api/store/products");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("US$4.99", catalogue.GetProperty("products")[1].GetProperty("price").GetString());

        var (bought, purchase) = await Buy("coins_100");
        Assert.Equal(HttpStatusCode.OK, bought);
        var data = purchase.GetProperty("purchaseData").GetString()!;
        var signature = Convert.FromBase64String(purchase.GetProperty("signature").GetString()!);
        Assert.True(_key.VerifyData(Encoding.UTF8.GetBytes(data), signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        using var record = JsonDocument.Parse(data);
        Assert.Equal("coins_100", record.RootElement.GetProperty("productId").GetString());
        Assert.Equal("device-1", record.RootElement.GetProperty("obfuscatedAccountId").GetString());
        Assert.Equal(0, record.RootElement.GetProperty("purchaseState").GetInt32());
        var token = record.RootElement.GetProperty("purchaseToken").GetString()!;

        Assert.Equal(HttpStatusCode.Conflict, (await Buy("coins_100")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Buy("coins_100", "device-2")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Buy("coins_999")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Call(HttpMethod.Post, "/api/store/purchase", "[1]", await Session())).Status);
        var (_, list) = await List();
        Assert.Equal(data, Assert.Single(list.GetProperty("purchases").EnumerateArray()).GetProperty("purchaseData").GetString());

        Assert.Equal(HttpStatusCode.OK, (await Call(HttpMethod.Post, "/api/store/consume", $"{{\"purchaseToken\": \"{token}\"}}", await Session())).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(HttpMethod.Post, "/api/store/consume", "{\"purchaseToken\": \"nope\"}", await Session())).Status);
        (_, list) = await List();
        Assert.Empty(list.GetProperty("purchases").EnumerateArray());
        Assert.Equal(HttpStatusCode.OK, (await Buy("coins_100")).Status);
    }

    [Fact]
    public async Task A_purchase_is_credited_once_and_the_store_keeps_everything_across_a_restart()
    {
        var session = await Session();
        var (_, purchase) = await Buy("coins_550");
        using var record = JsonDocument.Parse(purchase.GetProperty("purchaseData").GetString()!);
        var token = record.RootElement.GetProperty("purchaseToken").GetString()!;
        var redeem = $"{{\"purchaseToken\": \"{token}\"}}";

        Assert.Equal(HttpStatusCode.Unauthorized, (await Call(HttpMethod.Post, "/api/store/redeem", redeem)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(HttpMethod.Post, "/api/store/redeem", "{\"purchaseToken\": \"nope\"}", session)).Status);
        var (_, first) = await Call(HttpMethod.Post, "/api/store/redeem", redeem, session);
        var (_, again) = await Call(HttpMethod.Post, "/api/store/redeem", redeem, session);
        Assert.Equal((true, 550L), (first.GetProperty("credited").GetBoolean(), first.GetProperty("coins").GetInt64()));
        Assert.Equal((false, 550L), (again.GetProperty("credited").GetBoolean(), again.GetProperty("coins").GetInt64()));

        _f.Dispose();
        _f = Start();
        _sessions.Clear();
        var (_, list) = await List();
        Assert.Single(list.GetProperty("purchases").EnumerateArray());
        session = await Session();
        Assert.Equal(550, (await Call(HttpMethod.Get, "/api/user/coins", token: session)).Data.GetProperty("coins").GetInt64());
        Assert.False((await Call(HttpMethod.Post, "/api/store/redeem", redeem, session)).Data.GetProperty("credited").GetBoolean());

        // A damaged record file is set aside, never half-read.
        _f.Dispose();
        var file = Path.Combine(_files, "data", "purchases.json");
        File.WriteAllText(file, "{\"purchases\": [ {\"purchaseToken\": ");
        _f = Start();
        _sessions.Clear();
        (_, list) = await List();
        Assert.Empty(list.GetProperty("purchases").EnumerateArray());
        Assert.Single(Directory.GetFiles(Path.Combine(_files, "data"), "purchases.json.damaged-*"));
    }

    [Fact]
    public async Task A_purchase_belongs_to_the_account_that_bought_it_and_no_other_can_list_consume_or_redeem_it()
    {
        var (_, purchase) = await Buy("coins_550");
        using var record = JsonDocument.Parse(purchase.GetProperty("purchaseData").GetString()!);
        var token = $"{{\"purchaseToken\": \"{record.RootElement.GetProperty("purchaseToken").GetString()}\"}}";

        // Without a login nothing but the catalogue answers.
        var buy = "{\"productId\": \"coins_100\", \"account\": \"device-1\"}";
        foreach (var (method, path, body) in new[] { (HttpMethod.Post, "/api/store/purchase", buy), (HttpMethod.Get, "/api/store/purchases?account=device-1", null), (HttpMethod.Post, "/api/store/consume", token) })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Call(method, path, body)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Call(method, path, body, "not-a-session")).Status);
        }
        // Another account on the same store account sees nothing, and its consume and redeem find nothing.
        var mallory = await Session("mallory");
        Assert.Empty((await List(buyer: "mallory")).Data.GetProperty("purchases").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await Call(HttpMethod.Post, "/api/store/consume", token, mallory)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Call(HttpMethod.Post, "/api/store/redeem", token, mallory)).Status);
        Assert.Equal(0, (await Call(HttpMethod.Get, "/api/user/coins", token: mallory)).Data.GetProperty("coins").GetInt64());
        // Its own purchase of the same product is its own.
        Assert.Equal(HttpStatusCode.OK, (await Buy("coins_550", buyer: "mallory")).Status);

        Assert.Single((await List()).Data.GetProperty("purchases").EnumerateArray());
        Assert.True((await Call(HttpMethod.Post, "/api/store/redeem", token, await Session())).Data.GetProperty("credited").GetBoolean());
        Assert.Equal(HttpStatusCode.OK, (await Call(HttpMethod.Post, "/api/store/consume", token, await Session())).Status);
        Assert.Single(_f.Server.Store!.Unconsumed("device-1", "mallory"));
    }

    [Fact]
    public void A_store_key_that_cannot_be_read_stops_the_operator_with_a_clear_error()
    {
        File.WriteAllText(Path.Combine(_files, "bad.json"), "{\"StorePrivateKey\": \"bm90IGEga2V5\"}");
        var e = Assert.Throws<ArgumentException>(() => new OperatorServer(OperatorSettings.FromArgs(
            ["--root", _f.Published, "--store-catalogue", Path.Combine(_files, "store.json"), "--store-key", Path.Combine(_files, "bad.json")])));
        Assert.Contains("store key", e.Message);
    }
}
