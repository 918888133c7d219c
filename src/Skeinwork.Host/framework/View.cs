namespace Skeinwork.Framework;

/// <summary>Base of components that receive controller messages.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
