using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Keeps a label's Arabic and Persian text in visual order; the watch converts before it compares.</summary>
public class RTLText : RTLLabelComponent
{
    public const string KindName = "RTLText";

    protected override void OnNewText(Label watched)
    {
        if (string.IsNullOrEmpty(watched.Text)) return;
        // Converted once here and handed on, rather than again inside SetText.
        Apply(ProcessRTLText(watched.Text, watched.SupportMarkup));
    }
}
