using System.Numerics;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Turns the pointer (the first touch, else the mouse's left button) into widget events for the camera on the
/// same object: hover, press and release, click, select, drag and drag-over. The pointer hits the top-most
/// widget, in drawing order, whose object has a pointer target component and whose panels' clipping shows the
/// point. Events go to the hit object, or up to the nearest parent that handles that kind of event.
/// </summary>
public sealed class UiEventSystem : Component
{
    public const string KindName = "EventSystem";

    private static readonly List<UiEventSystem> _all = new();

    private SceneObject? _pressed;
    private SceneObject? _dragTarget;
    private SceneObject? _hovered;
    private SceneObject? _selected;
    private SceneObject? _dragOver;
    private Vector2 _pressPos;
    private Vector2 _lastPos;
    private bool _dragging;
    private bool _wasDown;
    private bool _hoverDirty = true;

    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    public static SceneObject? HoveredObject => _all.Select(s => s._hovered).FirstOrDefault(o => o != null);

    /// <summary>The object that took the last press; text inputs type while selected.</summary>
    public static SceneObject? SelectedObject
    {
        get => _all.Select(s => s._selected).FirstOrDefault(o => o != null);
        set
        {
            foreach (var s in _all) s.Select(value);
        }
    }

    /// <summary>The object being pressed, if any.</summary>
    public SceneObject? PressedObject => _pressed;

    public bool IsDragging => _dragging;

    /// <summary>The last pointer position, screen pixels.</summary>
    public Vector2 PointerPosition => _lastPos;

    /// <summary>True when the point hits a widget of any event system.</summary>
    public static bool IsOverUi(Vector2 screen) => _all.Any(s => s.Raycast(screen) != null);

    protected override void OnEnabled()
    {
        if (!_all.Contains(this)) _all.Add(this);
    }

    protected override void OnCloned(Component source)
    {
        _pressed = _dragTarget = _hovered = _selected = _dragOver = null;
        _dragging = false;
        _wasDown = false;
        _hoverDirty = true;
    }

    protected override void OnCreate()
    {
        if (IsActiveAndEnabled && !_all.Contains(this)) _all.Add(this);
    }

    protected override void OnDisabled() => _all.Remove(this);

    protected override void OnDestroyed() => _all.Remove(this);

    protected override void OnUpdate() => Process(InputSystem.State);

    /// <summary>Handles one frame of pointer input.</summary>
    public void Process(InputState input)
    {
        UiPointer.Active = this;
        try
        {
            ProcessPointer(input);
        }
        finally
        {
            UiPointer.Active = null;
        }
    }

    private void ProcessPointer(InputState input)
    {
        // Every press and release since the last frame is stepped through in order, so a click that went down
        // and up between two frames still presses, releases and clicks; the frame's end state comes last.
        int finger = -1;
        bool touched = input.TouchCount > 0;
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.Touch:
                    if (finger < 0) finger = e.Touch.FingerId;
                    if (e.Touch.FingerId != finger) break;
                    if (e.Touch.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled)
                        Step(e.Touch.Position, e.Touch.Phase == TouchPhase.Began, 0);
                    break;
                // While a finger is on the screen the mouse is not the pointer.
                case InputEventKind.ButtonDown or InputEventKind.ButtonUp when e.Button == 0 && !touched:
                    Step(e.Position, e.Kind == InputEventKind.ButtonDown, 0);
                    break;
            }
        }
        if (touched)
        {
            var t = finger >= 0 ? input.Touches.Last(x => x.FingerId == finger) : input.GetTouch(0);
            Step(t.Position, t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary, input.Scroll.Y);
        }
        else
        {
            Step(input.MousePosition, input.GetMouseButton(0), input.Scroll.Y);
        }
    }

    private void Step(Vector2 pos, bool down, float scroll)
    {
        bool wentDown = down && !_wasDown;
        bool wentUp = !down && _wasDown;
        _wasDown = down;
        var delta = pos - _lastPos;
        _lastPos = pos;

        if (wentDown)
        {
            var hit = Raycast(pos);
            _pressed = hit;
            _pressPos = pos;
            _dragging = false;
            _dragTarget = null;
            Select(hit);
            if (hit != null) Send<IPressHandler>(hit, h => h.OnPress(true));
            return;
        }

        if (down && _pressed != null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPos) >= DragThreshold)
            {
                _dragging = true;
                _dragTarget = FindUp<IDragHandler>(_pressed, h => h.HandlesDrag);
                if (_dragTarget != null) Send<IDragHandler>(_dragTarget, h => h.OnDragStart(), h => h.HandlesDrag);
                delta = pos - _pressPos;
            }
            if (_dragging)
            {
                if (_dragTarget != null && delta != Vector2.Zero) Send<IDragHandler>(_dragTarget, h => h.OnDrag(delta), h => h.HandlesDrag);
                var over = Raycast(pos);
                if (over != null && over != _pressed && over != _dragOver)
                {
                    var dragged = _pressed;
                    Send<IDragOverHandler>(over, h => h.OnDragOver(dragged));
                }
                _dragOver = over;
            }
            return;
        }

        if (wentUp && _pressed != null)
        {
            var pressed = _pressed;
            _pressed = null;
            Send<IPressHandler>(pressed, h => h.OnPress(false));
            if (_dragging)
            {
                if (_dragTarget != null) Send<IDragHandler>(_dragTarget, h => h.OnDragEnd(), h => h.HandlesDrag);
            }
            else if (Raycast(pos) == pressed && !pressed.IsDestroying)
            {
                Send<IClickHandler>(pressed, h => h.OnClick());
            }
            _dragging = false;
            _dragTarget = null;
            _dragOver = null;
            _hoverDirty = true;
            return;
        }

        if (!down && scroll != 0)
        {
            var over = Raycast(pos);
            float amount = scroll;
            if (over != null) Send<IScrollHandler>(over, h => h.OnScroll(amount));
        }

        if (!down && (delta != Vector2.Zero || _hoverDirty || (_hovered != null && (_hovered.IsDestroying || !_hovered.ActiveInHierarchy))))
        {
            // A still pointer keeps what it hovers; the scene is searched again only when it moves.
            _hoverDirty = false;
            var over = Raycast(pos);
            if (over != _hovered)
            {
                var old = _hovered;
                _hovered = over;
                if (old != null && !old.IsDestroying) Send<IHoverHandler>(old, h => h.OnHover(false));
                if (over != null) Send<IHoverHandler>(over, h => h.OnHover(true));
            }
        }
    }

    private void Select(SceneObject? obj)
    {
        if (obj == _selected) return;
        var old = _selected;
        _selected = obj;
        if (old != null && !old.IsDestroying) Send<ISelectHandler>(old, h => h.OnSelect(false));
        if (obj != null) Send<ISelectHandler>(obj, h => h.OnSelect(true));
    }

    /// <summary>The object hit at a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var cam = GetComponent<Camera>();
        if (cam == null || !cam.IsActiveAndEnabled) return null;
        if (!cam.PixelRect.Contains(screen.X, screen.Y)) return null;
        cam.BeginView();
        SceneObject? best = null;
        (int, int, int, int) bestKey = default;
        int order = 0;
        // With a modal panel up, only hits under the top one count: every hit is kept until the walk has seen them all.
        Transform? modal = null;
        (int, int) modalKey = default;
        List<(SceneObject O, (int, int, int, int) Key)>? hits = null;
        var walk = new Stack<(Transform T, Panel? P, int PanelOrder)>();
        var roots = World.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) walk.Push((roots[i].Transform, null, -1));
        while (walk.Count > 0)
        {
            var (t, panel, panelOrder) = walk.Pop();
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy || o.IsDestroying) continue;
            order++;
            var p = o.GetComponent<Panel>();
            if (p != null && p.Enabled)
            {
                panel = p;
                panelOrder = order;
                if (p.Modal && (modal == null || (p.Depth, order).CompareTo(modalKey) > 0))
                {
                    modal = t;
                    modalKey = (p.Depth, order);
                }
            }
            if (cam.Culls(o.Layer))
            {
                if (HitsWidget(cam, o, screen, out int widgetDepth))
                {
                    var key = (panel?.Depth ?? int.MinValue, panelOrder, widgetDepth, order);
                    (hits ??= new()).Add((o, key));
                    if (best == null || key.CompareTo(bestKey) > 0)
                    {
                        best = o;
                        bestKey = key;
                    }
                }
                else if (p != null && p.HasClipping && o.GetComponent<ScrollView>() is { Enabled: true } && Inside(cam, p, screen))
                {
                    // A scrolled panel catches drags between its items.
                    var key = (p.Depth, panelOrder, int.MinValue, order);
                    (hits ??= new()).Add((o, key));
                    if (best == null || key.CompareTo(bestKey) > 0)
                    {
                        best = o;
                        bestKey = key;
                    }
                }
            }
            for (int i = t.ChildCount - 1; i >= 0; i--) walk.Push((t.GetChild(i), panel, panelOrder));
        }
        if (modal == null || best == null) return best;
        best = null;
        foreach (var (o, key) in hits!)
        {
            if (!o.Transform.IsChildOf(modal) || (best != null && key.CompareTo(bestKey) <= 0)) continue;
            best = o;
            bestKey = key;
        }
        return best;
    }

    private static bool HitsWidget(Camera cam, SceneObject o, Vector2 screen, out int depth)
    {
        depth = 0;
        Widget? widget = null;
        bool target = false;
        foreach (var c in o.Components)
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Widget w && widget == null) widget = w;
            if (c is IPointerTarget pt)
            {
                if (!pt.AcceptsPointer) return false;
                target = true;
            }
        }
        if (!target || widget == null) return false;
        depth = widget.Depth;
        var corners = widget.WorldCorners;
        Span<Vector2> q = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++) q[i] = cam.Project(corners[i]);
        if (!InConvexQuad(q, screen)) return false;
        for (var p = widget.Panel; p != null; p = p.ParentPanel)
            if (p.HasClipping && !Inside(cam, p, screen)) return false;
        return true;
    }

    private static bool Inside(Camera cam, Panel p, Vector2 screen) => SceneDrawer.ScreenClipOf(cam, p).Contains(screen.X, screen.Y);

    private static bool InConvexQuad(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return sign != 0;
    }

    private static SceneObject? FindUp<T>(SceneObject start, Func<T, bool>? accept = null) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is T h && c.Enabled && !c.IsDestroyed && (accept == null || accept(h))) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls every handler of kind T on the nearest object at or above <paramref name="start"/> that has one.</summary>
    private static void Send<T>(SceneObject start, Action<T> call, Func<T, bool>? accept = null) where T : class
    {
        var target = FindUp(start, accept);
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T h || !c.Enabled || c.IsDestroyed || (accept != null && !accept(h))) continue;
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }
}
