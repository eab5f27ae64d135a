using System.Runtime.CompilerServices;
using Velmora.Tests.Play;

namespace Velmora.Desktop.Tests;

internal static class TestSetup
{
    /// <summary>The game suite's set-up holds here too: a profile folder of the run's own, worlds strict.</summary>
    [ModuleInitializer]
    internal static void Init() => RuntimeHelpers.RunModuleConstructor(typeof(PlayFixture).Module.ModuleHandle);
}
