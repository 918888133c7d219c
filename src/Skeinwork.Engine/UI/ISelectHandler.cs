namespace Skeinwork.Engine.UI;

/// <summary>Told when the object becomes the selected one (it was pressed) and when another takes over.</summary>
public interface ISelectHandler : IPointerTarget
{
    void OnSelect(bool selected);
}
