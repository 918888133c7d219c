using Skeinwork.Framework;
using Skeinwork.LuaHost;

namespace Skeinwork.Startup;

/// <summary>
/// Drives the boot and the content of the hall and the sub-games: version and checksum records, updates,
/// sub-game entry. Registered as "TavroGameManager".
/// </summary>
public partial class TavroGameManager : Manager, IScriptShutdownListener
{
    private TavroLuaManager? m_LuaMgr;

    private TavroLuaManager? TavroLuaManager => Refresh(ref m_LuaMgr, ManagerName.Lua);

    private Dictionary<string, int> engineGameList = new();

    public void ResetEngineGameList() => engineGameList = new Dictionary<string, int>();

    public void AddEngineGameList(string kindid, int resVersion) => engineGameList[kindid] = resVersion;

    public int GetEngineGameVersionCode(string kindid) => engineGameList.TryGetValue(kindid, out var v) ? v : 0;
}
