using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Skirmish.Client.Tests;

/// <summary>
/// The shipped programs as built: which of our assemblies each may reference (Net ← Engine ← Game ←
/// Client; Net ← Server, and Game ← Server for the referee), and that none of them carries test,
/// smoke or benchmark code, which lives in tests/, tools/ and bench/.
/// </summary>
public sealed class ShippedProgramsTests
{
    // Assembly, the program whose build output holds it, and the assemblies of ours it may reference.
    private static readonly (string Assembly, string Program, string[] MayUse)[] Shipped =
    [
        ("Skirmish.Net", "Skirmish.Client", []),
        ("Skirmish.Engine", "Skirmish.Client", ["Skirmish.Net"]),
        ("Skirmish.Game", "Skirmish.Client", ["Skirmish.Engine", "Skirmish.Net"]),
        ("Skirmish.Client", "Skirmish.Client", ["Skirmish.Game", "Skirmish.Engine", "Skirmish.Net"]),
        ("Skirmish.Server", "Skirmish.Server", ["Skirmish.Game", "Skirmish.Engine", "Skirmish.Net"]),
    ];

    // Libraries that only tests, smoke runs and benchmarks use.
    private static readonly string[] TestLibraries = ["xunit", "Microsoft.NET.Test.Sdk", "Microsoft.TestPlatform", "BenchmarkDotNet", "Skirmish.TestKit", "Skirmish.Smoke"];

    // Namespace parts and type-name parts that mark test, smoke or benchmark code.
    private static readonly string[] TestNamespaceParts = ["Tests", "TestKit", "Smoke", "Bench"];
    private static readonly string[] TestTypeParts = ["SmokeFlow", "SmokeOptions", "SmokeDriver", "Benchmark", "BenchMode", "BenchOptions"];

    [Fact]
    public void Each_shipped_assembly_references_only_the_layers_below_it_and_no_test_or_benchmark_library()
    {
        var wrong = new List<string>();
        foreach (var (assembly, program, mayUse) in Shipped)
            foreach (var reference in Read(assembly, program).References)
            {
                if (reference.StartsWith("Skirmish.", StringComparison.Ordinal) && !mayUse.Contains(reference))
                    wrong.Add($"{assembly} references {reference}");
                if (TestLibraries.Any(t => reference.StartsWith(t, StringComparison.OrdinalIgnoreCase)) || reference.EndsWith(".Tests", StringComparison.Ordinal))
                    wrong.Add($"{assembly} references the test or benchmark library {reference}");
            }
        Assert.Empty(wrong);
    }

    [Fact]
    public void No_shipped_assembly_contains_smoke_test_or_benchmark_types()
    {
        var found = new List<string>();
        foreach (var (assembly, program, _) in Shipped)
            foreach (var (ns, name) in Read(assembly, program).Types)
            {
                bool testNamespace = ns.Split('.').Any(part => TestNamespaceParts.Any(p => part.StartsWith(p, StringComparison.Ordinal)));
                if (testNamespace || TestTypeParts.Any(p => name.Contains(p, StringComparison.Ordinal)))
                    found.Add($"{assembly}: {ns}.{name}");
            }
        Assert.Empty(found);
    }

    // The rule itself catches what it is there for: the smoke runner's and the window benchmarks' own types.
    [Theory]
    [InlineData("Skirmish.Smoke", "tools", "SmokeFlow")]
    [InlineData("Skirmish.Bench.Window", "bench", "MatchRenderBenchmark")]
    public void The_type_rule_finds_the_smoke_and_benchmark_types_where_they_live(string assembly, string folder, string type)
    {
        var types = ReadFile(Path.Combine(ProgramRunner.BuildFolder(folder, assembly), assembly + ".dll")).Types;
        Assert.Contains(types, t => t.Name == type && t.Namespace.Split('.').Any(part => TestNamespaceParts.Any(p => part.StartsWith(p, StringComparison.Ordinal))));
    }

    private static (string[] References, (string Namespace, string Name)[] Types) Read(string assembly, string program) =>
        ReadFile(Path.Combine(ProgramRunner.BuildFolder("src", program), assembly + ".dll"));

    private static (string[] References, (string Namespace, string Name)[] Types) ReadFile(string dll)
    {
        Assert.True(File.Exists(dll), $"{dll} was not built");
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        var references = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
        var types = md.TypeDefinitions.Select(h => md.GetTypeDefinition(h))
            .Select(t => (t.GetDeclaringType().IsNil ? md.GetString(t.Namespace) : md.GetString(md.GetTypeDefinition(t.GetDeclaringType()).Namespace), md.GetString(t.Name)))
            .ToArray();
        return (references, types);
    }
}
