using Skeinwork.Framework;

namespace Skeinwork.Net;

/// <summary>Hands a socket message to the scripts.</summary>
public class SocketCommand : ControllerCommand
{
}
