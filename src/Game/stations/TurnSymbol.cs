using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Shows and blinks the turn symbol and the slow-down warning while the bus is in a turn zone.</summary>
public class TurnSymbol : Component
{
    /// <summary>0: left-turn symbol; 1: right-turn symbol.</summary>
    public SceneObject[] turn_images = new SceneObject[2];
    public SceneObject slow_down_warning = null!;

    private readonly BlinkWait blink;
    private bool symbol_active;
    private int index;
    private bool check;
    private bool c;

    public TurnSymbol() => blink = new BlinkWait(this);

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
        StartRoutine(wait());
    }

    /// <summary>Waits 0.3 s of game time, then flips the blink phase.</summary>
    private IEnumerator wait() => blink.Restart();

    /// <summary>The blink wait as one reusable iterator, so blinking costs no garbage per phase.</summary>
    private sealed class BlinkWait(TurnSymbol owner) : IEnumerator
    {
        private readonly WaitSeconds _delay = new(0.3f);
        private int _state;

        public object? Current { get; private set; }

        public BlinkWait Restart()
        {
            _state = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = _delay;
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    owner.check = !owner.check;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Restart();
    }
}
