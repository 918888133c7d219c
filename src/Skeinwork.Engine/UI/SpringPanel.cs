using System.Numerics;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.UI;

/// <summary>Moves a clipped panel towards a local position, quickly at first then slower, keeping its clip in place.</summary>
public sealed class SpringPanel : Component
{
    public const string KindName = "SpringPanel";
    public const string KindAlias = "UISpringPanel";

    public Vector3 Target { get; set; }

    public float Strength { get; set; } = 10f;

    /// <summary>Called once the panel has arrived.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Starts (or redirects) the spring of a panel's object.</summary>
    public static SpringPanel Begin(SceneObject panelObject, Vector3 position, float strength)
    {
        var sp = panelObject.GetComponent<SpringPanel>() ?? panelObject.AddComponent<SpringPanel>();
        sp.Target = position;
        sp.Strength = strength;
        sp.OnFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void OnUpdate() => Advance((float)World.Time.UnscaledDeltaTime);

    /// <summary>One step of the spring over <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var panel = GetComponent<Panel>();
        var before = Transform.LocalPosition;
        float k = 1f - MathF.Exp(-Strength * dt);
        var after = Vector3.Lerp(before, Target, k);
        bool done = Vector3.DistanceSquared(after, Target) < 0.0001f;
        if (done) after = Target;
        var delta = after - before;
        if (panel != null) panel.MoveBy(delta);
        else Transform.LocalPosition = after;
        GetComponent<ScrollView>()?.ResetMomentum();
        if (done)
        {
            Enabled = false;
            var f = OnFinished;
            OnFinished = null;
            f?.Invoke();
        }
    }
}
