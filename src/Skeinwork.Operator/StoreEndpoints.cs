using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Skeinwork.Operator;

/// <summary>
/// The store's endpoints: the catalogue, a purchase, consumption and the unconsumed list (by store account, the
/// buyer's device id); and the demo game's side: crediting a purchase's coins to the logged-in account once, and
/// that account's balance. Everything but the catalogue needs the web API's "Token" header: a purchase belongs to
/// the account that bought it, and no other account can list, consume or redeem it.
/// </summary>
internal static class StoreEndpoints
{
    public const string ProductsPath = "/api/store/products";
    public const string PurchasePath = "/api/store/purchase";
    public const string ConsumePath = "/api/store/consume";
    public const string PurchasesPath = "/api/store/purchases";
    public const string RedeemPath = "/api/store/redeem";
    public const string CoinsPath = "/api/user/coins";

    private const int MaxField = 200;

    public static void Map(WebApplication app, OperatorServer server, StoreBook store, Action<string> write)
    {
        app.MapGet(ProductsPath, () => server.Json(new JsonObject
        {
            ["products"] = new JsonArray(store.Products.Select(p => (JsonNode)new JsonObject
            {
                ["productId"] = p.ProductId, ["title"] = p.Title, ["price"] = p.Price, ["coins"] = p.Coins,
            }).ToArray()),
        }));

        app.MapPost(PurchasePath, async (HttpContext ctx) =>
        {
            var buyer = server.Tokens.Check(ctx.Request.Headers[OperatorServer.TokenHeader].ToString());
            if (buyer == null) return server.Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            var body = await ReadAsync(ctx);
            var productId = Field(body, "productId");
            var account = Field(body, "account");
            if (productId == null || account == null)
                return server.Json(new JsonObject(), 400, "the body must be a JSON object with \"productId\" and \"account\"", 400);
            var purchase = store.Buy(productId, account, buyer, Field(body, "packageName") ?? "", out var why);
            if (purchase == null)
            {
                write($"store: purchase of \"{productId}\" refused: {why}");
                return server.Json(new JsonObject(), 409, why, 409);
            }
            write($"store: sold \"{productId}\"");
            return server.Json(Signed(purchase));
        });

        app.MapPost(ConsumePath, async (HttpContext ctx) =>
        {
            var buyer = server.Tokens.Check(ctx.Request.Headers[OperatorServer.TokenHeader].ToString());
            if (buyer == null) return server.Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            var token = Field(await ReadAsync(ctx), "purchaseToken");
            if (token == null || !store.Consume(token, buyer)) return server.Json(new JsonObject(), 404, "no such purchase", 404);
            write("store: a purchase was consumed");
            return server.Json(new JsonObject { ["consumed"] = true });
        });

        app.MapGet(PurchasesPath, (HttpContext ctx) =>
        {
            var buyer = server.Tokens.Check(ctx.Request.Headers[OperatorServer.TokenHeader].ToString());
            if (buyer == null) return server.Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            var account = ctx.Request.Query["account"].ToString();
            if (account.Length == 0 || account.Length > MaxField) return server.Json(new JsonObject(), 400, "give the store account", 400);
            return server.Json(new JsonObject { ["purchases"] = new JsonArray(store.Unconsumed(account, buyer).Select(p => (JsonNode)Signed(p)).ToArray()) });
        });

        app.MapPost(RedeemPath, async (HttpContext ctx) =>
        {
            var gameAccount = server.Tokens.Check(ctx.Request.Headers[OperatorServer.TokenHeader].ToString());
            if (gameAccount == null) return server.Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            var token = Field(await ReadAsync(ctx), "purchaseToken");
            var result = token == null ? null : store.Redeem(token, gameAccount);
            if (result == null) return server.Json(new JsonObject(), 404, "no such purchase", 404);
            write(result.Value.Credited ? $"store: credited a purchase to \"{gameAccount}\"" : "store: a purchase was already credited");
            return server.Json(new JsonObject { ["credited"] = result.Value.Credited, ["coins"] = result.Value.Coins });
        });

        app.MapGet(CoinsPath, (HttpContext ctx) =>
        {
            var gameAccount = server.Tokens.Check(ctx.Request.Headers[OperatorServer.TokenHeader].ToString());
            if (gameAccount == null) return server.Json(new JsonObject(), 401, "a valid \"Token\" header is required", 401);
            return server.Json(new JsonObject { ["coins"] = store.Balance(gameAccount) });
        });
    }

    private static JsonObject Signed(StorePurchase p) => new() { ["purchaseData"] = p.PurchaseData, ["signature"] = p.Signature };

    private static async Task<JsonElement?> ReadAsync(HttpContext ctx)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A short, non-empty text field of the body, or null.</summary>
    private static string? Field(JsonElement? body, string name) =>
        body is { } b && b.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= MaxField } s ? s : null;
}
