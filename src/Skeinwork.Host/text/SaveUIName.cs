using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Gives the label on its object a registered bitmap font by name when it has none of its own.</summary>
public class SaveUIName : Component
{
    public const string KindName = "SaveUIName";

    /// <summary>The registered font's name.</summary>
    public string mUIResName = "";

    protected override void OnCreate()
    {
        if (string.IsNullOrEmpty(mUIResName)) return;
        var label = GetComponent<Label>();
        if (label == null || label.BitmapFont != null) return;
        label.BitmapFont = DynamicUILoad.Instance?.GetFont(mUIResName);
    }
}
