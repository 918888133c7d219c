namespace Skeinwork.Util;

/// <summary>
/// The static toolbox shared by scripts and managers. Split over files by area (Util.*.cs).
/// </summary>
public static partial class Util
{
}
