using System.Runtime.CompilerServices;
using Skeinwork.Framework;
using Skeinwork.LuaHost;

namespace Skeinwork.Composition;

/// <summary>
/// Hands the lower folders what only the top knows, once, when the host assembly loads: the facade's start-up
/// command, the full set of script bindings a new script state gets, and where script helpers find game textures.
/// </summary>
public static class HostWiring
{
#pragma warning disable CA2255 // the host's own wiring, run before any of its types is used, is what this is for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire()
    {
        AppFacade.StartUpCommand = typeof(StartUpCommand);
        TavroLuaManager.RegisterBindings = ScriptBindings.Register;
        LuaBehaviour.GameTextures = () => Resources.TavroGameResManager.Instance;
    }
}
