using System.Collections.Concurrent;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Content;

/// <summary>
/// Component kinds that object templates may name. Each layer registers its own (widgets, listeners, host
/// components); a template naming an unknown kind skips that component with a warning.
/// </summary>
public static class ComponentKinds
{
    private static readonly ConcurrentDictionary<string, Type> Kinds = new(StringComparer.Ordinal);

    public static void Register<T>(string kind) where T : Component, new() => Register(kind, typeof(T));

    public static void Register(string kind, Type type)
    {
        if (string.IsNullOrWhiteSpace(kind)) throw new ArgumentException("a kind needs a name", nameof(kind));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a concrete component with a parameterless constructor", nameof(type));
        Kinds[kind] = type;
    }

    public static Type? Resolve(string kind) => Kinds.TryGetValue(kind, out var t) ? t : null;

    public static bool IsRegistered(string kind) => Kinds.ContainsKey(kind);

    public static IReadOnlyCollection<string> Names => Kinds.Keys.ToArray();
}
