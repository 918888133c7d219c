using Skeinwork.Framework;

namespace Skeinwork.Resources;

public class TavroPanelManager : Manager
{
}
