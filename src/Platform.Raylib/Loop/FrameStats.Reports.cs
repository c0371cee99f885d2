/*
 * Turns the tick and byte totals gathered per phase into two closing text reports, and logs a
 * start-up line when a start-up clock is given. Both reports read the totals without changing
 * them: one factor converts ticks to milliseconds per timed frame, and small summing helpers pick
 * the phases. Finish has to run before either report, because it closes the last frame's
 * allocation flag and fills in the all-threads total, which is zero until then. Times and
 * allocation may cover different frames: a short limited run is timed from its first frame, while
 * allocation is counted only after the warm-up.
 */
using System.Diagnostics;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>The log lines made from the figures: the start-up line after the first present and the exit line.</summary>
internal sealed partial class FrameStats
{
    private static readonly WindowPhase[] s_drawing =
        [WindowPhase.Prepare, WindowPhase.World, WindowPhase.Particles, WindowPhase.Interface, WindowPhase.Present];

    /// <summary>
    /// Indexed by the numeric value of WindowPhase, so the order and number of names must follow
    /// the enum; a phase without a name would make the loops up to PhaseCount run off the end.
    /// </summary>
    private static readonly string[] s_phaseNames = ["input", "step", "prepare", "world", "particles", "interface", "present", "swap"];

    /// <summary>The start-up line, once the first frame is on screen, when the start-up clock runs.</summary>
    public static void FirstFramePresented(Log log, StartupClock? startup)
    {
        if (startup != null)
        {
            startup.Mark("first present");
            log.Info(startup.Report(StartupClock.SinceProcessStart()));
        }
    }

    /// <summary>The host's exit line: frames, the world's figures, the phases, processor time when timed, and allocation.</summary>
    public string HostReport(WorldRenderer? world, ParticleRenderer particles)
    {
        var sb = new StringBuilder();
        sb.Append($"Drew {Frames} frames in {Seconds:0.00} s ({FramesPerSecond:0.0} fps{From}, ");
        sb.Append($"{world?.DrawnCount ?? 0} meshes in the last frame in {world?.Calls.Merged ?? 0} + {world?.Calls.Instanced ?? 0} + ");
        sb.Append($"{world?.Calls.OneByOne ?? 0} draws (merged, instanced, one by one), {world?.MergedCount ?? 0} merged ");
        int rebuilds = world?.Rebuilds ?? 0;
        sb.Append($"({world?.MergedVertices ?? 0} corners drawn merged, {world?.MovingVertices ?? 0} moving), {rebuilds} rebuilds of ");
        // Without a world, or before any rebuild, the divisor becomes 1 and the average prints as
        // 0 instead of dividing by zero.
        sb.Append($"{(world?.RebuiltVertices ?? 0) / Math.Max(1, rebuilds)} corners on average, {particles.DrawnCount} particles; ");
        double ms = MsPerTimedFrame;
        sb.Append($"per frame{From} {Wall(WindowPhase.Step) * ms:0.00} ms engine, {Wall(s_drawing) * ms:0.00} ms drawing ");
        sb.Append($"({Wall(WindowPhase.Particles) * ms:0.00} of it particles), {Wall(WindowPhase.Swap) * ms:0.00} ms present; ");
        AppendPhases(sb);
        // When processor time is not measured, End adds zeros to the processor totals, so this
        // part is left out rather than printed as 0.00.
        if (_timed)
        {
            sb.Append($"; processor time {Cpu(WindowPhase.Step) * ms:0.00} ms engine, {Cpu(s_drawing) * ms:0.00} ms drawing, of it ");
            sb.Append($"{Cpu(WindowPhase.Prepare, WindowPhase.World) * ms:0.00} world with the sky ");
            // The world's counters run from its start, so the values BeginFrame kept when timing
            // began are taken off to cover the same frames as the phases.
            sb.Append($"({((world?.SortTicks ?? 0) - _sortFrom) * ms:0.00} ms sorting renderers and ");
            sb.Append($"{((world?.RebuildTicks ?? 0) - _rebuildFrom) * ms:0.00} rebuilding merged meshes), ");
            sb.Append($"{Cpu(WindowPhase.Particles) * ms:0.00} particles and ");
            sb.Append($"{Cpu(WindowPhase.Interface, WindowPhase.Present) * ms:0.00} interface, ");
            AppendProcessorTotals(sb, "the game's own");
        }

        if (Frames > WarmupFrames)
        {
            sb.Append($"; after {WarmupFrames} frames {BytesPerFrame(WindowPhase.Step):0} bytes allocated by the game and ");
            // The window's share is whatever the main thread allocated in the phases other than
            // Step.
            sb.Append($"{MainThreadBytesPerFrame() - BytesPerFrame(WindowPhase.Step):0} by the window per frame on the main thread");
            AppendPhaseBytes(sb);
            sb.Append($", {AllThreadsBytesPerFrame:0} in all threads");
        }

        sb.Append(").");
        return sb.ToString();
    }

    /// <summary>The bare loop's exit line, with the same phases and processor figures as the host's.</summary>
    public string BareReport(bool withInterface, int merged, int corners)
    {
        var sb = new StringBuilder();
        sb.Append($"Bare loop{(withInterface ? " with the interface" : "")} drew {Frames} frames in {Seconds:0.00} s ");
        sb.Append($"({FramesPerSecond:0.0} fps{From}, {merged} meshes merged, {corners} corners drawn; ");
        double ms = MsPerTimedFrame;
        sb.Append($"per frame{From} {Wall(s_drawing) * ms:0.00} ms drawing, {Wall(WindowPhase.Swap) * ms:0.00} ms present; ");
        AppendPhases(sb);
        if (_timed)
        {
            sb.Append($"; processor time {Cpu(s_drawing) * ms:0.00} ms drawing, ");
            AppendProcessorTotals(sb, "its own");
        }

        if (Frames > WarmupFrames)
        {
            sb.Append($"; after {WarmupFrames} frames {MainThreadBytesPerFrame():0} bytes allocated per frame on the main thread");
            AppendPhaseBytes(sb);
            sb.Append($", {AllThreadsBytesPerFrame:0} in all threads");
        }

        sb.Append(").");
        return sb.ToString();
    }

    /// <summary>
    /// At least 1, so it can be divided by. An unlimited run of 600 frames is timed from frame 60
    /// and gives 540; a run limited to 100 is timed from 0 and gives 100.
    /// </summary>
    private int TimedFrames => Math.Max(1, Frames - _timedFrom);

    /// <summary>
    /// Multiplying a tick total by this gives milliseconds per frame: at 10,000,000 ticks a second
    /// and 540 frames, 5,400,000 ticks come out as 1.00 ms.
    /// </summary>
    private double MsPerTimedFrame => 1000.0 / Stopwatch.Frequency / TimedFrames;

    private double FramesPerSecond
    {
        get
        {
            // The clock is read at the time of the call, so delay between the last frame and the
            // report lowers the rate. It starts where timing did, unlike Seconds, which includes
            // the warm-up.
            double seconds = (Stopwatch.GetTimestamp() - (_timedFrom > 0 ? _timedStart : _start)) / (double)Stopwatch.Frequency;
            return seconds > 0 ? TimedFrames / seconds : 0;
        }
    }

    private string From => _timedFrom > 0 ? $" after the first {_timedFrom}" : "";

    private void AppendPhases(StringBuilder sb)
    {
        double ms = MsPerTimedFrame;
        sb.Append("phases");
        for (int i = 0; i < PhaseCount; i++)
        {
            sb.Append($"{(i == 0 ? " " : ", ")}{s_phaseNames[i]} {_wall[i] * ms:0.00}");
        }

        sb.Append(" ms");
    }

    // The phases that allocated, by name, when any did.
    private void AppendPhaseBytes(StringBuilder sb)
    {
        bool any = false;
        for (int i = 0; i < PhaseCount; i++)
        {
            double bytes = BytesPerFrame((WindowPhase)i);
            // Anything smaller would print as 0: 20 bytes over 100 frames is 0.2 a frame and is
            // skipped. The bracket is opened by the first phase listed, and closed below only if
            // there was one.
            if (bytes >= 0.5)
            {
                sb.Append($"{(any ? ", " : " (")}{s_phaseNames[i]} {bytes:0}");
                any = true;
            }
        }

        if (any)
        {
            sb.Append($"; in {AllocatingFrames} of {Frames - WarmupFrames} frames)");
        }
    }

    private void AppendProcessorTotals(StringBuilder sb, string own)
    {
        double ms = MsPerTimedFrame;
        long all = Cpu(WindowPhase.Input, WindowPhase.Swap);
        // Driver time is counted from the frame timing began at, like the phase totals it is
        // subtracted from.
        long driver = _driver.Ticks - _driverFrom;
        long swap = Cpu(WindowPhase.Swap);
        sb.Append($"{all * ms:0.00} ms in all, {driver * ms:0.00} ms of it in the graphics driver's draw calls and ");
        // The remainder after swap and driver: 10 ms in all with 2 presenting and 3 in the driver
        // leaves 5. This holds as long as the driver's ticks fall outside the Swap phase.
        sb.Append($"{swap * ms:0.00} presenting, {(all - swap - driver) * ms:0.00} ms {own}");
    }

    private long Wall(WindowPhase phase) => _wall[(int)phase];

    private long Wall(WindowPhase[] phases)
    {
        long sum = 0;
        foreach (var p in phases)
        {
            sum += _wall[(int)p];
        }

        return sum;
    }

    private long Cpu(WindowPhase phase) => _cpu[(int)phase];

    private long Cpu(WindowPhase[] phases)
    {
        long sum = 0;
        foreach (var p in phases)
        {
            sum += _cpu[(int)p];
        }

        return sum;
    }

    // Processor time of the phases from first to last, both included.
    private long Cpu(WindowPhase first, WindowPhase last)
    {
        long sum = 0;
        // Walks the enum's numeric order, so moving a phase in WindowPhase changes which ones a
        // range takes in.
        for (int i = (int)first; i <= (int)last; i++)
        {
            sum += _cpu[i];
        }

        return sum;
    }
}
