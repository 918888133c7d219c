using Skeinwork.Engine.Scene;

namespace Skeinwork.Framework;

/// <summary>The entry component: starts the facade before the first frame, then sets the platform facts.</summary>
public class Main : Component
{
    public const string KindName = "Main";

    protected override void OnStart()
    {
        AppFacade.Instance.StartUp();
        AppConst.initPlatform();
    }
}
