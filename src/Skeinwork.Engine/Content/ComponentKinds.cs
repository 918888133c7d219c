using System.Collections.Concurrent;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Engine.Content;

/// <summary>
/// Component kinds that object templates and scripts (AddComponent, GetComponent) may name. Each layer registers
/// its own (widgets, listeners, host components). A kind may also answer to a second name, its "KindAlias" (the
/// widgets' "UILabel", "UISprite", ...); a template naming an unknown kind skips that component with a warning,
/// and the publisher refuses it.
/// </summary>
public static class ComponentKinds
{
    private static readonly ConcurrentDictionary<string, Type> Kinds = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, string> AliasOf = new(StringComparer.Ordinal);

    static ComponentKinds()
    {
        RegisterAssembly(typeof(ComponentKinds).Assembly);
    }

    /// <summary>
    /// Registers every concrete component of the assembly that names its kind in a public constant "KindName", and
    /// the second name in "KindAlias" when it has one.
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
            var a = t.GetField("KindAlias", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly);
            if (a is { IsLiteral: true } && a.GetRawConstantValue() is string alias && alias.Length > 0)
            {
                Kinds[alias] = t;
                AliasOf[alias] = kind;
            }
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

    public static IReadOnlyCollection<string> Names => Kinds.Keys.ToArray();

    /// <summary>Every kind by its own name with its type and its second names, in name order.</summary>
    public static IReadOnlyList<(string Name, Type Type, string[] Aliases)> All()
    {
        var aliases = AliasOf.GroupBy(p => p.Value).ToDictionary(g => g.Key, g => g.Select(p => p.Key).Order(StringComparer.Ordinal).ToArray());
        return Kinds.Where(p => !AliasOf.ContainsKey(p.Key)).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => (p.Key, p.Value, aliases.TryGetValue(p.Key, out var a) ? a : [])).ToList();
    }
}
