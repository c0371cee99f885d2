using System.Globalization;
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>What the next signal on the track shows, read from its lamps.</summary>
public enum SignalAspect
{
    None,
    Red,
    Yellow,
    Green,
}

/// <summary>
/// A small panel beside the stop assist: the next signal on the track with the distance to its stop line and what
/// it shows ("Signal 140 m: red"), and the next crossing track with whether a crossing bus is coming. The lamp is
/// drawn as the poles have it, so it reads without its colour: a square on top for red, a diamond in the middle for
/// yellow, a circle at the bottom for green. It only reads the signals and the bus; it changes nothing in play.
/// </summary>
public sealed class SignalAhead : Component
{
    /// <summary>How far ahead a signal or crossing is shown, in metres.</summary>
    public const float Range = 400f;

    /// <summary>A crossing bus this close to the deck (either side, along its track) counts as coming.</summary>
    public const float ComingWithin = 70f;

    /// <summary>Beyond this (along its track, past the centre of the deck) a crossing bus has cleared the deck.</summary>
    public const float PastTheDeck = 8f;

    private const int MaxMetres = (int)Range + 1;

    private static readonly string[][] s_signalTexts = MakeSignalTexts();
    private static readonly string[] s_clearTexts = Texts("Crossing {0} m: clear");
    private static readonly string[] s_comingTexts = Texts("Crossing {0} m: bus coming");

    public SceneObject panel = null!;
    public UiText signal_text = null!;
    public UiText crossing_text = null!;

    /// <summary>The lamp picture: red, yellow, green, each bright when lit.</summary>
    public UiImage[] lamps = [];

    public BuiltJunction[] junctions = [];
    public BuiltCrossing[] crossings = [];

    private static readonly Color[] s_lit = [new(255, 60, 50), new(255, 200, 40), new(60, 255, 120)];
    private static readonly Color[] s_dark = [new(70, 22, 20), new(72, 58, 18), new(20, 60, 34)];

    private SplineFollower? _motor;
    private GameManager? _manager;

    /// <summary>What the next signal shows; <see cref="SignalAspect.None"/> when none is in range.</summary>
    public SignalAspect Aspect { get; private set; }

    /// <summary>Whole metres to the next signal's stop line, or to the next crossing; -1 when none is shown.</summary>
    public int SignalMetres { get; private set; } = -1;

    public int CrossingMetres { get; private set; } = -1;

    /// <summary>True while a crossing bus is coming at the crossing shown.</summary>
    public bool BusComing { get; private set; }

    protected override void Start() => _manager = Engine.Find("EventHandling")?.GetComponent<GameManager>();

    // After the frame's updates and routines, so the lamps and the crossing buses have moved on already.
    protected override void LateUpdate()
    {
        if (_motor == null || _motor.IsDestroyed || !_motor.Enabled)
        {
            _motor = Engine.FindWithTag("Bus")?.GetComponent<SplineFollower>();
        }

        if (_motor is not { IsDestroyed: false, Enabled: true } || _manager is not { ResultShown: false })
        {
            Show(-1, -1);
            return;
        }

        float at = _motor.Distance;
        int signal = -1;
        float best = Range;
        for (int i = 0; i < junctions.Length; i++)
        {
            float ahead = junctions[i].StopLine - at;
            if (ahead >= 0f && ahead <= best)
            {
                best = ahead;
                signal = i;
            }
        }

        int crossing = -1;
        float bestCrossing = Range;
        for (int i = 0; i < crossings.Length; i++)
        {
            float ahead = crossings[i].At - at;
            if (ahead >= 0f && ahead <= bestCrossing)
            {
                bestCrossing = ahead;
                crossing = i;
            }
        }

        Aspect = signal < 0 ? SignalAspect.None : Read(junctions[signal].TrackPole);
        SignalMetres = signal < 0 ? -1 : (int)MathF.Ceiling(best);
        BusComing = crossing >= 0 && Coming(crossings[crossing]);
        CrossingMetres = crossing < 0 ? -1 : (int)MathF.Ceiling(bestCrossing);
        Show(SignalMetres, CrossingMetres);
    }

    /// <summary>The aspect of a pole from its lamps: a lit red wins over a lit yellow, which wins over green.</summary>
    public static SignalAspect Read(SceneObject pole)
    {
        if (Lit(pole, SignalsHandling.RedLamp))
        {
            return SignalAspect.Red;
        }

        return Lit(pole, SignalsHandling.YellowLamp) ? SignalAspect.Yellow
            : Lit(pole, SignalsHandling.GreenLamp) ? SignalAspect.Green : SignalAspect.None;
    }

    private static bool Lit(SceneObject pole, int lamp)
    {
        var o = pole.GetChild(lamp);
        return o.ChildCount > 0 && o.GetChild(0).ActiveSelf;
    }

    // The crossing bus on the track, near the deck and not yet past it.
    private static bool Coming(BuiltCrossing c)
    {
        var buses = c.Setting.buses;
        for (int i = 0; i < buses.Length; i++)
        {
            if (!buses[i].ActiveInHierarchy)
            {
                continue;
            }

            float along = Vector3.Dot(buses[i].Transform.Position - c.Centre, c.Direction);
            if (along > -ComingWithin && along < PastTheDeck)
            {
                return true;
            }
        }

        return false;
    }

    private void Show(int signalMetres, int crossingMetres)
    {
        bool any = signalMetres >= 0 || crossingMetres >= 0;
        if (panel.ActiveSelf != any)
        {
            panel.SetActive(any);
        }

        if (!any)
        {
            return;
        }

        int aspect = (int)Aspect;
        SetText(signal_text, signalMetres < 0 ? "No signal ahead" : s_signalTexts[aspect][Math.Min(signalMetres, MaxMetres - 1)]);
        for (int i = 0; i < lamps.Length; i++)
        {
            lamps[i].Color = aspect == i + 1 ? s_lit[i] : s_dark[i];
        }

        int m = Math.Min(Math.Max(crossingMetres, 0), MaxMetres - 1);
        SetText(crossing_text, crossingMetres < 0 ? "" : BusComing ? s_comingTexts[m] : s_clearTexts[m]);
        crossing_text.Color = BusComing ? new Color(255, 170, 80) : new Color(200, 212, 230);
    }

    private static void SetText(UiText text, string value)
    {
        if (!ReferenceEquals(text.Text, value))
        {
            text.Text = value;
        }
    }

    private static string[] Texts(string format)
    {
        var texts = new string[MaxMetres];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        }

        return texts;
    }

    private static string[][] MakeSignalTexts() =>
        [Texts("Signal {0} m"), Texts("Signal {0} m: red"), Texts("Signal {0} m: yellow"), Texts("Signal {0} m: green")];

    /// <summary>Builds the panel on its own canvas, to the right of the stop assist and below the instruction line.</summary>
    public static SignalAhead Build(Scene scene, BuiltLevel built)
    {
        var root = scene.Create("SignalAhead");
        root.AddComponent(new Canvas { SortOrder = 9 });
        var topLeft = new Vector2(0f, 0f);
        var back = Image(root, "SignalAheadPanel", new Color(16, 22, 34, 200), topLeft, new Vector2(392f, 166f), new Vector2(300f, 82f),
            SpriteShape.RoundedRect, topLeft);
        back.RaycastTarget = false;
        var p = back.Object;
        var housing = Image(p, "SignalLamps", new Color(8, 10, 16), topLeft, new Vector2(10f, 6f), new Vector2(28f, 70f),
            SpriteShape.RoundedRect, topLeft);
        housing.RaycastTarget = false;
        var red = MenuKit.Shape(housing.Object, "LampRed", s_dark[0], new Vector2(14f, 13f), new Vector2(16f, 16f));
        var yellow = MenuKit.Shape(housing.Object, "LampYellow", s_dark[1], new Vector2(14f, 35f), new Vector2(14f, 14f),
            rotation: 45f);
        var green = MenuKit.Shape(housing.Object, "LampGreen", s_dark[2], new Vector2(14f, 57f), new Vector2(16f, 16f),
            SpriteShape.Circle);
        UiText Line(string name, float y, float size)
        {
            var t = Text(p, name, "", topLeft, new Vector2(50f, y), size, Color.White, 244f, topLeft);
            t.Align = TextAlign.Left;
            return t;
        }

        var signal = Line("SignalAheadText", 10f, 22f);
        var crossing = Line("CrossingAheadText", 46f, 18f);
        p.SetActive(false);
        return root.AddComponent(new SignalAhead
        {
            panel = p,
            signal_text = signal,
            crossing_text = crossing,
            lamps = [red, yellow, green],
            junctions = built.Signals.Junctions,
            crossings = built.Signals.Crossings,
        });
    }
}
