using System.Globalization;
using Skeinwork.Engine.Input;

using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A text field. Selected by a press, it takes typed text, Backspace, Delete, the arrows, Home and End (with Shift
/// they select), Ctrl+A (select all), Ctrl+V (paste), Ctrl+C and Ctrl+X (copy and cut); Enter submits. Each change
/// of text runs the change list; a submit runs the submit list. Its label child shows the text, or the default
/// text when empty; the caret and the selection are drawn over it and never move it. A one-line field longer
/// than its label scrolls sideways to keep the caret in view.
/// </summary>
public sealed class TextInput : Component, ISelectHandler
{
    public const string KindName = "Input";
    public const string KindAlias = "UIInput";

    private string _value = "";
    private int _caret;
    private int _anchor;
    private int _start;
    private double _blink;
    private float _fieldWidth = -1;
    private SpriteWidget? _caretMark, _selectionMark;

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
        set => _caret = _anchor = Math.Clamp(value, 0, _value.Length);
    }

    /// <summary>The selected characters (from, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    public string SelectedText => _value.Substring(Selection.Start, Selection.Length);

    /// <summary>Characters scrolled out of view at the left of a one-line field.</summary>
    public int FirstVisible => _start;

    /// <summary>Selects the characters from <paramref name="start"/>, <paramref name="length"/> of them; the caret at their end.</summary>
    public void Select(int start, int length)
    {
        _anchor = Math.Clamp(start, 0, _value.Length);
        _caret = Math.Clamp(start + length, 0, _value.Length);
        Show();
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
        if (selected) _caret = _anchor = _value.Length;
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
        if (CharacterLimit > 0 && Selection.Length == 0)
        {
            int room = CharacterLimit - _value.Length;
            if (room <= 0) return;
            if (clean.Length > room) clean = clean[..room];
        }
        if (clean.Length == 0 && Selection.Length == 0) return;
        var (from, length) = Selection;
        var rest = _value.Remove(from, length);
        if (CharacterLimit > 0 && rest.Length + clean.Length > CharacterLimit) clean = clean[..Math.Max(0, CharacterLimit - rest.Length)];
        SetValue(rest.Insert(from, clean), from + clean.Length);
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste() => Insert(Clipboard.Text.Replace("\r\n", "\n"));

    public void Submit() => OnSubmit.Invoke(_value);

    private void SetValue(string value, int caret)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _value;
        _value = value;
        _caret = _anchor = Math.Clamp(caret, 0, value.Length);
        Show();
        if (changed) OnChange.Invoke(value);
    }

    protected override void OnUpdate()
    {
        if (!IsSelected) return;
        var input = InputSystem.State;
        _blink += World.Time.UnscaledDeltaTime;
        // Keys and characters in the order they were typed: "ab", Backspace, "c" between two frames gives "ac".
        var held = HeldModifiers.AtFrameStart(input);
        var typed = new System.Text.StringBuilder();
        foreach (var e in input.Events)
        {
            if (!IsSelected) break;
            held.Apply(e);
            if (e.Kind == InputEventKind.Text)
            {
                // A run of characters is one change.
                if (!held.Control) typed.Append(e.Text);
                continue;
            }
            if (typed.Length > 0)
            {
                Insert(typed.ToString());
                typed.Clear();
            }
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.KeyRepeat && !IsModifier(e.Key)) Key(e.Key, held.Control, held.Shift);
        }
        if (typed.Length > 0 && IsSelected) Insert(typed.ToString());
        Show();
    }

    private static bool IsModifier(KeyCode key) =>
        key is KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftShift or KeyCode.RightShift;

    private void Key(KeyCode key, bool control, bool shift)
    {
        var (from, length) = Selection;
        switch (key)
        {
            case KeyCode.V when control:
                Paste();
                break;
            case KeyCode.C when control:
                Clipboard.Text = length > 0 ? SelectedText : _value;
                break;
            case KeyCode.X when control:
                Clipboard.Text = length > 0 ? SelectedText : _value;
                if (length > 0) SetValue(_value.Remove(from, length), from);
                else SetValue("", 0);
                break;
            case KeyCode.A when control:
                Select(0, _value.Length);
                break;
            case KeyCode.Backspace or KeyCode.Delete when length > 0:
                SetValue(_value.Remove(from, length), from);
                break;
            case KeyCode.Backspace when _caret > 0:
                int before = PreviousBoundary(_caret);
                SetValue(_value.Remove(before, _caret - before), before);
                break;
            case KeyCode.Delete when _caret < _value.Length:
                int to = NextBoundary(_caret);
                SetValue(_value.Remove(_caret, to - _caret), _caret);
                break;
            case KeyCode.Left:
                Move(!shift && length > 0 ? from : PreviousBoundary(_caret), shift);
                break;
            case KeyCode.Right:
                Move(!shift && length > 0 ? from + length : NextBoundary(_caret), shift);
                break;
            case KeyCode.Home:
                Move(0, shift);
                break;
            case KeyCode.End:
                Move(_value.Length, shift);
                break;
            case KeyCode.Enter or KeyCode.KeypadEnter:
                if (SubmitOnEnter) Submit();
                else Insert("\n");
                break;
        }
    }

    private void Move(int caret, bool extend)
    {
        _caret = Math.Clamp(caret, 0, _value.Length);
        if (!extend) _anchor = _caret;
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
        if (_fieldWidth < 0) _fieldWidth = label.Width;
        if (!IsSelected)
        {
            _start = 0;
            label.Text = _value.Length == 0 ? DefaultText : Visible(label, 0);
            Mark(label, false, 0, 0, 0);
            return;
        }
        // One line: the text in view is the part around the caret that fits the label's width.
        if (SubmitOnEnter)
        {
            if (_caret < _start) _start = _caret;
            while (_start < _caret && Width(label, _start, _caret) > _fieldWidth) _start = NextBoundary(_start);
            while (_start > 0 && Width(label, PreviousBoundary(_start), _value.Length) <= _fieldWidth) _start = PreviousBoundary(_start);
        }
        else
        {
            _start = 0;
        }
        label.Text = Visible(label, _start);
        var (from, length) = Selection;
        int shown = label.Text.Length;
        int s0 = Math.Clamp(from - _start, 0, shown), s1 = Math.Clamp(from + length - _start, 0, shown);
        Mark(label, ((int)(_blink * 2)) % 2 == 0, _caret - _start, s0, s1);
    }

    private string Visible(Label label, int start)
    {
        if (!SubmitOnEnter) return _value;
        int end = start;
        while (end < _value.Length && Width(label, start, NextBoundary(end)) <= _fieldWidth) end = NextBoundary(end);
        return _value[start..end];
    }

    /// <summary>Width of value[from..to] at the label's size.</summary>
    private float Width(Label label, int from, int to)
    {
        var font = label.DynamicFont;
        float size = label.FontSize, w = 0;
        for (int i = from; i < to; i++)
        {
            int cp = char.IsSurrogatePair(_value, i) ? char.ConvertToUtf32(_value[i], _value[++i]) : _value[i];
            w += font != null ? font.FaceFor(cp).Advance(cp, size) + label.SpacingX : size * 0.5f;
        }
        return w;
    }

    // The caret and the selection are widgets over the label: the text itself never changes for them.
    private void Mark(Label label, bool caretOn, int caret, int from, int to)
    {
        if (!IsSelected && _caretMark == null) return;
        _caretMark ??= MakeMark(label, "Caret");
        _selectionMark ??= MakeMark(label, "Selection");
        // On the label's layer, which the camera drawing the label draws (a UI camera draws the UI layer only).
        _caretMark.SceneObject.Layer = _selectionMark.SceneObject.Layer = label.SceneObject.Layer;
        var c = label.CaretAt(Math.Clamp(caret, 0, label.Text.Length));
        _caretMark.SceneObject.SetActive(IsSelected && caretOn && from == to);
        _caretMark.Transform.LocalPosition = new System.Numerics.Vector3(MathF.Round(c.X), c.Top, 0);
        _caretMark.Width = MathF.Max(1, label.FontSize / 12f);
        _caretMark.Height = c.Height;
        _caretMark.Color = label.Color;
        _caretMark.Depth = label.Depth + 1;
        bool selection = IsSelected && to > from;
        _selectionMark.SceneObject.SetActive(selection);
        if (!selection) return;
        var a = label.CaretAt(from);
        var b = label.CaretAt(to);
        _selectionMark.Transform.LocalPosition = new System.Numerics.Vector3(a.X, a.Top, 0);
        _selectionMark.Width = MathF.Max(1, b.X - a.X);
        _selectionMark.Height = a.Height;
        _selectionMark.Color = new Mathematics.Color(0.3f, 0.55f, 1f, 0.45f);
        _selectionMark.Depth = label.Depth + 1;
    }

    private static SpriteWidget MakeMark(Label label, string name)
    {
        var o = new SceneObject(label.World, name);
        o.Transform.SetParent(label.Transform, false);
        var w = o.AddComponent<SpriteWidget>();
        w.Pivot = Pivot.TopLeft;
        return w;
    }
}
