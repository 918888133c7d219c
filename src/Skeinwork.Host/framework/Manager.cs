namespace Skeinwork.Framework;

/// <summary>Base of registry managers.</summary>
public class Manager : Base, IManager
{
}
