using Skeinwork.Framework;

namespace Skeinwork.Resources;

public class TavroSoundManager : Manager
{
}
