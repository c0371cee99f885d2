/*
 * Holds the command line's options as one table, from which the usage text and the parser's
 * command are both built. Each entry comes from a small factory for its kind of value (switch,
 * whole number, path) or, for the scale, from a reader of its own. BuildCommand hands back a map
 * from each parser option to its entry, so a caller can pass the parsed text to that entry's Read.
 * Read yields either an error or a function that returns changed AppOptions, so nothing is set
 * while values are still being checked.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Trestlan.App;

/// <summary>
/// One option of the command line: its name, the word for its value in the usage (none for a switch), its help
/// line, and how its value becomes part of <see cref="AppOptions"/>. The usage text, the parser and the README
/// check are all made from <see cref="CommandLineDefinitions.All"/>.
/// </summary>
internal sealed record OptionDefinition(string Name, string? Value, string Help,
    Func<string?, (string? Error, Func<AppOptions, AppOptions>? Apply)> Read)
{
    /// <summary>
    /// A null Value decides two things: the synopsis shows the bare name, and BuildCommand lets the
    /// option take no value.
    /// </summary>
    public bool IsSwitch => Value == null;

    /// <summary>How the option is written in the usage and in the README: <c>--level G</c>.</summary>
    public string Synopsis => IsSwitch ? Name : Name + " " + Value;
}

internal static class CommandLineDefinitions
{
    /// <summary>
    /// BuildCommand compares names with this constant to give the help option its -h alias, so the
    /// table entry must use it too.
    /// </summary>
    public const string Help = "--help";
    public const string Version = "--version";

    /// <summary>Every option, in the order of the usage and of the README table.</summary>
    public static readonly OptionDefinition[] All =
    [
        Path("--data-dir", "DIR", "keep settings and the log in DIR (default: $XDG_DATA_HOME/trestlan or the platform's equivalent)",
            "a folder", (o, v) => o with { DataDir = v }),
        Whole("--scene", "INDEX", "start in scene INDEX, 0-5 (0 start-up, 1 main menu, 2 bus selection, 3 level selection, 4 loading, 5 " +
            "gameplay)", 0, 5, "a whole number from 0 to 5", (o, v) => o with { Scene = v }),
        Whole("--level", "G", "choose global level G, 0-19 (levels 10-19 are the second series)", 0, 19, "a whole number from 0 to 19",
            (o, v) => o with { Level = v }),
        Whole("--frames", "N", "run N frames, N >= 1, then quit", 1, int.MaxValue, "a whole number of at least 1",
            (o, v) => o with { Frames = v }),
        Path("--screenshot", "FILE", "save a picture of the last frame to FILE", "a file name", (o, v) => o with { Screenshot = v }),
        Whole("--seed", "N", "seed the random source with the whole number N", int.MinValue, int.MaxValue, "a whole number",
            (o, v) => o with { Seed = v }),
        Switch("--mute", "play no sound", o => o with { Mute = true }),
        Switch("--dev", "show the developer overlays (scene switcher, frame rate, ad debugger)", o => o with { Dev = true }),
        Switch("--autopilot", "let the autopilot drive the bus in gameplay (F8 toggles it)", o => o with { Autopilot = true }),
        new("--ui-scale", "X", "scale the HUD and menus by X, 0.75-2.0 (default: the stored setting, else 1)", ReadScale),
        Path("--record", "FILE", "record the run (options, stored values, inputs, frame times) to FILE", "a file name",
            (o, v) => o with { Record = v }),
        Switch("--verbose", "show every log message on the console, not only warnings and errors (the log file keeps all)",
            o => o with { Verbose = true }),
        Path("--replay", "FILE", "play back a run recorded with --record, then quit with a summary", "a file name",
            (o, v) => o with { Replay = v }),
        Path("--report", "FILE", "with --replay: write the run's trip report as a PNG picture to FILE", "a file name",
            (o, v) => o with { Report = v }),
        Switch(Version, "print the version and exit", o => o),
        Switch(Help, "show this help and exit", o => o),
    ];

    /// <summary>The usage text: one line per option, in the order above.</summary>
    public static string Usage()
    {
        var lines = new List<string>(All.Length + 1) { "usage: trestlan [options]" };
        foreach (var d in All)
        {
            // 17 is the length of the longest synopsis, "--screenshot FILE", so every help text
            // starts in the same column. A longer synopsis would push its own help out of line
            // unless the width grows with it.
            lines.Add("  " + d.Synopsis.PadRight(17) + "  " + d.Help);
        }

        return string.Join("\n", lines);
    }

    /// <summary>
    /// The parser's command: every option takes at most one value (switches none), and a value that is missing or
    /// does not fit is left to <see cref="OptionDefinition.Read"/>, so that its message is ours.
    /// </summary>
    public static Command BuildCommand(out Dictionary<Option, OptionDefinition> byOption)
    {
        var command = new Command("trestlan") { TreatUnmatchedTokensAsErrors = true };
        byOption = new Dictionary<Option, OptionDefinition>();
        foreach (var d in All)
        {
            // Values stay strings here, so the parser converts nothing and can't reject "--level
            // abc" with wording of its own. The -h alias exists only here and therefore isn't in
            // the usage.
            Option option = d.Name == Help
                ? new Option<bool>(d.Name, "-h") { Arity = ArgumentArity.Zero }
                : new Option<string?>(d.Name) { Arity = d.IsSwitch ? ArgumentArity.Zero : ArgumentArity.ZeroOrOne };
            var name = d.Name;
            option.Validators.Add(r =>
            {
                // Counts how often the name was written, not its values: "--level 3 --level 5"
                // gives 2. "-h -h" is caught as well and reported under --help.
                if (r.IdentifierTokenCount > 1)
                {
                    r.AddError(name + " given more than once");
                }
            });
            command.Add(option);
            byOption[option] = d;
        }

        return command;
    }

    /// <summary>
    /// Reading a switch ignores the text and can't fail; its presence alone is what counts.
    /// </summary>
    private static OptionDefinition Switch(string name, string help, Func<AppOptions, AppOptions> apply) =>
        new(name, null, help, _ => (null, apply));

    /// <summary>
    /// Both bounds are inclusive. The expected text is only wording for the error, so it must be
    /// changed by hand along with min and max.
    /// </summary>
    private static OptionDefinition Whole(string name, string value, string help, int min, int max, string expected,
        Func<AppOptions, int, AppOptions> apply) =>
        new(name, value, help, text =>
        {
            if (text == null)
            {
                return ($"{name} expects {expected}, got nothing", null);
            }

            // Only digits and a leading sign pass, so "1,000", "5.0" and " 5" are refused. A
            // number too big for an int fails the parse and gets the same message as one out of
            // range, such as 20 for --level.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            {
                return ($"{name} expects {expected}, got '{text}'", null);
            }

            return (null, o => apply(o, n));
        });

    /// <summary>
    /// Checks only the text, not whether the file or folder exists. Inside this class, Path means
    /// this method and hides System.IO.Path.
    /// </summary>
    private static OptionDefinition Path(string name, string value, string help, string expected,
        Func<AppOptions, string, AppOptions> apply) =>
        new(name, value, help, text =>
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                // A missing value reads "got nothing", while an empty or blank one is shown in
                // quotes so that it can be seen.
                return ($"{name} expects {expected}, got {(text == null ? "nothing" : "'" + text + "'")}", null);
            }

            if (text.Contains('\0', StringComparison.Ordinal))
            {
                return ($"{name} expects {expected}, got a name with a NUL character", null);
            }

            return (null, o => apply(o, text));
        });

    private static (string?, Func<AppOptions, AppOptions>?) ReadScale(string? text)
    {
        const string expected = "--ui-scale expects a number from 0.75 to 2.0";
        if (text == null)
        {
            return (expected + ", got nothing", null);
        }

        // No sign or exponent is allowed, and the decimal mark is a point whatever the system's
        // culture. The range test is written as a negated "inside" because "NaN" parses and fails
        // every comparison: this form refuses it, whereas x < 0.75f || x > 2f would let it
        // through. Both ends, 0.75 and 2, are accepted.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var x) || !(x >= 0.75f && x <= 2f))
        {
            return ($"{expected}, got '{text}'", null);
        }

        return (null, o => o with { UiScale = x });
    }
}
