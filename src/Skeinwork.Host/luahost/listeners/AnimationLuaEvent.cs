using Skeinwork.Engine.Animation;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.LuaHost;

/// <summary>
/// Placed by the designer on an animated object: the clip events AniActionOne … AniActionTen call
/// AnimationEvent.callEventFuction(LuaScriptName, LuaFuncs[n]) in the scripts.
/// </summary>
public sealed class AnimationLuaEvent : Component
{
    public const string KindName = "AnimationLuaEvent";

    /// <summary>The event names, slot 1 first.</summary>
    public static readonly string[] SlotNames =
    {
        "AniActionOne", "AniActionTwo", "AniActionThree", "AniActionFour", "AniActionFive",
        "AniActionSix", "AniActionSeven", "AniActionEight", "AniActionNine", "AniActionTen",
    };

    private const string SlotPrefix = "AniAction";

    private Animation? _animation;
    private Animator? _animator;

    public string LuaScriptName { get; set; } = "";

    /// <summary>The script function of each event slot, slot 1 first.</summary>
    public string[]? LuaFuncs { get; set; }

    protected override void OnStart()
    {
        // Events that look like slots but name none would otherwise reach nothing without a word.
        _animation = GetComponent<Animation>();
        _animator = GetComponent<Animator>();
        if (_animation != null) _animation.EventFired += CheckName;
        if (_animator != null) _animator.EventFired += CheckName;
    }

    protected override void OnDestroyed()
    {
        if (_animation != null) _animation.EventFired -= CheckName;
        if (_animator != null) _animator.EventFired -= CheckName;
        (_animation, _animator) = (null, null);
    }

    private void CheckName(AnimationEvent e)
    {
        if (!IsActiveAndEnabled) return;
        if (e.FunctionName.StartsWith(SlotPrefix, StringComparison.Ordinal) && Array.IndexOf(SlotNames, e.FunctionName) < 0)
            Log.Warning("AnimationLuaEvent on " + SceneObject.Name + ": the animation event \"" + e.FunctionName + "\" is none of AniActionOne … AniActionTen; nothing is called");
    }

    public void AniActionOne() => Fire(1);

    public void AniActionTwo() => Fire(2);

    public void AniActionThree() => Fire(3);

    public void AniActionFour() => Fire(4);

    public void AniActionFive() => Fire(5);

    public void AniActionSix() => Fire(6);

    public void AniActionSeven() => Fire(7);

    public void AniActionEight() => Fire(8);

    public void AniActionNine() => Fire(9);

    public void AniActionTen() => Fire(10);

    /// <summary>Calls the script function of slot n; a slot beyond LuaFuncs is an error of that event.</summary>
    public void Fire(int n)
    {
        var funcs = LuaFuncs;
        if (funcs == null || n < 1 || n > funcs.Length)
            throw new InvalidOperationException("AnimationLuaEvent on " + SceneObject.Name + ": event " + n + " has no entry in LuaFuncs ("
                + (funcs == null ? "none set" : funcs.Length + " entries") + ")");
        Util.Util.CallMethod("AnimationEvent", "callEventFuction", LuaScriptName, funcs[n - 1]);
    }
}
