using Skeinwork.Framework;

namespace Skeinwork.Startup;

public class TavroGameManager : Manager
{
}
