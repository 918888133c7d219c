using System.Numerics;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Mathematics;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;
using Skeinwork.Engine.UI;

namespace Skeinwork.Engine.Tests.Tweening;

public class TweenTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_position_tween_waits_its_delay_moves_along_its_curve_then_stops_and_reports()
    {
        var world = new World();
        var o = new SceneObject(world, "tip");
        var tween = o.AddComponent<PositionTween>();
        tween.From = new Vector3(0, -100, 0);
        tween.To = new Vector3(0, 100, 0);
        tween.Duration = 1;
        tween.Delay = 0.5f;
        int finished = 0;
        tween.OnFinished.Add(() => finished++);

        world.Step(0.25); // starts this frame, inside the delay
        world.Step(0.25);
        Assert.Equal(0f, tween.Factor);
        world.Step(0.5);  // delay over, 0.5 into the run
        Near(new Vector3(0, 0, 0), o.Transform.LocalPosition);
        world.Step(0.25);
        Near(new Vector3(0, 50, 0), o.Transform.LocalPosition);
        world.Step(0.5);  // past the end: clamped
        Near(new Vector3(0, 100, 0), o.Transform.LocalPosition);
        Assert.False(tween.Enabled);
        Assert.Equal(1, finished);
        world.Step(0.5);
        Assert.Equal(1, finished);

        // Rewind and play again, as the tip does each time it is shown; then back.
        tween.Enabled = true;
        tween.ResetToBeginning();
        Near(new Vector3(0, -100, 0), o.Transform.LocalPosition);
        tween.PlayForward();
        world.Step(0.5);
        world.Step(0.5);
        Near(new Vector3(0, 0, 0), o.Transform.LocalPosition);
        tween.PlayReverse();
        world.Step(0.5);
        world.Step(0.25);
        Near(new Vector3(0, -50, 0), o.Transform.LocalPosition);
        world.Shutdown();
    }

    [Fact]
    public void Looping_and_ping_pong_tweens_keep_going_and_the_scale_rotation_and_alpha_tweens_apply()
    {
        var world = new World();
        var o = new SceneObject(world, "o");
        var sprite = o.AddComponent<SpriteWidget>();
        var scale = o.AddComponent<ScaleTween>();
        scale.From = Vector3.One;
        scale.To = new Vector3(3, 3, 3);
        scale.Style = TweenStyle.PingPong;
        var spin = o.AddComponent<RotationTween>();
        spin.To = new Vector3(0, 0, 360);
        spin.Duration = 4;
        spin.Style = TweenStyle.Loop;
        var fade = o.AddComponent<AlphaTween>();
        fade.From = 1;
        fade.To = 0;
        fade.Duration = 2;
        fade.Ease = EaseType.InQuad;

        world.Step(0);
        world.Step(1.5); // ping-pong: at the end and half-way back
        Near(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Near(new Vector3(0, 0, 135), o.Transform.LocalEulerAngles, 0.05f);
        Assert.Equal(1 - 0.75f * 0.75f, sprite.Alpha, 3);
        world.Step(3); // loop wrapped: 4.5 s is 1/8 of a turn
        Near(new Vector3(0, 0, 45), o.Transform.LocalEulerAngles, 0.05f);
        Assert.True(scale.Enabled && spin.Enabled);
        Assert.False(fade.Enabled);
        Assert.Equal(0f, sprite.Alpha);
        world.Shutdown();
    }

    public static TheoryData<EaseType> Eases()
    {
        var data = new TheoryData<EaseType>();
        foreach (EaseType e in Enum.GetValues(typeof(EaseType))) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_0_and_ends_at_1(EaseType ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.False(float.IsNaN(Easing.Evaluate(ease, 0.37f)));
    }

    [Fact]
    public void The_tween_library_moves_scales_turns_and_fades_by_call_and_cancel_stops_them()
    {
        var world = new World();
        var o = new SceneObject(world, "o");
        var sprite = o.AddComponent<SpriteWidget>();
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        TweenLibrary.MoveLocal(o, new Vector3(100, 0, 0), 1, (int)EaseType.Linear);
        TweenLibrary.Scale(o, new Vector3(2, 2, 2), 1, (int)EaseType.InQuad);
        TweenLibrary.RotateLocal(o, new Vector3(0, 0, 10), 1);
        TweenLibrary.Alpha(o, 0, 2);
        world.Step(0);
        world.Step(0.5);
        Near(new Vector3(50, 0, 0), o.Transform.LocalPosition);
        Near(new Vector3(1.25f, 1.25f, 1.25f), o.Transform.LocalScale);
        Assert.Equal(0.75f, sprite.Alpha, 3);
        world.Step(0.5);
        Near(new Vector3(100, 0, 0), o.Transform.LocalPosition);
        // 350 to 10 goes the short way, through 0.
        Near(new Vector3(0, 0, 10), o.Transform.LocalEulerAngles, 0.05f);
        Assert.Equal(1, TweenLibrary.Count(o)); // the fade is still running

        TweenLibrary.MoveLocal(o, Vector3.Zero, 1, 999); // unknown ease number: linear
        TweenLibrary.MoveLocal(o, new Vector3(0, 100, 0), 1, 0); // replaces the last move
        world.Step(0.5);
        Near(new Vector3(50, 50, 0), o.Transform.LocalPosition);
        TweenLibrary.Cancel(o);
        world.Step(0.5);
        Near(new Vector3(50, 50, 0), o.Transform.LocalPosition);
        Assert.Equal(0, TweenLibrary.Count(o));
        Assert.Equal(0.25f, sprite.Alpha, 3);
        world.Shutdown();
    }
}
