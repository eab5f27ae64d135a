/*
 * Reports a build error wherever code tests an engine object for null. Once per compilation,
 * Initialize looks up the engine type and registers one handler for each kind of operation that
 * can hold such a test. Each handler picks out the tested operand and the text of the test, then
 * hands both to Check, which strips implicit conversions, walks the base types and reports. The
 * methods keep no state between calls; the looked-up type travels as an argument.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Velmora.Analyzers;

/// <summary>
/// A destroyed engine object is still a non-null reference, so a null test on one says "usable"
/// for a marble that is gone. <c>Exists()</c> is the one test for a link; this flags the others:
/// <c>?.</c>, <c>??</c>, <c>??=</c>, <c>is null</c>, <c>is not null</c>, <c>is { }</c>, <c>== null</c> and <c>!= null</c>.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineObjectLinkAnalyzer : DiagnosticAnalyzer
{
    public const string DiagnosticId = "VEL001";
    /// <summary>
    /// Looked up as a string, so the compiler will not notice if the type is renamed or moved: the
    /// lookup then gives null and nothing is reported.
    /// </summary>
    private const string EngineObjectName = "Velmora.Platform.EngineObject";

    /// <summary>
    /// The placeholders are filled by position in Check: operand text, type name, test text. Keep
    /// both in the same order.
    /// </summary>
    public static readonly DiagnosticDescriptor Rule = new(
        DiagnosticId,
        "Test engine objects with Exists()",
        "'{0}' is a {1}: test it with Exists(), not '{2}', so that a destroyed object counts as empty",
        "Velmora",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed engine object is not null. Exists() is the one test for a usable link.");

    /// <summary>
    /// Roslyn rejects a reported diagnostic whose descriptor is not listed here, so a new rule must
    /// be added to this array too.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        // Handlers may run in parallel from here on, which is why they are static and share
        // nothing that changes.
        context.EnableConcurrentExecution();
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObjectName);
            if (engineObject is null) return;
            start.RegisterOperationAction(c => OnConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => OnCoalesce(c, engineObject), OperationKind.Coalesce, OperationKind.CoalesceAssignment);
            start.RegisterOperationAction(c => OnIsPattern(c, engineObject), OperationKind.IsPattern);
            start.RegisterOperationAction(c => OnBinary(c, engineObject), OperationKind.Binary);
        });
    }

    private static void OnConditionalAccess(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var access = (IConditionalAccessOperation)c.Operation;
        Check(c, access.Operation, "?.", engineObject);
    }

    private static void OnCoalesce(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        switch (c.Operation)
        {
            case ICoalesceOperation coalesce:
                // Only the left side is tested for null; an engine object used as the fallback on
                // the right is fine.
                Check(c, coalesce.Value, "??", engineObject);
                break;
            case ICoalesceAssignmentOperation assignment:
                Check(c, assignment.Target, "??=", engineObject);
                break;
        }
    }

    private static void OnIsPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var test = (IIsPatternOperation)c.Operation;
        var pattern = test.Pattern;
        var negated = false;
        // Peels off one "not", so "is not null" and "is null" share the checks below and differ
        // only in the reported text.
        if (pattern is INegatedPatternOperation not)
        {
            pattern = not.Pattern;
            negated = true;
        }
        // A pattern that looks inside, such as "is { Count: 0 }", has a property subpattern and
        // matches neither branch.
        if (pattern is IConstantPatternOperation constant && IsNullLiteral(constant.Value))
            Check(c, test.Value, negated ? "is not null" : "is null", engineObject);
        // "is { } x" with nothing inside the braces asks only "is it there".
        else if (pattern is IRecursivePatternOperation { DeconstructionSubpatterns.IsEmpty: true, PropertySubpatterns.IsEmpty: true })
            Check(c, test.Value, negated ? "is not { }" : "is { }", engineObject);
    }

    private static void OnBinary(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var binary = (IBinaryOperation)c.Operation;
        if (binary.OperatorKind is not (BinaryOperatorKind.Equals or BinaryOperatorKind.NotEquals)) return;
        var text = binary.OperatorKind == BinaryOperatorKind.Equals ? "== null" : "!= null";
        // Null may stand on either side: "null == marble" fails the first test and is caught by
        // the second, with "marble" as the operand.
        if (IsNullLiteral(binary.RightOperand)) Check(c, binary.LeftOperand, text, engineObject);
        else if (IsNullLiteral(binary.LeftOperand)) Check(c, binary.RightOperand, text, engineObject);
    }

    private static void Check(OperationAnalysisContext c, IOperation value, string test, INamedTypeSymbol engineObject)
    {
        var operand = Unwrap(value);
        if (!IsEngineObject(operand.Type, engineObject)) return;
        // The location covers the whole test, while the message quotes the operand alone. Type
        // cannot be null here, because IsEngineObject returns false for a null type.
        c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), operand.Syntax.ToString(), operand.Type!.Name, test));
    }

    // A comparison with null converts its operand to object first; the engine type is underneath.
    private static IOperation Unwrap(IOperation value)
    {
        while (value is IConversionOperation { IsImplicit: true } conversion) value = conversion.Operand;
        // An explicit cast ends the loop, so "(object)marble == null" is judged as object and not
        // reported.
        return value;
    }

    private static bool IsNullLiteral(IOperation value)
    {
        var inner = Unwrap(value);
        // A bare null has no type once unwrapped; a constant null of a reference type, such as a
        // const string, counts as well. "null or { ... }" is one pattern, applied to the type
        // alone.
        return inner.ConstantValue.HasValue && inner.ConstantValue.Value is null && inner.Type is null or { IsReferenceType: true };
    }

    private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        // Starts at the type itself, so EngineObject matches as well as its descendants.
        for (var t = type; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, engineObject)) return true;
        return false;
    }
}
