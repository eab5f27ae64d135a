using System.Reflection;
using Velmora.Tests.Chain;
using Velmora.Tests.Dialogs;
using Velmora.Tests.Play;
using Velmora.Tests.Progress;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Statics;

/// <summary>
/// A test class that reaches the game's per-process state through one of the fixtures must be in
/// the game-state collection; anywhere else it would run beside the others and fail at random.
/// </summary>
public sealed class CollectionTests
{
    private static readonly Type[] StateFixtures = [typeof(PrefsFixture), typeof(ChainTestBase), typeof(PlayFixture), typeof(ChainFixture), typeof(DialogScene), typeof(LogCapture)];

    [Fact]
    public void EveryTestClassWithAGameStateFixtureIsInTheGameStateCollection()
    {
        var withState = typeof(CollectionTests).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && HasTests(t) && UsesGameState(t))
            .ToList();
        // The check sees the fixtures at all: through a field and through a base class.
        Assert.Contains(typeof(AutoplaySoakTests), withState);
        Assert.Contains(typeof(Scenes.MapTests), withState);
        var outside = withState
            .Where(t => CollectionOf(t) is not (GlobalPrefsCollection.Name or ProcessStaticsCollection.Name))
            .Select(t => $"{t.FullName} (in {CollectionOf(t) ?? "a collection of its own"})")
            .ToList();
        Assert.True(outside.Count == 0, "Add [Collection(GlobalPrefsCollection.Name)] to: " + string.Join(", ", outside));
    }

    private static bool HasTests(Type t) =>
        t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any());

    private static bool UsesGameState(Type t)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = t; type is not null; type = type.BaseType)
        {
            if (StateFixtures.Contains(type)) return true;
            if (type.GetFields(any | BindingFlags.DeclaredOnly).Any(f => StateFixtures.Contains(f.FieldType))) return true;
        }
        return false;
    }

    private static string? CollectionOf(Type t) =>
        t.GetCustomAttributesData().Concat(t.BaseType?.GetCustomAttributesData() ?? [])
            .FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;
}
