namespace Skeinwork.Bridges;

/// <summary>
/// The device side the Android bridge talks to, reached by instance-method name. Only texts, 32-bit integers and
/// booleans cross; an unknown method name is an error.
/// </summary>
public interface IDeviceActivity
{
    /// <exception cref="MissingMethodException">The device side has no method of that name.</exception>
    object? Call(string method, params object?[] args);
}
