using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Client.Generators;

/// <summary>
/// Generates, from the export list ("ExportedTypes.txt"), a wrapper for every listed type the program declares,
/// the delegate bridge for the callback types those wrappers use, and the start-up routine that registers the
/// wrappers with each new Lua environment. A listed type that does not exist fails the build, unless the list
/// marks it as still to be built: that one is left out with a warning.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class WrapperGenerator : IIncrementalGenerator
{
    public const string ListFileName = "ExportedTypes.txt";

    static readonly DiagnosticDescriptor NotBuiltYet = new("EXPORT001", "Exported type not built yet",
        "The exported type {0} is not built yet; the scripts reach no wrapper of it", "Export", DiagnosticSeverity.Warning, true);

    static readonly DiagnosticDescriptor Missing = new("EXPORT002", "Exported type does not exist",
        "The exported type {0} does not exist; build it, or mark it in " + ListFileName + " as still to come with \"?\"", "Export", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider
            .Where(file => Path.GetFileName(file.Path) == ListFileName)
            .Select((file, cancel) => file.GetText(cancel)?.ToString() ?? "")
            .Collect();
        context.RegisterSourceOutput(context.CompilationProvider.Combine(lists), (output, input) =>
        {
            if (input.Right.IsDefaultOrEmpty)
                return;
            Generate(output, input.Left, ExportList.Parse(string.Join("\n", input.Right)));
        });
    }

    static void Generate(SourceProductionContext output, Compilation compilation, ExportList list)
    {
        var byPath = new Dictionary<string, INamedTypeSymbol>();
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            byPath[OuterPath(type)] = type;
            byPath[type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat)] = type;
        }
        var extensions = ExtensionMethods(byPath.Values);
        var wrapped = new List<(INamedTypeSymbol Type, string WrapName)>();
        var byValue = new List<INamedTypeSymbol>();
        var callbacks = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var entry in list.Entries)
        {
            var type = Resolve(compilation, byPath, entry.Name);
            if (type == null)
                output.ReportDiagnostic(Diagnostic.Create(entry.Pending ? NotBuiltYet : Missing, Location.None, entry.Name));
            if (type == null || !LuaCode.IsSupported(type) || type.TypeKind == TypeKind.Delegate || !seen.Add(type))
                continue;
            var emitter = new WrapperEmitter(type, entry.Excluded, extensions.TryGetValue(type, out var own) ? own : null);
            output.AddSource(emitter.WrapName + ".g.cs", emitter.Emit());
            wrapped.Add((type, emitter.WrapName));
            if (entry.ByValue && (type.TypeKind == TypeKind.Struct || type.EnumUnderlyingType?.SpecialType is SpecialType.System_Int32 or SpecialType.System_UInt32))
                byValue.Add(type);
            callbacks.UnionWith(emitter.Callbacks);
        }
        // The bridge is a partial class of the program; an assembly of wrapped fixtures has none of its own.
        if (compilation.Assembly.GetTypeByMetadataName("Zunar.DelegateBridge") != null)
            output.AddSource("DelegateBridge.g.cs", DelegateBridgeEmitter.Emit(callbacks));
        output.AddSource("Vorn_Gen_Initer_Register__.g.cs", RegistrationSource(wrapped, byValue));
    }

    /// <summary>The program's public extension methods, by the type they extend.</summary>
    static Dictionary<INamedTypeSymbol, List<IMethodSymbol>> ExtensionMethods(IEnumerable<INamedTypeSymbol> types)
    {
        var byReceiver = new Dictionary<INamedTypeSymbol, List<IMethodSymbol>>(SymbolEqualityComparer.Default);
        foreach (var type in types.Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default))
        {
            if (!type.IsStatic || type.DeclaredAccessibility != Accessibility.Public)
                continue;
            foreach (var method in type.GetMembers().OfType<IMethodSymbol>())
            {
                if (!method.IsExtensionMethod || method.DeclaredAccessibility != Accessibility.Public
                    || !(method.Parameters[0].Type is INamedTypeSymbol receiver))
                    continue;
                if (!byReceiver.TryGetValue(receiver, out var list))
                    byReceiver[receiver] = list = new List<IMethodSymbol>();
                list.Add(method);
            }
        }
        return byReceiver;
    }

    static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var type in ns.GetTypeMembers())
            foreach (var t in WithNested(type))
                yield return t;
        foreach (var inner in ns.GetNamespaceMembers())
            foreach (var t in AllTypes(inner))
                yield return t;
    }

    static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
            foreach (var t in WithNested(nested))
                yield return t;
    }

    /// <summary>Outer types and name joined by dots, without the namespace.</summary>
    static string OuterPath(INamedTypeSymbol type) =>
        type.ContainingType == null ? type.Name : OuterPath(type.ContainingType) + "." + type.Name;

    /// <summary>A listed name: a type of the program, or a closed generic "Name&lt;Argument&gt;" of one.</summary>
    static INamedTypeSymbol? Resolve(Compilation compilation, Dictionary<string, INamedTypeSymbol> byPath, string name)
    {
        int open = name.IndexOf('<');
        if (open < 0)
            return byPath.TryGetValue(name, out var found) ? found : compilation.GetTypeByMetadataName(name);
        if (!name.EndsWith(">", System.StringComparison.Ordinal))
            return null;
        string definitionName = name.Substring(0, open);
        var arguments = name.Substring(open + 1, name.Length - open - 2).Split(',')
            .Select(a => Resolve(compilation, byPath, a.Trim())).ToList();
        if (arguments.Any(a => a == null))
            return null;
        var definition = byPath.Values.FirstOrDefault(t => OuterPath(t) == definitionName && t.Arity == arguments.Count)
                         ?? compilation.GetTypeByMetadataName(definitionName + "`" + arguments.Count);
        return definition?.Construct(arguments.ToArray()!);
    }

    static string RegistrationSource(List<(INamedTypeSymbol Type, string WrapName)> wrapped, List<INamedTypeSymbol> byValue)
    {
        var code = new System.Text.StringBuilder();
        code.AppendLine("// <auto-generated/>");
        code.AppendLine("#nullable disable");
        code.AppendLine("#pragma warning disable");
        code.AppendLine("using System;");
        code.AppendLine("namespace Zunar.CSObjectWrap");
        code.AppendLine("{");
        code.AppendLine("    /// <summary>Registers every generated wrapper with each new Lua environment, built on a type's first use.</summary>");
        code.AppendLine("    public static class Vorn_Gen_Initer_Register__");
        code.AppendLine("    {");
        code.AppendLine("        [System.Runtime.CompilerServices.ModuleInitializer]");
        code.AppendLine("        internal static void AddIniter() => ZunarEnv.AddIniter(Init);");
        code.AppendLine();
        code.AppendLine("        static void Init(ZunarEnv env, ObjectTranslator translator)");
        code.AppendLine("        {");
        foreach (var (type, wrapName) in wrapped)
            code.AppendLine($"            translator.DelayWrapLoader(typeof({LuaCode.Name(type)}), {wrapName}.__Register);");
        foreach (var type in byValue)
            code.AppendLine(type.TypeKind == TypeKind.Enum
                ? $"            CopyByValue.RegisterEnum<{LuaCode.Name(type)}>(translator);"
                : $"            CopyByValue.RegisterFloatStruct<{LuaCode.Name(type)}>(translator);");
        code.AppendLine("            WrapSupport.RegisterBridges(translator);");
        code.AppendLine("        }");
        code.AppendLine("    }");
        code.AppendLine("}");
        return code.ToString();
    }
}
