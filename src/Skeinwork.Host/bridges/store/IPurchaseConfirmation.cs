namespace Skeinwork.Bridges.Store;

/// <summary>Asks the player to confirm a purchase; the answer (true to buy) arrives later on the main thread.</summary>
public interface IPurchaseConfirmation
{
    void Ask(StoreItem item, Action<bool> answer);
}
