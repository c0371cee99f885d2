using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// src/Game's folders by what uses what: the game's sources are compiled here and every name is resolved to the
/// file that declares it, so a use counts whatever form it takes (a call, a type, a constant the compiler
/// inlines). No folder may use one that uses it back, beyond the uses listed in <see cref="s_known"/>. The two
/// files at the top of src/Game are no folder: the scene registry, which every scene's builder is part of, and
/// the key table, which names the ranges of what it stores; every folder may use them.
/// </summary>
public class FolderCycleTests
{
    // A use that still closes a loop, to be taken out of this list when it goes.
    private static readonly string[] s_known =
    [
        "passengers -> bus",  // walkers read whether the doors are open (VehicleControls.civilian_move)
    ];

    private static readonly Lazy<Dictionary<(string From, string To), SortedSet<string>>> s_graph = new(Build);

    [Fact]
    public void NoFolderUsesOneThatUsesItBackBeyondTheKnownOnes()
    {
        var graph = s_graph.Value;
        var edges = graph.Keys.Where(e => !s_known.Contains(e.From + " -> " + e.To)).ToList();
        var cycle = FindCycle(edges);
        Assert.True(cycle == null, cycle == null ? "" : "A folder cycle: " + string.Join(" -> ", cycle) + "\n"
            + string.Join("\n", cycle.Zip(cycle.Skip(1), (a, b) => $"  {a} -> {b}: {string.Join(", ", graph[(a, b)].Take(6))}")));
    }

    [Fact]
    public void EveryKnownLoopStillExists()
    {
        var graph = s_graph.Value;
        foreach (var known in s_known)
        {
            var parts = known.Split(" -> ");
            Assert.True(graph.ContainsKey((parts[0], parts[1])), $"{known} is no longer used: take it off the list.");
        }
    }

    // Catches an analysis that found nothing (a test that cannot fail): the bus is built in the gameplay scene.
    [Fact]
    public void TheAnalysisSeesTheUsesItShould()
    {
        var graph = s_graph.Value;
        Assert.Contains("GameplaySceneBuilder -> BusLineup", graph[("play", "bus")]);
        Assert.Contains("SignalBuilder -> TrackParts.DeckWidth", graph[("signals", "levels")]);
    }

    private static List<string>? FindCycle(List<(string From, string To)> edges)
    {
        var next = edges.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Order(StringComparer.Ordinal).ToList());
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        foreach (var start in next.Keys.Order(StringComparer.Ordinal))
        {
            var found = Visit(start);
            if (found != null)
            {
                return found;
            }
        }

        return null;

        List<string>? Visit(string folder)
        {
            if (state.TryGetValue(folder, out int s))
            {
                return s == 1 ? [.. path.Skip(path.IndexOf(folder)), folder] : null;
            }

            state[folder] = 1;
            path.Add(folder);
            foreach (var to in next.GetValueOrDefault(folder) ?? [])
            {
                var found = Visit(to);
                if (found != null)
                {
                    return found;
                }
            }

            path.RemoveAt(path.Count - 1);
            state[folder] = 2;
            return null;
        }
    }

    private static Dictionary<(string From, string To), SortedSet<string>> Build()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Game");
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = new List<SyntaxTree>
        {
            // The project's implicit usings.
            CSharpSyntaxTree.ParseText(
                "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;"
                + " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options),
        };
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                || rel.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file));
        }

        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Engine).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(QORA.AdVIrurIdiziv_Mediation).Assembly.Location));
        var compilation = CSharpCompilation.Create("FolderCheck", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "The game's sources do not compile here: " + string.Join("\n", errors));

        var graph = new Dictionary<(string, string), SortedSet<string>>();
        foreach (var tree in trees.Skip(1))
        {
            string from = FolderOf(root, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null or INamespaceSymbol)
                {
                    continue;
                }

                // A type that only qualifies a member: the member's own file says where the use goes (a partial
                // type may have parts in two folders).
                if (symbol is INamedTypeSymbol && name.Parent is MemberAccessExpressionSyntax qualified && qualified.Expression == name)
                {
                    continue;
                }

                if (symbol is IMethodSymbol { ReducedFrom: { } extension })
                {
                    symbol = extension;
                }

                var declared = symbol.OriginalDefinition.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
                if (declared == null || !declared.StartsWith(root, StringComparison.Ordinal))
                {
                    continue;
                }

                string to = FolderOf(root, declared);
                if (to == from || to == "." || from == ".")
                {
                    continue;
                }

                if (!graph.TryGetValue((from, to), out var uses))
                {
                    graph[(from, to)] = uses = new SortedSet<string>(StringComparer.Ordinal);
                }

                string user = name.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>()?.Identifier.Text
                    ?? Path.GetFileName(tree.FilePath);
                string used = symbol is INamedTypeSymbol || symbol.ContainingType == null
                    ? symbol.Name
                    : symbol.ContainingType.Name + "." + symbol.Name;
                uses.Add(user + " -> " + used);
            }
        }

        return graph;
    }

    private static string FolderOf(string root, string file)
    {
        string rel = Path.GetRelativePath(root, file);
        int slash = rel.IndexOf(Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return slash < 0 ? "." : rel[..slash];
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Trestlan.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository: Trestlan.slnx not found above "
            + AppContext.BaseDirectory);
    }
}
