namespace Skeinwork.Framework;

public interface IView
{
    void OnMessage(IMessage message);
}
