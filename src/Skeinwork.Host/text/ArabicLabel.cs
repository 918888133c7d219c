using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Lets the scripts localise the label on its object by the language id the designer gave it.</summary>
public class ArabicLabel : Component
{
    public const string KindName = "ArabicLabel";

    public Label? label;

    public int LanguageID;

    protected override void OnCreate()
    {
        label = GetComponent<Label>();
    }

    protected override void OnStart()
    {
        if (label == null) return;
        Util.Util.CallMethod("HallManager", "SetLabelToArabic", label, LanguageID);
    }
}
