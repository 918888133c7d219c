using Skeinwork.Framework;

namespace Skeinwork.Bridges;

/// <summary>The channel read through the Android bridge's "GetChannelInfo", as the package id wants it.</summary>
public sealed class JavaChannelSource : IChannelSource
{
    public string InitChannel() =>
        Engine.Core.World.Current != null && TavroJavaManager.Instance is { } java ? java.InitChannel() : new SettingsChannelSource().InitChannel();
}
