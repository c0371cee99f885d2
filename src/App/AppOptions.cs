using System.CommandLine;
using System.CommandLine.Parsing;

namespace Trestlan.App;

/// <summary>What the command line asked for. Parsing touches nothing: no folder, no window, no file.</summary>
public sealed record AppOptions
{
    private static readonly ParserConfiguration s_configuration = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };
    private static readonly Command s_command = CommandLineDefinitions.BuildCommand(out s_optionsByDefinition);
    private static readonly Dictionary<Option, OptionDefinition> s_optionsByDefinition;

    /// <summary>The usage, one line per option, made from the same definitions as the parser.</summary>
    public static string Usage { get; } = CommandLineDefinitions.Usage();

    public string? DataDir { get; init; }

    public int? Scene { get; init; }

    public int? Level { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int? Seed { get; init; }

    public bool Mute { get; init; }

    public bool Dev { get; init; }

    public bool Autopilot { get; init; }

    /// <summary>Every log message on the console, not only warnings and errors (the log file keeps all either way).</summary>
    public bool Verbose { get; init; }

    public float? UiScale { get; init; }

    public string? Record { get; init; }

    public string? Replay { get; init; }

    /// <summary>With <see cref="Replay"/>: where the replayed run's trip report is written as a PNG.</summary>
    public string? Report { get; init; }

    /// <summary>
    /// Parses the arguments; on failure the result carries one line saying what is wrong (the first problem from the
    /// left).
    /// </summary>
    public static AppOptionsResult Parse(string[] args)
    {
        var parsed = s_command.Parse(WithEmptyValues(args), s_configuration);
        var problems = new List<(int At, string Message)>();
        var options = new AppOptions();
        bool versionRequested = false;
        foreach (var (option, definition) in s_optionsByDefinition)
        {
            if (parsed.GetResult(option) is not { IdentifierTokenCount: > 0 } result)
            {
                continue;
            }

            if (definition.Name == CommandLineDefinitions.Help)
            {
                return new AppOptionsResult(null, null, HelpRequested: true);
            }

            if (definition.Name == CommandLineDefinitions.Version)
            {
                versionRequested = true;
                continue;
            }

            int at = PositionOf(args, definition.Name);
            if (result.IdentifierTokenCount > 1)
            {
                problems.Add((at, definition.Name + " given more than once"));
                continue;
            }

            var (error, apply) = definition.Read(result.Tokens.Count == 0 ? null : result.Tokens[0].Value);
            if (error != null)
            {
                problems.Add((at, error));
            }
            else
            {
                options = apply!(options);
            }
        }

        // Like help, the version is printed whatever else the line holds; help wins when both are asked for.
        if (versionRequested)
        {
            return new AppOptionsResult(null, null, HelpRequested: false, VersionRequested: true);
        }

        // The library reads "--mute=yes" as the switch and a stray "yes"; say what was meant.
        for (int i = 0; i < args.Length; i++)
        {
            if (NameBeforeEquals(args[i]) is { } name && Array.Find(CommandLineDefinitions.All, d => d.Name == name) is { IsSwitch: true })
            {
                problems.Add((i, name + " takes no value"));
            }
        }

        foreach (var token in parsed.Tokens)
        {
            if (token.Type == TokenType.DoubleDash)
            {
                // Nothing follows the options of this program, so "--" can only be a mistake.
                problems.Add((PositionOf(args, token.Value), $"unknown option '{token.Value}'"));
            }
            else if (token.Type == TokenType.Directive)
            {
                problems.Add((PositionOf(args, token.Value), $"unexpected argument '{token.Value}'"));
            }
        }

        foreach (var stray in parsed.UnmatchedTokens)
        {
            var message = stray.StartsWith('-') ? $"unknown option '{stray}'" : $"unexpected argument '{stray}'";
            problems.Add((PositionOf(args, stray), message));
        }

        if (problems.Count == 0 && parsed.Errors.Count > 0)
        {
            // Anything else the library objects to, in its own words.
            problems.Add((int.MaxValue, parsed.Errors[0].Message));
        }

        if (problems.Count == 0)
        {
            return new AppOptionsResult(options, null, HelpRequested: false);
        }

        var first = problems[0];
        foreach (var p in problems)
        {
            if (p.At < first.At)
            {
                first = p;
            }
        }

        return new AppOptionsResult(null, "trestlan: " + first.Message, HelpRequested: false);
    }

    /// <summary>
    /// The library drops an empty value after "=" ("--level="); it is passed on as an empty argument, to be refused as
    /// one.
    /// </summary>
    private static string[] WithEmptyValues(string[] args)
    {
        var result = new List<string>(args.Length + 1);
        foreach (var a in args)
        {
            if (a.Length > 3 && a[^1] == '=' && NameBeforeEquals(a) is { } name
                && Array.Find(CommandLineDefinitions.All, d => d.Name == name) is { IsSwitch: false })
            {
                result.Add(name);
                result.Add("");
            }
            else
            {
                result.Add(a);
            }
        }

        return [.. result];
    }

    private static string? NameBeforeEquals(string arg)
    {
        int eq = arg.IndexOf('=', StringComparison.Ordinal);
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? arg[..eq] : null;
    }

    /// <summary>Where a name or a stray word first appears among the arguments, so that the leftmost problem is told.</summary>
    private static int PositionOf(string[] args, string text)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == text || (a.StartsWith(text, StringComparison.Ordinal) && a.Length > text.Length && a[text.Length] is '=' or ':')
                || (a.Length > text.Length && a.EndsWith(text, StringComparison.Ordinal) && a[a.Length - text.Length - 1] is '=' or ':'))
            {
                return i;
            }
        }

        return args.Length;
    }
}

/// <summary>The outcome of parsing: options to run with, help to print, or an error line.</summary>
public sealed record AppOptionsResult(AppOptions? Options, string? Error, bool HelpRequested, bool VersionRequested = false)
{
    /// <summary>What --version prints: the program's name and its version.</summary>
    public static string VersionLine => "trestlan " + AppVersion.Current;

    /// <summary>True when the program should run the game with <see cref="Options"/>.</summary>
    public bool ShouldRun => Options != null;

    /// <summary>0 for help, the version or a run, 2 for a bad command line.</summary>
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

        if (VersionRequested)
        {
            stdout.WriteLine(VersionLine);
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
