namespace Skeinwork.Bridges.Store;

/// <summary>Where the store's outcomes go: a completed or replenished purchase by its token, or a failure.</summary>
public interface IPurchaseSink
{
    void Purchased(string purchaseToken);

    void Replenished(string purchaseToken);

    void Failed(string reason);
}
