using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tweening;

/// <summary>The alpha of an object: its widget's, else its panel's.</summary>
internal static class AlphaOf
{
    public static float Get(SceneObject o) =>
        o.GetComponent<Widget>()?.Alpha ?? o.GetComponent<Panel>()?.Alpha ?? 1f;

    public static void Set(SceneObject o, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (o.GetComponent<Widget>() is { } w) w.Alpha = alpha;
        else if (o.GetComponent<Panel>() is { } p) p.Alpha = alpha;
    }
}
