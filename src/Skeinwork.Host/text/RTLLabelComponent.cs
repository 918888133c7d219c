using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>
/// What the two right-to-left label components share: the label on their object, conversion of its text into
/// visual order (keeping colour tags when the label reads markup), and an optional watch for new text.
/// </summary>
public abstract class RTLLabelComponent : Component
{
    /// <summary>The label on the same object, found when the component is created.</summary>
    public Label? label;

    /// <summary>Convert the label's text once at creation.</summary>
    public bool isFanZhuan = true;

    /// <summary>The last converted text this component wrote into the label.</summary>
    public string previousText = "";

    /// <summary>Watch the label every frame and convert text written into it since.</summary>
    public bool isUpdateCheck;

    protected override void OnCreate()
    {
        label = GetComponent<Label>();
        if (isFanZhuan && label != null) SetText(label.Text);
    }

    /// <summary>Shows the text converted; nothing when it is empty or is what was converted last.</summary>
    public void SetText(string? text)
    {
        if (label == null || string.IsNullOrEmpty(text) || text == previousText) return;
        Apply(ProcessRTLText(text, label.SupportMarkup));
    }

    /// <summary>Converts the label's current text.</summary>
    public void OnTextChanged()
    {
        if (label != null) SetText(label.Text);
    }

    /// <summary>"" for no text; the tag-keeping conversion for markup, the plain one otherwise.</summary>
    public string ProcessRTLText(string? text, bool isBBCode)
    {
        if (text == null) return "";
        return isBBCode ? UIPersianUtils.ToALBPersianWithMeta(text) ?? "" : UIPersianUtils.ToALBPersian(text);
    }

    protected override void OnLateUpdate()
    {
        // Late, so text that scripts wrote during this frame is drawn converted.
        if (!isUpdateCheck || label == null || label.Text == previousText) return;
        OnNewText(label);
    }

    /// <summary>Someone wrote a text into the label that is not the last one converted.</summary>
    protected abstract void OnNewText(Label watched);

    /// <summary>Writes a converted text into the label unless the label already shows it.</summary>
    protected void Apply(string converted)
    {
        if (label == null) return;
        // The same logical text written again converts to the last result: the label must still get it back.
        if (converted == previousText && label.Text == converted) return;
        label.Text = converted;
        previousText = converted;
    }
}
