namespace Skeinwork.Operator;

/// <summary>
/// A purchase as the store keeps it: the signed record handed to the buyer (<see cref="PurchaseData"/> is the exact
/// text the <see cref="Signature"/> covers), whether the buyer's app has consumed it, and whether the game credited it.
/// </summary>
public sealed class StorePurchase
{
    public string PurchaseToken { get; set; } = "";

    public string ProductId { get; set; } = "";

    /// <summary>The store account (the buyer's device id) the record names.</summary>
    public string Account { get; set; } = "";

    /// <summary>The web-API account that bought it: the only one that may list, consume or redeem it.</summary>
    public string Buyer { get; set; } = "";

    public string PurchaseData { get; set; } = "";

    public string Signature { get; set; } = "";

    public bool Consumed { get; set; }

    /// <summary>The web-API account the coins went to, once credited.</summary>
    public string? CreditedTo { get; set; }
}
