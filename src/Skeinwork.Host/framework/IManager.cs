namespace Skeinwork.Framework;

/// <summary>Marks every registry manager.</summary>
public interface IManager
{
}
