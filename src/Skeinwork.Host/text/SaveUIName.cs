using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Gives the label on its object a registered font by name when it has none of its own.</summary>
public class SaveUIName : Component
{
    public const string KindName = "SaveUIName";

    /// <summary>The registered font's name.</summary>
    public string mUIResName = "";

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(mUIResName)) return;
        var label = GetComponent<Label>();
        // A label with no font of its own draws in the default dynamic font.
        if (label == null || label.BitmapFont != null || !ReferenceEquals(label.DynamicFont, DynamicFont.Default)) return;
        var registry = DynamicUILoad.Instance;
        if (registry == null) return;
        var bitmap = registry.GetFont(mUIResName);
        if (bitmap != null) label.BitmapFont = bitmap;
        else if (registry.GetDynamicFont(mUIResName) is { } dynamic) label.DynamicFont = dynamic;
    }
}
