using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Lumerra.Analyzers;

/// <summary>
/// Refuses <c>is null</c>, <c>is not null</c>, <c>?.</c>, <c>??</c> and <c>??=</c> on engine object types (classes
/// derived from <c>Engine.EngineObject</c>, and type parameters constrained to one). Those forms test the reference
/// only and bypass the engine's equality, so a destroyed or released object would read as present. Test with
/// <c>== null</c> or the explicit existence test; cast to <c>object</c> first where a plain reference test is meant.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class GoneObjectAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "LUM0001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Engine objects are tested with == null",
        "'{0}' on the engine object type '{1}' bypasses the engine's gone test; use == null, != null or EngineObject.IsPresent (cast to object for a plain reference test)",
        "Correctness",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "A destroyed or released engine object compares equal to null only through the overloaded operators.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName("Engine.EngineObject");
            if (engineObject == null) return;
            start.RegisterOperationAction(c => IsPattern(c, engineObject), OperationKind.IsPattern);
            start.RegisterOperationAction(c => ConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Coalesce(c, engineObject), OperationKind.Coalesce);
            start.RegisterOperationAction(c => CoalesceAssignment(c, engineObject), OperationKind.CoalesceAssignment);
        });
    }

    private static void IsPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IIsPatternOperation)c.Operation;
        string? form = NullPattern(op.Pattern);
        if (form == null) return;
        Report(c, op.Value.Type, engineObject, form);
    }

    /// <summary>"is null" or "is not null" when the pattern is one of those, else null.</summary>
    private static string? NullPattern(IPatternOperation pattern)
    {
        if (pattern is IConstantPatternOperation constant && IsNullConstant(constant.Value)) return "is null";
        if (pattern is INegatedPatternOperation negated && negated.Pattern is IConstantPatternOperation inner && IsNullConstant(inner.Value)) return "is not null";
        return null;
    }

    private static bool IsNullConstant(IOperation value)
    {
        while (value is IConversionOperation conversion) value = conversion.Operand;
        return value.ConstantValue.HasValue && value.ConstantValue.Value == null;
    }

    private static void ConditionalAccess(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IConditionalAccessOperation)c.Operation;
        Report(c, op.Operation.Type, engineObject, "?.");
    }

    private static void Coalesce(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (ICoalesceOperation)c.Operation;
        Report(c, op.Value.Type, engineObject, "??");
    }

    private static void CoalesceAssignment(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (ICoalesceAssignmentOperation)c.Operation;
        Report(c, op.Target.Type, engineObject, "??=");
    }

    private static void Report(OperationAnalysisContext c, ITypeSymbol? type, INamedTypeSymbol engineObject, string form)
    {
        if (type == null || !IsEngineObject(type, engineObject)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), form, type.ToDisplayString()));
    }

    private static bool IsEngineObject(ITypeSymbol type, INamedTypeSymbol engineObject)
    {
        if (type is ITypeParameterSymbol parameter)
        {
            foreach (var constraint in parameter.ConstraintTypes)
                if (IsEngineObject(constraint, engineObject)) return true;
            return false;
        }
        for (var t = type as INamedTypeSymbol; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }
}
