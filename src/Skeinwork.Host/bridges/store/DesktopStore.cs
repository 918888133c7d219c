/*
 * Sells the operator's products to the player and keeps track of which purchases the scripts still
 * have to consume. Purchase connects if necessary, then passes through Offer, the player's
 * confirmation and Answered; it ends in the sink's Purchased or in Fail. Replenish reports
 * purchases the store still lists as unconsumed, and ConsumeDelivered settles those handed over.
 * Both ways of delivery run Check and share the sets _delivered and _toConsume. Requests go
 * through Send, which reduces the possible outcomes to data or a reason.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Web;

namespace Skeinwork.Bridges.Store;

/// <summary>
/// The desktop's store connection, against the operator's store: the catalogue, a purchase the player confirms in
/// the window, the check of the store's signature, replenishment of unconsumed purchases and their consumption.
/// Each purchase token reaches the sink at most once per run; one purchase is under way at a time. Purchases belong
/// to the web-API account whose access token the scripts gave (<see cref="Purchase"/>, the list and consumption
/// send it). Runs on the main thread; answers arrive through the frame's queue.
/// </summary>
public sealed class DesktopStore
{
    public const string ProductsPath = "/api/store/products";
    public const string PurchasePath = "/api/store/purchase";
    public const string ConsumePath = "/api/store/consume";
    public const string PurchasesPath = "/api/store/purchases";

    private const long MaxAnswerBytes = 1 << 20;

    /// <summary>
    /// A function, like the signature and the account token below, and called at each use, so a
    /// value that becomes known after construction is picked up.
    /// </summary>
    private readonly Func<string> _baseUrl;
    private readonly Func<StoreSignature?> _signature;
    private readonly string _packageName;
    private readonly string _account;
    private readonly Func<string> _accountToken;
    private readonly IPurchaseSink _sink;
    private readonly IPurchaseConfirmation _confirm;
    /// <summary>
    /// Tokens reported to the sink in this run. They stay here after consumption, so a late or
    /// repeated answer from the store cannot deliver one twice.
    /// </summary>
    private readonly HashSet<string> _delivered = new(StringComparer.Ordinal);
    /// <summary>
    /// Tokens delivered but not yet confirmed as consumed by the store. Each is also in _delivered.
    /// </summary>
    private readonly HashSet<string> _toConsume = new(StringComparer.Ordinal);
    private readonly List<Action<bool>> _waitingForCatalogue = new();
    private List<StoreItem> _catalogue = new();
    /// <summary>
    /// Set when Purchase starts and cleared by a delivered purchase or by Fail. A new way out of
    /// the purchase path must clear it too, or later purchases are turned away.
    /// </summary>
    private bool _busy;
    private bool _connecting;

    public DesktopStore(Func<string> baseUrl, Func<StoreSignature?> signature, string packageName, string account, Func<string> accountToken, IPurchaseSink sink, IPurchaseConfirmation confirm)
    {
        _accountToken = accountToken;
        _baseUrl = baseUrl;
        _signature = signature;
        _packageName = packageName;
        _account = account;
        _sink = sink;
        _confirm = confirm;
    }

    /// <summary>Every store request must finish within this.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The catalogue has been read from the store.</summary>
    public bool IsConnected { get; private set; }

    public IReadOnlyList<StoreItem> Catalogue => _catalogue;

    /// <summary>Purchases handed to the scripts and not consumed yet.</summary>
    public int PendingConsumption => _toConsume.Count;

    /// <summary>Reads the catalogue; <paramref name="then"/> hears whether it worked.</summary>
    public void Connect(Action<bool>? then = null)
    {
        // Queued before the check below, so a call made during a running read joins it and hears
        // the same result.
        if (then != null) _waitingForCatalogue.Add(then);
        if (_connecting) return;
        // Set before Send, because with an unusable address Send answers at once, before it
        // returns. Set afterwards, the flag would stay true and no later read could start.
        _connecting = true;
        Send(WebRequest.Get(Url(ProductsPath)), (data, why) =>
        {
            _connecting = false;
            bool ok = false;
            if (data is { } d && d.TryGetProperty("products", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                var items = new List<StoreItem>();
                foreach (var p in list.EnumerateArray())
                {
                    // A missing member, or one that is not a string, gives "". A price sent as the
                    // number 5 is therefore shown as empty.
                    string Text(string n) => p.ValueKind == JsonValueKind.Object && p.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                    // An entry without a product id cannot be bought, so it is left out without
                    // failing the rest.
                    if (Text("productId").Length > 0) items.Add(new StoreItem(Text("productId"), Text("title"), Text("price")));
                }
                // The list is replaced whole, and only on success; a failed read leaves the
                // earlier products in place.
                _catalogue = items;
                ok = IsConnected = true;
                Log.Info($"store: connected, {items.Count} products");
            }
            else
            {
                // Makes the next Purchase read the catalogue again before it offers anything.
                IsConnected = false;
                Log.Error("store: the catalogue cannot be read: " + (why ?? "no product list in the answer"));
            }
            // Copied and cleared before the calls, so a waiting function may call Connect again
            // without disturbing this loop or being called twice.
            var waiting = _waitingForCatalogue.ToArray();
            _waitingForCatalogue.Clear();
            foreach (var w in waiting) w(ok);
        });
    }

    /// <summary>Asks the player, buys, checks the store's signature and reports the token, or a failure.</summary>
    public void Purchase(string productId)
    {
        if (_busy)
        {
            Fail("a purchase is already under way");
            return;
        }
        _busy = true;
        // Without a catalogue the purchase continues from the answer to Connect; a failed read
        // ends it there.
        if (IsConnected) Offer(productId);
        else Connect(ok =>
        {
            if (ok) Offer(productId);
            else Fail("the store is not reachable");
        });
    }

    private void Offer(string productId)
    {
        // The id must match exactly. If the catalogue lists it twice, the first entry is the one
        // offered.
        var item = _catalogue.FirstOrDefault(i => i.ProductId == productId);
        if (item == null)
        {
            Fail($"the store sells no product \"{productId}\"");
            return;
        }
        // Checked before the player is asked, so nobody confirms a purchase that cannot be sent.
        if (_accountToken().Length == 0)
        {
            Fail("a purchase needs the player's login: the scripts have not given the store the web API's access token");
            return;
        }
        // If the question cannot be put, no answer will come, so the purchase has to be ended
        // here.
        try
        {
            _confirm.Ask(item, yes => Answered(productId, yes));
        }
        catch (InvalidOperationException e)
        {
            Fail("the purchase cannot be confirmed: " + e.Message);
        }
    }

    private void Answered(string productId, bool yes)
    {
        if (!yes)
        {
            Fail("the player cancelled the purchase of \"" + productId + "\"");
            return;
        }
        // JsonObject does the escaping, so quotes in an id or account name cannot break the body.
        var body = new JsonObject { ["productId"] = productId, ["account"] = _account, ["packageName"] = _packageName }.ToJsonString();
        Send(Authorised(WebRequest.Post(Url(PurchasePath), body, "application/json")), (data, why) =>
        {
            if (data == null)
            {
                Fail("the store refused the purchase: " + why);
                return;
            }
            // The expected product goes along with the record, and why is reused for the reason of
            // a refusal.
            var purchase = Check(data.Value, productId, out why);
            if (purchase == null)
            {
                Fail("a purchase was refused: " + why);
                return;
            }
            // Add returns false for a token already reported. The script then hears a failure
            // instead of receiving the same purchase a second time.
            if (!_delivered.Add(purchase.PurchaseToken))
            {
                Fail($"the store answered the purchase of \"{productId}\" with a purchase already delivered (order {purchase.OrderId})");
                return;
            }
            // Cleared before the sink is told, so a script may start its next purchase from inside
            // Purchased.
            _busy = false;
            // Also done before the sink is told, so a ConsumeDelivered called from there already
            // includes this purchase.
            _toConsume.Add(purchase.PurchaseToken);
            Log.Info($"store: bought \"{productId}\" (order {purchase.OrderId})");
            _sink.Purchased(purchase.PurchaseToken);
        });
    }

    /// <summary>Reports each unconsumed purchase of this account not yet reported in this run.</summary>
    public void Replenish()
    {
        if (_accountToken().Length == 0)
        {
            Log.Error("store: the unconsumed purchases cannot be read before the player's login (no web API access token)");
            return;
        }
        Send(Authorised(WebRequest.Get(Url(PurchasesPath) + "?account=" + Uri.EscapeDataString(_account))), (data, why) =>
        {
            if (data is not { } d || !d.TryGetProperty("purchases", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("store: the unconsumed purchases cannot be read: " + (why ?? "no purchase list in the answer"));
                return;
            }
            int n = 0;
            foreach (var record in list.EnumerateArray())
            {
                // Null for the product: the list may hold any product, so no particular one is
                // expected.
                var purchase = Check(record, null, out var bad);
                if (purchase == null)
                {
                    // One refused record does not stop the others.
                    Log.Error("store: an unconsumed purchase was refused: " + bad);
                    continue;
                }
                // Already reported in this run, by a purchase or an earlier call, so it is skipped
                // without an error.
                if (!_delivered.Add(purchase.PurchaseToken)) continue;
                _toConsume.Add(purchase.PurchaseToken);
                n++;
                _sink.Replenished(purchase.PurchaseToken);
            }
            // Counts new reports only. Of three records, one refused and one already delivered, it
            // logs 1.
            Log.Info($"store: {n} unconsumed purchases replenished");
        });
    }

    /// <summary>Consumes every purchase handed to the scripts, so it is neither replenished again nor owned.</summary>
    public void ConsumeDelivered()
    {
        // Walks a copy, because the answers remove tokens from the set itself.
        foreach (var token in _toConsume.ToArray())
        {
            var body = new JsonObject { ["purchaseToken"] = token }.ToJsonString();
            Send(Authorised(WebRequest.Post(Url(ConsumePath), body, "application/json")), (data, why) =>
            {
                // The token stays in _toConsume after a failure, so the next call tries it again.
                if (data == null)
                {
                    Log.Error("store: a purchase could not be consumed: " + why);
                    return;
                }
                _toConsume.Remove(token);
                Log.Info("store: a purchase was consumed");
            });
        }
    }

    /// <summary>One line about the connection, for a self-test.</summary>
    public string Describe() =>
        $"store at {_baseUrl()}: {(IsConnected ? "connected" : "not connected")}, {_catalogue.Count} products ({string.Join(", ", _catalogue.Select(i => i.ProductId + " " + i.Price))}), {_toConsume.Count} to consume, signature key {(_signature() != null ? "set" : "missing")}";

    private VerifiedPurchase? Check(JsonElement record, string? productId, out string why)
    {
        // Without a key nothing can be verified, so every purchase is refused rather than let
        // through.
        var signature = _signature();
        if (signature == null)
        {
            why = "there is no store public key (\"StorePublicKey\") in the build settings";
            return null;
        }
        // Null, not "", for a missing or non-text member, so Verify can tell an absent value from
        // an empty one.
        string? Text(string n) => record.ValueKind == JsonValueKind.Object && record.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        return signature.Verify(Text("purchaseData"), Text("signature"), productId, _packageName, _account, out why);
    }

    private void Fail(string reason)
    {
        // Cleared before the sink is told, so a script may try again from inside Failed.
        _busy = false;
        // The reason says it all: a cancelled or failed purchase is the player's or the network's, not a fault of
        // ours whose stack would help.
        Log.Write("store: " + reason, LogLevel.Error, "");
        _sink.Failed(reason);
    }

    private string Url(string path) => _baseUrl().TrimEnd('/') + path;

    private WebRequest Authorised(WebRequest request)
    {
        // The token is read when the request is built, so each request carries the one valid at
        // that moment.
        request.SetRequestHeader("Token", _accountToken());
        return request;
    }

    /// <summary>Sends a request and hands its "data" (null with the reason on any failure) to the main thread.</summary>
    private static void Send(WebRequest request, Action<JsonElement?, string?> done)
    {
        // The scheme is tested as well because on Unix a bare path such as "/api/store/products"
        // counts as an absolute file address.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            request.Dispose();
            // This answer comes before Send returns, unlike a network answer, so callers must have
            // set their flags by then.
            done(null, "no store address (" + request.Url + ")");
            return;
        }
        request.Timeout = RequestTimeout;
        request.MaxBodyBytes = MaxAnswerBytes;
        request.Completed = r =>
        {
            try
            {
                // Arguments are evaluated from left to right, so why is already filled by Answer
                // when it is passed on.
                done(Answer(r, out var why), why);
            }
            finally
            {
                r.Dispose();
            }
        };
        request.Send();
    }

    private static JsonElement? Answer(WebRequest r, out string? why)
    {
        why = null;
        if (!r.HasResponse)
        {
            why = r.Error ?? "no answer";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(r.Bytes);
            var root = doc.RootElement;
            // The store's own code in the body decides, not the HTTP status; a missing code counts
            // as 0 and so as a failure.
            int code = root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number ? c.GetInt32() : 0;
            if (code != 200)
            {
                // For example, code 403 with msg "not allowed" at HTTP 200 gives "answer code 403
                // (HTTP 200): not allowed".
                why = $"answer code {code} (HTTP {r.StatusCode})" + (root.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? ": " + m.GetString() : "");
                return null;
            }
            // Even a success must bring an object as data, because callers take null to mean
            // failure.
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                why = "the answer has no data";
                return null;
            }
            // The document is disposed on return, and its elements with it. The clone stays
            // readable for the handler.
            return data.Clone();
        }
        catch (JsonException e)
        {
            why = $"the answer is not JSON (HTTP {r.StatusCode}): {e.Message}";
            return null;
        }
    }
}
