using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The objective picture of a level, drawn from shapes: its stretch of the ring line as a row of stations
/// (stops filled, stations passed through hollow), the district's name and the number of stops.
/// </summary>
public sealed class ObjectivePicture : Component
{
    public const int MaxStations = 9;

    public static readonly Color DayColor = new(96, 150, 210);
    public static readonly Color NightColor = new(28, 36, 70);

    public UiImage? frame;
    public UiText? district;
    public UiText? stops;
    public UiText? series;
    public UiImage[] dots = [];

    private static readonly string[] s_stopTexts = MakeStopTexts();
    private static readonly string[] s_seriesTexts = MakeSeriesTexts();

    /// <summary>The weather a layout is driven in, as its sky and effects show it.</summary>
    public static string WeatherWord(int layout) => LevelWeather.For(layout) switch
    {
        { Snow: true } => "SNOW",
        { Rain: true } => "RAIN",
        { Sky: 0 } => "CLEAR",
        _ => "OVERCAST",
    };

    /// <summary>Shows level <paramref name="global"/>; the second series replays the first one's routes and weather.</summary>
    public void Show(int global)
    {
        var stretch = RingLine.Layouts[global % 10];
        bool night = global >= 10;
        if (frame != null)
        {
            frame.Color = night ? NightColor : DayColor;
        }

        if (district != null)
        {
            district.Text = stretch.District;
        }

        if (stops != null)
        {
            stops.Text = s_stopTexts[stretch.Stops];
        }

        if (series != null)
        {
            series.Text = s_seriesTexts[global];
        }

        int span = Math.Min(stretch.Span, dots.Length);
        float spacing = span > 1 ? 220f / (span - 1) : 0f;
        int[] after = s_skipsAfterStop[global % 10];
        int stopsSoFar = 0;
        bool passNext = false;
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = dots[i];
            bool shown = i < span;
            dot.Object.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            bool pass = passNext;
            passNext = false;
            if (!pass)
            {
                stopsSoFar++;
                passNext = Array.IndexOf(after, stopsSoFar) >= 0;
            }

            dot.Sprite = pass ? s_passSprite : s_stopSprite;
            dot.Color = pass ? new Color(200, 212, 230) : StartupWidgets.Accent;
            dot.Offset = new Vector2(-110f + i * spacing, 0f);
        }
    }

    // After which stop (1-based) each layout runs through a station without stopping, as its stretch says.
    private static readonly int[][] s_skipsAfterStop = [[], [], [], [], [1], [1], [1], [], [2, 3], [1, 3]];

    private static readonly Sprite s_stopSprite = new("StationStop", SpriteShape.Circle);
    private static readonly Sprite s_passSprite = new("StationPass", SpriteShape.Ring);

    private static string[] MakeStopTexts()
    {
        var texts = new string[MaxStations + 1];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + (i == 1 ? " STOP" : " STOPS");
        }

        return texts;
    }

    private static string[] MakeSeriesTexts()
    {
        var texts = new string[LevelMap.LevelCount];
        for (int g = 0; g < texts.Length; g++)
        {
            texts[g] = (g < 10 ? "SERIES 1 · " : "SERIES 2 · ") + WeatherWord(g % 10);
        }

        return texts;
    }
}
