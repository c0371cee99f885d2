using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// A large frame-rate readout in the top-left corner: the average rate of the last finished interval of
/// <see cref="updateInterval"/> seconds. Only one lives at a time, from its first scene to the end of the run.
/// </summary>
public sealed class SC_FPSCounter : Component
{
    public const string ObjectName = "FPSCounter";
    public const float FontSize = 180f;

    /// <summary>The readout's colour: plain red.</summary>
    public static readonly Color TextColor = new(255, 0, 0);

    /// <summary>The one live counter.</summary>
    public static SC_FPSCounter? Instance;

    public float updateInterval = 0.5f;

    private float accum;
    private int frames;
    private float timeleft;
    private float fps;
    private string _text = "0.00FPS";

    /// <summary>The rate shown.</summary>
    public float Fps => fps;

    /// <summary>The readout as drawn, formatted once per interval.</summary>
    public string Text => _text;

    /// <summary>Puts a counter on an object that survives every scene load (or keeps the live one).</summary>
    public static SC_FPSCounter Install(Engine engine)
    {
        var o = engine.Scenes.Persistent.Create(ObjectName);
        return o.AddComponent(new SC_FPSCounter());
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed && Instance.Engine == Engine)
        {
            Engine.Destroy(Object);
            return;
        }

        Instance = this;
        Engine.Scenes.MarkPersistent(Object);
    }

    protected override void Start() => timeleft = updateInterval;

    protected override void Update()
    {
        // A frame of stopped time measures nothing: counting it would make the next average wrong (0 / 0).
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        timeleft -= dt;
        accum += Engine.Time.TimeScale / dt;
        frames++;
        if (timeleft <= 0f)
        {
            fps = accum / frames;
            timeleft = updateInterval;
            accum = 0f;
            frames = 0;
            _text = fps.ToString("F2", CultureInfo.InvariantCulture) + "FPS";
        }
    }

    protected override void OnGUI() => Engine.Gui.Label(new Rect(50, 50, 1000, 500), _text, FontSize, TextColor);
}
