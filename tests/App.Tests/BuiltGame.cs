using System.Diagnostics;

namespace Trestlan.App.Tests;

/// <summary>Runs the built game as its own process, with the same dotnet host.</summary>
internal static class BuiltGame
{
    /// <summary>The game's own build output (with its native libraries), of this test build's configuration.</summary>
    public static string Dll { get; } = FindDll();

    private static string FindDll()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = tests.Name, configuration = tests.Parent!.Name;
        for (var d = tests; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Trestlan.slnx")))
            {
                return Path.Combine(d.FullName, "src", "App", "bin", configuration, framework, "Trestlan.dll");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "Trestlan.dll");
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>, without a display (so that a window cannot open), and with
    /// <paramref name="environment"/> added; returns the exit code and both streams.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) Run(string[] args, params (string Name, string Value)[] environment)
    {
        Assert.True(File.Exists(Dll), $"the built program is missing: {Dll}");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        }

        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("DOTNET_STARTUP_HOOKS");
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not stop within two minutes");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string[] Lines(string text) => text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
