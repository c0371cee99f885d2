using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// The records' part of the gameplay scene: the run's trace, the record keeper with the stars and "New best!" on
/// the complete panels, the ghost bus and its key and the pace line beside the clock. The scene registry builds it
/// after the scene, and the best-run recorder before it.
/// </summary>
public static class RecordsHud
{
    private static readonly Vector2 s_topCentre = new(0.5f, 0f);

    /// <summary>Adds the records to a built gameplay scene whose best-run recorder is <paramref name="recorder"/>.</summary>
    public static RecordKeeper Build(Scene scene, BestRunRecorder recorder, bool watching = false)
    {
        var engine = scene.Engine;
        var records = Records.Of(engine);
        int global = LevelSelection.GlobalLevel;
        var layout = Levels.Get(LevelSelection.current_level);
        var events = engine.FindIncludingInactive("EventHandling")!;
        var manager = events.GetComponent<GameManager>()!;
        var clock = events.GetComponent<TimeSystem>()!;
        var root = scene.Create("RunRecords");
        var trace = root.AddComponent(new RunTrace { clock = clock, manager = manager, layout = layout });
        var best = records.Ghost(global);

        var dialogues = engine.FindIncludingInactive("Dialogues")!;
        var complete = dialogues.GetChild(GameManager.CompletePanel);
        var unlock = dialogues.GetChild(GameManager.BusUnlockPanel);
        var keeper = root.AddComponent(new RecordKeeper
        {
            records = records,
            trace = trace,
            recorder = recorder,
            Best = best,
            stars = [StarText(complete, 196f), StarText(unlock, 226f)],
            best_lines = [BestText(complete, 238f), BestText(unlock, 266f)],
        });

        GhostBus.Build(scene, clock, records, best, engine.Store.GetInt(PrefKeys.Bus));
        root.AddComponent(new GhostSwitch { records = records });
        // A best run played back is measured against the par: against itself it would only ever be level.
        var pace = Pace(scene, layout, watching ? null : best, global, watching);
        if (watching)
        {
            ReplayBadge(scene);
        }

        trace.Stopped += pace.OnStopped;
        manager.ResultPanelShown += pace.OnResult;

        // The pace texts are made on first use: here as the scene is built, not at the first stop in play.
        PaceTexts.Prepare();
        return keeper;
    }

    private static UiText StarText(SceneObject card, float y) =>
        Text(card, "RecordStars", "", s_topCentre, new Vector2(0f, y), 40f, Accent, 400f, s_topCentre);

    private static UiText BestText(SceneObject card, float y) =>
        Text(card, "NewBest", "", s_topCentre, new Vector2(0f, y), 24f, Color.White, 600f, s_topCentre);

    // To the right of the clock panel, on a plate of its own, so the clock itself keeps its place.
    /// <summary>The words on the badge of a best run played back.</summary>
    public const string ReplayText = "REPLAY · BEST RUN";

    public const string ReplayHint = "Esc: stop watching";

    // At the top middle, over the scene and under every panel: what the player sees is not a run of their own now.
    private static void ReplayBadge(Scene scene)
    {
        var root = scene.Create("ReplayBadge");
        root.AddComponent(new Canvas { SortOrder = 11, Focusable = false });
        var plate = Image(root, "ReplayPlate", new Color(16, 22, 34, 215), s_topCentre, new Vector2(0f, 104f), new Vector2(300f, 62f),
            SpriteShape.RoundedRect, s_topCentre);
        plate.RaycastTarget = false;
        Text(plate.Object, "ReplayLabel", ReplayText, s_topCentre, new Vector2(0f, 6f), 24f, Accent, 290f, s_topCentre);
        Text(plate.Object, "ReplayHint", ReplayHint, s_topCentre, new Vector2(0f, 38f), 16f, Color.White, 290f, s_topCentre);
    }

    private static PaceLine Pace(Scene scene, LevelLayout? layout, RunTraceData? best, int global, bool watching)
    {
        var root = scene.Create("PaceLine");
        root.AddComponent(new Canvas { SortOrder = 11, Focusable = false });
        var plate = Image(root, "PacePlate", new Color(16, 22, 34, 215), s_topCentre, new Vector2(214f, 18f), new Vector2(136f, 76f),
            SpriteShape.RoundedRect, s_topCentre);
        plate.RaycastTarget = false;
        string against = watching ? "BEST VS PAR" : best != null ? "VS BEST" : "VS PAR";
        var label = Text(plate.Object, "PaceLabel", against, s_topCentre, new Vector2(0f, 4f), 14f, Accent,
            130f, s_topCentre);
        var text = Text(plate.Object, "PaceText", "", new Vector2(0.5f, 1f), new Vector2(0f, -10f), 26f, Color.White, 130f,
            new Vector2(0.5f, 1f));
        plate.Object.SetActive(false);
        return root.AddComponent(new PaceLine
        {
            text = text,
            plate = plate.Object,
            label = label,
            reference = PaceLine.Reference(best, global, layout?.Stations.Length ?? 0),
        });
    }
}

/// <summary>The ghost's key: switches the ghost bus on and off, and the choice is kept for the next levels and runs.</summary>
public sealed class GhostSwitch : Component
{
    public Records records = null!;

    private PlayerBindings? _bindings;

    protected override void Update()
    {
        _bindings ??= PlayerBindings.Of(Engine);
        if (_bindings.Get(GameAction.Ghost).Input.WasPressed(Engine.Input))
        {
            records.GhostShown = !records.GhostShown;
        }
    }
}
