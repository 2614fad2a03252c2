using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Lumerra.Analyzers;

/// <summary>
/// Refuses the forms that test an engine object's reference instead of its existence: <c>is null</c>,
/// <c>is not null</c>, <c>is { }</c>, <c>is not { }</c>, <c>is null or …</c>, type and property patterns
/// (<c>is Renderer r</c>, <c>case Button b:</c>) on engine object types (classes derived from <c>Engine.EngineObject</c>,
/// and type parameters constrained to one), <c>?.</c>, <c>??</c> and <c>??=</c>. Those bypass the engine's equality,
/// so a destroyed or released object would read as present. Test with <c>== null</c>, <c>!= null</c> or the explicit
/// existence test; a type pattern that declares a variable passes when the existence test of that variable follows
/// at once (<c>c is Renderer r &amp;&amp; r != null</c>, <c>case Button b when b != null:</c>). Cast to <c>object</c> first
/// where a plain reference test is meant.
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
            start.RegisterOperationAction(c => IsType(c, engineObject), OperationKind.IsType);
            start.RegisterOperationAction(c => SwitchArm(c, engineObject), OperationKind.SwitchExpressionArm);
            start.RegisterOperationAction(c => CaseClause(c, engineObject), OperationKind.CaseClause);
            start.RegisterOperationAction(c => ConditionalAccess(c, engineObject), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c => Coalesce(c, engineObject), OperationKind.Coalesce);
            start.RegisterOperationAction(c => CoalesceAssignment(c, engineObject), OperationKind.CoalesceAssignment);
        });
    }

    private static void IsPattern(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IIsPatternOperation)c.Operation;
        Patterns(c, engineObject, op.Pattern, op.Value.Type, "is ", op.Syntax.GetLocation(), FollowingTest(op), InputTestedBefore(op, op.Value));
    }

    private static void IsType(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (IIsTypeOperation)c.Operation;
        if (op.IsNegated || InputTestedBefore(op, op.ValueOperand)) return;
        Report(c, op.ValueOperand.Type, engineObject, "is " + op.TypeOperand.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat));
    }

    private static void SwitchArm(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        var op = (ISwitchExpressionArmOperation)c.Operation;
        var input = (op.Parent as ISwitchExpressionOperation)?.Value.Type ?? op.Pattern.InputType;
        Patterns(c, engineObject, op.Pattern, input, "case ", op.Pattern.Syntax.GetLocation(), op.Guard == null ? null : (op.Guard, true));
    }

    private static void CaseClause(OperationAnalysisContext c, INamedTypeSymbol engineObject)
    {
        switch (c.Operation)
        {
            case IPatternCaseClauseOperation op:
                var input = (op.Parent?.Parent as ISwitchOperation)?.Value.Type ?? op.Pattern.InputType;
                Patterns(c, engineObject, op.Pattern, input, "case ", op.Pattern.Syntax.GetLocation(), op.Guard == null ? null : (op.Guard, true));
                break;
            case ISingleValueCaseClauseOperation op when IsNullConstant(op.Value) && op.Parent is ISwitchCaseOperation { Parent: ISwitchOperation sw }:
                Report(c, sw.Value.Type, engineObject, "case null", op.Syntax.GetLocation());
                break;
        }
    }

    /// <summary>
    /// Reports the pattern when it tests the reference of an engine object, then looks into its property and
    /// deconstruction sub-patterns, each on its own member.
    /// </summary>
    private static void Patterns(OperationAnalysisContext c, INamedTypeSymbol engineObject, IPatternOperation pattern, ITypeSymbol? input,
        string prefix, Location location, (IOperation test, bool present)? following, bool inputTested = false)
    {
        if (!inputTested && TestsReference(pattern) && !Guarded(pattern, following))
            Report(c, input, engineObject, prefix + Text(pattern), location);
        foreach (var sub in SubPatterns(pattern))
            Patterns(c, engineObject, sub, sub.InputType, prefix, sub.Syntax.GetLocation(), null);
    }

    private static IEnumerable<IPatternOperation> SubPatterns(IPatternOperation pattern)
    {
        switch (pattern)
        {
            case IRecursivePatternOperation recursive:
                foreach (var p in recursive.PropertySubpatterns) yield return p.Pattern;
                foreach (var p in recursive.DeconstructionSubpatterns) yield return p;
                break;
            case INegatedPatternOperation negated:
                foreach (var p in SubPatterns(negated.Pattern)) yield return p;
                break;
            case IBinaryPatternOperation binary:
                foreach (var p in SubPatterns(binary.LeftPattern)) yield return p;
                foreach (var p in SubPatterns(binary.RightPattern)) yield return p;
                break;
        }
    }

    /// <summary>True when matching the pattern depends on whether its input reference is null.</summary>
    private static bool TestsReference(IPatternOperation pattern) => pattern switch
    {
        IConstantPatternOperation constant => IsNullConstant(constant.Value),
        ITypePatternOperation => true,
        IDeclarationPatternOperation declaration => !declaration.MatchesNull,
        IRecursivePatternOperation => true,
        INegatedPatternOperation negated => TestsReference(negated.Pattern),
        IBinaryPatternOperation binary => TestsReference(binary.LeftPattern) || TestsReference(binary.RightPattern),
        _ => false,
    };

    /// <summary>
    /// True for a pattern that declares one variable of an engine type when the existence test of that variable comes
    /// first in what must hold next (the right side of <c>&amp;&amp;</c>, or the case's <c>when</c>).
    /// </summary>
    private static bool Guarded(IPatternOperation pattern, (IOperation test, bool present)? following)
    {
        bool negated = pattern is INegatedPatternOperation;
        if (pattern is INegatedPatternOperation n) pattern = n.Pattern;
        var declared = pattern switch
        {
            IDeclarationPatternOperation d => d.DeclaredSymbol,
            IRecursivePatternOperation r => r.DeclaredSymbol,
            _ => null,
        };
        // "x is T v && v != null" for a match; "x is not T v || v == null" for a refusal.
        if (declared == null || following is not var (test, present) || present == negated) return false;
        return ExistenceTest(First(test, present), value => IsLocal(value, declared)) == present;
    }

    /// <summary>
    /// True when a test before the pattern in the same chain (<c>x != null &amp;&amp; x is …</c>, <c>x == null || x is not …</c>) is the
    /// existence test of the pattern's input.
    /// </summary>
    private static bool InputTestedBefore(IOperation op, IOperation value)
    {
        IOperation node = op;
        while (node.Parent is IParenthesizedOperation) node = node.Parent;
        if (node.Parent is not IBinaryOperation { OperatorKind: BinaryOperatorKind.ConditionalAnd or BinaryOperatorKind.ConditionalOr } logic
            || logic.RightOperand != node) return false;
        bool present = logic.OperatorKind == BinaryOperatorKind.ConditionalAnd;
        var input = Unwrap(value).Syntax;
        var pending = new Stack<IOperation>();
        pending.Push(logic.LeftOperand);
        while (pending.Count > 0)
        {
            var before = pending.Pop();
            if (before is IBinaryOperation { OperatorKind: var kind } inner && kind == logic.OperatorKind)
            {
                pending.Push(inner.LeftOperand);
                pending.Push(inner.RightOperand);
            }
            else if (ExistenceTest(before, value => Unwrap(value).Syntax.IsEquivalentTo(input, topLevel: false)) == present) return true;
        }
        return false;
    }

    /// <summary>The first test of a chain of <c>&amp;&amp;</c> (present) or <c>||</c> (not present).</summary>
    private static IOperation First(IOperation test, bool present)
    {
        var kind = present ? BinaryOperatorKind.ConditionalAnd : BinaryOperatorKind.ConditionalOr;
        while (test is IBinaryOperation { OperatorKind: var k } chain && k == kind) test = chain.LeftOperand;
        return test;
    }

    /// <summary>
    /// True for an existence test of the value (<c>v != null</c> through the engine's operator, <c>EngineObject.IsPresent(v)</c>),
    /// false for a gone test (<c>v == null</c>, <c>EngineObject.IsGone(v)</c>), null for anything else.
    /// </summary>
    private static bool? ExistenceTest(IOperation test, Func<IOperation, bool> isValue)
    {
        if (test is IBinaryOperation { OperatorKind: BinaryOperatorKind.NotEquals or BinaryOperatorKind.Equals, OperatorMethod: not null } compare
            && ((isValue(compare.LeftOperand) && IsNullConstant(compare.RightOperand)) || (isValue(compare.RightOperand) && IsNullConstant(compare.LeftOperand))))
            return compare.OperatorKind == BinaryOperatorKind.NotEquals;
        if (test is IInvocationOperation { TargetMethod.Name: "IsPresent" or "IsGone", Arguments.Length: 1 } call
            && call.TargetMethod.ContainingType?.ToDisplayString() == "Engine.EngineObject" && isValue(call.Arguments[0].Value))
            return call.TargetMethod.Name == "IsPresent";
        return null;
    }

    private static IOperation Unwrap(IOperation value)
    {
        while (value is IConversionOperation { IsImplicit: true } conversion) value = conversion.Operand;
        return value;
    }

    private static bool IsLocal(IOperation value, ISymbol local) =>
        Unwrap(value) is ILocalReferenceOperation reference && SymbolEqualityComparer.Default.Equals(reference.Local, local);

    /// <summary>What must hold next after the pattern test: the right side of its <c>&amp;&amp;</c> (present) or <c>||</c>.</summary>
    private static (IOperation, bool)? FollowingTest(IIsPatternOperation op)
    {
        IOperation node = op;
        while (node.Parent is IParenthesizedOperation) node = node.Parent;
        return node.Parent is IBinaryOperation { OperatorKind: BinaryOperatorKind.ConditionalAnd or BinaryOperatorKind.ConditionalOr } logic && logic.LeftOperand == node
            ? (logic.RightOperand, logic.OperatorKind == BinaryOperatorKind.ConditionalAnd) : null;
    }

    private static string Text(IPatternOperation pattern)
    {
        string text = string.Join(" ", pattern.Syntax.ToString().Split(new[] { ' ', '\t', '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries));
        return text.Length <= 40 ? text : text.Substring(0, 39) + "…";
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

    private static void Report(OperationAnalysisContext c, ITypeSymbol? type, INamedTypeSymbol engineObject, string form, Location? location = null)
    {
        if (type == null || !IsEngineObject(type, engineObject)) return;
        c.ReportDiagnostic(Diagnostic.Create(Rule, location ?? c.Operation.Syntax.GetLocation(), form, type.ToDisplayString()));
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
