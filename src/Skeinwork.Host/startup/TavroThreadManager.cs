using Skeinwork.Framework;

namespace Skeinwork.Startup;

public class TavroThreadManager : Manager
{
}
