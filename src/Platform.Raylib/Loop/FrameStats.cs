using System.Diagnostics;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Every figure of a window loop: wall time, allocation and (when a report asks for it) processor time per
/// <see cref="WindowPhase"/>, from the end of the warm-up on. A phase is read with the cheap monotonic clock and
/// the thread's allocation counter; the thread clock is a system call, so it is read only when timed. Work run
/// for the frame about to be drawn (its input and step, and what stepping ahead prepares) counts to that frame.
/// </summary>
internal sealed partial class FrameStats
{
    /// <summary>Frames before the figures start: first merges, textures, code still being compiled.</summary>
    public const int WarmupFrames = 60;

    private const int PhaseCount = (int)WindowPhase.Swap + 1;

    private readonly DriverClock _driver;
    private readonly bool _timed;
    private readonly int _maxFrames;
    private readonly long _start = Stopwatch.GetTimestamp();

    // The totals since the warm-up, and what was measured for the next frame before it began.
    private readonly long[] _wall = new long[PhaseCount];
    private readonly long[] _cpu = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private readonly long[] _nextWall = new long[PhaseCount];
    private readonly long[] _nextCpu = new long[PhaseCount];
    private readonly long[] _nextBytes = new long[PhaseCount];

    private WindowPhase _open;
    private bool _forNext;
    private long _wall0, _cpu0, _bytes0;

    private int _timedFrom;
    private long _timedStart;
    private long _driverFrom;
    private long _sortFrom, _rebuildFrom;
    private long _allThreadsFrom;
    private long _allThreadsBytes;

    // Whether the frame being drawn, and the one stepped for next, allocated; and how many steady frames did.
    private bool _allocatedNow, _allocatedNext;
    private int _allocatingFrames;

    /// <param name="driver">The driver's clock of the same window: its figures are reported from the same frame.</param>
    /// <param name="timed">Read processor time (the thread clock) per phase and in the driver's calls.</param>
    /// <param name="maxFrames">The run's frame limit (0: none); a short run is timed from its first frame.</param>
    public FrameStats(DriverClock driver, bool timed, int maxFrames)
    {
        _driver = driver;
        _timed = timed;
        _maxFrames = maxFrames;
    }

    /// <summary>Frames begun so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether processor time is measured.</summary>
    public bool Timed => _timed;

    /// <summary>Begins frame <see cref="Frames"/>: the figures start at the end of the warm-up; what ran ahead for it is counted.</summary>
    /// <param name="sortTicks">The world's sorting time so far (0 without a world), reported from the same frame.</param>
    /// <param name="rebuildTicks">The world's rebuilding time so far.</param>
    public void BeginFrame(long sortTicks = 0, long rebuildTicks = 0)
    {
        if (Frames == WarmupFrames)
        {
            // Allocation is counted from here whatever the run's length; times only when the run is longer than that.
            Array.Clear(_bytes);
            _allThreadsFrom = GC.GetTotalAllocatedBytes();
            if (_maxFrames == 0 || _maxFrames > 2 * WarmupFrames)
            {
                Array.Clear(_wall);
                Array.Clear(_cpu);
                _timedFrom = Frames;
                _timedStart = Stopwatch.GetTimestamp();
                _driverFrom = _driver.Ticks;
                _sortFrom = sortTicks;
                _rebuildFrom = rebuildTicks;
            }
        }

        for (int i = 0; i < PhaseCount; i++)
        {
            _wall[i] += _nextWall[i];
            _cpu[i] += _nextCpu[i];
            _bytes[i] += _nextBytes[i];
        }

        if (Frames > WarmupFrames && _allocatedNow)
        {
            _allocatingFrames++;
        }

        _allocatedNow = _allocatedNext;
        _allocatedNext = false;
        Array.Clear(_nextWall);
        Array.Clear(_nextCpu);
        Array.Clear(_nextBytes);
        _forNext = false;
        Frames++;
    }

    /// <summary>From here until the next <see cref="BeginFrame"/>, phases count to the frame about to be drawn.</summary>
    public void ForNextFrame() => _forNext = true;

    public void Begin(WindowPhase phase)
    {
        _open = phase;
        _bytes0 = GC.GetAllocatedBytesForCurrentThread();
        _cpu0 = _timed ? ThreadClock.Now() : 0;
        _wall0 = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the phase begun last.</summary>
    public void End()
    {
        long wall = Stopwatch.GetTimestamp() - _wall0;
        long cpu = _timed ? ThreadClock.Now() - _cpu0 : 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes0;
        int i = (int)_open;
        if (bytes > 0)
        {
            _allocatedNext |= _forNext;
            _allocatedNow |= !_forNext;
        }

        if (_forNext)
        {
            _nextWall[i] += wall;
            _nextCpu[i] += cpu;
            _nextBytes[i] += bytes;
        }
        else
        {
            _wall[i] += wall;
            _cpu[i] += cpu;
            _bytes[i] += bytes;
        }
    }

    /// <summary>Closes the figures at the end of the run: what all threads allocated since the warm-up.</summary>
    public void Finish()
    {
        if (Frames > WarmupFrames)
        {
            _allocatingFrames += _allocatedNow ? 1 : 0;
            _allocatedNow = false;
            _allThreadsBytes = GC.GetTotalAllocatedBytes() - _allThreadsFrom;
        }
    }

    /// <summary>Bytes the main thread allocated in <paramref name="phase"/> per frame after the warm-up (0 before it ended).</summary>
    public double BytesPerFrame(WindowPhase phase) => Frames > WarmupFrames ? (double)_bytes[(int)phase] / (Frames - WarmupFrames) : 0;

    /// <summary>Bytes the main thread allocated per frame after the warm-up, over every phase.</summary>
    public double MainThreadBytesPerFrame()
    {
        double sum = 0;
        for (int i = 0; i < PhaseCount; i++)
        {
            sum += BytesPerFrame((WindowPhase)i);
        }

        return sum;
    }

    /// <summary>Frames after the warm-up in which the main thread allocated at all.</summary>
    public int AllocatingFrames => _allocatingFrames;

    /// <summary>Bytes every thread of the process allocated per frame after the warm-up.</summary>
    public double AllThreadsBytesPerFrame => Frames > WarmupFrames ? (double)_allThreadsBytes / (Frames - WarmupFrames) : 0;

    /// <summary>Seconds since the loop's figures were made.</summary>
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
