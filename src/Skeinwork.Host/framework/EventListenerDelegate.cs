namespace Skeinwork.Framework;

/// <summary>
/// Observer of a notification. Several combine into one multicast listener; a single, uncombined one is the
/// handle a registration returns.
/// </summary>
public delegate void EventListenerDelegate(object?[]? args);
