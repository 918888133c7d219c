namespace Skeinwork.Engine.UI;

/// <summary>Told when the mouse comes over the object and leaves it.</summary>
public interface IHoverHandler : IPointerTarget
{
    void OnHover(bool over);
}
