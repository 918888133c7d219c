namespace Skeinwork.Framework;

public interface ICommand
{
    void Execute(IMessage message);
}
