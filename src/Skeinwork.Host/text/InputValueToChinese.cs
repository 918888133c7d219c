using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Text;

/// <summary>Shows the coin amount typed into the input on its object in Chinese currency words.</summary>
public class InputValueToChinese : Component
{
    public const string KindName = "InputValueToChinese";

    /// <summary>The label that shows the words.</summary>
    public Label? LabelTips;

    /// <summary>The text input on the same object.</summary>
    public TextInput? mCoinInput;

    private Action<string>? _handler;

    protected override void OnCreate()
    {
        mCoinInput = GetComponent<TextInput>();
        if (mCoinInput == null) return;
        // Templates cannot bind a change handler by name, so the component binds its own.
        _handler = _ => InputCoinValueChange();
        mCoinInput.OnChange.Add(_handler);
    }

    protected override void OnDestroyed()
    {
        if (_handler != null) mCoinInput?.OnChange.Remove(_handler);
        _handler = null;
    }

    /// <summary>Writes the input's amount as words into the tips label.</summary>
    public void InputCoinValueChange()
    {
        if (LabelTips == null || mCoinInput == null) return;
        LabelTips.Text = Util.Util.CmycurD(mCoinInput.Value);
    }
}
