using System.Collections;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tasks;

namespace Skeinwork.Presentation;

/// <summary>A delayed hide or destroy of its own scene object; a new schedule restarts the countdown.</summary>
public class DelayAction : Component
{
    public const string KindName = "DelayAction";

    private Action? mAction;
    private int actionType;
    private TaskHandle? _pending;

    public void SetEnabledAction(float time, Action? action)
    {
        mAction = action;
        actionType = 0;
        SceneObject.SetActive(true);
        ExcuteAction(time);
    }

    public void SetDestoryAction(float time, Action? action)
    {
        mAction = action;
        actionType = 1;
        SceneObject.SetActive(true);
        ExcuteAction(time);
    }

    public void ExcuteAction(float time)
    {
        CancelAction();
        _pending = StartTask(Run(time));
    }

    public void CancelAction()
    {
        _pending?.Stop();
        _pending = null;
    }

    private IEnumerator Run(float time)
    {
        yield return new WaitForSeconds(time);
        _pending = null;
        var action = mAction;
        mAction = null;
        action?.Invoke();
        if (actionType == 0) SceneObject.SetActive(false);
        else if (actionType == 1) SceneObject.Destroy();
    }

    protected override void OnDestroyed() => mAction = null;
}
