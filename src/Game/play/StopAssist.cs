using System.Globalization;
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>What the stop assist shows about the next live station this frame.</summary>
public enum StopAssistState
{
    Hidden,
    Approaching,
    Missed,
}

/// <summary>
/// The stop assist on the HUD: the next live station's name, its place on the route, who boards or leaves there,
/// the distance to its stop marker and a bar that fills on the way in and turns green while the bus is slow
/// enough for the spot to hold it. Once the bus has run past the spot it says so and how far to back up.
/// It only reads the route and the bus; it changes nothing in play.
/// </summary>
public sealed class StopAssist : Component
{
    /// <summary>The distance over which the bar fills, in metres before the marker.</summary>
    public const float ApproachRange = 150f;

    /// <summary>Below this speed (track units per second, both ways) a parking spot holds the bus.</summary>
    public const float HoldingSpeed = 8f;

    public const string WillStopText = "Slow enough: the bus stops on the marker";
    public const string TooFastText = "Slow to 48 km/h or less to stop here";

    private const int MaxMetres = 5000;

    private static readonly Color s_slow = new(60, 190, 100);
    private static readonly Color s_fast = new(240, 170, 50);
    private static readonly Color s_missed = new(230, 80, 70);
    private static readonly string[] s_metreTexts = MakeTexts(MaxMetres, "{0} m");
    private static readonly string[] s_missedTexts = MakeTexts(MaxMetres, "Missed the stop: reverse (R) back {0} m");

    public SceneObject panel = null!;
    public UiText place = null!;
    public UiText station_name = null!;
    public UiText passengers = null!;
    public UiText distance = null!;
    public UiText hint = null!;
    public UiImage bar = null!;
    public SceneObject bar_back = null!;

    /// <summary>The parking spots in route order and where each one's band begins along the track.</summary>
    public SceneObject[] spots = [];
    public float[] spot_start = [];

    public string[] names = [];
    public string[] places = [];
    public string[] who = [];

    private int _live;
    private SplineFollower? _motor;
    private GameManager? _manager;

    public StopAssistState State { get; private set; }

    /// <summary>The route index of the station the assist is about, or -1 when it shows nothing.</summary>
    public int Station { get; private set; } = -1;

    /// <summary>Whole metres to the marker while approaching, or back to the spot once it was missed.</summary>
    public int Metres { get; private set; }

    /// <summary>True while the bus is slow enough for the spot to hold it.</summary>
    public bool WillStop { get; private set; }

    protected override void Start()
    {
        _manager = Engine.Find("EventHandling")?.GetComponent<GameManager>();
        _live = 0;
    }

    protected override void Update()
    {
        while (_live < spots.Length && spots[_live].IsDestroyed)
        {
            _live++;
        }

        if (_motor == null || _motor.IsDestroyed || !_motor.Enabled)
        {
            _motor = Engine.FindWithTag("Bus")?.GetComponent<SplineFollower>();
        }

        bool show = _live < spots.Length && _motor is { IsDestroyed: false, Enabled: true }
            && !VehicleControls.brake && _manager is { ResultShown: false };
        if (!show)
        {
            Hide();
            return;
        }

        Show(_live, _motor!.Distance, VehicleControls.move_speed);
    }

    private void Show(int i, float at, float speed)
    {
        if (Station != i)
        {
            Station = i;
            place.Text = places[i];
            station_name.Text = names[i];
            passengers.Text = who[i];
        }

        float start = spot_start[i];
        float end = start + TrackParts.SpotLength;
        WillStop = speed > -HoldingSpeed && speed < HoldingSpeed;
        if (at > end)
        {
            State = StopAssistState.Missed;
            Metres = Whole(at - end);
            SetText(distance, s_missedTexts[Metres]);
            distance.Color = s_missed;
            distance.FontSize = 17f;
            bar_back.SetActive(false);
            SetText(hint, "");
        }
        else
        {
            State = StopAssistState.Approaching;
            Metres = Whole(MathF.Max(0f, start - at));
            SetText(distance, s_metreTexts[Metres]);
            distance.Color = Color.White;
            distance.FontSize = 22f;
            bar_back.SetActive(true);
            bar.FillAmount = Math.Clamp(1f - (start - at) / ApproachRange, 0f, 1f);
            bar.Color = WillStop ? s_slow : s_fast;
            SetText(hint, start - at > ApproachRange ? "" : WillStop ? WillStopText : TooFastText);
        }

        panel.SetActive(true);
    }

    private void Hide()
    {
        State = StopAssistState.Hidden;
        Station = -1;
        panel.SetActive(false);
    }

    private static int Whole(float metres) => Math.Min((int)MathF.Ceiling(metres), MaxMetres - 1);

    private static void SetText(UiText text, string value)
    {
        if (!ReferenceEquals(text.Text, value))
        {
            text.Text = value;
        }
    }

    private static string[] MakeTexts(int count, string format)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        }

        return texts;
    }

    /// <summary>Builds the assist panel on its own canvas and a tall marker post at every parking spot.</summary>
    public static StopAssist Build(Scene scene, LevelLayout layout, BuiltLevel built)
    {
        var root = scene.Create("StopAssist");
        root.AddComponent(new Canvas { SortOrder = 9 });
        // Under the pause button and the autopilot's badge, and short enough to stay clear of the horn on the smallest canvas.
        var panel = Image(root, "StopAssistPanel", new Color(16, 22, 34, 200), new Vector2(0f, 0f), new Vector2(24f, 160f),
            new Vector2(360f, 158f), SpriteShape.RoundedRect, new Vector2(0f, 0f));
        panel.RaycastTarget = false;
        var p = panel.Object;
        var topLeft = new Vector2(0f, 0f);
        UiText Line(string name, float y, float size, Color colour)
        {
            var t = Text(p, name, "", topLeft, new Vector2(16f, y), size, colour, 330f, topLeft);
            t.Align = TextAlign.Left;
            return t;
        }

        var place = Line("StopPlace", 8f, 16f, Accent);
        var name = Line("StopName", 26f, 28f, Color.White);
        var who = Line("StopPassengers", 58f, 18f, new Color(200, 212, 230));
        var distance = Line("StopDistance", 80f, 22f, Color.White);
        var barBack = Image(p, "StopBarBack", new Color(50, 58, 76), topLeft, new Vector2(16f, 110f), new Vector2(328f, 14f),
            SpriteShape.RoundedRect, topLeft);
        barBack.RaycastTarget = false;
        var bar = Image(barBack.Object, "StopBar", s_fast, topLeft, Vector2.Zero, new Vector2(328f, 14f), SpriteShape.RoundedRect, topLeft);
        bar.RaycastTarget = false;
        bar.FillAmount = 0f;
        var hint = Line("StopHint", 130f, 15f, new Color(200, 212, 230));

        var st = layout.Stations;
        int n = Math.Min(st.Length, built.Spots.Length);
        var names = new string[n];
        var places = new string[n];
        var whoTexts = new string[n];
        var starts = new float[n];
        var spots = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = st[i].Name;
            places[i] = string.Create(CultureInfo.InvariantCulture, $"NEXT STOP  ·  Stop {i + 1} of {n}");
            whoTexts[i] = st[i].Kind == StationKind.Pick
                ? string.Create(CultureInfo.InvariantCulture, $"{st[i].Passengers} waiting to board")
                : string.Create(CultureInfo.InvariantCulture,
                    $"{st[i].Passengers} will leave{(st[i].Kind == StationKind.LastDrop ? "  ·  last stop" : "")}");
            starts[i] = st[i].Distance;
            spots[i] = built.Spots[i];
            Marker(scene, built.Spots[i]);
        }

        p.SetActive(false);
        return root.AddComponent(new StopAssist
        {
            panel = p,
            place = place,
            station_name = name,
            passengers = who,
            distance = distance,
            hint = hint,
            bar = bar,
            bar_back = barBack.Object,
            spots = spots,
            spot_start = starts,
            names = names,
            places = places,
            who = whoTexts,
        });
    }

    // A tall post with a bright head at the front edge of the spot, on the platform side: it stands well above
    // the bus roof, so the follow camera sees it past the bus. It goes with its spot when the spot is used.
    private static void Marker(Scene scene, SceneObject spot)
    {
        float side = TrackParts.DeckWidth * 0.5f + 0.4f;
        float front = -TrackParts.SpotLength * 0.5f;
        var post = scene.Create("StopMarker", spot);
        ShapeKit.Shape(scene, post, "Post", MeshShape.Cylinder, new Vector3(side, 4.5f, front), new Vector3(0.3f, 9f, 0.3f),
            new Color(250, 250, 250));
        ShapeKit.Shape(scene, post, "Head", MeshShape.Sphere, new Vector3(side, 9.4f, front), new Vector3(1.3f),
            new Color(255, 200, 40));
        ShapeKit.Shape(scene, post, "Band", MeshShape.Box, new Vector3(0f, 0.06f, front),
            new Vector3(TrackParts.DeckWidth - 0.6f, 0.05f, 0.5f), new Color(255, 255, 255, 230));
    }
}
