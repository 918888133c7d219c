using System.Numerics;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// A button that opens a list of items, each a text with an attached data object. Choosing one makes it the
/// value, shows it on the label child and runs the change list with the item's text and data.
/// </summary>
public sealed class PopupList : Component, IClickHandler
{
    public const string KindName = "PopupList";
    public const string KindAlias = "UIPopupList";

    private List<string> _items = new();
    private List<object?> _data = new();
    private string _value = "";
    private SceneObject? _dropDown;

    public string LabelName { get; set; } = "Label";

    /// <summary>Height of one item in the opened list, in UI units.</summary>
    public float ItemHeight { get; set; } = 32f;

    public int FontSize { get; set; } = 20;

    public Color BackgroundColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.95f);

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Behind the item under the pointer.</summary>
    public Color HoverColor { get; set; } = new(1f, 1f, 1f, 0.12f);

    /// <summary>Behind the item being pressed.</summary>
    public Color PressedColor { get; set; } = new(0.35f, 0.6f, 1f, 0.45f);

    /// <summary>Behind the item that is the current value.</summary>
    public Color ChosenColor { get; set; } = new(0.35f, 0.6f, 1f, 0.18f);

    public EventList<PopupSelection> OnChange { get; private set; } = new();

    protected override void OnCloned(Component source)
    {
        _items = new List<string>(_items);
        _data = new List<object?>(_data);
        _dropDown = null;
        OnChange = OnChange.Copy();
    }

    public IReadOnlyList<string> Items => _items;

    public bool IsOpen => _dropDown != null && !_dropDown.IsDestroying;

    /// <summary>The chosen item's text; setting an item's text chooses it.</summary>
    public string Value
    {
        get => _value;
        set
        {
            int i = _items.IndexOf(value);
            if (i >= 0) Select(i);
        }
    }

    /// <summary>The data of the chosen item.</summary>
    public object? Data
    {
        get
        {
            int i = _items.IndexOf(_value);
            return i >= 0 ? _data[i] : null;
        }
    }

    public void AddItem(string text, object? data = null)
    {
        _items.Add(text ?? "");
        _data.Add(data);
    }

    public void RemoveItem(string text)
    {
        int i = _items.IndexOf(text);
        if (i < 0) return;
        _items.RemoveAt(i);
        _data.RemoveAt(i);
    }

    public void Clear()
    {
        _items.Clear();
        _data.Clear();
    }

    /// <summary>Chooses the item at an index and reports it.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _items.Count) throw new ArgumentOutOfRangeException(nameof(index), $"the list has {_items.Count} items");
        _value = _items[index];
        if ((Transform.Find(LabelName)?.SceneObject.GetComponent<Label>() ?? GetComponent<Label>()) is { } label) label.Text = _value;
        OnChange.Invoke(new PopupSelection(_items[index], _data[index]));
    }

    void IClickHandler.OnClick()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows the items under the widget, above everything else.</summary>
    public void Open()
    {
        Close();
        var own = GetComponent<Widget>();
        float width = own?.Width ?? 200f;
        float top = own != null ? own.LocalRect.Y : 0f;
        var list = new SceneObject(World, "Drop-down List");
        list.Layer = SceneObject.Layer;
        list.Transform.SetParent(Transform, false);
        list.Transform.LocalPosition = new Vector3(own?.LocalRect.X ?? 0, top, 0);
        var panel = list.AddComponent<Panel>();
        panel.Depth = (own?.Panel?.Depth ?? 0) + 1000;
        var bg = list.AddComponent<SpriteWidget>();
        bg.Pivot = Pivot.TopLeft;
        bg.Width = width;
        bg.Height = ItemHeight * _items.Count;
        bg.Color = BackgroundColor;
        for (int i = 0; i < _items.Count; i++)
        {
            int index = i;
            var item = new SceneObject(World, "Item " + i) { Layer = SceneObject.Layer };
            item.Transform.SetParent(list.Transform, false);
            item.Transform.LocalPosition = new Vector3(0, -i * ItemHeight, 0);
            var hit = item.AddComponent<SpriteWidget>();
            hit.Pivot = Pivot.TopLeft;
            hit.Width = width;
            hit.Height = ItemHeight;
            bool chosen = _items[i] == _value;
            var rest = chosen ? ChosenColor : Color.Clear;
            hit.Color = rest;
            hit.Depth = 1;
            var label = item.AddComponent<Label>();
            label.Pivot = Pivot.TopLeft;
            label.Width = width - 8;
            label.Height = ItemHeight;
            label.Alignment = TextAlignment.Left;
            label.FontSize = FontSize;
            label.Color = TextColor;
            label.SupportMarkup = false;
            label.Text = _items[i];
            label.Depth = 2;
            var listener = item.AddComponent<EventListener>();
            bool over = false, down = false;
            void Paint() => hit.Color = down ? PressedColor : over ? HoverColor : rest;
            listener.OnHoverHandler = (_, on) =>
            {
                over = on;
                Paint();
            };
            listener.OnPressHandler = (_, on) =>
            {
                down = on;
                Paint();
            };
            listener.OnClickHandler = _ =>
            {
                Select(index);
                Close();
            };
        }
        _dropDown = list;
    }

    public void Close()
    {
        if (_dropDown != null && !_dropDown.IsDestroying) World.Destroy(_dropDown);
        _dropDown = null;
    }
}
