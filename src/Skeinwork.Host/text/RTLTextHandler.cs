using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Keeps a label's Arabic and Persian text in visual order; the watch hands new text straight to the conversion.</summary>
public class RTLTextHandler : RTLLabelComponent
{
    public const string KindName = "RTLTextHandler";

    protected override void OnNewText(Label watched) => OnTextChanged();
}
