using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Util;

// Short-cuts over the UI widgets.
public static partial class Util
{
    /// <summary>Adds a click handler to the object's event listener; handlers added earlier stay.</summary>
    public static void AddClick(object go, Action onClick)
    {
        var t = TransformOf(go) ?? throw new ArgumentNullException(nameof(go), "AddClick needs a scene object");
        ArgumentNullException.ThrowIfNull(onClick);
        EventListener.Get(t.SceneObject).OnClickHandler += _ => onClick();
    }

    /// <summary>Makes the handler (given true when selected) the object's only select handler.</summary>
    public static void SetInputOnFocusEvent(object go, Action<bool> onSelect)
    {
        var t = TransformOf(go) ?? throw new ArgumentNullException(nameof(go), "SetInputOnFocusEvent needs a scene object");
        ArgumentNullException.ThrowIfNull(onSelect);
        EventListener.Get(t.SceneObject).OnSelectHandler = (_, selected) => onSelect(selected);
    }

    /// <summary>Puts the object's button at once into its normal or its disabled state; nothing for a missing object.</summary>
    public static void SetButtonState(object btn, bool isEnable)
    {
        var button = TransformOf(btn)?.SceneObject.GetComponent<Button>();
        if (button == null) return;
        button.IsEnabled = isEnable;
        button.SetState(isEnable ? ButtonState.Normal : ButtonState.Disabled, true);
    }
}
