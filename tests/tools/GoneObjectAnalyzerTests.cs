/*
 * Pins down which null tests and type patterns on engine objects GoneObjectAnalyzer reports and
 * which it lets pass. Each case is a statement that InMethod wraps in a compilable class; Findings
 * compiles it in memory, runs the analyzer and shortens each message to "form on type". The cases
 * therefore depend on the wording of the analyzer's messages as well as on its decisions.
 */
using System.Collections.Immutable;
using System.Globalization;
using Lumerra.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tools.Tests;

public class GoneObjectAnalyzerTests
{
    /// <summary>The check's findings in the source, in source order, as "form on type".</summary>
    private static async Task<string[]> Findings(string source)
    {
        // The runtime keeps the paths of its assemblies in this one string, joined by the
        // platform's path separator. The snippets also need the engine's assembly for SceneObject,
        // Component and the like.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.EngineObject).Assembly.Location));
        // A library needs no Main method. Nullable annotations are on so that the snippets' types
        // keep their question mark, as in "Engine.SceneObject?".
        var compilation = CSharpCompilation.Create("Snippet", new[] { CSharpSyntaxTree.ParseText(source) }, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A snippet that does not compile could leave types unresolved and yield no findings, and
        // a case that expects none would then pass for the wrong reason.
        Assert.DoesNotContain(compilation.GetDiagnostics(), d => d.Severity == DiagnosticSeverity.Error);
        var diagnostics = await compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new GoneObjectAnalyzer()))
            .GetAnalyzerDiagnosticsAsync();
        // This also catches a crash inside the analyzer, which Roslyn reports as a diagnostic with
        // an id of its own instead of throwing.
        Assert.All(diagnostics, d => Assert.Equal((GoneObjectAnalyzer.Id, DiagnosticSeverity.Error), (d.Id, d.Severity)));
        // Sorted by position, since the order in which diagnostics come back is not something to
        // rely on.
        return diagnostics.OrderBy(d => d.Location.SourceSpan.Start).Select(d =>
        {
            // The message quotes the form first and the type second, so splitting at the
            // apostrophes puts them at indexes 1 and 3. An apostrophe inside a tested form would
            // shift both.
            var parts = d.GetMessage(CultureInfo.InvariantCulture).Split('\'');
            return parts[1] + " on " + parts[3];
        }).ToArray();
    }

    /// <summary>
    /// The parameters offer an operand of each kind the cases need. The object? result lets a body
    /// return anything, and the closing return lets it fall through; after a body that always
    /// returns, it is merely unreachable, which is a warning and not an error.
    /// </summary>
    private static string InMethod(string body) => """
        using System;
        using Engine;
        public static class Snippet
        {
            public static object? Run(SceneObject? so, Component? c, Transform? t, Transform other, Texture? tex, object? plain, string? text)
            {
        BODY
                return null;
            }
        }
        """.Replace("BODY", body);

    /// <summary>
    /// An empty expectation means no finding. The engine's == and !=, IsPresent and a cast to
    /// object pass, while ?., ??, ??= and null patterns are reported with the operand's declared
    /// type. "is { }" counts as a null test because it matches whatever is not null.
    /// </summary>
    [Theory]
    [InlineData("if (so is null) return 1;", "is null on Engine.SceneObject?")]
    [InlineData("if (c is not null) return 1;", "is not null on Engine.Component?")]
    [InlineData("var n = c?.Name;", "?. on Engine.Component?")]
    [InlineData("var x = t ?? other;", "?? on Engine.Transform?")]
    [InlineData("t ??= other;", "??= on Engine.Transform?")]
    [InlineData("if (tex is null) return 1;", "is null on Engine.Texture?")]          // assets are engine objects too
    [InlineData("if (so == null || c != null) return 1;", "")]                      // the engine's own test
    [InlineData("if (EngineObject.IsPresent(so)) return 1;", "")]
    [InlineData("if ((object?)so is null) return 1;", "")]                          // a plain reference test, said so
    [InlineData("if (plain is null) return text?.Length ?? 0;", "")]                // not engine objects
    [InlineData("if (so is { }) return 1;", "is { } on Engine.SceneObject?")]
    [InlineData("if (so is not { }) return 1;", "is not { } on Engine.SceneObject?")]
    [InlineData("if (so is null or { Name: \"a\" }) return 1;", "is null or { Name: \"a\" } on Engine.SceneObject?")]
    [InlineData("if (so is { } x && x.Name == \"a\") return 1;", "is { } x on Engine.SceneObject?")]
    [InlineData("if (so is var v) return v;", "")]                                   // matches whatever the reference is
    public async Task Null_patterns_on_engine_objects_are_refused_and_the_engine_tests_pass(string body, string expected)
    {
        // Joining gives an empty string when nothing is found, so one comparison covers both
        // outcomes and also fails on an extra finding.
        Assert.Equal(expected, string.Join(" | ", await Findings(InMethod(body))));
    }

    /// <summary>A type pattern also matches a gone object; it passes when the existence test comes with it.</summary>
    [Theory]
    [InlineData("if (so is SceneObject found) return found;", "is SceneObject found on Engine.SceneObject?")]
    [InlineData("if (c is Transform tr) return tr;", "is Transform tr on Engine.Component?")]
    [InlineData("if (c is not Transform) return 1;", "is not Transform on Engine.Component?")]
    [InlineData("return c is Transform;", "is Transform on Engine.Component?")]
    [InlineData("if (c is IDisposable d && d != null) return d;", "is IDisposable d on Engine.Component?")]  // d != null is a plain reference test
    [InlineData("switch (c) { case Transform tr: return tr; }", "case Transform tr on Engine.Component?")]
    [InlineData("switch (so) { case null: return 1; }", "case null on Engine.SceneObject?")]
    [InlineData("return c switch { Transform => 1, _ => 0 };", "case Transform on Engine.Component?")]
    [InlineData("if ((object?)c is Component { SceneObject: { } }) return 1;", "is { } on Engine.SceneObject")]  // a member's pattern, on the member
    [InlineData("if (c != null && c is { SceneObject: { } }) return 1;", "is { } on Engine.SceneObject")]   // the member is not tested
    [InlineData("if (c is Transform tr && tr != null) return tr;", "")]
    [InlineData("if (c is Transform tr && EngineObject.IsPresent(tr) && tr.Name == \"a\") return tr;", "")]
    [InlineData("if (c is not Transform tr || tr == null) return 1;", "")]
    [InlineData("if (c != null && c.Name == \"a\" && c is IDisposable d) return d;", "")]
    [InlineData("if (c == null || c is not IDisposable d) return 1;", "")]
    [InlineData("return EngineObject.IsPresent(c) && c is IDisposable;", "")]
    [InlineData("switch (c) { case Transform tr when tr != null: return tr; }", "")]
    [InlineData("if ((object?)c is Transform tr) return tr;", "")]                              // a plain reference test, said so
    [InlineData("if (plain is string s) return s;", "")]
    public async Task Type_patterns_on_engine_objects_need_the_existence_test(string body, string expected)
    {
        // The existence test may stand before the pattern, after it or in a when clause, and may
        // be on the operand or on the pattern variable. On the variable it counts only if its type
        // is an engine type, since != on an interface such as IDisposable compares references.
        Assert.Equal(expected, string.Join(" | ", await Findings(InMethod(body))));
    }

    /// <summary>
    /// Both methods use the same expression on a T?, and only the constraint differs. Exactly one
    /// finding therefore shows that T : Component is treated as an engine type and T : class is
    /// not.
    /// </summary>
    [Fact]
    public async Task A_type_parameter_constrained_to_an_engine_type_counts_as_one()
    {
        var found = await Findings("using Engine; public static class S { public static bool G<T>(T? v) where T : Component => v is null; public static bool P<T>(T? v) where T : class => v is null; }");
        Assert.Equal(new[] { "is null on T?" }, found);
    }
}
