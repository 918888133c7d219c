namespace Skeinwork.Engine.UI;

public enum PanelClipping
{
    None,

    /// <summary>Widgets are cut at the clip rectangle.</summary>
    SoftClip,
}
