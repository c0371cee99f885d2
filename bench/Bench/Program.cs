/*
 * Finds the benchmark suites by reflection over this assembly, so a new IBenchmark class needs no
 * registration, only a parameterless constructor. Main creates them, sorts them by name, narrows
 * them to the names on the command line and runs them one after another on the console.
 */
using System.Reflection;

namespace Trestlan.Bench;

/// <summary>One benchmark suite; every class implementing this is found and run by name.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line ("engine", "gameplay", "sdk").</summary>
    string Name { get; }

    void Run(TextWriter output, bool quick);
}

public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var wanted = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var suites = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (wanted.Count > 0)
        {
            // Checked before any suite runs, so one mistyped name ends the process with code 2 and
            // no partial results. Case is ignored here and in the set: "Engine" selects "engine".
            var unknown = wanted.Where(w => suites.All(s => !string.Equals(s.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"Unknown benchmark: {string.Join(", ", unknown)}. Known: " +
                    $"{string.Join(", ", suites.Select(s => s.Name))}.");
                return 2;
            }

            suites = suites.Where(s => wanted.Contains(s.Name)).ToList();
        }

        foreach (var s in suites)
        {
            Console.WriteLine($"== {s.Name} ==");
            s.Run(Console.Out, quick);
        }

        return 0;
    }
}
