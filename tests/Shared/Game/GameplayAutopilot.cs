using System.Globalization;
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
internal sealed record DriveResult(List<int> Panels, float Seconds, int Stops, int Turns, int TopReadout, int TopTurnReadout,
    int GearChanges, List<string> Instructions);

/// <summary>
/// Lets the game's own autopilot drive the scene (it presses the player's keys before each frame) and watches
/// the screen meanwhile: the speed readout, the instruction line and the turn symbol.
/// </summary>
internal sealed class GameplayAutopilot(GameplayHarness h)
{
    public int? CruiseStep { get; init; }

    public int? TurnStep { get; init; }

    public float? SlowDownDistance { get; init; }

    private readonly List<string> _instructions = [];
    private string _instructionShown = "";
    private int _topReadout;
    private int _topTurnReadout;
    private double _turnSeenAt = double.NegativeInfinity;
    private double _symbolSeenAt = double.NegativeInfinity;

    // The symbol blinks 0.3 s off; a gap longer than this is a new turn.
    private const double HoldAfterSymbol = 0.45;

    public Autopilot Pilot => h.Keys.autopilot as Autopilot ?? throw new Xunit.Sdk.XunitException("No autopilot in the scene.");

    /// <summary>
    /// Drives until a result panel is up, <paramref name="until"/> holds (checked after each frame) or
    /// <paramref name="maxSeconds"/> of game time have gone by; the autopilot is switched off after.
    /// </summary>
    public DriveResult Drive(float maxSeconds = 600f, Func<bool>? until = null)
    {
        var pilot = Pilot;
        pilot.CruiseStep = CruiseStep ?? pilot.CruiseStep;
        pilot.TurnStep = TurnStep ?? pilot.TurnStep;
        pilot.SlowDownDistance = SlowDownDistance ?? pilot.SlowDownDistance;
        int stops = pilot.Stops;
        int turns = pilot.Turns;
        int gears = pilot.GearChanges;
        pilot.Enabled = true;
        double start = h.Engine.Time.Time;
        int frames = (int)MathF.Ceiling(maxSeconds / h.FrameTime);
        for (int i = 0; i < frames && !ResultShown(); i++)
        {
            h.Step();
            Watch();
            if (until != null && until())
            {
                break;
            }
        }

        pilot.Enabled = false;
        return new DriveResult(h.ActivePanels(), (float)(h.Engine.Time.Time - start), pilot.Stops - stops, pilot.Turns - turns, _topReadout,
            _topTurnReadout, pilot.GearChanges - gears, _instructions);
    }

    private bool ResultShown() =>
        h.Shown(GameManager.CompletePanel) || h.Shown(GameManager.FailedPanel) || h.Shown(GameManager.BusUnlockPanel);

    private void Watch()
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

        double now = h.Engine.Time.Time;
        if (h.TurnSymbolShown(0) || h.TurnSymbolShown(1))
        {
            if (now - _symbolSeenAt > HoldAfterSymbol)
            {
                _turnSeenAt = now;
            }

            _symbolSeenAt = now;
        }

        // From a tenth of a second after the symbol was first seen, once the driver has eased off.
        if (now - _symbolSeenAt <= HoldAfterSymbol && now - _turnSeenAt >= 0.1)
        {
            _topTurnReadout = Math.Max(_topTurnReadout, readout);
        }
    }
}
