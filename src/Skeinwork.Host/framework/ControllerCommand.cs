namespace Skeinwork.Framework;

/// <summary>Base of all commands; the controller makes a fresh one for every message.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
