using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The level clock: counts the budget down in scaled time, shows it every frame, fails the level at zero and
/// writes the time taken into the level-complete panels.
/// </summary>
public class TimeSystem : Component
{
    /// <summary>Remaining seconds; the scene sets the budget.</summary>
    public float time;

    public UiText? timer;

    /// <summary>Time taken, on the plain level-complete panel.</summary>
    public UiText? level_complete_timer;

    /// <summary>Time taken, on the bus-unlock level-complete panel.</summary>
    public UiText? level_complete_timer1;

    private float total_time;
    private bool check;
    private string timeFormat = "";
    private GameManager? manager;

    // The clock only changes once a second, so the text is rebuilt only when the shown value does.
    private int _shownMinutes = int.MinValue;
    private int _shownSeconds = int.MinValue;

    // Every whole second of the budget, built at start so the countdown never formats during play.
    private string[] _clockTexts = [];

    /// <summary>The last text produced.</summary>
    public string TimeFormat => timeFormat;

    /// <summary>True while the clock runs (false after the time-out).</summary>
    public bool Running => check;

    public float TotalTime => total_time;

    /// <summary>Minutes and seconds as "0 4  : 5 9": each digit followed by a space, two digits at least.</summary>
    public static string ClockText(float t)
    {
        var (m, s) = Split(t);
        return Format(m, s);
    }

    protected override void Start()
    {
        manager = GetComponent<GameManager>();
        check = true;
        total_time = time;
        int whole = time > 0f && time < 24 * 3600f ? (int)time : 0;
        _clockTexts = new string[whole + 1];
        for (int k = 0; k <= whole; k++)
        {
            _clockTexts[k] = Format(k / 60, k % 60);
        }
    }

    protected override void Update()
    {
        if (!check)
        {
            return;
        }

        time -= Engine.Time.DeltaTime;
        timeFormat = Cached(time);
        if (timer != null)
        {
            timer.Text = timeFormat;
        }

        if (time <= 0f)
        {
            manager?.ActivePanel(2);
            check = false;
        }
    }

    public void LevelCompleteTime()
    {
        timeFormat = ClockText(total_time - time);
        if (level_complete_timer != null)
        {
            level_complete_timer.Text = timeFormat;
        }

        if (level_complete_timer1 != null)
        {
            level_complete_timer1.Text = timeFormat;
        }
    }

    private string Cached(float t)
    {
        var (m, s) = Split(t);
        if (m != _shownMinutes || s != _shownSeconds)
        {
            _shownMinutes = m;
            _shownSeconds = s;
            int k = m * 60 + s;
            timeFormat = t >= 0f && k < _clockTexts.Length ? _clockTexts[k] : Format(m, s);
        }

        return timeFormat;
    }

    // Both parts truncate toward zero; the remainder keeps the sign of t.
    private static (int Minutes, int Seconds) Split(float t) => ((int)(t / 60f), (int)(t % 60f));

    private static string Format(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0 0 } : {1:0 0}", minutes, seconds);
}
