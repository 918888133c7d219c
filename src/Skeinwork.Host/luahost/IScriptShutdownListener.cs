namespace Skeinwork.LuaHost;

/// <summary>The registered game manager, told of the shutdown by the script manager while the script state still lives.</summary>
public interface IScriptShutdownListener
{
    void TellScriptsOfShutdown();
}
