namespace Skeinwork.Bridges;

/// <summary>
/// Where the running device side is found, like a player class's "currentActivity" field: the client sets it at
/// start-up; until then a desktop one over the build settings is made on first use.
/// </summary>
public static class DeviceActivity
{
    private static IDeviceActivity? _current;

    public static IDeviceActivity currentActivity
    {
        get => _current ??= new DesktopActivity();
        set => _current = value;
    }
}
