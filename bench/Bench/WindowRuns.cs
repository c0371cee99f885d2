using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Trestlan.Bench;

/// <summary>Runs the built game in a virtual screen (xvfb-run) and hands back what it logged.</summary>
internal static partial class WindowRuns
{
    public static string GameDll =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/App/bin/Release/net10.0/Trestlan.dll"));

    /// <summary>
    /// True (after saying why) when a window benchmark cannot run here, or is left out of the quick run because
    /// of <paramref name="cost"/>.
    /// </summary>
    public static bool Skipped(TextWriter output, bool quick, string cost)
    {
        if (Unavailable() is { } why)
        {
            output.WriteLine($"skipped: {why}");
            return true;
        }

        if (quick)
        {
            output.WriteLine($"skipped in the quick run ({cost}); run it by name");
            return true;
        }

        return false;
    }

    /// <summary>Why the window benchmarks cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!File.Exists(GameDll))
        {
            return $"the game is not built ({GameDll})";
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (File.Exists(Path.Combine(dir, "xvfb-run")))
            {
                return null;
            }
        }

        return "xvfb-run is not installed";
    }

    public static string Run(string arguments, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll })
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var a in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }

        // The reports read here are info lines, which the console shows only when asked.
        psi.ArgumentList.Add("--verbose");

        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    /// <summary>The number after <paramref name="label"/> in <paramref name="text"/> ("12.3 fps" with label " fps").</summary>
    public static double Before(string text, string label)
    {
        var m = Regex.Match(text, @"([0-9]+(?:\.[0-9]+)?)" + Regex.Escape(label));
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    public static double Median(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }
}
