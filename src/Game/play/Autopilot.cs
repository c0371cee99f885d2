using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Drives the player's bus through the player's own keys: each frame, before the frame runs, it writes key
/// presses to the engine's input (the throttle, gear, steering and door keys of the bindings table). It
/// decides only from what the screen shows (the door buttons, the driving controls, the blinking turn symbol,
/// the lamps of the signals, where the crossing buses are) and from the route: where the bus and the next
/// marked spot, stop line and crossing lie along the track. Its key or --autopilot turns it on.
/// Its keys go in after a recording has taken the frame's input, so a recording holds only the player's keys
/// and a replay of a run with --autopilot lets it drive again rather than pressing its keys twice.
/// </summary>
public sealed partial class Autopilot : Component
{
    /// <summary>Throttle step between stations (readout 240).</summary>
    public int CruiseStep { get; set; } = 10;

    /// <summary>Throttle step while the turn symbol is up (readout 168, the fastest a turn allows).</summary>
    public int TurnStep { get; set; } = 7;

    /// <summary>Throttle step for rolling into a parking spot or up to a stop line (readout 48).</summary>
    public int ParkStep { get; set; } = 2;

    /// <summary>How far from the marked spot the bus rolls slowly.</summary>
    public float SlowDownDistance { get; set; } = 14f;

    /// <summary>How far from a spot behind it the bus backs slowly, however late it slows for spots ahead.</summary>
    public const float ReverseSlowDown = 20f;

    /// <summary>How long the steering stays held after the blinking symbol was last seen (it blinks 0.3 s off).</summary>
    public float HoldAfterSymbol { get; set; } = 0.45f;

    /// <summary>Stops whose doors it closed, turns it answered, gear changes it saw (for the HUD and for tests).</summary>
    public int Stops { get; private set; }

    public int Turns { get; private set; }

    public int GearChanges { get; private set; }

    private DrivingWidgets _widgets = null!;
    private SceneObject[] _turnImages = [];
    private BuiltLevel _level = null!;
    private LevelLayout _layout = null!;
    private SceneObject? _badge;
    private Action _decide = null!;
    private SceneObject? _bus;
    private MotorController? _motor;
    private float _halfLength = 5.5f;
    private double _symbolSeenAt = double.NegativeInfinity;
    private int _side = -1;
    private Key _held = Key.None;
    private bool _forwardShown = true;
    private bool _subscribed;
    private bool _resultUp;

    /// <summary>Adds the autopilot and its "AUTOPILOT" badge to the scene, switched on when <paramref name="on"/>.</summary>
    public static Autopilot Build(Scene scene, DrivingWidgets widgets, TurnSymbol turnSymbol, BuiltLevel level, LevelLayout layout,
        bool on)
    {
        var canvas = scene.Create("AutopilotBadge");
        canvas.AddComponent(new Canvas { SortOrder = 6 });
        // Between the pause button and the stop panel, clear of the clock and the hint line at every scale.
        var badge = scene.Create("AutopilotText", canvas);
        badge.AddComponent(new UiImage
        {
            Sprite = new Sprite("autopilotBack", SpriteShape.RoundedRect),
            Color = new Color(20, 24, 34, 200),
            RaycastTarget = false
        })
            .Place(new Vector2(0f, 0f), new Vector2(24f, 112f), new Vector2(170f, 38f), new Vector2(0f, 0f));
        var text = scene.Create("Label", badge);
        text.AddComponent(new UiText { Text = "AUTOPILOT", FontSize = 24f, Color = new Color(120, 220, 255), Stretch = true });
        badge.SetActive(false);

        var pilot = scene.Create("Autopilot").AddComponent(
            new Autopilot { _widgets = widgets, _turnImages = turnSymbol.turn_images, _level = level, _layout = layout, _badge = badge });
        pilot.Enabled = on;
        return pilot;
    }

    /// <summary>A result panel ended the run: the badge goes with the rest of the driving read-outs.</summary>
    public void HideBadge()
    {
        _resultUp = true;
        _badge?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _decide ??= Decide;
        if (!_subscribed)
        {
            Engine.BeforeFrame += _decide;
            _subscribed = true;
        }

        _badge?.SetActive(!_resultUp);
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        Hold(-1);
        _badge?.SetActive(false);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            Engine.BeforeFrame -= _decide;
            _subscribed = false;
        }
    }

    private void Decide()
    {
        if (Engine.Time.TimeScale == 0f || !FindBus())
        {
            Hold(-1);
            return;
        }

        // Doors first: whichever door button is up is the next thing to do.
        if (_widgets.CloseDoors.Object.ActiveInHierarchy)
        {
            Engine.Input.TapKey(KeyOf(GameAction.CloseDoors));
            Stops++;
            return;
        }

        if (_widgets.OpenDoors.Object.ActiveInHierarchy)
        {
            Engine.Input.TapKey(KeyOf(GameAction.OpenDoors));
            return;
        }

        if (!_widgets.Speed.IsActiveAndEnabled)
        {
            Hold(-1);
            return;
        }

        // The turn symbol blinks; the turn lasts as long as it keeps coming back.
        double now = Engine.Time.Time;
        for (int side = 0; side < 2; side++)
        {
            if (_turnImages[side].ActiveInHierarchy)
            {
                if (now - _symbolSeenAt > HoldAfterSymbol || side != _side)
                {
                    Turns++;
                }

                _symbolSeenAt = now;
                _side = side;
            }
        }

        bool turning = now - _symbolSeenAt <= HoldAfterSymbol;
        Hold(turning ? _side : -1);

        float at = _motor!.Distance;
        int direction = 1;
        int step = CruiseStep;
        bool reversing = _widgets.Gear.Value < 0.5f;
        if (NextSpotCentre() is float spot)
        {
            float ahead = spot - at;
            float spotHalf = _layout.SpotLength * 0.5f;
            if (ahead < -spotHalf - 1f || (reversing && ahead < 0f))
            {
                // Back into it slowly once near; from further off (a stop reached in reverse) at full speed first.
                direction = -1;
                step = -ahead < MathF.Max(SlowDownDistance, ReverseSlowDown) ? ParkStep : CruiseStep;
            }
            else if (ahead < SlowDownDistance || (!float.IsNegativeInfinity(SlowDownDistance) && ahead < spotHalf + 1f + BrakingDistance()))
            {
                step = ParkStep;
            }
        }

        if (direction > 0)
        {
            step = Math.Min(step, SignalStep(at, now));
            step = Math.Min(step, CrossingStep(at));
        }

        if (turning)
        {
            step = Math.Min(step, TurnStep);
        }

        bool forward = _widgets.Gear.Value >= 0.5f;
        if (forward != _forwardShown)
        {
            _forwardShown = forward;
            GearChanges++;
        }

        if (forward != (direction > 0))
        {
            // The switch only takes a change at a low throttle: ease off first, then flip it.
            if (_widgets.Speed.Value >= 0.3f)
            {
                SetThrottle(0);
            }
            else
            {
                Engine.Input.TapKey(KeyOf(GameAction.Gear));
            }

            return;
        }

        SetThrottle(step);
    }

    private bool FindBus()
    {
        if (_bus == null || _bus.IsDestroyed || !_bus.ActiveInHierarchy)
        {
            _bus = Engine.FindWithTag("Bus");
            if (_bus == null)
            {
                return false;
            }

            _halfLength = (_bus.FindChild("Hull")?.GetComponent<BoxCollider>()?.Size.Z ?? 11f) * 0.5f;
        }

        _motor = _bus.GetComponent<MotorController>();
        return _motor is { Enabled: true, IsDestroyed: false };
    }

    /// <summary>Track distance of the centre of the marked spot, the live one of the route; null when none is marked.</summary>
    private float? NextSpotCentre()
    {
        var spots = _level.Spots;
        for (int i = 0; i < spots.Length; i++)
        {
            if (spots[i].ActiveSelf && !spots[i].IsDestroyed)
            {
                return _layout.Stations[i].Distance + _layout.SpotLength * 0.5f;
            }
        }

        return null;
    }

    /// <summary>
    /// How far the bus runs while the throttle is tapped down to the parking step, one step a frame, counting
    /// the frames before a tap takes effect: at a low frame rate this is well beyond the usual slow-down distance.
    /// </summary>
    private float BrakingDistance()
    {
        // From the cruising step whatever the throttle shows now, so the decision does not flicker as it comes down.
        float dt = MathF.Max(Engine.Time.DeltaTime, 1f / 60f);
        int from = Math.Max(CruiseStep, (int)(_widgets.Speed.Value * 10f));
        float d = 2f * 3f * from * dt;
        for (int k = ParkStep + 1; k <= from; k++)
        {
            d += 3f * k * dt;
        }

        return d;
    }

    // The first key of an action in the bindings table: the one the player would press.
    private Key KeyOf(GameAction action) => PlayerBindings.Of(Engine).Get(action).Input.Keys[0];

    // One tap of the throttle keys toward the step per frame.
    private void SetThrottle(int step)
    {
        int shown = (int)(_widgets.Speed.Value * 10f);
        if (shown < step)
        {
            Engine.Input.TapKey(KeyOf(GameAction.ThrottleUp));
        }
        else if (shown > step)
        {
            Engine.Input.TapKey(KeyOf(GameAction.ThrottleDown));
        }
    }

    // Holds the steering key of a side (0 left, 1 right), or lets go with -1.
    private void Hold(int side)
    {
        Key key = side == 0 ? KeyOf(GameAction.SteerLeft) : side == 1 ? KeyOf(GameAction.SteerRight) : Key.None;
        if (_held == key)
        {
            if (key != Key.None)
            {
                // The device input may have been written over it this frame.
                Engine.Input.SetKey(key, true);
            }

            return;
        }

        if (_held != Key.None)
        {
            Engine.Input.SetKey(_held, false);
        }

        if (key != Key.None)
        {
            Engine.Input.SetKey(key, true);
        }

        _held = key;
    }
}
