using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>
/// Places its children in cells of a fixed size, in child order (or by name), wrapping after
/// <see cref="MaxPerLine"/> cells. Lays out at start and whenever <see cref="RepositionNow"/> is set.
/// </summary>
public sealed class GridLayout : Component
{
    public const string KindName = "Grid";
    public const string KindAlias = "UIGrid";

    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    /// <summary>0 for one unbroken line.</summary>
    public int MaxPerLine { get; set; }

    public bool HideInactive { get; set; } = true;

    public bool SortByName { get; set; }

    /// <summary>Set to lay out again in the next frame.</summary>
    public bool RepositionNow { get; set; }

    public Action? OnReposition { get; set; }

    protected override void OnStart() => Reposition();

    protected override void OnUpdate()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>The children laid out, in order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children)
            if (!HideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        if (SortByName) list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        return list;
    }

    public void Reposition()
    {
        int x = 0, y = 0;
        foreach (var t in GetChildList())
        {
            var p = t.LocalPosition;
            t.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, p.Z)
                : new Vector3(CellWidth * y, -CellHeight * x, p.Z);
            if (++x >= MaxPerLine && MaxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        OnReposition?.Invoke();
    }
}
