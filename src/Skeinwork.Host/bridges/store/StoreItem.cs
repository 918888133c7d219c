namespace Skeinwork.Bridges.Store;

/// <summary>A product of the store's catalogue as the buyer sees it.</summary>
public sealed record StoreItem(string ProductId, string Title, string Price);
