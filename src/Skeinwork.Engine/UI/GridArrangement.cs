namespace Skeinwork.Engine.UI;

public enum GridArrangement
{
    /// <summary>Rows: children go right, then wrap down.</summary>
    Horizontal,

    /// <summary>Columns: children go down, then wrap right.</summary>
    Vertical,
}
