namespace Skeinwork.Engine.Storage;

/// <summary>What a key of the <see cref="KeyValueStore"/> holds. The numbers are stored in the file.</summary>
public enum KeyValueKind
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
