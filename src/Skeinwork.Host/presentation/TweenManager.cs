using System.Numerics;
using Skeinwork.Engine.Scene;
using Skeinwork.Engine.Tweening;

namespace Skeinwork.Presentation;

/// <summary>One process-wide entry to the tween library for scripts: move, scale, rotate, fade and cancel.</summary>
public sealed class TweenManager
{
    private static TweenManager? instance;

    private TweenManager() { }

    public static TweenManager GetInstance() => instance ??= new TweenManager();

    public LibraryTween moveLocal(SceneObject obj, Vector3 to, float time, int easeType) => TweenLibrary.MoveLocal(obj, to, time, easeType);

    public LibraryTween scale(SceneObject obj, Vector3 to, float time, int easeType) => TweenLibrary.Scale(obj, to, time, easeType);

    public LibraryTween rotateLocal(SceneObject obj, Vector3 to, float time) => TweenLibrary.RotateLocal(obj, to, time);

    public LibraryTween alpha(SceneObject obj, float to, float time) => TweenLibrary.Alpha(obj, to, time);

    public void cancel(SceneObject obj) => TweenLibrary.Cancel(obj);
}
