namespace Skeinwork.Engine.Models;

/// <summary>A model file that cannot be read, with what is wrong with it.</summary>
public sealed class ModelFormatException : FormatException
{
    public ModelFormatException(string message)
        : base(message)
    {
    }
}
