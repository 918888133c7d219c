using System.Numerics;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.UI;

namespace Skeinwork.Presentation;

/// <summary>Turns this object around a centre as a slider moves: a full turn for the slider's whole range.</summary>
public sealed class ThumbRotate : Component
{
    public const string KindName = "ThumbRotate";

    private Vector3 offset;
    private float lastValue;

    public Slider? sld { get; set; }

    public SceneObject? center { get; set; }

    protected override void OnStart()
    {
        if (sld == null || center == null) return;
        offset = Transform.Position - center.Transform.Position;
        lastValue = sld.Value;
        sld.OnChange.Add(OnSlide);
    }

    private void OnSlide(float value)
    {
        float delta = value - lastValue;
        lastValue = value;
        if (IsDestroyed || center == null || center.IsDestroyed || !center.ActiveInHierarchy) return;
        // The viewing axis: the object turns in the screen's plane.
        offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta * MathF.Tau));
        Transform.Position = center.Transform.Position + offset;
    }

    protected override void OnDestroyed() => sld?.OnChange.Remove(OnSlide);
}
