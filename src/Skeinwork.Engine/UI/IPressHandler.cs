namespace Skeinwork.Engine.UI;

/// <summary>Told when the pointer goes down on the object (true) and when it comes up again (false).</summary>
public interface IPressHandler : IPointerTarget
{
    void OnPress(bool pressed);
}
