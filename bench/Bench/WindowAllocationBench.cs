using System.Text.RegularExpressions;

namespace Trestlan.Bench;

/// <summary>
/// Bytes allocated a frame in the window after the warm-up, as the game's exit line counts them over every phase:
/// on the main thread (the game's step apart from the window's side, and how many frames allocated at all) and in
/// all threads, for steady play on layouts 0 and 9 and on each menu screen, 600 frames each at the game's frame cap,
/// each from a fresh data folder (what one run saves would change what the next one shows).
/// </summary>
public sealed partial class WindowAllocationBench : IBenchmark
{
    private static readonly (string Name, string Arguments)[] s_runs =
    [
        ("layout 0, standing", "--scene 5 --level 0"),
        ("layout 0, autopilot", "--scene 5 --level 0 --autopilot"),
        ("layout 9, autopilot", "--scene 5 --level 9 --autopilot"),
        ("main menu", "--scene 1"),
        ("bus selection", "--scene 2"),
        ("level selection", "--scene 3"),
    ];

    public string Name => "window-alloc";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Skipped(output, quick, "six window runs of ten seconds in a virtual screen"))
        {
            return;
        }

        output.WriteLine($"{"run",-22} {"game B/f",9} {"window B/f",11} {"allocating frames",18} {"all threads B/f",16}");
        foreach (var (name, arguments) in s_runs)
        {
            string data = Directory.CreateTempSubdirectory("trestlan-window-alloc").FullName;
            string log = WindowRuns.Run($"{arguments} --frames 600 --mute --data-dir {data}");
            Directory.Delete(data, recursive: true);
            var m = Line().Match(log);
            if (!m.Success)
            {
                output.WriteLine($"{name,-22} no allocation figures in the exit line");
                continue;
            }

            string frames = m.Groups["of"].Success ? $"{m.Groups["n"].Value} of {m.Groups["of"].Value}" : "0";
            output.WriteLine($"{name,-22} {m.Groups["game"].Value,9} {m.Groups["window"].Value,11} {frames,18} {m.Groups["all"].Value,16}");
        }
    }

    // "... 7 bytes allocated by the game and 15 by the window per frame on the main thread (step 7, world 15; in 6 of 540
    // frames), 74 in all threads)."
    [GeneratedRegex(@"(?<game>[0-9]+) bytes allocated by the game and (?<window>[0-9]+) by the window per frame on the main thread" +
        @"(?: \([^;]*; in (?<n>[0-9]+) of (?<of>[0-9]+) frames\))?, (?<all>[0-9]+) in all threads")]
    private static partial Regex Line();
}
