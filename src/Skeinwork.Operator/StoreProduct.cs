namespace Skeinwork.Operator;

/// <summary>One product the store sells: its id, the title and price shown to the buyer, and the coins it gives.</summary>
public sealed record StoreProduct(string ProductId, string Title, string Price, int Coins);
