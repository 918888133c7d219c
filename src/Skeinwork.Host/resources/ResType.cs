namespace Skeinwork.Resources;

/// <summary>The kinds of asset the resource manager loads; the numbers are shared with the scripts.</summary>
public enum ResType
{
    template = 0,
    texture = 1,
    audio = 2,
    text = 3,
}
