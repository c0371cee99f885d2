using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// The records on the level map: each completed level's stars under its number, the chosen level's best time and
/// stars in the objective panel, and "WATCH BEST RUN", which hands the level's best recording to the host's viewer
/// (shown while the level has one) and keeps the map waiting until the viewer is done.
/// </summary>
public sealed class MapRecords : Component
{
    public const string WatchButton = "WatchBestRun";
    public const string NoBestText = "No best run yet";

    public MarkerLabels labels = null!;
    public UiText[] stars = [];
    public UiText best = null!;
    public UiButton watch = null!;
    public SceneObject watching = null!;

    private Records _records = null!;
    private string[] _bestTexts = [];
    private int _shownFor = -1;
    private bool _watchOn;

    /// <summary>The last problem the viewer reported, if any.</summary>
    public string? WatchProblem { get; private set; }

    protected override void Start()
    {
        _records = Records.Of(Engine);
        _bestTexts = new string[LevelMap.LevelCount];
        for (int g = 0; g < stars.Length; g++)
        {
            var r = _records.Book.Best(g);
            float budget = Levels.Get(g % 10).TimeBudget;
            stars[g].Text = r is { } rec ? Stars.Text(Stars.Of(rec, budget)) : "";
            _bestTexts[g] = r is { } b
                ? "BEST  " + PaceTexts.Clock(b.TimeLeft) + " left  " + Stars.Text(Stars.Of(b, budget))
                : NoBestText;
        }
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < stars.Length && i < labels.labels.Length; i++)
        {
            var at = labels.labels[i].Offset + new Vector2(0f, 30f);
            if (stars[i].Offset != at)
            {
                stars[i].Offset = at;
            }
        }

        int chosen = LevelSelection.GlobalLevel;
        if (chosen != _shownFor)
        {
            _shownFor = chosen;
            best.Text = _bestTexts[chosen];
            var path = _records.RecordingPath(chosen);
            _watchOn = path != null && File.Exists(path);
        }

        // The host may hand its viewer over after the map is built: asked for each frame, not kept.
        var viewer = _records.Viewer;
        bool running = viewer?.Running ?? false;
        if (watching.ActiveSelf != running)
        {
            watching.SetActive(running);
        }

        bool show = _watchOn && viewer != null && !running;
        if (watch.Object.ActiveSelf != show)
        {
            watch.Object.SetActive(show);
        }
    }

    public void ControlsHandling(string name)
    {
        if (name != WatchButton || _records.Viewer is not { Running: false } viewer)
        {
            return;
        }

        var path = _records.RecordingPath(LevelSelection.GlobalLevel);
        string? problem = null;
        if (path == null || !viewer.Start(path, out problem))
        {
            WatchProblem = problem ?? "there is no data folder";
            Engine.Log.Warning("The best run cannot be shown: " + WatchProblem);
        }
    }

    /// <summary>Adds the records to a built level selection scene: under its marker labels and in its level panel.</summary>
    public static MapRecords Build(Scene scene)
    {
        var labels = scene.Engine.FindComponent<MarkerLabels>(includeInactive: true)!;
        var panel = scene.Engine.FindIncludingInactive("LevelPanel")!;
        var starTexts = new UiText[LevelMap.LevelCount];
        var topLeft = Vector2.Zero;
        for (int g = 0; g < starTexts.Length; g++)
        {
            starTexts[g] = Text(labels.Object, "Stars" + g, "", topLeft, Vector2.Zero, 20f, Accent, 90f, new Vector2(0.5f, 0.5f));
        }

        var top = new Vector2(0.5f, 0f);
        var best = Text(panel, "BestRecord", "", top, new Vector2(0f, 384f), 20f, Color.White, 320f);
        var records = panel.AddComponent(new MapRecords { labels = labels, stars = starTexts, best = best });
        var blue = new Color(44, 88, 150, 240);
        var watch = Button(panel, WatchButton, "WATCH BEST RUN", top, new Vector2(0f, 420f), new Vector2(280f, 56f), blue, top);
        watch.FontSize = 22f;
        watch.Dispatch = records.ControlsHandling;
        watch.Object.SetActive(false);
        records.watch = watch;
        var watching = Text(panel, "WatchingBestRun", "Playing the best run…", top, new Vector2(0f, 436f), 20f, Accent, 320f, top).Object;
        watching.SetActive(false);
        records.watching = watching;
        return records;
    }
}
