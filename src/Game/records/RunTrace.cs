using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keeps the run as it is driven: the bus's place, heading, distance and speed (at most one state each sixtieth
/// of a level second) and each stop, read when its spot holds the bus. It only reads; it changes nothing in play.
/// </summary>
public sealed class RunTrace : Component
{
    /// <summary>km/h for one unit of the bus's speed, as the dial reads it: 24 km/h a throttle step of 3 units.</summary>
    public const float KmhPerUnit = 8f;

    /// <summary>A stop counts as inside the band when the bus is held within this many metres of the marker.</summary>
    public const float Band = 2.5f;

    public TimeSystem clock = null!;
    public GameManager manager = null!;
    public LevelLayout? layout;

    private SplineFollower? _motor;
    private Transform? _bus;
    private bool _braked;
    private float _lastSpeed;
    private float _lastDistance = float.NaN;
    private int _travel = 1;
    private int _nextStation;
    private int _openStop = -1;
    private bool _ended;
    private bool _motorLost;
    private SceneObject? _dialogues;

    public RunTraceData Data { get; private set; } = new(1);

    /// <summary>True once the result panel ended the run and the trace was closed.</summary>
    public bool Ended => _ended;

    /// <summary>Raised once, at the end of the frame a result panel appeared.</summary>
    public event Action<RunTrace>? RunEnded;

    /// <summary>Raised when a station's spot has held the bus, with the stop just kept.</summary>
    public event Action<StopEntry>? Stopped;

    protected override void Start()
    {
        _dialogues = Engine.FindIncludingInactive("Dialogues");
        float budget = clock.TotalTime;
        Data = new RunTraceData(RunTraceData.CapacityFor(budget))
        {
            Level = LevelSelection.GlobalLevel,
            Budget = budget,
            TimeLeft = budget,
        };
    }

    protected override void LateUpdate()
    {
        if (_ended)
        {
            return;
        }

        // The bus is looked up until found; once its motor is gone (it left the track) the trace has no more to keep.
        if (_motor == null && !_motorLost)
        {
            _motor = Engine.FindWithTag("Bus")?.GetComponent<SplineFollower>();
            _bus = _motor?.Transform;
        }
        else if (_motor != null && (_motor.IsDestroyed || !_motor.Enabled))
        {
            _motorLost = true;
            _motor = null;
            _bus = null;
        }

        float taken = clock.TotalTime - clock.time;
        float speed = VehicleControls.move_speed * KmhPerUnit;
        if (_motor != null && _bus != null)
        {
            // The way the bus last moved along the route; a bus held standing keeps the way it came in.
            float moved = _motor.Distance - _lastDistance;
            if (moved != 0f && !float.IsNaN(moved))
            {
                _travel = moved > 0f ? 1 : -1;
            }

            _lastDistance = _motor.Distance;
            Sample(taken, speed);
            Stops(taken);
        }

        _lastSpeed = speed;
        if (manager.ResultShown)
        {
            End();
        }
    }

    private void Sample(float taken, float speed)
    {
        var d = Data;
        if (d.Count > 0 && taken - d.States[d.Count - 1].Time < 1f / RunTraceData.MaxRate - 1e-4f)
        {
            return;
        }

        var p = _bus!.Position;
        var forward = _bus.Forward;
        d.Add(new TraceState
        {
            Time = taken,
            X = p.X,
            Y = p.Y,
            Z = p.Z,
            Heading = MathF.Atan2(forward.X, forward.Z) * MathEx.Rad2Deg,
            Distance = _motor!.Distance,
            Speed = speed,
        });
    }

    // A spot holds the bus by setting the brake; the doors closing releases it and ends the stop.
    private void Stops(float taken)
    {
        bool braked = VehicleControls.brake;
        var d = Data;
        if (braked && !_braked && layout != null && _nextStation < layout.Stations.Length && d.StopCount < d.Stops.Length)
        {
            var station = layout.Stations[_nextStation];
            var stop = new StopEntry(_nextStation, FromMarker(_motor!.Distance, station.Distance, layout.SpotLength, _travel),
                MathF.Abs(_lastSpeed), taken, 0f, station.Passengers);
            _openStop = d.StopCount;
            d.Stops[d.StopCount++] = stop;
            _nextStation++;
            Stopped?.Invoke(stop);
        }
        else if (!braked && _braked && _openStop >= 0)
        {
            var s = d.Stops[_openStop];
            d.Stops[_openStop] = s with { Waiting = taken - s.At };
            _openStop = -1;
        }

        _braked = braked;
    }

    /// <summary>
    /// How far past the edge it entered the spot by the bus was held, in its direction of travel: the near edge
    /// (the marker) going forward, the far edge backing in. Positive past that edge, negative short of it.
    /// </summary>
    public static float FromMarker(float bus, float station, float spotLength, int travel) =>
        travel >= 0 ? bus - station : station + spotLength - bus;

    // Read straight from the panels: the end of a failed run allocates nothing, as the rest of its frame does not.
    private bool Shown(int panel) => _dialogues != null && panel < _dialogues.ChildCount && _dialogues.GetChild(panel).ActiveSelf;

    private void End()
    {
        _ended = true;
        var d = Data;
        d.TimeLeft = MathF.Max(0f, clock.time);
        d.Complete = Shown(GameManager.CompletePanel) || Shown(GameManager.BusUnlockPanel);
        if (_openStop >= 0)
        {
            var s = d.Stops[_openStop];
            d.Stops[_openStop] = s with { Waiting = clock.TotalTime - clock.time - s.At };
        }

        RunEnded?.Invoke(this);
    }
}
