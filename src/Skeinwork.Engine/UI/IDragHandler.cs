using System.Numerics;

namespace Skeinwork.Engine.UI;

/// <summary>Told when a press on the object (or a child that does not drag) turns into a drag, as it moves, and when it ends.</summary>
public interface IDragHandler : IPointerTarget
{
    /// <summary>False lets the drag go on up to a parent (a listener without a drag handler).</summary>
    bool HandlesDrag => true;

    void OnDragStart();

    /// <summary>Movement since the last call, in screen pixels.</summary>
    void OnDrag(Vector2 delta);

    void OnDragEnd();
}
