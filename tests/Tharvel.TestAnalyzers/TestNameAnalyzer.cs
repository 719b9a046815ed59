/*
 * Reports an error for each xUnit test method whose name does not fit the sentence pattern.
 * Initialize looks up xUnit's fact attribute once per compilation and hands it to Check, which
 * runs for each method symbol and asks IsTest only about names that fail the pattern.
 */
using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tharvel.TestAnalyzers;

/// <summary>
/// Holds the tests to their one naming style, a sentence with its words joined by underscores
/// (<c>A_frame_runs_its_phases_in_the_documented_order</c>): a test method named otherwise fails the build.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class TestNameAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "THT001";

    private static readonly DiagnosticDescriptor Rule = new(
        Id,
        title: "Test method is not named as a sentence",
        messageFormat: "Test method '{0}' is not named as a sentence: a capital first, then words joined by underscores (A_frame_runs_its_phases_in_the_documented_order)",
        category: "Naming",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <summary>
    /// At least one underscore is needed, and each must be followed by a letter or digit:
    /// "A_frame_runs" passes, while "FrameRuns", "a_frame", "A__frame" and "A_frame_" fail.
    /// </summary>
    private static readonly Regex Sentence = new("^[A-Z][A-Za-z0-9]*(_[A-Za-z0-9]+)+$", RegexOptions.CultureInvariant);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => [Rule];

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        // Check may run on several threads at once, so it must keep no mutable shared state.
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            // Theory and the skippable kinds derive from Fact, so one base type finds every test.
            var fact = start.Compilation.GetTypeByMetadataName("Xunit.FactAttribute");
            // Without a resolvable xUnit in the compilation no method action is registered, so
            // nothing is reported.
            if (fact is null) return;
            start.RegisterSymbolAction(symbol => Check(symbol, fact), SymbolKind.Method);
        });
    }

    private static void Check(SymbolAnalysisContext context, INamedTypeSymbol fact)
    {
        var method = (IMethodSymbol)context.Symbol;
        if (Sentence.IsMatch(method.Name) || !IsTest(method, fact)) return;
        context.ReportDiagnostic(Diagnostic.Create(Rule, method.Locations[0], method.ContainingType.Name + "." + method.Name));
    }

    private static bool IsTest(IMethodSymbol method, INamedTypeSymbol fact)
    {
        foreach (var attribute in method.GetAttributes())
        {
            // Starts at the attribute's own class, so a plain Fact matches on the first step and a
            // derived one after climbing its bases.
            for (var type = attribute.AttributeClass; type is not null; type = type.BaseType)
                if (SymbolEqualityComparer.Default.Equals(type, fact)) return true;
        }
        return false;
    }
}
