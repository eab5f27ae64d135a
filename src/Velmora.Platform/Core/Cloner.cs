using System.Collections;
using System.Reflection;

namespace Velmora.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; references to
/// objects inside the copied hierarchy are re-pointed at their copies, lists and arrays are
/// copied (so instances never share a mutable list with their template), and delegates are
/// dropped (subscriptions belong to the original).
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, World world)
    {
        var objects = new Dictionary<GameObject, GameObject>();
        var comps = new Dictionary<Component, Component>();
        var root = CloneTree(original, world, objects, comps);
        foreach (var (_, copy) in comps)
            Remap(copy, objects, comps);
        return root;
    }

    private static GameObject CloneTree(GameObject src, World world, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> comps)
    {
        var copy = GameObject.CloneShell(src, world);
        objects[src] = copy;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForInstance();
            copy.AddClonedComponent(cc);
            comps[c] = cc;
        }
        foreach (var child in src.transform.Children)
        {
            if (child.gameObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.gameObject, world, objects, comps);
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    private static void Remap(Component copy, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            if (field.IsInitOnly && !field.FieldType.IsArray && !IsList(field.FieldType)) continue;
            var value = field.GetValue(copy);
            if (value is null) continue;
            var ft = field.FieldType;
            if (typeof(Delegate).IsAssignableFrom(ft))
            {
                field.SetValue(copy, null);
            }
            else if (value is EngineObject or Transform)
            {
                field.SetValue(copy, MapRef(value, objects, comps));
            }
            else if (value is Array arr && ft.IsArray)
            {
                var na = (Array)arr.Clone();
                if (IsRefType(ft.GetElementType()!))
                    for (var i = 0; i < na.Length; i++)
                        na.SetValue(MapRef(na.GetValue(i), objects, comps), i);
                field.SetValue(copy, na);
            }
            else if (IsList(ft) && value is IList list)
            {
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                var map = IsRefType(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) nl.Add(map ? MapRef(item, objects, comps) : item);
                field.SetValue(copy, nl);
            }
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsRefType(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    private static object? MapRef(object? value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps) =>
        value switch
        {
            GameObject g when objects.TryGetValue(g, out var gc) => gc,
            Component c when comps.TryGetValue(c, out var cc) => cc,
            Transform t when objects.TryGetValue(t.gameObject, out var tg) => tg.transform,
            _ => value,
        };
}
