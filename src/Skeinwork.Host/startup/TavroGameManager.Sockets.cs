using Skeinwork.Net;

namespace Skeinwork.Startup;

public partial class TavroGameManager
{
    private Dictionary<string, SocketClient> _gameSocketList = new(StringComparer.Ordinal);

    /// <summary>Socket clients registered by the scripts, by socket name. The host itself never reads it.</summary>
    public Dictionary<string, SocketClient> GameSocketList
    {
        get => _gameSocketList;
        set => _gameSocketList = value ?? new Dictionary<string, SocketClient>(StringComparer.Ordinal);
    }

    /// <summary>Registers the client under the name unless the name is taken; the first client keeps it.</summary>
    public void SetGameSocketComp(string socketName, string luaScriptName, SocketClient socketEntity)
    {
        ArgumentNullException.ThrowIfNull(socketName);
        ArgumentNullException.ThrowIfNull(socketEntity);
        if (_gameSocketList.ContainsKey(socketName)) return;
        socketEntity.LuaScriptName = luaScriptName;
        _gameSocketList.Add(socketName, socketEntity);
    }
}
