using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>
/// What the two right-to-left input components share: on every change of the input's text, Arabic that was
/// just typed or pasted is converted where it was inserted, and the caret is put after it.
/// </summary>
public abstract class RTLInputComponent : Component
{
    /// <summary>The text input on the same object, found when the component starts.</summary>
    public TextInput? uiInput;

    /// <summary>The input's text after the last handled change.</summary>
    public string previousText = "";

    /// <summary>The caret position after the last handled change.</summary>
    public int previousCaretPosition;

    private Action<string>? _handler;
    private bool _handling;

    protected override void OnStart()
    {
        uiInput = GetComponent<TextInput>();
        if (uiInput == null) return;
        _handler = _ => OnInputChanged();
        uiInput.OnChange.Add(_handler);
        previousText = uiInput.Value;
        previousCaretPosition = uiInput.CaretPosition;
    }

    protected override void OnDestroyed()
    {
        if (_handler != null) uiInput?.OnChange.Remove(_handler);
        _handler = null;
    }

    /// <summary>Runs for every change of the input's text.</summary>
    public void OnInputChanged()
    {
        var input = uiInput;
        // Writing the converted text back changes the input again; that change is this one's own.
        if (input == null || _handling) return;
        _handling = true;
        try
        {
            Convert(input);
            previousText = input.Value;
            previousCaretPosition = input.CaretPosition;
        }
        finally
        {
            _handling = false;
        }
        AfterChange(input);
    }

    private void Convert(TextInput input)
    {
        var value = input.Value;
        var caret = input.CaretPosition;
        if (value == previousText) return;
        var inserted = value.Length - previousText.Length;
        if (inserted > 0)
        {
            var start = Math.Clamp(caret - inserted, 0, value.Length - inserted);
            var piece = value.Substring(start, inserted);
            if (!UIPersianUtils.ContainsArabic(piece)) return;
            var converted = UIPersianUtils.ToALBPersian(piece);
            // The text around the piece is the input's own, so a longer text set from outside keeps its content.
            input.Value = string.Concat(value.AsSpan(0, start), converted, value.AsSpan(start + inserted));
            input.CaretPosition = start + converted.Length;
        }
        else if (inserted < 0 && caret >= 0 && caret < previousText.Length)
        {
            input.CaretPosition = caret;
        }
    }

    /// <summary>Runs after a change was handled and the remembered text and caret were updated.</summary>
    protected virtual void AfterChange(TextInput input) { }
}
