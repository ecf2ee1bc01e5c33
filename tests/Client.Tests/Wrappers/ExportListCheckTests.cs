/*
 * Runs WrapperGenerator in memory on a program with one class, Present, and an export list given
 * as text, then checks the diagnostics it reports.
 */
using System.Collections.Immutable;
using Client.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Client.Tests.Wrappers;

/// <summary>The generator's word on the names of an export list, run on a small program of its own.</summary>
public class ExportListCheckTests
{
    static ImmutableArray<Diagnostic> Generate(string list)
    {
        // The core library is the only reference, so apart from its types a list can name only
        // Present.
        var program = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText("public class Present { }")],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)], new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new WrapperGenerator().AsSourceGenerator()], [new ListFile(list)]);
        // The diagnostics handed out here come from the generator, not from compiling the program.
        driver.RunGeneratorsAndUpdateCompilation(program, out _, out var diagnostics);
        return diagnostics;
    }

    [Fact]
    public void A_missing_type_fails_the_build_with_its_name_and_one_still_to_come_only_warns()
    {
        // Present exists and Gone does not, which is an error. The question mark turns the missing
        // Later into a warning, and the line for Present with its prefix must add no diagnostic.
        var diagnostics = Generate("Present\n?Later\n?=Present\nGone\n");

        var error = Assert.Single(diagnostics, d => d.Severity == DiagnosticSeverity.Error);
        Assert.Equal("EXPORT002", error.Id);
        Assert.Contains("Gone", error.GetMessage());
        var warning = Assert.Single(diagnostics, d => d.Severity == DiagnosticSeverity.Warning);
        Assert.Equal("EXPORT001", warning.Id);
        Assert.Contains("Later", warning.GetMessage());
    }

    sealed class ListFile(string text) : AdditionalText
    {
        /// <summary>
        /// The path ends in the name the generator exports for its list; nothing is read from disk,
        /// as GetText returns the text given.
        /// </summary>
        public override string Path => "/probe/" + WrapperGenerator.ListFileName;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
