using System.Numerics;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Models;
using Skeinwork.Engine.Rendering;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Animation;

/// <summary>Moves states along, meets their events, and puts the blended result on skinned renderers and objects.</summary>
internal static class ClipPlayback
{
    [ThreadStatic] private static List<AnimationEvent>? _met;

    /// <summary>Advances a state by a frame; the events met are sent to the object. False when a one-shot state ended.</summary>
    public static bool Advance(AnimationState s, float dt, SceneObject target, Action<AnimationEvent>? observer)
    {
        var met = _met ??= new List<AnimationEvent>();
        met.Clear();
        float from = s.Time, to = from + dt * s.Speed;
        var wrap = s.EffectiveWrap;
        s.Clip.EventsBetween(from, to, wrap, s._startPending, met);
        s._startPending = false;
        s.Time = to;
        bool ended = wrap == AnimationWrapMode.Once && (to > s.Length || to < 0);
        if (met.Count > 0)
        {
            var events = met.ToArray();
            foreach (var e in events) Fire(e, target, observer);
        }
        return !ended;
    }

    private static void Fire(AnimationEvent e, SceneObject target, Action<AnimationEvent>? observer)
    {
        try
        {
            observer?.Invoke(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        if (e.FunctionName.Length > 0 && !target.IsDestroyed) target.SendMessage(e.FunctionName, e.StringParameter);
    }

    /// <summary>Fades weights towards their targets; a state faded to nothing stops.</summary>
    public static void Fade(AnimationState s, float dt)
    {
        if (s.FadeSpeed <= 0) return;
        float step = s.FadeSpeed * MathF.Abs(dt);
        s.Weight = s.Weight < s.TargetWeight ? MathF.Min(s.TargetWeight, s.Weight + step) : MathF.Max(s.TargetWeight, s.Weight - step);
        if (s.Weight == s.TargetWeight)
        {
            s.FadeSpeed = 0;
            if (s.Weight <= 0) s.Enabled = false;
        }
    }

    /// <summary>Puts the weighted states on the skinned renderers below root and the heaviest one's object curves on the objects.</summary>
    public static void Apply(IReadOnlyList<AnimationState> states, Transform root, List<SkinnedMeshRenderer> skins)
    {
        AnimationState? top = null;
        foreach (var s in states)
            if (s.Enabled && s.Weight > 0 && (top == null || s.Weight > top.Weight)) top = s;
        if (top == null) return;
        foreach (var skin in skins)
        {
            var skel = skin.Model?.Skeleton;
            if (skel == null || skin.IsDestroyed) continue;
            var pose = skin.Pose;
            var rest = skel.RestPose();
            pose.CopyFrom(rest);
            float total = 0;
            var temp = new Pose(skel.Count);
            foreach (var s in states)
            {
                if (!s.Enabled || s.Weight <= 0) continue;
                temp.CopyFrom(rest);
                s.Clip.Sample(s.LocalTime, skel, temp, null);
                float w = s.Weight;
                total += w;
                float f = w / total;
                for (int j = 0; j < skel.Count; j++)
                {
                    pose.Translation[j] = Vector3.Lerp(pose.Translation[j], temp.Translation[j], f);
                    pose.Scale[j] = Vector3.Lerp(pose.Scale[j], temp.Scale[j], f);
                    pose.Rotation[j] = Quaternion.Slerp(pose.Rotation[j], temp.Rotation[j], f);
                    if (pose.Weights[j] is { } to && temp.Weights[j] is { } from)
                        for (int k = 0; k < Math.Min(to.Length, from.Length); k++) to[k] += (from[k] - to[k]) * f;
                }
            }
            skin.MarkPoseChanged();
        }
        top.Clip.Sample(top.LocalTime, skins.Count > 0 ? skins[0].Model?.Skeleton : null, skins.Count > 0 ? new Pose(skins[0].Model?.Skeleton?.Count ?? 0) : null, root);
    }
}
