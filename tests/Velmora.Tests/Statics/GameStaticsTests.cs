using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Statics;

/// <summary>
/// Every writable static of the game and the engine, found by reflection, is dirtied and must come
/// back from <see cref="GameStatics.Reset"/>: a static added without registering it fails here,
/// unless it says why a reset leaves it alone (<see cref="Platform.NotResetAttribute"/>).
/// </summary>
[Collection(ProcessStaticsCollection.Name)]
public class GameStaticsTests : IDisposable
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public void Dispose() => GameStatics.Reset();

    /// <summary>Fields, auto-property backing fields and event fields; not constants, not read-only ones, not compiler caches.</summary>
    internal static List<FieldInfo> WritableStatics() => new[] { typeof(GameStatics).Assembly, typeof(Platform.World).Assembly }
        .SelectMany(a => a.GetTypes())
        .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
        .SelectMany(t => t.GetFields(AnyStatic))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(Platform.NotResetAttribute)))
        .ToList();

    [Fact]
    public void ResetPutsEveryWritableStaticBackToItsFirstValue()
    {
        var fields = WritableStatics();
        // The singletons are their worlds' services and the run's state the host's scope now; what is left is one per process or thread.
        Assert.Contains(fields, f => f.DeclaringType == typeof(Platform.World));
        GameStatics.Reset();
        var first = fields.ToDictionary(f => f, f => Snapshot(f.GetValue(null)));
        var dirty = new Dictionary<FieldInfo, object?>();
        foreach (var f in fields)
        {
            dirty[f] = Dirty(f, f.GetValue(null));
            f.SetValue(null, dirty[f]);
        }

        GameStatics.Reset();

        var missed = fields.Where(f => !Restored(first[f], dirty[f], f.GetValue(null)))
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").ToList();
        Assert.True(missed.Count == 0, "Not put back by GameStatics.Reset: " + string.Join(", ", missed));
    }

    [Fact]
    public void ResetEmptiesEveryReadOnlyStaticCollectionThatIsNotATableOrACache()
    {
        GameStatics.Reset();
        var left = new[] { typeof(GameStatics).Assembly, typeof(Platform.World).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
            .SelectMany(t => t.GetFields(AnyStatic))
            .Where(f => f.IsInitOnly && !f.IsDefined(typeof(Platform.NotResetAttribute)))
            // An array cannot grow, so it holds a table or a scratch buffer, never an accumulation.
            .Where(f => f.GetValue(null) is ICollection { Count: > 0 } and not Array)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "Still holding items after GameStatics.Reset: " + string.Join(", ", left));
    }

    private static object? Snapshot(object? value) => value is ICollection c and not Array ? c.Cast<object?>().ToList() : value;

    private static object? Dirty(FieldInfo f, object? value)
    {
        var t = f.FieldType;
        return value switch
        {
            bool b => !b,
            int i => i + 1,
            float x => x + 1,
            Enum e => Enum.ToObject(t, Convert.ToInt64(e) + 1),
            string s => s + "~",
            null when t == typeof(string) => "~",
            null when Nullable.GetUnderlyingType(t) is { IsEnum: true } u => Enum.GetValues(u).GetValue(0),
            null when typeof(Delegate).IsAssignableFrom(t) => DoNothing(t),
            null when !t.IsAbstract && !t.IsValueType => RuntimeHelpers.GetUninitializedObject(t),
            null when t.IsInterface => StandIn(t),
            not null when !t.IsValueType => null,
            _ => throw new NotSupportedException($"{f.DeclaringType!.FullName}.{f.Name}: no dirty value for a {t.Name}; add one here."),
        };
    }

    /// <summary>An object of an interface type, for a static that holds a service.</summary>
    private static object StandIn(Type interfaceType) =>
        typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, Type.EmptyTypes)!
            .MakeGenericMethod(interfaceType, typeof(InertProxy)).Invoke(null, null)!;

    public class InertProxy : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }

    private static Delegate DoNothing(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(delegateType, Expression.Default(invoke.ReturnType), parameters).Compile();
    }

    private static bool Restored(object? first, object? dirty, object? now)
    {
        if (first is List<object?> items) return now is ICollection c && !ReferenceEquals(now, dirty) && c.Cast<object?>().SequenceEqual(items);
        if (first is null || first is ValueType || first is string || first is Delegate) return Equals(first, now);
        // A fresh object of the same kind (a new, empty definition) counts as put back.
        return now is not null && !ReferenceEquals(now, dirty) && now.GetType() == first.GetType();
    }
}
