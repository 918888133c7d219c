namespace Skeinwork.Bridges.Store;

/// <summary>A purchase record whose store signature was checked.</summary>
public sealed record VerifiedPurchase(string PurchaseToken, string ProductId, string OrderId);
