namespace Skeinwork.Framework;

/// <summary>The desktop's channel: the "Channel" build setting, empty when there is none.</summary>
public sealed class SettingsChannelSource : IChannelSource
{
    public string InitChannel() => HostSettings.IsLoaded ? HostSettings.Current.GetString("Channel", "") : "";
}
