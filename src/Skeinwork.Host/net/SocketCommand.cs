using Skeinwork.Engine.Logging;
using Skeinwork.Framework;

namespace Skeinwork.Net;

/// <summary>Hands a socket message to the scripts: a (key, body buffer) pair goes to "Network"."OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Body)
        {
            case null:
                return;
            case KeyValuePair<int, ByteBuffer> pair:
                global::Skeinwork.Util.Util.CallMethod(SocketClient.DefaultScriptName, "OnSocket", pair.Key, pair.Value);
                return;
            default:
                Log.Error("SocketCommand: the message body must be a pair of a number and a ByteBuffer, not " + message.Body.GetType().Name);
                return;
        }
    }
}
