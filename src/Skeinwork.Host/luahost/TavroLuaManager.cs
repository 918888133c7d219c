using Skeinwork.Framework;

namespace Skeinwork.LuaHost;

public class TavroLuaManager : Manager
{
}
