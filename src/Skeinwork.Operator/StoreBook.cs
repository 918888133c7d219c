using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skeinwork.Operator;

/// <summary>
/// The store simulator: a catalogue, purchases signed with the store's RSA key (SHA-256, PKCS #1 v1.5, over the
/// purchase record's UTF-8 text), consumption, the list of unconsumed purchases for replenishment, and the coin
/// balances of the demo game. Each purchase belongs to the web-API account that bought it: only that account sees,
/// consumes or redeems it. A product already owned (bought, not yet consumed) cannot be bought again, as on a
/// phone's store. Kept in a JSON file when one is given, rewritten whole (through a temporary file) on each change.
/// </summary>
public sealed class StoreBook
{
    /// <summary>Purchases kept at most; past that the store refuses to sell.</summary>
    public const int MaxPurchases = 100_000;

    private readonly object _gate = new();
    private readonly RSA _key;
    private readonly string? _file;
    private readonly Dictionary<string, StorePurchase> _purchases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _coins = new(StringComparer.Ordinal);

    public StoreBook(IReadOnlyList<StoreProduct> products, RSA key, string? file)
    {
        Products = products;
        _key = key;
        _file = file;
        if (file != null && File.Exists(file)) Load(file);
    }

    public IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The store of the settings, or null when no catalogue and key are configured.</summary>
    /// <exception cref="ArgumentException">A catalogue or key file that cannot be read.</exception>
    public static StoreBook? FromSettings(OperatorSettings s)
    {
        if (s.StoreCatalogue == null || s.StoreKey == null) return null;
        var products = LoadCatalogue(s.StoreCatalogue);
        var key = RSA.Create();
        try
        {
            var text = Skeinwork.Protocol.HostSettings.Load(s.StoreKey).GetString("StorePrivateKey");
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(text), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or KeyNotFoundException or IOException or JsonException)
        {
            key.Dispose();
            throw new ArgumentException($"{s.StoreKey}: the store key cannot be read: {e.Message}", e);
        }
        var folder = s.StoreFolder ?? Path.GetFullPath(s.Root).TrimEnd('/') + "-store";
        Directory.CreateDirectory(folder);
        return new StoreBook(products, key, Path.Combine(folder, "purchases.json"));
    }

    /// <summary>{ "products": [ { "productId", "title", "price", "coins" } ] }</summary>
    public static IReadOnlyList<StoreProduct> LoadCatalogue(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var list = new List<StoreProduct>();
            foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
            {
                var id = p.GetProperty("productId").GetString() ?? "";
                if (id.Length == 0 || id.Length > 100) throw new FormatException("a product id must be 1 to 100 characters");
                if (list.Any(x => x.ProductId == id)) throw new FormatException($"product \"{id}\" is listed twice");
                list.Add(new StoreProduct(id, p.GetProperty("title").GetString() ?? id, p.GetProperty("price").GetString() ?? "", p.GetProperty("coins").GetInt32()));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ArgumentException($"{path}: the store catalogue cannot be read: {e.Message}", e);
        }
    }

    public StoreProduct? Find(string productId) => Products.FirstOrDefault(p => p.ProductId == productId);

    /// <summary>Sells a product to a buyer (a web-API account) on a store account; the reason when it cannot.</summary>
    public StorePurchase? Buy(string productId, string account, string buyer, string packageName, out string why)
    {
        why = "";
        if (Find(productId) is not { } product)
        {
            why = $"unknown product \"{productId}\"";
            return null;
        }
        lock (_gate)
        {
            if (_purchases.Values.Any(p => !p.Consumed && p.Account == account && p.Buyer == buyer && p.ProductId == productId))
            {
                why = "the item is already owned: consume it first";
                return null;
            }
            if (_purchases.Count >= MaxPurchases)
            {
                why = "the store is full";
                return null;
            }
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            var data = new JsonObject
            {
                ["orderId"] = "SKW." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                ["packageName"] = packageName,
                ["productId"] = product.ProductId,
                ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                ["purchaseState"] = 0,
                ["purchaseToken"] = token,
                ["obfuscatedAccountId"] = account,
            }.ToJsonString();
            var purchase = new StorePurchase
            {
                PurchaseToken = token, ProductId = product.ProductId, Account = account, Buyer = buyer, PurchaseData = data,
                Signature = Convert.ToBase64String(_key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)),
            };
            _purchases[token] = purchase;
            Save();
            return purchase;
        }
    }

    /// <summary>Marks a buyer's purchase consumed; false for a token unknown or another's. Consuming twice is harmless.</summary>
    public bool Consume(string token, string buyer)
    {
        lock (_gate)
        {
            if (!_purchases.TryGetValue(token, out var p) || p.Buyer != buyer) return false;
            if (!p.Consumed)
            {
                p.Consumed = true;
                Save();
            }
            return true;
        }
    }

    /// <summary>The buyer's purchases on a store account not yet consumed, oldest first.</summary>
    public IReadOnlyList<StorePurchase> Unconsumed(string account, string buyer)
    {
        lock (_gate) return _purchases.Values.Where(p => !p.Consumed && p.Account == account && p.Buyer == buyer).ToList();
    }

    public StorePurchase? Get(string token)
    {
        lock (_gate) return _purchases.TryGetValue(token, out var p) ? p : null;
    }

    /// <summary>
    /// Credits a purchase's coins to the game account that bought it, once per purchase; null for a token unknown or
    /// bought by another account.
    /// </summary>
    public (bool Credited, long Coins)? Redeem(string token, string gameAccount)
    {
        lock (_gate)
        {
            if (!_purchases.TryGetValue(token, out var p) || p.Buyer != gameAccount) return null;
            if (p.CreditedTo != null) return (false, Balance(gameAccount));
            p.CreditedTo = gameAccount;
            _coins[gameAccount] = Balance(gameAccount) + (Find(p.ProductId)?.Coins ?? 0);
            Save();
            return (true, _coins[gameAccount]);
        }
    }

    public long Balance(string gameAccount)
    {
        lock (_gate) return _coins.TryGetValue(gameAccount, out var c) ? c : 0;
    }

    private void Save()
    {
        if (_file == null) return;
        var root = new JsonObject
        {
            ["purchases"] = new JsonArray(_purchases.Values.Select(p => (JsonNode)new JsonObject
            {
                ["purchaseToken"] = p.PurchaseToken, ["productId"] = p.ProductId, ["account"] = p.Account, ["buyer"] = p.Buyer,
                ["purchaseData"] = p.PurchaseData, ["signature"] = p.Signature, ["consumed"] = p.Consumed, ["creditedTo"] = p.CreditedTo,
            }).ToArray()),
            ["coins"] = new JsonObject(_coins.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value))),
        };
        var temp = _file + "." + Environment.ProcessId + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(Encoding.UTF8.GetBytes(root.ToJsonString()));
            f.Flush(true);
        }
        File.Move(temp, _file, true);
    }

    private void Load(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var e in doc.RootElement.GetProperty("purchases").EnumerateArray())
            {
                var p = new StorePurchase
                {
                    PurchaseToken = e.GetProperty("purchaseToken").GetString()!, ProductId = e.GetProperty("productId").GetString()!,
                    Account = e.GetProperty("account").GetString()!,
                    // Records from before purchases had buyers belong to no one: none may take them.
                    Buyer = e.TryGetProperty("buyer", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "",
                    PurchaseData = e.GetProperty("purchaseData").GetString()!,
                    Signature = e.GetProperty("signature").GetString()!, Consumed = e.GetProperty("consumed").GetBoolean(),
                    CreditedTo = e.GetProperty("creditedTo").ValueKind == JsonValueKind.String ? e.GetProperty("creditedTo").GetString() : null,
                };
                _purchases[p.PurchaseToken] = p;
            }
            foreach (var c in doc.RootElement.GetProperty("coins").EnumerateObject()) _coins[c.Name] = c.Value.GetInt64();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged file is kept aside for a person to look at, never half-trusted.
            var aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Move(file, aside, true);
            _purchases.Clear();
            _coins.Clear();
            Console.Error.WriteLine($"store records {file} are damaged ({e.Message}); kept as {aside}, starting empty");
        }
    }
}
