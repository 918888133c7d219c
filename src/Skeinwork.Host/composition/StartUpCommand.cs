using Skeinwork.Framework;
using Skeinwork.LuaHost;
using Skeinwork.Net;
using Skeinwork.Resources;
using Skeinwork.Startup;

namespace Skeinwork.Composition;

/// <summary>Registers the socket command and creates the four core managers, in this order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.Util.CheckEnvironment()) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<TavroLuaManager>(ManagerName.Lua);
        facade.AddManager<TavroPanelManager>(ManagerName.Panel);
        facade.AddManager<TavroResourceManager>(ManagerName.Resource);
        facade.AddManager<TavroGameManager>(ManagerName.Game);
    }
}
