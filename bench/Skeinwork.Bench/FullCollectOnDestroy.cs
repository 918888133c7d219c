using Skeinwork.Engine.Scene;

namespace Skeinwork.Bench;

/// <summary>Runs the full collection a destroyed script behaviour used to run, so the old cost can be timed beside the new.</summary>
internal sealed class FullCollectOnDestroy : Component
{
    protected override void OnDestroyed() => Util.Util.ClearMemory();
}
