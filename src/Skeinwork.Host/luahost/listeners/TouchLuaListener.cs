using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Input;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.LuaHost;

/// <summary>
/// Tells its table of the first touch (or, with no touch, the left mouse button), and of UI clicks and drags
/// passing over the object. Each call gets the position in screen pixels and the time the press has been moving.
/// </summary>
public sealed class TouchLuaListener : LuaListener, IClickHandler, IDragOverHandler
{
    public const string KindName = "TouchLuaListener";

    private float dragTime;

    /// <summary>Seconds the current press has been moving (a touch) or held (the mouse).</summary>
    public float DragTime => dragTime;

    public void ResetDragingTime() => dragTime = 0;

    public void CallLuaTableMethod(string func, Vector3 ve, float dragTime) => base.CallLuaTableMethod(func, ve, dragTime);

    protected override void OnUpdate()
    {
        CallLuaTableMethod("Update", Vector3.Zero, 0f);
        if (InputSystem.TouchCount > 0)
        {
            var touch = InputSystem.GetTouch(0);
            var at = new Vector3(touch.Position.X, touch.Position.Y, 0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    dragTime = 0;
                    CallLuaTableMethod("OnTouchBegan", at, 0f);
                    break;
                case TouchPhase.Moved:
                    dragTime += Time.DeltaTime;
                    CallLuaTableMethod("OnTouchMoved", at, dragTime);
                    break;
                case TouchPhase.Canceled:
                    CallLuaTableMethod("OnTouchCanceled", at, 0f);
                    break;
                case TouchPhase.Stationary:
                    CallLuaTableMethod("OnTouchStationary", at, 0f);
                    break;
                case TouchPhase.Ended:
                    CallLuaTableMethod("OnTouchEnded", at, 0f);
                    break;
            }
            return;
        }
        var mouse = InputSystem.MousePosition;
        var pointer = new Vector3(mouse.X, mouse.Y, 0);
        if (InputSystem.GetMouseButtonDown(0))
        {
            dragTime = 0;
            CallLuaTableMethod("OnTouchBegan", pointer, 0f);
        }
        else if (InputSystem.GetMouseButtonUp(0))
        {
            CallLuaTableMethod("OnTouchEnded", pointer, 0f);
        }
        else if (InputSystem.GetMouseButton(0))
        {
            dragTime += Time.DeltaTime;
            CallLuaTableMethod("OnTouchMoved", pointer, dragTime);
        }
    }

    public void OnClick() => CallLuaTableMethod("OnClick", Vector3.Zero, 0f);

    public void OnDragOver(SceneObject dragged) => CallLuaTableMethod("OnDragOver", Vector3.Zero, 0f);
}
