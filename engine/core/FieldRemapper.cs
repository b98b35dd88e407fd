/*
 * Reads a cloned component's fields by reflection and redirects those holding scene objects or
 * components through the clone map, using a field list worked out once per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Points the object and component fields of a cloned component at the copies.</summary>
internal static class FieldRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static void Remap(Component copy, CloneMap map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            // A null field matches neither case and stays null.
            switch (v)
            {
                case SceneObject o:
                    f.SetValue(copy, map.Map(o));
                    break;
                case Component c:
                    // A component the map does not hold keeps its reference, so the copy shares
                    // it.
                    f.SetValue(copy, map.Components.TryGetValue(c, out var m) ? m : c);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Climbs type by type because reflection on a derived type omits its bases' private
        // fields; Component's own fields stay untouched.
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsAssignableTo(typeof(SceneObject)) && !f.FieldType.IsAssignableTo(typeof(Component))) continue;
                // The declared type decides: a list, array or interface field is left as it is,
                // whatever it holds.
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
