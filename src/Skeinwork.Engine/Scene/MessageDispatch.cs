using System.Collections.Concurrent;
using System.Reflection;
using Skeinwork.Engine.Logging;

namespace Skeinwork.Engine.Scene;

/// <summary>Name-based method calls on the components of an object, with the method found once per type.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? NoArg, MethodInfo? OneArg)> Cache = new();

    public static void Send(SceneObject target, string method, string? argument, bool hasArgument)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c._destroyed) continue;
            var (noArg, oneArg) = Cache.GetOrAdd((c.GetType(), method), static key => Lookup(key.Item1, key.Item2));
            try
            {
                if (hasArgument && oneArg != null) oneArg.Invoke(c, new object?[] { argument });
                else if (noArg != null) noArg.Invoke(c, null);
                else if (oneArg != null) oneArg.Invoke(c, new object?[] { argument });
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Exception(e.InnerException);
            }
        }
    }

    private static (MethodInfo?, MethodInfo?) Lookup(Type type, string name)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(string))) one ??= m;
            }
        }
        return (none, one);
    }
}
