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

    static ComponentKinds()
    {
        RegisterAssembly(typeof(ComponentKinds).Assembly);
    }

    /// <summary>
    /// Registers every concrete component of the assembly that names its kind in a public constant "KindName".
    /// </summary>
    public static int RegisterAssembly(System.Reflection.Assembly assembly)
    {
        int n = 0;
        foreach (var t in assembly.GetTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters || t.GetConstructor(Type.EmptyTypes) == null) continue;
            var f = t.GetField("KindName", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly);
            if (f is not { IsLiteral: true } || f.GetRawConstantValue() is not string kind || kind.Length == 0) continue;
            Kinds[kind] = t;
            n++;
        }
        return n;
    }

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
