/*
 * Copies the loading manager's shared font to the listed labels at start, which takes effect only
 * if that manager exists and its SetFont has already registered the font.
 */
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Startup;

/// <summary>Gives the designer's labels the loading screen's shared font when it starts.</summary>
public class UIFontInit : Component
{
    public const string KindName = "UIFontInit";

    public Label?[] InitLabels { get; set; } = Array.Empty<Label?>();

    protected override void OnStart()
    {
        var loading = TavroLoadingManager.Instance;
        if (loading == null) return;
        foreach (var label in InitLabels)
        {
            if (label == null) continue;
            // RyFont is looked up by name on each read and is null while RyFontName is empty; the
            // label then keeps its own font.
            if (loading.RyFont != null) label.DynamicFont = loading.RyFont;
        }
    }
}
