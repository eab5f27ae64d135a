using System.Collections;
using System.Reflection;

namespace Velmora.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; references to
/// objects inside the copied hierarchy are re-pointed at their copies; arrays, lists,
/// dictionaries and sets are copied, nested ones too (so instances never share a mutable
/// collection with their template); and delegates are dropped (subscriptions belong to the
/// original). Anything else a copy must own, a component makes in <see cref="Component.OnAfterClone"/>,
/// which runs on every copy once the whole hierarchy is copied and re-pointed.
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
        foreach (var (_, copy) in comps)
            copy.OnAfterClone();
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
            var ft = field.FieldType;
            if (field.IsInitOnly && !IsCollection(ft)) continue;
            var value = field.GetValue(copy);
            if (value is null) continue;
            if (typeof(Delegate).IsAssignableFrom(ft)) field.SetValue(copy, null);
            else if (value is EngineObject or Transform) field.SetValue(copy, MapRef(value, objects, comps));
            else if (IsCollection(value.GetType())) field.SetValue(copy, Copy(value, objects, comps));
        }
    }

    /// <summary>A copy of a value held in a field or a collection: collections copied (and their items), links re-pointed.</summary>
    private static object? Copy(object? value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject or Transform:
                return MapRef(value, objects, comps);
            case Delegate:
                return null;
            case Array arr:
            {
                var na = (Array)arr.Clone();
                if (NeedsItemCopy(arr.GetType().GetElementType()!))
                    for (var i = 0; i < na.Length; i++) na.SetValue(Copy(na.GetValue(i), objects, comps), i);
                return na;
            }
        }
        var t = value.GetType();
        if (!t.IsGenericType) return value;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (def == typeof(List<>))
        {
            var list = (IList)value;
            var nl = (IList)Activator.CreateInstance(t, list.Count)!;
            var deep = NeedsItemCopy(args[0]);
            foreach (var item in list) nl.Add(deep ? Copy(item, objects, comps) : item);
            return nl;
        }
        if (def == typeof(Dictionary<,>))
        {
            // The copy keeps the template's key comparer (an ordinal or case-blind table stays one).
            var nd = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(value))!;
            bool deepKey = NeedsItemCopy(args[0]), deepValue = NeedsItemCopy(args[1]);
            foreach (DictionaryEntry e in (IDictionary)value)
                nd[deepKey ? Copy(e.Key, objects, comps)! : e.Key] = deepValue ? Copy(e.Value, objects, comps) : e.Value;
            return nd;
        }
        if (def == typeof(HashSet<>))
        {
            var ns = Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(value))!;
            var add = t.GetMethod("Add")!;
            var deep = NeedsItemCopy(args[0]);
            foreach (var item in (IEnumerable)value) add.Invoke(ns, new[] { deep ? Copy(item, objects, comps) : item });
            return ns;
        }
        return value;
    }

    private static bool IsCollection(Type t)
    {
        if (t.IsArray) return true;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>);
    }

    // Items that are links, delegates or collections themselves; plain values are copied as they are.
    private static bool NeedsItemCopy(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || typeof(Delegate).IsAssignableFrom(t) || IsCollection(t)
        || t == typeof(object);

    private static object? MapRef(object? value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> comps) =>
        value switch
        {
            GameObject g when objects.TryGetValue(g, out var gc) => gc,
            Component c when comps.TryGetValue(c, out var cc) => cc,
            Transform t when objects.TryGetValue(t.gameObject, out var tg) => tg.transform,
            _ => value,
        };
}
