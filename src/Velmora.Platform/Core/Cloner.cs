using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Components are copied field by field; references to
/// objects inside the copied hierarchy are re-pointed at their copies; arrays, lists,
/// dictionaries and sets are copied, nested ones too (so instances never share a mutable
/// collection with their template); delegates are dropped (subscriptions belong to the
/// original); and UI events are copied with their persistent listeners re-pointed (the template's
/// wiring is scene data) and without the run-time ones. Anything else a copy must own, a component makes in <see cref="Component.OnAfterClone"/>,
/// which runs on every copy once the whole hierarchy is copied and re-pointed.
/// </summary>
internal static class Cloner
{
    [NotReset("a cache of what never changes")]
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    [NotReset("a cache of what never changes")]
    private static readonly Dictionary<Type, Copier> Copiers = new();

    // Copies one generic collection; made once per collection type, so cloning does no reflection per item.
    internal delegate object Copier(object source, CloneMap map);

    // Emptied maps kept for the next copy; a copy made inside OnAfterClone takes another one.
    [NotReset("a pool of empty scratch tables, holding nothing between copies")]
    private static readonly Stack<CloneMap> FreeMaps = new();

    public static GameObject Clone(GameObject original, World world)
    {
        CloneMap map;
        lock (FreeMaps) map = FreeMaps.Count > 0 ? FreeMaps.Pop() : new CloneMap();
        try
        {
            var root = CloneTree(original, world, map);
            foreach (var (_, copy) in map.comps)
                Remap(copy, map);
            foreach (var (_, copy) in map.comps)
                copy.OnAfterClone();
            return root;
        }
        finally
        {
            map.objects.Clear();
            map.comps.Clear();
            lock (FreeMaps) FreeMaps.Push(map);
        }
    }

    private static GameObject CloneTree(GameObject src, World world, CloneMap map)
    {
        var copy = GameObject.CloneShell(src, world);
        map.objects[src] = copy;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForInstance();
            copy.AddClonedComponent(cc);
            map.comps[c] = cc;
        }
        // By index: a foreach over the read-only list would box its enumerator.
        var children = src.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject.IsDestroyed) continue;
            var childCopy = CloneTree(child.gameObject, world, map);
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    // The fields a copy may have to change: those that can hold a link, a delegate or a collection.
    // Plain values and texts are right as MemberwiseClone left them (reading them would box each one).
    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            foreach (var field in OwnFields(t))
            {
                var ft = field.FieldType;
                if (TupleWithLink(ft))
                    throw new NotSupportedException(
                        $"{t.Name}.{field.Name}: a copy cannot re-point links held in a tuple; keep the links in an array of their own.");
                if (ft.IsValueType || ft == typeof(string)) continue;
                if (field.IsInitOnly && !IsCollection(ft)) continue;
                list.Add(field);
            }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    [NotReset("a cache of what never changes")]
    private static readonly Dictionary<Type, Action<Component, Component>> PlainCopiers = new();

    /// <summary>Copies every plain value and text of one component into another of the same type, boxing nothing.</summary>
    internal static void CopyPlainFields(Component from, Component to)
    {
        var t = to.GetType();
        if (from.GetType() != t) throw new ArgumentException($"Cannot copy a {from.GetType().Name} into a {t.Name}.", nameof(from));
        Action<Component, Component>? copier;
        lock (PlainCopiers)
        {
            if (!PlainCopiers.TryGetValue(t, out copier))
                PlainCopiers[t] = copier = PlainCopier(t);
        }
        copier(from, to);
    }

    // The instance fields a component type declares below Component, its base classes' private ones too.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class between a component type and Component is a component type, whose fields Component keeps.")]
    private static IEnumerable<FieldInfo> OwnFields([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            foreach (var field in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
    }

    private static Action<Component, Component> PlainCopier([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var source = Expression.Variable(t, "source");
        var target = Expression.Variable(t, "target");
        var body = new List<Expression> { Expression.Assign(source, Expression.Convert(from, t)), Expression.Assign(target, Expression.Convert(to, t)) };
        foreach (var field in OwnFields(t))
            if (!field.IsInitOnly && (field.FieldType.IsValueType || field.FieldType == typeof(string)))
                body.Add(Expression.Assign(Expression.Field(target, field), Expression.Field(source, field)));
        return Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { source, target }, body), from, to).Compile();
    }

    private static void Remap(Component copy, CloneMap map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var ft = field.FieldType;
            var value = field.GetValue(copy);
            if (value is null) continue;
            if (typeof(Delegate).IsAssignableFrom(ft)) field.SetValue(copy, null);
            else if (value is EngineObject or Transform) field.SetValue(copy, map.Link(value));
            else if (value is ICopiedWithClone own) field.SetValue(copy, own.CopyFor(map));
            else if (IsCollection(value.GetType())) field.SetValue(copy, map.Copy(value));
        }
    }

    private static Copier CopierFor(Type t)
    {
        lock (Copiers)
        {
            if (Copiers.TryGetValue(t, out var c)) return c;
            c = RuntimeFeature.IsDynamicCodeSupported ? GenericCopier(t) : ReflectedCopier(t);
            Copiers[t] = c;
            return c;
        }
    }

    [RequiresDynamicCode("Makes the copy method for the collection's own item types.")]
    internal static Copier GenericCopier(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        var name = def == typeof(List<>) ? nameof(CopyList) : def == typeof(Dictionary<,>) ? nameof(CopyDictionary) : nameof(CopySet);
        return typeof(Cloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(t.GetGenericArguments()).CreateDelegate<Copier>();
    }

    /// <summary>
    /// The same copy where no code can be made while the game runs (a build compiled ahead of time,
    /// which has no copy method for item types it never saw): the collection's own constructors make
    /// the copy, and the items that need it are copied through the collection's untyped face.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods, typeof(HashSet<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The constructors, Comparer and Add of these collection types are kept by the dependencies above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The constructors, Comparer and Add of these collection types are kept by the dependencies above.")]
    internal static Copier ReflectedCopier(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        var items = Array.ConvertAll(t.GetGenericArguments(), NeedsItemCopy);
        if (def == typeof(List<>))
        {
            if (!items[0]) return (source, _) => Activator.CreateInstance(t, source)!;
            return (source, map) =>
            {
                var list = (IList)source;
                var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                foreach (var item in list) copy.Add(map.Copy(item));
                return copy;
            };
        }
        // Sets and tables are filled item by item, in order, as the typed copies are (a copy
        // constructor could keep the original's free slots, and later additions would then list differently).
        var comparer = t.GetProperty(nameof(Dictionary<int, int>.Comparer))!;
        var count = t.GetProperty(nameof(Dictionary<int, int>.Count))!;
        if (def == typeof(Dictionary<,>))
            return (source, map) =>
            {
                var table = (IDictionary)source;
                var copy = (IDictionary)Activator.CreateInstance(t, table.Count, comparer.GetValue(source))!;
                foreach (DictionaryEntry e in table)
                    copy[items[0] ? map.Copy(e.Key)! : e.Key] = items[1] ? map.Copy(e.Value) : e.Value;
                return copy;
            };
        var add = t.GetMethod(nameof(HashSet<int>.Add))!;
        return (source, map) =>
        {
            var copy = Activator.CreateInstance(t, count.GetValue(source), comparer.GetValue(source))!;
            foreach (var item in (IEnumerable)source) add.Invoke(copy, [items[0] ? map.Copy(item) : item]);
            return copy;
        };
    }

    private static object CopyList<T>(object source, CloneMap map)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        if (!Items<T>.Copied) copy.AddRange(list);
        else foreach (var item in list) copy.Add((T)map.Copy(item)!);
        return copy;
    }

    // The copy keeps the template's comparer: an ordinal or case-blind table stays one.
    private static object CopyDictionary<TKey, TValue>(object source, CloneMap map)
        where TKey : notnull
    {
        var table = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(table.Count, table.Comparer);
        foreach (var (key, value) in table)
            copy[Items<TKey>.Copied ? (TKey)map.Copy(key)! : key] = Items<TValue>.Copied ? (TValue)map.Copy(value)! : value;
        return copy;
    }

    private static object CopySet<T>(object source, CloneMap map)
    {
        var set = (HashSet<T>)source;
        var copy = new HashSet<T>(set.Count, set.Comparer);
        foreach (var item in set) copy.Add(Items<T>.Copied ? (T)map.Copy(item)! : item);
        return copy;
    }

    // A tuple, or a collection of them, with a link among its items (nested tuples too).
    private static bool TupleWithLink(Type t)
    {
        if (t.IsArray) return TupleWithLink(t.GetElementType()!);
        if (!t.IsGenericType) return false;
        var args = t.GetGenericArguments();
        if (IsCollection(t)) return args.Any(TupleWithLink);
        if (!t.IsValueType || !t.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal)) return false;
        return args.Any(a => typeof(EngineObject).IsAssignableFrom(a) || a == typeof(Transform) || TupleWithLink(a));
    }

    private static bool IsCollection(Type t)
    {
        if (t.IsArray) return true;
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>);
    }

    // Items that are links, delegates or collections themselves are copied one by one; plain values as they are.
    private static bool NeedsItemCopy(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform) || typeof(Delegate).IsAssignableFrom(t) || IsCollection(t)
        || typeof(ICopiedWithClone).IsAssignableFrom(t) || t == typeof(object);

    private static class Items<T>
    {
        public static readonly bool Copied = NeedsItemCopy(typeof(T));
    }

    /// <summary>The originals of one clone and their copies.</summary>
    internal sealed class CloneMap
    {
        public readonly Dictionary<GameObject, GameObject> objects = new();
        public readonly Dictionary<Component, Component> comps = new();

        /// <summary>A link into the copied hierarchy, pointed at the copy; a link outside it, as it is.</summary>
        public object? Link(object? value) => value switch
        {
            GameObject g when objects.TryGetValue(g, out var gc) => gc,
            Component c when comps.TryGetValue(c, out var cc) => cc,
            Transform t when objects.TryGetValue(t.gameObject, out var tg) => tg.transform,
            _ => value,
        };

        /// <summary>A copy of a value held in a field or a collection: collections copied (and their items), links re-pointed, delegates dropped.</summary>
        public object? Copy(object? value)
        {
            switch (value)
            {
                case null:
                case Delegate:
                    return null;
                case EngineObject or Transform:
                    return Link(value);
                case ICopiedWithClone own:
                    return own.CopyFor(this);
                case Array arr:
                {
                    var na = (Array)arr.Clone();
                    if (NeedsItemCopy(arr.GetType().GetElementType()!))
                        for (var i = 0; i < na.Length; i++) na.SetValue(Copy(na.GetValue(i)), i);
                    return na;
                }
            }
            var t = value.GetType();
            return IsCollection(t) ? CopierFor(t)(value, this) : value;
        }
    }
}
