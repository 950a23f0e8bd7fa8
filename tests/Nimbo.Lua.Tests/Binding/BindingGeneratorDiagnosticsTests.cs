/*
 * Compiles small C# snippets in memory, runs BindingGenerator over them and checks what it
 * reports. Each row of Sources holds a label for failure messages, a source text and the one
 * diagnostic id expected, or null when the source must bind without a warning. The theory passes
 * the source to Run, which returns the generator's own diagnostics and hands back those of the
 * resulting compilation through an out parameter. Both are judged: the ids must match, and the
 * snippet with its generated code must compile without errors even when the generator refused
 * something.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Nimbo.Lua.Generator;

namespace Nimbo.Lua.Tests.Binding;

/// <summary>The generator refuses, as a build error, what it would otherwise bind wrongly or drop.</summary>
public sealed class BindingGeneratorDiagnosticsTests
{
    /// <summary>
    /// The SceneObject row declares that name once only, so its clash has to come from an assembly
    /// that Run references. The last row mixes legal shapes that resemble the refused ones, such as
    /// a Span parameter on a member marked ScriptHidden, and expects silence.
    /// </summary>
    public static TheoryData<string, string, string?> Sources => new()
    {
        {
            "two types on one global",
            """
            namespace A { [ScriptExport] public class Twin { } }
            namespace B { [ScriptExport] public class Twin { } }
            """,
            "NLB001"
        },
        {
            "a type on a global a referenced binding assembly already binds",
            "namespace A { [ScriptExport] public class SceneObject { } }",
            "NLB001"
        },
        {
            "a method whose parameter cannot cross",
            "[ScriptExport] public class Holder { public void Take(System.Span<int> values) { } }",
            "NLB002"
        },
        {
            "a property whose type cannot cross",
            "[ScriptExport] public class Holder { public System.ReadOnlySpan<int> Values => default; }",
            "NLB002"
        },
        {
            "a nested delegate with a ref parameter",
            "[ScriptExport] public class Holder { public delegate void Bend(ref int value); }",
            "NLB002"
        },
        {
            "the same name in one module and as a global",
            """
            [ScriptExport(Module = "Tessera")] public class Twin { }
            [ScriptExport] public class Twin2 { }
            namespace B { [ScriptExport(Name = "Twin", Module = "Tessera")] public class Other { } }
            """,
            "NLB001"
        },
        {
            "nested delegates of one name in two classes, hidden members, ref and out",
            """
            [ScriptExport] public class First { public delegate void Done(int n); public Done? done; }
            [ScriptExport] public class Second { public delegate string Done(string s); public Done? done;
                [ScriptHidden] public void Take(System.Span<int> values) { }
                public static bool Try(ref int value, out string text) { text = ""; return true; } }
            [ScriptExport] public struct Pair { public Pair(int a, int b) { A = a; B = b; } public int A; public int B; }
            """,
            null
        },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_generator_reports_collisions_and_members_it_cannot_bind(string what, string source, string? expected)
    {
        // The prefix lets rows write ScriptExport unqualified and use nullable annotations. It has
        // to come first, because a using directive must precede the type and namespace
        // declarations.
        ImmutableArray<Diagnostic> diagnostics = Run("using Nimbo.Lua;\n#nullable enable\n" + source, out ImmutableArray<Diagnostic> compiled);

        // Distinct folds repeated reports, so two NLB001 for one pair of types count as one id.
        // SequenceEqual then demands exactly that id: a second, different warning fails the row as
        // surely as a missing one.
        string[] ids = diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).Select(d => d.Id).Distinct().ToArray();
        if (expected is null) Assert.True(ids.Length == 0, what + ": " + string.Join("; ", diagnostics));
        else Assert.True(ids.SequenceEqual([expected]), what + ": " + string.Join("; ", diagnostics));
        // Checked for refused rows too, so refusing a member must not leave generated code that
        // fails to compile.
        Assert.True(!compiled.Any(d => d.Severity == DiagnosticSeverity.Error), what + " (generated code): " + string.Join("; ", compiled.Where(d => d.Severity == DiagnosticSeverity.Error)));
    }

    private static ImmutableArray<Diagnostic> Run(string source, out ImmutableArray<Diagnostic> compiled)
    {
        // The runtime host publishes the paths of its platform assemblies as one string joined by
        // the platform's path separator. They give the snippet its core library; the two appended
        // references add the export attributes and the engine types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptExportAttribute).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Nimbo.Engine.SceneObject).Assembly.Location));
        CSharpCompilation compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new BindingGenerator());
        // The updated driver that this call returns can be ignored, since the results arrive in
        // the out parameters. The diagnostics here are the generator's alone; compiler errors show
        // up only through output.GetDiagnostics.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        compiled = output.GetDiagnostics();
        return diagnostics;
    }
}
