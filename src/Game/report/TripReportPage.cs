using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.StartupWidgets;

namespace Trestlan.Game;

/// <summary>
/// The trip report page, opened by the "TRIP REPORT" button under every result panel: the chart of speed along the
/// route with the stations, turn zones and signals marked and the best run's speed beside this run's, and the table
/// of stops. All ordinary widgets on a canvas of its own; they are made once and filled when the page opens.
/// </summary>
public sealed class TripReportPage : Component
{
    public const string OpenButton = "TripReport";
    public const string CloseButton = "CloseReport";

    public const float ChartWidth = 1080f;
    public const float ChartHeight = 260f;
    public const int MaxMarks = 24;
    public const int MaxRows = 12;

    public static readonly Color RunColour = new(80, 200, 120);
    public static readonly Color BestColour = new(235, 235, 245);
    public static readonly Color StationColour = new(250, 190, 60);
    public static readonly Color SignalColour = new(235, 80, 70);
    public static readonly Color TurnColour = new(70, 120, 220, 110);

    public RunTrace trace = null!;
    public LevelLayout? layout;
    public RunTraceData? best;
    public SceneObject page = null!;
    public UiText title = null!;
    public UiText outcome = null!;
    public UiText top_label = null!;
    public UiImage[] bars = [];
    public UiImage[] best_dots = [];
    public UiImage[] stations = [];
    public UiImage[] signals = [];
    public UiImage[] turns = [];
    public UiText[][] rows = [];

    /// <summary>The report on show, or null while the page is closed.</summary>
    public TripReport? Report { get; private set; }

    public bool IsOpen => page.ActiveSelf;

    public void ControlsHandling(string name)
    {
        if (name == OpenButton)
        {
            Open();
        }
        else if (name == CloseButton)
        {
            page.SetActive(false);
        }
    }

    /// <summary>The report of the run so far (or as it ended), beside the best run the level started with.</summary>
    public TripReport MakeReport() => TripReport.Of(trace.Data, best, layout);

    public void Open()
    {
        var report = MakeReport();
        Report = report;
        Fill(report);
        page.SetActive(true);
    }

    private void Fill(TripReport r)
    {
        title.Text = r.Title;
        outcome.Text = r.Outcome + (best != null ? "   ·   white dots: best run" : "   ·   no best run yet");
        top_label.Text = r.TopSpeed.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " km/h";
        float slice = ChartWidth / TripReport.Slices;
        for (int i = 0; i < TripReport.Slices; i++)
        {
            float v = r.Speed[i];
            bool has = !float.IsNaN(v);
            bars[i].Object.SetActive(has);
            if (has)
            {
                float h = MathF.Max(2f, v / r.TopSpeed * ChartHeight);
                bars[i].Offset = new Vector2(i * slice + 1f, 0f);
                bars[i].Size = new Vector2(slice - 2f, h);
            }

            float b = r.BestSpeed?[i] ?? float.NaN;
            best_dots[i].Object.SetActive(!float.IsNaN(b));
            if (!float.IsNaN(b))
            {
                best_dots[i].Offset = new Vector2((i + 0.5f) * slice, -b / r.TopSpeed * ChartHeight);
            }
        }

        Marks(stations, r.Stations, r, 4f);
        Marks(signals, r.Signals, r, 4f);
        for (int i = 0; i < turns.Length; i++)
        {
            bool has = i < r.Turns.Length;
            turns[i].Object.SetActive(has);
            if (has)
            {
                float a = r.Along(r.Turns[i].From) * ChartWidth;
                float e = r.Along(r.Turns[i].To) * ChartWidth;
                turns[i].Offset = new Vector2(a, 0f);
                turns[i].Size = new Vector2(MathF.Max(2f, e - a), ChartHeight);
            }
        }

        int row = 0;
        foreach (var cells in r.Rows())
        {
            if (row >= MaxRows)
            {
                break;
            }

            for (int c = 0; c < cells.Length; c++)
            {
                rows[row][c].Text = cells[c];
            }

            row++;
        }

        for (; row < MaxRows; row++)
        {
            for (int c = 0; c < rows[row].Length; c++)
            {
                rows[row][c].Text = "";
            }
        }
    }

    private static void Marks(UiImage[] marks, float[] at, TripReport r, float width)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            bool has = i < at.Length;
            marks[i].Object.SetActive(has);
            if (has)
            {
                marks[i].Offset = new Vector2(r.Along(at[i]) * ChartWidth - width * 0.5f, 0f);
            }
        }
    }

    /// <summary>The page, hidden, and its button under the complete, bus-unlock and failed panels.</summary>
    public static TripReportPage Build(Scene scene, RunTrace trace, RunTraceData? best)
    {
        var dialogues = scene.Engine.FindIncludingInactive("Dialogues")!;
        var layout = trace.layout;
        var root = scene.Create("TripReportCanvas");
        root.AddComponent(new Canvas { SortOrder = 25, BackButton = CloseButton });
        var page = scene.Create("TripReportPage", root);
        // Opaque: the page hides the scene anyway, and a see-through sheet over the whole window is slow to blend
        // on a software renderer.
        page.AddComponent(new UiImage { Stretch = true, Color = new Color(10, 14, 22), Sprite = new Sprite("ReportDim") });
        // Two cards, so the page can keep the corner of the medium rectangle free: the chart along the top, the
        // table of stops beside the corner. Their layout places and zooms them.
        var topLeft = Vector2.Zero;
        var card = Image(page, "ReportCard", new Color(22, 30, 44), topLeft, Vector2.Zero, new Vector2(1220f, 396f),
            SpriteShape.RoundedRect, topLeft).Object;
        var sheet = Image(page, "ReportTable", new Color(22, 30, 44), topLeft, Vector2.Zero, new Vector2(760f, 262f),
            SpriteShape.RoundedRect, topLeft).Object;
        var report = root.AddComponent(new TripReportPage { trace = trace, best = best, layout = layout, page = page });
        page.AddComponent(new TripReportLayout { chart = card.GetComponent<UiImage>()!, table = sheet.GetComponent<UiImage>()! });
        var top = new Vector2(0.5f, 0f);
        var soft = new Color(200, 212, 230);
        report.title = Text(card, "ReportTitle", "", top, new Vector2(0f, 16f), 30f, Accent, 800f, top);
        report.outcome = Text(card, "ReportOutcome", "", top, new Vector2(0f, 58f), 20f, soft, 1100f, top);

        // The chart: its origin at the bottom left, bars grow up from it.
        const float chartTop = 98f;
        var chartSize = new Vector2(ChartWidth, ChartHeight);
        var chart = Image(card, "ReportChart", new Color(12, 18, 28), topLeft, new Vector2(70f, chartTop), chartSize, pivot: topLeft);
        chart.RaycastTarget = false;
        var c = chart.Object;
        var bottomLeft = new Vector2(0f, 1f);
        // Turn zones under the bars; stations and signals over them, so a bar never hides where they are.
        report.turns = Pool(c, "ReportTurn", MaxMarks, TurnColour, topLeft, new Vector2(10f, ChartHeight), topLeft);
        report.bars = Pool(c, "ReportBar", TripReport.Slices, RunColour, bottomLeft, new Vector2(6f, 10f), bottomLeft);
        report.stations = Pool(c, "ReportStation", MaxMarks, StationColour, topLeft, new Vector2(4f, ChartHeight), topLeft);
        report.signals = Pool(c, "ReportSignal", MaxMarks, SignalColour, topLeft, new Vector2(4f, ChartHeight), topLeft);
        report.best_dots = Pool(c, "ReportBest", TripReport.Slices, BestColour, bottomLeft, new Vector2(7f, 7f), new Vector2(0.5f, 0.5f),
            SpriteShape.Circle);
        report.top_label = Text(card, "ReportTop", "", topLeft, new Vector2(4f, chartTop - 12f), 16f, soft, 80f, topLeft);
        Text(card, "ReportZero", "0", topLeft, new Vector2(40f, chartTop + ChartHeight - 18f), 16f, soft, 30f, topLeft);
        Text(card, "ReportKey",
            "green: speed   ·   yellow: stations   ·   red: signals   ·   blue: turn zones   ·   distance along the route →",
            topLeft, new Vector2(70f, chartTop + ChartHeight + 6f), 16f, soft, ChartWidth, topLeft);
        var close = Button(card, CloseButton, "CLOSE", new Vector2(1f, 0f), new Vector2(-20f, 14f), new Vector2(160f, 44f),
            new Color(46, 150, 84, 240), new Vector2(1f, 0f));
        close.FontSize = 24f;
        close.Dispatch = report.ControlsHandling;

        // The table of stops.
        float[] columns = [24f, 300f, 470f, 610f];
        float[] widths = [270f, 160f, 130f, 140f];
        for (int k = 0; k < columns.Length; k++)
        {
            var h = Text(sheet, "ReportColumn" + k, TripReport.Columns[k], topLeft, new Vector2(columns[k], 18f), 18f, Accent, widths[k],
                topLeft);
            h.Align = TextAlign.Left;
        }

        report.rows = new UiText[MaxRows][];
        for (int r = 0; r < MaxRows; r++)
        {
            report.rows[r] = new UiText[columns.Length];
            for (int k = 0; k < columns.Length; k++)
            {
                var t = Text(sheet, "ReportCell" + r + "_" + k, "", topLeft, new Vector2(columns[k], 46f + r * 16.5f), 15f, Color.White,
                    widths[k], topLeft);
                t.Align = TextAlign.Left;
                report.rows[r][k] = t;
            }
        }

        page.SetActive(false);

        int[] panels = [GameManager.CompletePanel, GameManager.FailedPanel, GameManager.BusUnlockPanel];
        foreach (int p in panels)
        {
            AddToRow(dialogues.GetChild(p), report.ControlsHandling);
        }

        return report;
    }

    // The button joins the row along the bottom of the panel: the row's buttons narrow to make room, so the
    // panel keeps its size and nothing reaches the banner below it.
    private static void AddToRow(SceneObject card, Action<string> dispatch)
    {
        const float width = 140f;
        const float gap = 12f;
        var row = new List<UiButton>();
        float y = 0f;
        for (int i = 0; i < card.ChildCount; i++)
        {
            if (card.GetChild(i).GetComponent<UiButton>() is { Anchor.Y: 1f, Size.X: 180f } b)
            {
                row.Add(b);
                y = b.Offset.Y;
            }
        }

        var report = Button(card, OpenButton, "REPORT", new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(width, 64f),
            new Color(44, 88, 150, 240), new Vector2(0.5f, 1f));
        report.FontSize = 24f;
        report.Dispatch = dispatch;
        row.Add(report);
        float x0 = -(row.Count - 1) * (width + gap) / 2f;
        for (int i = 0; i < row.Count; i++)
        {
            row[i].Offset = new Vector2(x0 + i * (width + gap), y);
            row[i].Size = new Vector2(width, row[i].Size.Y);
        }
    }

    private static UiImage[] Pool(SceneObject parent, string name, int count, Color colour, Vector2 anchor, Vector2 size, Vector2 pivot,
        SpriteShape shape = SpriteShape.Rect)
    {
        var pool = new UiImage[count];
        for (int i = 0; i < count; i++)
        {
            var img = Image(parent, name + i, colour, anchor, Vector2.Zero, size, shape, pivot);
            img.RaycastTarget = false;
            img.Object.SetActive(false);
            pool[i] = img;
        }

        return pool;
    }
}
