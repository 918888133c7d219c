using Skeinwork.Engine.Core;
using Skeinwork.Engine.Logging;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Framework;

/// <summary>
/// A self-creating single component: the one in the scene, or a new one on the "GameManager" object.
/// </summary>
public class Singleton<T> : Component where T : Singleton<T>, new()
{
    protected static T? instance;

    public static T? Instance
    {
        get
        {
            // A destroyed instance, or one of a world that is gone, counts as none.
            if (instance != null && (instance.IsDestroyed || instance.World != World.Current)) instance = null;
            var world = World.Current;
            if (instance == null && world != null)
            {
                instance = world.FindFirst<T>(includeInactive: true);
                if (instance == null)
                {
                    var host = world.Find("GameManager", includeInactive: true) ?? new SceneObject(world, "GameManager");
                    instance = host.AddComponent<T>();
                }
            }
            if (instance == null) Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            return instance;
        }
    }
}
