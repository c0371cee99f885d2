using System.Globalization;

namespace Trestlan.App;

/// <summary>What the command line asked for. Parsing touches nothing: no folder, no window, no file.</summary>
public sealed record AppOptions
{
    public const string Usage =
        """
        usage: trestlan [options]
          --data-dir DIR     keep settings and the log in DIR (default: $XDG_DATA_HOME/trestlan or the platform's equivalent)
          --scene INDEX      start in scene INDEX, 0-5 (0 start-up, 1 main menu, 2 bus selection, 3 level selection, 4 loading, 5 gameplay)
          --level G          choose global level G, 0-19 (levels 10-19 are the second series)
          --frames N         run N frames, N >= 1, then quit
          --screenshot FILE  save a picture of the last frame to FILE
          --seed N           seed the random source with the whole number N
          --mute             play no sound
          --dev              show the developer overlays (scene switcher, frame rate, ad debugger)
          --autopilot        let the autopilot drive the bus in gameplay (F8 toggles it)
          --ui-scale X       scale the HUD and menus by X, 0.75-2.0 (default: the stored setting, else 1)
          --record FILE      record the run (options, stored values, inputs, frame times) to FILE
          --replay FILE      play back a run recorded with --record, then quit with a summary
          --help             show this help and exit
        """;

    public string? DataDir { get; init; }

    public int? Scene { get; init; }

    public int? Level { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? Seed { get; init; }

    public bool Mute { get; init; }

    public bool Dev { get; init; }

    public bool Autopilot { get; init; }

    public float? UiScale { get; init; }

    public string? Record { get; init; }

    public string? Replay { get; init; }

    /// <summary>Parses the arguments; on failure the result carries one line saying what is wrong.</summary>
    public static AppOptionsResult Parse(string[] args)
    {
        foreach (var a in args)
        {
            if (a is "--help" or "-h")
            {
                return new AppOptionsResult(null, null, HelpRequested: true);
            }
        }

        var options = new AppOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }

            if (!seen.Add(name))
            {
                return Fail($"{name} given more than once");
            }

            if (name is "--mute" or "--dev" or "--autopilot")
            {
                if (inline != null)
                {
                    return Fail($"{name} takes no value");
                }

                options = name switch
                {
                    "--mute" => options with { Mute = true },
                    "--dev" => options with { Dev = true },
                    _ => options with { Autopilot = true },
                };
                continue;
            }

            string? value = inline;
            if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    error = PathValue(name, value, "a folder", out var dir);
                    options = options with { DataDir = dir };
                    break;
                case "--screenshot":
                    error = PathValue(name, value, "a file name", out var file);
                    options = options with { Screenshot = file };
                    break;
                case "--scene":
                    error = Whole(name, value, 0, 5, "a whole number from 0 to 5", out var scene);
                    options = options with { Scene = scene };
                    break;
                case "--level":
                    error = Whole(name, value, 0, 19, "a whole number from 0 to 19", out var level);
                    options = options with { Level = level };
                    break;
                case "--frames":
                    error = Whole(name, value, 1, int.MaxValue, "a whole number of at least 1", out var frames);
                    options = options with { Frames = frames };
                    break;
                case "--record":
                    error = PathValue(name, value, "a file name", out var record);
                    options = options with { Record = record };
                    break;
                case "--replay":
                    error = PathValue(name, value, "a file name", out var replay);
                    options = options with { Replay = replay };
                    break;
                case "--ui-scale":
                    error = Scale(name, value, out var scale);
                    options = options with { UiScale = scale };
                    break;
                case "--seed":
                    error = Whole(name, value, int.MinValue, int.MaxValue, "a whole number", out var seed);
                    options = options with { Seed = seed };
                    break;
            }

            if (error != null)
            {
                return Fail(error);
            }
        }

        return new AppOptionsResult(options, null, HelpRequested: false);
    }

    private static bool IsKnown(string name) =>
        name is "--data-dir" or "--scene" or "--level" or "--frames" or "--screenshot" or "--seed" or "--mute"
            or "--dev" or "--autopilot" or "--ui-scale" or "--record" or "--replay";

    private static AppOptionsResult Fail(string message) => new(null, "trestlan: " + message, HelpRequested: false);

    private static string? Whole(string name, string? value, int min, int max, string expected, out int? result)
    {
        result = null;
        if (value == null)
        {
            return $"{name} expects {expected}, got nothing";
        }

        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            return $"{name} expects {expected}, got '{value}'";
        }

        result = n;
        return null;
    }

    private static string? Scale(string name, string? value, out float? result)
    {
        result = null;
        const string expected = "a number from 0.75 to 2.0";
        if (value == null)
        {
            return $"{name} expects {expected}, got nothing";
        }

        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) || !(x >= 0.75f && x <= 2f))
        {
            return $"{name} expects {expected}, got '{value}'";
        }

        result = x;
        return null;
    }

    private static string? PathValue(string name, string? value, string expected, out string? result)
    {
        result = null;
        if (string.IsNullOrWhiteSpace(value))
        {
            return $"{name} expects {expected}, got {(value == null ? "nothing" : "'" + value + "'")}";
        }

        if (value.Contains('\0'))
        {
            return $"{name} expects {expected}, got a name with a NUL character";
        }

        result = value;
        return null;
    }
}

/// <summary>The outcome of parsing: options to run with, help to print, or an error line.</summary>
public sealed record AppOptionsResult(AppOptions? Options, string? Error, bool HelpRequested)
{
    /// <summary>True when the program should run the game with <see cref="Options"/>.</summary>
    public bool ShouldRun => Options != null;

    /// <summary>0 for help or a run, 2 for a bad command line.</summary>
    public int ExitCode => Error != null ? 2 : 0;

    /// <summary>
    /// Prints help to <paramref name="stdout"/> or the error and the usage to <paramref name="stderr"/>;
    /// returns the exit code when the program should stop, or null when it should run.
    /// </summary>
    public int? Report(TextWriter stdout, TextWriter stderr)
    {
        if (HelpRequested)
        {
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (Error != null)
        {
            stderr.WriteLine(Error);
            stderr.WriteLine(AppOptions.Usage);
            return ExitCode;
        }

        return null;
    }
}
