using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Bridges.Store;

/// <summary>
/// The dimmed screen behind a purchase dialog: it takes the pointer so nothing behind the dialog can be tapped,
/// and when the dialog goes without an answer (a scene change, say) it answers no.
/// </summary>
public sealed class PurchaseDialogShade : Component, IPointerTarget
{
    public Action? Gone { get; set; }

    protected override void OnDestroyed()
    {
        var gone = Gone;
        Gone = null;
        gone?.Invoke();
    }
}
