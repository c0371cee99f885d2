using System.Globalization;
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>How a drive of the autopilot ended.</summary>
/// <param name="Panels">The "Dialogues" panels shown at the end.</param>
/// <param name="Seconds">Scaled game seconds driven.</param>
/// <param name="Stops">Station stops whose doors were closed.</param>
/// <param name="Turns">Turn symbols answered by holding the steering.</param>
/// <param name="TopReadout">The highest speed readout seen.</param>
/// <param name="TopTurnReadout">The highest readout in a turn, from a tenth of a second after its symbol was first seen.</param>
/// <param name="GearChanges">Times the gear switch was seen to change sides.</param>
/// <param name="Instructions">Each instruction line as it appeared, in order.</param>
internal sealed record DriveResult(List<int> Panels, float Seconds, int Stops, int Turns, int TopReadout, int TopTurnReadout, int GearChanges, List<string> Instructions);

/// <summary>
/// Plays a level the way a player does, and only through what a player has: the throttle slider, the gear
/// switch, the steering held with the keys, the door buttons. It decides from what is on screen (the speed
/// readout, the blinking turn symbol, which door button is shown, whether the driving controls are up) and
/// from where the bus and the next marked parking spot are, as a player sees the station coming.
/// </summary>
internal sealed class GameplayAutopilot(GameplayHarness h)
{
    /// <summary>Work the throttle, gear and doors with the keys (W/S, R, O/C) instead of the pointer.</summary>
    public bool UseKeys { get; init; }

    /// <summary>Throttle step between stations (readout 240).</summary>
    public int CruiseStep { get; init; } = 10;

    /// <summary>Throttle step while the turn symbol is up (readout 168, the fastest a turn allows).</summary>
    public int TurnStep { get; init; } = 7;

    /// <summary>Throttle step for rolling into a parking spot (readout 48, the fastest that parks).</summary>
    public int ParkStep { get; init; } = 2;

    /// <summary>How far from the marked spot the player lets the bus roll slowly.</summary>
    public float SlowDownDistance { get; init; } = 14f;

    /// <summary>How long the steering stays held after the blinking symbol was last seen (it blinks 0.3 s off).</summary>
    public float HoldAfterSymbol { get; init; } = 0.45f;

    private double _symbolSeenAt = double.NegativeInfinity;
    private double _turnSeenAt = double.NegativeInfinity;
    private int _side = -1;
    private Key _held = Key.None;
    private int _stops;
    private int _turns;
    private int _topReadout;
    private int _topTurnReadout;
    private int _gearChanges;
    private readonly List<string> _instructions = [];
    private string _instructionShown = "";
    private bool _forwardShown = true;

    /// <summary>
    /// Drives until a result panel is up, <paramref name="until"/> holds (checked after each frame) or
    /// <paramref name="maxSeconds"/> of game time have gone by.
    /// </summary>
    public DriveResult Drive(float maxSeconds = 600f, Func<bool>? until = null)
    {
        double start = h.Engine.Time.Time;
        int frames = (int)MathF.Ceiling(maxSeconds / GameplayHarness.Dt);
        for (int i = 0; i < frames && !ResultShown(); i++)
        {
            Decide();
            h.Step();
            if (until != null && until())
            {
                break;
            }
        }

        Hold(-1);
        return new DriveResult(h.ActivePanels(), (float)(h.Engine.Time.Time - start), _stops, _turns, _topReadout, _topTurnReadout, _gearChanges, _instructions);
    }

    private bool ResultShown() =>
        h.Shown(GameManager.CompletePanel) || h.Shown(GameManager.FailedPanel) || h.Shown(GameManager.BusUnlockPanel);

    private void Decide()
    {
        int readout = int.Parse(h.Readout, CultureInfo.InvariantCulture);
        _topReadout = Math.Max(_topReadout, readout);
        string instruction = h.Manager.instructions!.Text;
        if (instruction != _instructionShown)
        {
            _instructionShown = instruction;
            if (instruction.Length > 0)
            {
                _instructions.Add(instruction);
            }
        }

        // Doors first: whichever door button is up is the next thing to do.
        if (h.DoorButtonShown(1))
        {
            PressDoor(1);
            _stops++;
            return;
        }

        if (h.DoorButtonShown(0))
        {
            PressDoor(0);
            return;
        }

        if (!h.DrivingControlsShown)
        {
            Hold(-1);
            return;
        }

        // The turn symbol blinks; the turn lasts as long as it keeps coming back.
        double now = h.Engine.Time.Time;
        for (int side = 0; side < 2; side++)
        {
            if (h.TurnSymbolShown(side))
            {
                if (now - _symbolSeenAt > HoldAfterSymbol || side != _side)
                {
                    _turns++;
                    _turnSeenAt = now;
                }

                _symbolSeenAt = now;
                _side = side;
            }
        }

        bool turning = now - _symbolSeenAt <= HoldAfterSymbol;
        Hold(turning ? _side : -1);
        // From a tenth of a second after the symbol was first seen, once the player has eased off.
        if (turning && now - _turnSeenAt >= 0.1)
        {
            _topTurnReadout = Math.Max(_topTurnReadout, readout);
        }

        // The next marked spot: ahead, roll in slowly; run past it, back into it slowly until held.
        int direction = 1;
        int step = CruiseStep;
        bool reversing = h.Widgets.Gear.Value < 0.5f;
        if (NextSpotAhead() is float ahead)
        {
            if (ahead < -LevelBuilder.SpotLength * 0.5f - 1f || (reversing && ahead < 0f))
            {
                direction = -1;
                step = ParkStep;
            }
            else if (ahead < SlowDownDistance)
            {
                step = ParkStep;
            }
        }

        if (turning)
        {
            step = Math.Min(step, TurnStep);
        }

        var gear = h.Widgets.Gear;
        bool forward = gear.Value >= 0.5f;
        if (forward != _forwardShown)
        {
            _forwardShown = forward;
            _gearChanges++;
        }

        if (forward != (direction > 0))
        {
            // The switch only takes a change at a low throttle: ease off first, then flip it.
            if (h.Widgets.Speed.Value >= 0.3f)
            {
                SetThrottle(0);
                return;
            }

            if (UseKeys)
            {
                h.Engine.Input.TapKey(Key.R);
                return;
            }

            h.FlipGear();
        }

        SetThrottle(step);
    }

    private void PressDoor(int child)
    {
        if (UseKeys)
        {
            h.Engine.Input.TapKey(child == 0 ? Key.O : Key.C);
        }
        else
        {
            h.PressDoorButton(child);
        }
    }

    // A drag of the slider to the step, or one tap of W or S toward it per frame.
    private void SetThrottle(int step)
    {
        if (!UseKeys)
        {
            h.Widgets.Speed.Value = KeyboardControls.ThrottleValue(step);
            return;
        }

        int shown = (int)(h.Widgets.Speed.Value * 10f);
        if (shown < step)
        {
            h.Engine.Input.TapKey(Key.W);
        }
        else if (shown > step)
        {
            h.Engine.Input.TapKey(Key.S);
        }
    }

    /// <summary>How far the next marked spot lies ahead of the bus along its heading; null when none is marked.</summary>
    private float? NextSpotAhead()
    {
        var spots = h.Find("ParkingSpots");
        if (spots == null)
        {
            return null;
        }

        var bus = h.Bus.Transform;
        for (int i = 0; i < spots.ChildCount; i++)
        {
            var spot = spots.GetChild(i);
            if (spot.ActiveSelf && !spot.IsDestroyed)
            {
                return Vector3.Dot(spot.Transform.Position - bus.Position, bus.Forward);
            }
        }

        return null;
    }

    // Holds the steering key of a side (0 left, 1 right), or lets go with -1.
    private void Hold(int side)
    {
        Key key = side == 0 ? Key.A : side == 1 ? Key.D : Key.None;
        if (side < 0)
        {
            if (_held != Key.None)
            {
                h.Engine.Input.SetKey(_held, false);
                _held = Key.None;
            }

            return;
        }

        if (_held != key)
        {
            if (_held != Key.None)
            {
                h.Engine.Input.SetKey(_held, false);
            }

            h.Engine.Input.SetKey(key, true);
            _held = key;
        }
    }
}
