using System.Globalization;
using Skeinwork.Engine.Input;

using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A one-line text field. Selected by a press, it takes typed text, Backspace, Delete, the arrows, Home and End,
/// Ctrl+V (paste) and Ctrl+C (copy); Enter submits. Each change of text runs the change list; a submit runs the
/// submit list. Its label child shows the text with a caret, or the default text when empty.
/// </summary>
public sealed class TextInput : Component, ISelectHandler
{
    public const string KindName = "Input";

    private string _value = "";
    private int _caret;
    private double _blink;

    public string LabelName { get; set; } = "Label";

    public string DefaultText { get; set; } = "";

    /// <summary>0 for no limit, otherwise the most characters kept.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Enter submits; false lets Enter type a line break.</summary>
    public bool SubmitOnEnter { get; set; } = true;

    public EventList<string> OnChange { get; private set; } = new();

    public EventList<string> OnSubmit { get; private set; } = new();

    protected override void OnCloned(Component source)
    {
        OnChange = OnChange.Copy();
        OnSubmit = OnSubmit.Copy();
        IsSelected = false;
    }

    public bool IsSelected { get; private set; }

    public string Value
    {
        get => _value;
        set => SetValue(value ?? "", value?.Length ?? 0);
    }

    /// <summary>Characters before the caret.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _value.Length);
    }

    public Label? Label => Transform.Find(LabelName)?.SceneObject.GetComponent<Label>() ?? GetComponent<Label>();

    protected override void OnStart()
    {
        var label = Label;
        if (label != null)
        {
            label.SupportMarkup = false;
            if (_value.Length == 0 && label.Text.Length > 0 && DefaultText.Length == 0) DefaultText = label.Text;
        }
        Show();
    }

    void ISelectHandler.OnSelect(bool selected)
    {
        IsSelected = selected;
        if (selected) _caret = _value.Length;
        _blink = 0;
        Show();
    }

    /// <summary>Gives or takes the keyboard focus.</summary>
    public void Select(bool selected) => UiEventSystem.SelectedObject = selected ? SceneObject : null;

    /// <summary>Inserts text at the caret, as typing would.</summary>
    public void Insert(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var clean = new string(text.Where(c => c == '\n' ? !SubmitOnEnter : !char.IsControl(c)).ToArray());
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _value.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..room];
        }
        if (clean.Length == 0) return;
        SetValue(_value.Insert(_caret, clean), _caret + clean.Length);
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste() => Insert(Clipboard.Text.Replace("\r\n", "\n"));

    public void Submit() => OnSubmit.Invoke(_value);

    private void SetValue(string value, int caret)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _value;
        _value = value;
        _caret = Math.Clamp(caret, 0, value.Length);
        Show();
        if (changed) OnChange.Invoke(value);
    }

    protected override void OnUpdate()
    {
        if (!IsSelected) return;
        var input = InputSystem.State;
        _blink += World.Time.UnscaledDeltaTime;
        // Keys and characters in the order they were typed: "ab", Backspace, "c" between two frames gives "ac".
        bool control = ControlAtFrameStart(input);
        var typed = new System.Text.StringBuilder();
        foreach (var e in input.Events)
        {
            if (!IsSelected) break;
            if (e.Kind == InputEventKind.Text)
            {
                // A run of characters is one change.
                if (!control) typed.Append(e.Text);
                continue;
            }
            if (typed.Length > 0)
            {
                Insert(typed.ToString());
                typed.Clear();
            }
            switch (e.Kind)
            {
                case InputEventKind.KeyDown or InputEventKind.KeyRepeat:
                    if (e.Key is KeyCode.LeftControl or KeyCode.RightControl) control = true;
                    else Key(e.Key, control);
                    break;
                case InputEventKind.KeyUp when e.Key is KeyCode.LeftControl or KeyCode.RightControl:
                    control = input.Control;
                    break;
            }
        }
        if (typed.Length > 0 && IsSelected) Insert(typed.ToString());
        Show();
    }

    private static bool ControlAtFrameStart(InputState input)
    {
        foreach (var e in input.Events)
        {
            if (e.Key is not (KeyCode.LeftControl or KeyCode.RightControl)) continue;
            if (e.Kind == InputEventKind.KeyDown) return false;
            if (e.Kind == InputEventKind.KeyUp) return true;
        }
        return input.Control;
    }

    private void Key(KeyCode key, bool control)
    {
        switch (key)
        {
            case KeyCode.V when control:
                Paste();
                break;
            case KeyCode.C when control:
                Clipboard.Text = _value;
                break;
            case KeyCode.Backspace when _caret > 0:
                int from = PreviousBoundary(_caret);
                SetValue(_value.Remove(from, _caret - from), from);
                break;
            case KeyCode.Delete when _caret < _value.Length:
                int to = NextBoundary(_caret);
                SetValue(_value.Remove(_caret, to - _caret), _caret);
                break;
            case KeyCode.Left:
                Move(PreviousBoundary(_caret));
                break;
            case KeyCode.Right:
                Move(NextBoundary(_caret));
                break;
            case KeyCode.Home:
                Move(0);
                break;
            case KeyCode.End:
                Move(_value.Length);
                break;
            case KeyCode.Enter or KeyCode.KeypadEnter:
                if (SubmitOnEnter) Submit();
                else Insert("\n");
                break;
        }
    }

    private void Move(int caret)
    {
        _caret = Math.Clamp(caret, 0, _value.Length);
        _blink = 0;
    }

    // Whole characters (surrogate pairs, combining marks) move and delete as one.
    private int PreviousBoundary(int at)
    {
        int last = 0;
        foreach (int b in Boundaries())
        {
            if (b >= at) break;
            last = b;
        }
        return last;
    }

    private int NextBoundary(int at)
    {
        foreach (int b in Boundaries())
            if (b > at) return b;
        return _value.Length;
    }

    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(_value);
        while (e.MoveNext()) yield return e.ElementIndex;
        yield return _value.Length;
    }

    private void Show()
    {
        var label = Label;
        if (label == null) return;
        if (IsSelected)
        {
            bool caretOn = ((int)(_blink * 2)) % 2 == 0;
            label.Text = caretOn ? _value.Insert(_caret, "|") : _value.Insert(_caret, " ");
        }
        else
        {
            label.Text = _value.Length == 0 ? DefaultText : _value;
        }
    }
}
