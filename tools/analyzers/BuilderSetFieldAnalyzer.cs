using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Orbisvale.Analyzers;

/// <summary>
/// A field named _camelCase is one its builder sets, and builders are in the app: such a field is internal
/// (or private), never public or protected. The naming rules check the name of an internal field; this
/// checks the other half, which they cannot say.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class BuilderSetFieldAnalyzer : DiagnosticAnalyzer
{
    public static readonly DiagnosticDescriptor Rule = new(
        "ORB0001",
        "A builder-set field is internal",
        "Field '{0}' is named as a builder-set field but is {1}: make it internal",
        "Naming",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true);

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSymbolAction(Check, SymbolKind.Field);
    }

    private static void Check(SymbolAnalysisContext context)
    {
        var field = (IFieldSymbol)context.Symbol;
        if (field.IsImplicitlyDeclared || !field.Name.StartsWith("_", System.StringComparison.Ordinal))
            return;
        string? visible = field.DeclaredAccessibility switch
        {
            Accessibility.Public => "public",
            Accessibility.Protected => "protected",
            Accessibility.ProtectedOrInternal => "protected internal",
            _ => null,
        };
        if (visible is not null && field.Locations.Length > 0)
            context.ReportDiagnostic(Diagnostic.Create(Rule, field.Locations[0], field.Name, visible));
    }
}
