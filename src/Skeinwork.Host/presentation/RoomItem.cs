using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>A room in the hall's room list: a click enters that room's server; it can bring itself to the list's centre.</summary>
public sealed class RoomItem : Component, IClickHandler
{
    public const string KindName = "RoomItem";

    public string ip { get; set; } = "";

    public int port { get; set; }

    public int wServerLevel { get; set; }

    public void OnClick()
    {
        Log.Info("RoomItem.OnClick()");
        Util.Util.CallMethod("HallCtrl", "EnterGameRoom", ip, port, wServerLevel);
    }

    public void SetItemCenter()
    {
        Log.Info("RoomItem.SetItemCenter() =>" + SceneObject.Name);
        var parent = Transform.Parent;
        if (parent == null) return;
        var center = parent.SceneObject.GetComponent<CenterOnChild>();
        if (center != null)
        {
            if (center.Enabled) center.CenterOn(Transform);
            return;
        }
        var panelTransform = parent.Parent;
        var panel = panelTransform?.SceneObject.GetComponent<Panel>();
        if (panelTransform == null || panel == null || !panel.HasClipping) return;
        var scroll = panel.SceneObject.GetComponent<ScrollView>();
        bool horizontal = scroll == null || scroll.Movement != ScrollMovement.Vertical;
        bool vertical = scroll == null || scroll.Movement != ScrollMovement.Horizontal;
        var local = panelTransform.InverseTransformPoint(Transform.Position);
        var current = panelTransform.LocalPosition;
        var to = new Vector3(horizontal ? -local.X : current.X, vertical ? -local.Y : current.Y, -local.Z);
        SpringPanel.Begin(panel.SceneObject, to, 6f);
    }
}
