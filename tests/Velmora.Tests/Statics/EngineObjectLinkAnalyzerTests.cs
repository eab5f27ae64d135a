/*
 * Compiles a small source text in memory, runs EngineObjectLinkAnalyzer over it and compares the
 * reported lines with those the text marks as flagged. The fixture is input and expectation at
 * once: its trailing comments are read back by the test, so a new case needs a new line there and
 * no change to the assertions. Analyze builds the compilation and returns what the analyzer
 * reports; the test maps those positions back to fixture lines.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Velmora.Analyzers;
using Velmora.Platform;

namespace Velmora.Tests.Statics;

/// <summary>The compiler check that keeps every engine-object link test on Exists().</summary>
public class EngineObjectLinkAnalyzerTests
{
    /// <summary>
    /// The words "// flagged" and "twice" in these trailing comments are data. Seven lines carry
    /// the first and one of them also the second, so eight diagnostics are expected; a "fine" line
    /// that gets reported breaks the comparison.
    /// </summary>
    private const string Fixture = """
        using Velmora.Platform;
        class Probe
        {
            GameObject? go;
            Camera? t;
            string? name;
            object? any;
            void Run()
            {
                go?.SetActive(true);                          // flagged: ?.
                var a = go ?? new GameObject("x");            // flagged: ??
                t ??= new GameObject("c").AddComponent<Camera>(); // flagged: ??=
                if (go is null) return;                       // flagged: is null
                if (t is not null) { }                        // flagged: is not null
                if (go is { } found) found.SetActive(true);   // flagged: is { }
                if (go is { name: "x" }) { }                  // fine: a property test, not a null test
                if (go == null || null != t) { }              // flagged twice: == null, != null
                if (go.Exists()) go.SetActive(false);         // fine: the rule
                var n = name?.Length ?? 0;                    // fine: not an engine object
                if (any is null || any == null) { }           // fine: object, not an engine type
                if (go is GameObject g) g.SetActive(true);    // fine: a type test
            }
        }
        """;

    private static async Task<ImmutableArray<Diagnostic>> Analyze(string source)
    {
        // Compiled assemblies refer to System.Runtime, while object itself lives in the core
        // library, so both are referenced.
        var refs = new[] { typeof(object), typeof(EngineObject), typeof(Enumerable) }
            .Select(t => t.Assembly.Location)
            .Concat(Directory.GetFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Runtime.dll"))
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("probe",
            new[] { CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest)) }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A fixture that doesn't compile fails here, before unresolved types could make the
        // analyzer's silence look like a pass.
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        return await compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new EngineObjectLinkAnalyzer()))
            .GetAnalyzerDiagnosticsAsync();
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task EveryNullTestOnAnEngineObjectIsAnErrorAndExistsIsNot()
    {
        var found = await Analyze(Fixture);
        Assert.All(found, d => Assert.Equal(EngineObjectLinkAnalyzer.DiagnosticId, d.Id));
        var lines = Fixture.Split('\n');
        // Roslyn's line positions count from zero, so they index the split text directly. Both
        // sides are sorted before comparing, so report order doesn't matter but repeats do.
        var flagged = found.Select(d => lines[d.Location.GetLineSpan().StartLinePosition.Line].Trim()).ToList();
        var expected = lines.Select(l => l.Trim()).Where(l => l.Contains("// flagged")).ToList();
        // The line with both comparisons is flagged once for each.
        Assert.Equal(expected.Concat(expected.Where(l => l.Contains("twice"))).Order(), flagged.Order());
        Assert.Contains(found, d => d.GetMessage().Contains("'go' is a GameObject") && d.GetMessage().Contains("'?.'"));
    }
}
