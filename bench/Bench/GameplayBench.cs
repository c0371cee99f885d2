using System.Diagnostics;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The gameplay scene headless, layout 0 with bus 0, played along its route the way a player would: throttle
/// set on the straights, slowed into each station, parked with the doors open while the passengers walk,
/// steering held through each turn. Every frame is timed and its allocations counted, and is put down to the
/// phase it belongs to; frames where the driver touched a control or the bus changed state count apart, as
/// "events", since only the steady frames between them have to be free of allocation.
/// </summary>
public sealed class GameplayBench : IBenchmark
{
    public string Name => "gameplay";

    public void Run(TextWriter output, bool quick)
    {
        if (!quick)
        {
            // A whole route first, so the measured pass runs the optimised code throughout.
            new GameplayDrive().Play(maxStations: int.MaxValue);
        }

        var drive = new GameplayDrive();
        var r = drive.Play(maxStations: quick ? 2 : int.MaxValue);
        output.WriteLine($"{"phase",-9} {"frames",7} {"us/frame",9} {"bytes/frame",12} {"allocating frames",18} {"max bytes",10}");
        foreach (var p in r.Phases)
        {
            output.WriteLine($"{p.Name,-9} {p.Frames,7} {p.MicrosPerFrame,9:F1} {p.BytesPerFrame,12:F1} {p.AllocatingFrames,18} " +
                $"{p.MaxBytes,10}");
        }

        output.WriteLine($"route: {r.StationsServed} station(s) served, {r.TurnsTaken} turn(s) taken, {r.Outcome}");

        // The first stop again with a crowd waiting there: what the frames cost while it walks to the doors.
        output.WriteLine($"{"walkers",-9} {"frames",7} {"us/frame",9} {"bytes/frame",12} {"allocating frames",18} {"max bytes",10}");
        foreach (int walkers in (ReadOnlySpan<int>)[30, 500, 2000])
        {
            var c = new GameplayDrive().Play(maxStations: 1, walkers: walkers).Phases[2];
            output.WriteLine($"{walkers,-9} {c.Frames,7} {c.MicrosPerFrame,9:F1} {c.BytesPerFrame,12:F1} {c.AllocatingFrames,18} " +
                $"{c.MaxBytes,10}");
        }
    }
}

internal sealed record PhaseFigures(string Name, int Frames, double MicrosPerFrame, double BytesPerFrame, int AllocatingFrames,
    long MaxBytes);

internal sealed record DriveResult(PhaseFigures[] Phases, int StationsServed, int TurnsTaken, string Outcome);

/// <summary>A scripted driver over the real gameplay scene; it reaches the scene only through names and the shared statics.</summary>
internal sealed class GameplayDrive
{
    private const float Dt = 1f / 60f;
    private const float Cruise = 0.55f;   // throttle step 5
    private const float Creep = 0.25f;    // step 2: slow enough to be held by a parking spot
    private const float SlowFrom = 14f;   // distance before a station to slow down

    private static readonly string[] s_phaseNames = ["driving", "turn", "parked", "other", "events"];

    private readonly long[] _frames = new long[s_phaseNames.Length];
    private readonly long[] _ticks = new long[s_phaseNames.Length];
    private readonly long[] _bytes = new long[s_phaseNames.Length];
    private readonly int[] _allocating = new int[s_phaseNames.Length];
    private readonly long[] _max = new long[s_phaseNames.Length];

    // TRESTLAN_BENCH_TRACE=1 prints every frame that allocated, with where the bus was: the first clue to its cause.
    private static readonly bool s_trace = Environment.GetEnvironmentVariable("TRESTLAN_BENCH_TRACE") == "1";

    private Engine _engine = null!;
    private UiScrollbar _throttle = null!;
    private UiScrollbar _steer = null!;
    private SplineFollower _follower = null!;

    /// <summary>
    /// Plays the route up to <paramref name="maxStations"/>; <paramref name="walkers"/> (when more than the layout has)
    /// waits at the first stop.
    /// </summary>
    public DriveResult Play(int maxStations, int walkers = 0)
    {
        VehicleControls.move_speed = 0f;
        VehicleControls.brake = false;
        VehicleControls.civilian_move = false;
        PickPassenger.count = 0;
        var store = new MemoryIntStore();
        store.SetInt("Bus", 0);
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        _engine.Scenes.LoadNow(GameScenes.Gameplay);
        var layout = Levels.Get(0)!;
        var spline = layout.BuildSpline();

        var firstGroup = (_engine.FindWithTag("PickPassenger")
            ?? throw new InvalidOperationException("No waiting passengers.")).GetChild(0);
        LevelBuilder.AddCrowd(firstGroup, walkers - firstGroup.ChildCount);

        // Settle: a second standing still, so the first frames' one-off work is behind us.
        Frames(60, 3);
        _throttle = _engine.Find("Throttle")!.GetComponent<UiScrollbar>()!;
        _steer = _engine.Find("Steer")!.GetComponent<UiScrollbar>()!;
        _follower = (_engine.FindWithTag("Bus") ?? throw new InvalidOperationException("No bus.")).GetComponent<SplineFollower>()!;

        int served = 0, turns = 0;
        string outcome = "route finished";
        int zone = 0, pick = 0;
        var waiting = _engine.FindWithTag("PickPassenger") ?? throw new InvalidOperationException("No waiting passengers.");
        for (int station = 0; station < layout.Stations.Length && served < maxStations; station++)
        {
            float stop = layout.Stations[station].Distance;

            // Drive on, through any turn zone before the station.
            Set(_throttle, Cruise);
            while (Distance < stop - SlowFrom)
            {
                if (zone < layout.TurnZones.Length && Distance >= layout.TurnZones[zone].From - 2f)
                {
                    if (!Turn(layout.TurnZones[zone], spline))
                    {
                        outcome = "crashed in a turn";
                        return Result(served, turns, outcome);
                    }

                    zone++;
                    turns++;
                    continue;
                }

                if (Failed)
                {
                    return Result(served, turns, "level failed while driving");
                }

                Frame(0);
            }

            // Slow into the spot until the spot holds the bus.
            Set(_throttle, Creep);
            if (!Until(() => VehicleControls.brake, 20f, 3))
            {
                return Result(served, turns, $"never parked at station {station}");
            }

            Frames(3, 4);
            Set(_throttle, 0f);
            if (!PressWhenShown("OpenDoors", 5f))
            {
                return Result(served, turns, $"no open-doors button at station {station}");
            }

            // The passengers walk while the doors stand open, until the close-doors button is offered.
            if (!Until(() => Shown("CloseDoors"), 40f, 2))
            {
                return Result(served, turns, $"no close-doors button at station {station}");
            }

            // Stay until this stop's passengers are through: the waiting group empties at a pick-up; leavers get a while.
            if (layout.Stations[station].Kind == StationKind.Pick)
            {
                var group = waiting.GetChild(pick);
                Until(() => group.ChildCount == 0, 40f, 2);
                pick++;
            }
            else
            {
                Frames(360, 2);
            }

            PressWhenShown("CloseDoors", 1f);
            served++;
            Frames(3, 4);
        }

        if (served == layout.Stations.Length)
        {
            Frames(30, 3);
            outcome = Panel(1) ? "route finished, level complete shown" : "route finished, no level-complete panel";
        }
        else
        {
            outcome = "stopped early (quick)";
        }

        return Result(served, turns, outcome);
    }

    private float Distance => _follower.Distance;

    private bool Failed => Panel(2);

    private bool Panel(int index)
    {
        var dialogues = _engine.Find("Dialogues");
        return dialogues != null && dialogues.GetChild(index).ActiveSelf;
    }

    private bool Shown(string name) => _engine.Find(name) != null;

    /// <summary>Through the zone with the steering held to its side, and on to the end of the curve.</summary>
    private bool Turn(TurnZoneData zone, TrackSpline spline)
    {
        float side = zone.Tag.EndsWith("Left", StringComparison.Ordinal) ? 0f : 1f;
        _steer.Press();
        _steer.Value = side;
        Frame(4);
        while (Distance < zone.To + 3f)
        {
            if (Failed)
            {
                return false;
            }

            Frame(1);
        }

        _steer.Release();
        Frame(4);

        // The curve itself, which begins a few units after the zone.
        float end = zone.To + 6f + MathF.PI * 40f / 2f;
        while (Distance < end && Distance < spline.Length - 1f)
        {
            if (Failed)
            {
                return false;
            }

            Frame(1);
        }

        return !Failed;
    }

    private void Set(UiScrollbar bar, float value)
    {
        bar.Value = value;
        Frame(4);
    }

    private bool PressWhenShown(string name, float maxSeconds)
    {
        if (!Until(() => Shown(name), maxSeconds, 3))
        {
            return false;
        }

        var pressed = _engine.Find(name)!.GetComponent<UiButton>()!.Press();
        Frame(4);
        return pressed;
    }

    private bool Until(Func<bool> done, float maxSeconds, int phase)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }

            Frame(VehicleControls.civilian_move ? 2 : phase);
        }

        return done();
    }

    private void Frames(int n, int phase)
    {
        for (int i = 0; i < n; i++)
        {
            Frame(phase);
        }
    }

    /// <summary>One frame, put down to <paramref name="phase"/> unless the bus changed state in it.</summary>
    private void Frame(int phase)
    {
        bool brake = VehicleControls.brake, walking = VehicleControls.civilian_move;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _engine.Step(Dt);
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        if (brake != VehicleControls.brake || walking != VehicleControls.civilian_move)
        {
            phase = 4;
        }

        _frames[phase]++;
        _ticks[phase] += t1 - t0;
        _bytes[phase] += bytes;
        if (bytes > 0)
        {
            if (s_trace)
            {
                Console.WriteLine($"  alloc {bytes,7} B in {s_phaseNames[phase]} at {_follower?.Distance ?? -1f:F1} speed " +
                    $"{VehicleControls.move_speed} brake {VehicleControls.brake} walk {VehicleControls.civilian_move}");
            }

            _allocating[phase]++;
            _max[phase] = Math.Max(_max[phase], bytes);
        }
    }

    private DriveResult Result(int served, int turns, string outcome)
    {
        var phases = new PhaseFigures[s_phaseNames.Length];
        for (int i = 0; i < phases.Length; i++)
        {
            long n = Math.Max(1, _frames[i]);
            phases[i] = new PhaseFigures(s_phaseNames[i], (int)_frames[i], _ticks[i] * 1e6 / Stopwatch.Frequency / n, _bytes[i] / (double)n,
                _allocating[i], _max[i]);
        }

        return new DriveResult(phases, served, turns, outcome);
    }
}
