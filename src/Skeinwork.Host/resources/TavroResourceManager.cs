using Skeinwork.Framework;

namespace Skeinwork.Resources;

public class TavroResourceManager : Manager
{
}
