namespace Skeinwork.Engine.UI;

/// <summary>Told when the pointer went down and up on the object without dragging away.</summary>
public interface IClickHandler : IPointerTarget
{
    void OnClick();
}
