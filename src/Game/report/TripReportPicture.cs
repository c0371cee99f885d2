/*
 * Paints a finished TripReport into a fixed-size picture in one pass, without touching the scene
 * or its widgets. Later shapes cover earlier ones, so call order is stacking order: chart ground,
 * turn zones, speed bars, station and signal lines, then best-run dots. Chart size, mark colours
 * and the row limit come from TripReportPage, but positions are set here, so moving something on
 * the page does not move it in the picture.
 */
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The trip report as a still picture, laid out as the page in the window is, for sharing as a file.</summary>
public static class TripReportPicture
{
    public const int Width = 1280;
    public const int Height = 720;

    public static readonly Color Background = new(22, 30, 44);
    public static readonly Color ChartBack = new(12, 18, 28);

    // The turn zones' blue over the chart's dark, mixed here: the image functions paint rectangles without blending.
    public static readonly Color TurnOnChart = new(33, 55, 97);

    private static readonly Color s_soft = new(200, 212, 230);
    private static readonly Color s_accent = new(250, 190, 60);

    private const float ChartX = 100f;
    private const float ChartY = 140f;
    private const float ChartW = TripReportPage.ChartWidth;
    private const float ChartH = TripReportPage.ChartHeight;

    public static Picture Draw(TripReport r)
    {
        var p = new Picture(Width, Height, Background);
        p.Text(40f, 24f, r.Title, 30f, s_accent);
        p.Text(40f, 66f, r.Outcome + (r.BestSpeed != null ? "   ·   white dots: best run" : "   ·   no best run yet"), 20f, s_soft);
        p.Rect(ChartX, ChartY, ChartW, ChartH, ChartBack);
        foreach (var (from, to) in r.Turns)
        {
            float a = X(r, from);
            // A zone that is very short, or clamped to one edge of the chart, still shows as a
            // sliver 2 wide.
            p.Rect(a, ChartY, MathF.Max(2f, X(r, to) - a), ChartH, TurnOnChart);
        }

        float slice = ChartW / TripReport.Slices;
        for (int i = 0; i < TripReport.Slices; i++)
        {
            float v = r.Speed[i];
            if (!float.IsNaN(v))
            {
                // Y grows downwards, so a bar starts h above the chart's bottom at 400: 30 km/h
                // under a top of 60 gives h = 130 and a start at 270. The minimum of 2 keeps a
                // standing bus (speed 0) distinct from a slice never reached (NaN, no bar).
                float h = MathF.Max(2f, v / r.TopSpeed * ChartH);
                p.Rect(ChartX + i * slice + 1f, ChartY + ChartH - h, slice - 2f, h, TripReportPage.RunColour);
            }
        }

        foreach (float s in r.Stations)
        {
            p.Rect(X(r, s) - 2f, ChartY, 4f, ChartH, TripReportPage.StationColour);
        }

        foreach (float s in r.Signals)
        {
            p.Rect(X(r, s) - 2f, ChartY, 4f, ChartH, TripReportPage.SignalColour);
        }

        if (r.BestSpeed != null)
        {
            for (int i = 0; i < TripReport.Slices; i++)
            {
                float b = r.BestSpeed[i];
                if (!float.IsNaN(b))
                {
                    p.Dot(ChartX + (i + 0.5f) * slice, ChartY + ChartH - b / r.TopSpeed * ChartH, 3f, TripReportPage.BestColour);
                }
            }
        }

        p.Text(20f, ChartY - 8f, r.TopSpeed.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " km/h", 16f, s_soft);
        p.Text(80f, ChartY + ChartH - 16f, "0", 16f, s_soft);
        p.Text(ChartX, ChartY + ChartH + 8f,
            "green: speed   ·   yellow: stations   ·   red: signals   ·   blue: turn zones   ·   distance along the route →", 16f, s_soft);

        float[] columns = [ChartX, 560f, 760f, 940f];
        for (int k = 0; k < columns.Length; k++)
        {
            p.Text(columns[k], 440f, TripReport.Columns[k], 18f, s_accent);
        }

        int row = 0;
        foreach (var cells in r.Rows())
        {
            // Twelve rows of 19 put the last at 679, inside the height of 720; further stops are
            // left out.
            if (row >= TripReportPage.MaxRows)
            {
                break;
            }

            for (int k = 0; k < cells.Length; k++)
            {
                p.Text(columns[k], 470f + row * 19f, cells[k], 16f, Color.White);
            }

            row++;
        }

        return p;
    }

    /// <summary>
    /// Along clamps to 0–1, so a distance beyond the route lands on the chart's edge; halfway gives
    /// 100 + 540 = 640.
    /// </summary>
    private static float X(TripReport r, float distance) => ChartX + r.Along(distance) * ChartW;
}
