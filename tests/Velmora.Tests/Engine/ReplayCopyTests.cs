using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>
/// A pooled effect played again gets its template's plain values back through each replayable
/// type's own copy. Checked against reflection over every such field, so a field added later and
/// left out of a copy is caught.
/// </summary>
public class ReplayCopyTests
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every component type that can be played again from a pool, in the game and in these tests.</summary>
    public static TheoryData<Type> ReplayableTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(Velmora.Chain.FollowTarget).Assembly, typeof(ReplayCopyTests).Assembly })
            foreach (var t in asm.GetTypes())
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters && IsReplayable(t))
                    data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReplayableTypes))]
    public void AReplayableComponentCopiesEveryPlainValueOfItsTemplate(Type type)
    {
        var template = (Component)RuntimeHelpers.GetUninitializedObject(type);
        var copy = (Component)RuntimeHelpers.GetUninitializedObject(type);
        var fields = PlainFields(type).ToList();
        var n = 0;
        foreach (var f in fields) f.SetValue(template, NonDefault(f.FieldType, ref n));

        copy.CopyPlainFields(template);

        foreach (var f in fields)
            Assert.True(Equals(f.GetValue(template), f.GetValue(copy)), $"{type.Name}.{f.Name} was not copied from the template");
        // The general copy builds code at run time, which a build compiled ahead of time only interprets.
        if (type.Assembly != typeof(ReplayCopyTests).Assembly)
            Assert.NotEqual(typeof(Component), type.GetMethod(nameof(Component.CopyPlainFields), BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType);
    }

    private static bool IsReplayable(Type t) =>
        (bool)typeof(Component).GetProperty("Replayable", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(RuntimeHelpers.GetUninitializedObject(t))!;

    // Every non-readonly value or text declared below Component, base classes' private ones too.
    private static IEnumerable<FieldInfo> PlainFields(Type t)
    {
        for (var k = t; k != typeof(Component); k = k.BaseType!)
            foreach (var f in k.GetFields(Declared))
                if (!f.IsInitOnly && (f.FieldType.IsValueType || f.FieldType == typeof(string)))
                    yield return f;
    }

    // A value unlike any default and unlike every other field's, nested values filled too.
    private static object NonDefault(Type t, ref int n)
    {
        n++;
        if (t == typeof(string)) return "v" + n;
        // A link's target is left empty: its remembered life alone tells a copy from its template.
        if (!t.IsValueType) return null!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return NonDefault(inner, ref n);
        if (t == typeof(bool)) return true;
        if (t.IsEnum) return Enum.ToObject(t, n);
        if (t.IsPrimitive) return Convert.ChangeType(n, t);
        var box = Activator.CreateInstance(t)!;
        foreach (var f in t.GetFields(Declared)) f.SetValue(box, NonDefault(f.FieldType, ref n));
        return box;
    }
}
