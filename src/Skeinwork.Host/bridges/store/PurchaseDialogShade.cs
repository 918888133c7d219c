using Skeinwork.Engine.Input;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Bridges.Store;

/// <summary>
/// The dimmed screen behind a purchase dialog: it takes the pointer so nothing behind the dialog can be tapped, and
/// the Back key (Escape) so the game behind it does not go back too; Back, or the dialog going without an answer (a
/// scene change, say), answers no.
/// </summary>
public sealed class PurchaseDialogShade : Component, IPointerTarget
{
    private IDisposable? _back;
    private bool _backPressed;

    public Action? Gone { get; set; }

    protected override void OnCreate() => _back = InputSystem.TakeBack(() => _backPressed = true);

    protected override void OnUpdate()
    {
        if (!_backPressed) return;
        _backPressed = false;
        SceneObject.Destroy();
    }

    protected override void OnDestroyed()
    {
        _back?.Dispose();
        _back = null;
        var gone = Gone;
        Gone = null;
        gone?.Invoke();
    }
}
