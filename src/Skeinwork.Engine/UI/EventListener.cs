using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Handlers set on one object from outside (scripts): click, press and release, select, drag-over, hover and drag.
/// Assigning a handler replaces the earlier one; combine delegates to keep both.
/// </summary>
public sealed class EventListener : Component, IClickHandler, IPressHandler, ISelectHandler, IDragOverHandler, IHoverHandler, IDragHandler
{
    public const string KindName = "EventListener";
    public const string KindAlias = "UIEventListener";

    public Action<SceneObject>? OnClickHandler { get; set; }

    /// <summary>Called with true on press and false on release.</summary>
    public Action<SceneObject, bool>? OnPressHandler { get; set; }

    public Action<SceneObject, bool>? OnSelectHandler { get; set; }

    /// <summary>Called with the object being dragged.</summary>
    public Action<SceneObject, SceneObject>? OnDragOverHandler { get; set; }

    public Action<SceneObject, bool>? OnHoverHandler { get; set; }

    /// <summary>Called with the movement in screen pixels.</summary>
    public Action<SceneObject, Vector2>? OnDragHandler { get; set; }

    /// <summary>The listener of an object, added when it has none.</summary>
    public static EventListener Get(SceneObject obj) => obj.GetComponent<EventListener>() ?? obj.AddComponent<EventListener>();

    void IClickHandler.OnClick() => OnClickHandler?.Invoke(SceneObject);

    void IPressHandler.OnPress(bool pressed) => OnPressHandler?.Invoke(SceneObject, pressed);

    void ISelectHandler.OnSelect(bool selected) => OnSelectHandler?.Invoke(SceneObject, selected);

    void IDragOverHandler.OnDragOver(SceneObject dragged) => OnDragOverHandler?.Invoke(SceneObject, dragged);

    void IHoverHandler.OnHover(bool over) => OnHoverHandler?.Invoke(SceneObject, over);

    bool IDragHandler.HandlesDrag => OnDragHandler != null;

    void IDragHandler.OnDragStart() { }

    void IDragHandler.OnDrag(Vector2 delta) => OnDragHandler?.Invoke(SceneObject, delta);

    void IDragHandler.OnDragEnd() { }
}
