using Skeinwork.Engine.Content;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Resources;

/// <summary>One request waiting for a bundle load; only the slot of the kind it asked for is filled.</summary>
public sealed class LoadAction
{
    public Action<TextureAsset?>? onTextureAction;
    public Action<ObjectTemplate?>? onSceneObjectAction;
    public Action<AudioAsset?>? onAudioAction;
    public Action<AssetBundle?>? onBundleAction;
    public Action<TextAsset?>? onTextAssetAction;

    /// <summary>Calls each filled slot with the object when it is of that slot's kind, else with null.</summary>
    public void Complete(object? obj)
    {
        Call(onTextureAction, obj);
        Call(onSceneObjectAction, obj);
        Call(onAudioAction, obj);
        Call(onBundleAction, obj);
        Call(onTextAssetAction, obj);
    }

    // A failing callback is logged so the requests after it in the list are still served.
    private static void Call<T>(Action<T?>? slot, object? obj) where T : class
    {
        if (slot == null) return;
        try
        {
            slot(obj as T);
        }
        catch (Exception e)
        {
            Skeinwork.Lua.Binding.ScriptHandlers.Uncaught("TavroResourceManager: a load callback", e);
        }
    }
}
