namespace Skeinwork.Engine.UI;

/// <summary>
/// A component that makes its object's widget catch the pointer. Objects without one are not hit, so a label on a
/// button lets the button take the click.
/// </summary>
public interface IPointerTarget
{
    /// <summary>False takes the object out of hit-testing (a disabled button).</summary>
    bool AcceptsPointer => true;
}
