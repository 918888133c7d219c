using System.Collections.Concurrent;
using System.Reflection;

namespace Skeinwork.Engine.Scene;

/// <summary>
/// Copies a component field by field; references into the cloned tree are pointed at their clones.
/// </summary>
internal static class ComponentCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component Clone(Component source)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(source, null)!;
        copy._owner = null;
        copy._created = false;
        copy._started = false;
        copy._destroyed = false;
        copy._destroyPending = false;
        copy._tasks = null;
        return copy;
    }

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields.GetOrAdd(copy.GetType(), FindReferenceFields))
        {
            var v = f.GetValue(copy);
            if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
        }
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (f.IsInitOnly) continue;
                if (typeof(Component).IsAssignableFrom(ft) || ft == typeof(SceneObject) || ft == typeof(Transform) || ft == typeof(object))
                    list.Add(f);
            }
        }
        return list.ToArray();
    }
}
