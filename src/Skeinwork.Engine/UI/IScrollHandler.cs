namespace Skeinwork.Engine.UI;

/// <summary>Told when the mouse wheel turns over the object (positive: away from the player).</summary>
public interface IScrollHandler : IPointerTarget
{
    void OnScroll(float delta);
}
