using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Shows and blinks the turn symbol and the slow-down warning while the bus is in a turn zone.</summary>
public class TurnSymbol : Component
{
    /// <summary>0: left-turn symbol; 1: right-turn symbol.</summary>
    public SceneObject[] turn_images = new SceneObject[2];
    public SceneObject slow_down_warning = null!;

    /// <summary>The warning's words: the readout a turn can still be confirmed at is 168 km/h, the next step too fast.</summary>
    public const string SlowDownText = "SLOW DOWN BELOW 170 km/h";

    private static readonly WaitSeconds s_blinkDelay = new(0.3f);

    private bool symbol_active;
    private int index;
    private bool check;
    private bool c;

    // One routine serves every blink phase: between phases it idles instead of ending, so a phase costs no new
    // routine. It dies like any routine when the object is switched off; the next phase then starts it again, on
    // the same body.
    private RoutineHandle blinking;
    private bool phase_wanted;
    private readonly Blink _blink;

    // The wait is handed over here, so the class's shared waits are made with the scene, not at the first blink.
    public TurnSymbol() => _blink = new Blink(this, s_blinkDelay);

    internal bool SymbolActive => symbol_active;

    internal int Side => index;

    public void symbolHandling(bool value, int i)
    {
        symbol_active = value;
        index = i;
        turn_images[i].SetActive(value);
        slow_down_warning.SetActive(value);
    }

    protected override void Start() => c = true;

    protected override void Update()
    {
        if (!symbol_active || c == check)
        {
            return;
        }

        turn_images[index].SetActive(check);
        slow_down_warning.SetActive(check);
        c = check;
        if (blinking.IsRunning)
        {
            // The idle routine takes this up after this frame's updates and counts its 0.3 s from this frame's
            // time, as a routine started here would.
            phase_wanted = true;
        }
        else
        {
            phase_wanted = false;
            blinking = StartPooledRoutine(wait());
        }
    }

    /// <summary>Per phase: waits 0.3 s of game time, then flips the blink phase.</summary>
    private Blink wait() => _blink.FromStart();

    /// <summary>
    /// The blink loop as a body kept for every start: wait 0.3 s, flip the phase, then idle a frame at a time
    /// until the next phase is wanted, and again.
    /// </summary>
    private sealed class Blink(TurnSymbol owner, WaitSeconds delay) : IEnumerator
    {
        // 0: not begun; 1: the 0.3 s wait has ended; 2: an idle frame has gone by.
        private int _state;

        public object? Current { get; private set; }

        public Blink FromStart()
        {
            Reset();
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                Current = delay;
                _state = 1;
                return true;
            }

            if (_state == 1)
            {
                owner.check = !owner.check;
            }

            if (!owner.phase_wanted)
            {
                Current = null;
                _state = 2;
                return true;
            }

            owner.phase_wanted = false;
            Current = delay;
            _state = 1;
            return true;
        }

        public void Reset()
        {
            _state = 0;
            Current = null;
        }
    }
}
