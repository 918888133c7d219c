using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;
using Anim = Skeinwork.Engine.Animation.Animation;

namespace Skeinwork.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>Receives the events sent by name.</summary>
    public sealed class Listener : Component
    {
        public List<string> Heard { get; } = new();

        public void Footstep(string side) => Heard.Add(side);
    }

    private static (World World, Anim Anim, Listener Listener) Setup(AnimationWrapMode wrap)
    {
        var world = new World();
        var o = new SceneObject(world, "walker");
        var listener = o.AddComponent<Listener>();
        var clip = new AnimationClip("walk", 1f) { WrapMode = wrap };
        clip.AddEvent(new AnimationEvent(0.25f, "Footstep", "left"));
        clip.AddEvent(new AnimationEvent(0.75f, "Footstep", "right"));
        var anim = o.AddComponent<Anim>();
        anim.AddClip(clip);
        anim.Clip = clip;
        return (world, anim, listener);
    }

    [Theory]
    // Small frames, frames that step over events, one frame that passes a whole clip.
    [InlineData(0.05, 60, new[] { "left", "right", "left", "right", "left", "right" })]
    [InlineData(0.3, 10, new[] { "left", "right", "left", "right", "left", "right" })]
    [InlineData(1.0, 3, new[] { "left", "right", "left", "right", "left", "right" })]
    public void Looping_events_fire_once_per_pass_in_order_also_when_stepped_over(double frame, int frames, string[] expected)
    {
        var (world, _, listener) = Setup(AnimationWrapMode.Loop);
        world.Time.MaximumDeltaTime = 2;
        for (int i = 0; i < frames; i++) world.Step(frame);
        Assert.Equal(expected, listener.Heard);
        world.Shutdown();
    }

    [Fact]
    public void Played_backwards_the_events_fire_in_reverse_order_once_per_pass()
    {
        var (world, anim, listener) = Setup(AnimationWrapMode.Loop);
        anim["walk"]!.Speed = -1;
        for (int i = 0; i < 100; i++) world.Step(0.02);
        Assert.Equal(new[] { "right", "left", "right", "left" }, listener.Heard);
        world.Shutdown();
    }

    [Fact]
    public void A_one_shot_clip_fires_each_event_once_and_ping_pong_meets_them_both_ways()
    {
        var (world, anim, listener) = Setup(AnimationWrapMode.Once);
        for (int i = 0; i < 100; i++) world.Step(0.05);
        Assert.Equal(new[] { "left", "right" }, listener.Heard);
        Assert.False(anim.IsPlaying);
        world.Shutdown();

        var (world2, _, listener2) = Setup(AnimationWrapMode.PingPong);
        for (int i = 0; i < 30; i++) world2.Step(0.1);
        Assert.Equal(new[] { "left", "right", "right", "left", "left", "right" }, listener2.Heard);
        world2.Shutdown();
    }

    [Fact]
    public void An_animator_plays_its_controller_states_and_fires_their_events()
    {
        var world = new World();
        var o = new SceneObject(world, "walker");
        var listener = o.AddComponent<Listener>();
        var idle = new AnimationClip("idle", 1f) { WrapMode = AnimationWrapMode.Loop };
        var jump = new AnimationClip("jump", 0.5f);
        jump.AddEvent(new AnimationEvent(0.4f, "Footstep", "land"));
        var controller = new AnimatorController("walker");
        controller.AddState("Idle", idle);
        controller.AddState("Jump", jump);
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        world.Step(0.1);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.CrossFade("Jump", 0.1f);
        for (int i = 0; i < 10; i++) world.Step(0.1);
        Assert.Equal("Jump", animator.CurrentStateName);
        Assert.False(animator.IsInTransition);
        Assert.Equal(new[] { "land" }, listener.Heard);
        animator.SetTrigger("roll");
        Assert.True(animator.ConsumeTrigger("roll"));
        Assert.False(animator.ConsumeTrigger("roll"));
        world.Shutdown();
    }
}
