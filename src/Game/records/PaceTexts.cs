using System.Globalization;

namespace Trestlan.Game;

/// <summary>The pace line's texts, "+0:07 ↑" ahead and "−0:04 ↓" behind, made once so that no frame formats.</summary>
public static class PaceTexts
{
    /// <summary>Gains past this are shown as this.</summary>
    public const int MaxSeconds = 599;

    private static readonly string[] s_ahead = Make('+', '↑');
    private static readonly string[] s_behind = Make('−', '↓');

    /// <summary>Whole seconds of gain, to the nearest; positive when ahead of the reference.</summary>
    public static int Seconds(float gain) =>
        float.IsNaN(gain) ? 0 : (int)Math.Clamp(MathF.Round(gain, MidpointRounding.AwayFromZero), -MaxSeconds, MaxSeconds);

    /// <summary>True when the gain shows as ahead: within half a second of the reference counts as on pace.</summary>
    public static bool IsAhead(float gain) => Seconds(gain) >= 0;

    /// <summary>The text for a gain in seconds; on pace and ahead carry a plus and an up arrow, behind a minus and a down arrow.</summary>
    public static string Of(float gain)
    {
        int s = Seconds(gain);
        return s >= 0 ? s_ahead[s] : s_behind[-s];
    }

    /// <summary>Makes the texts now, if they are not made yet.</summary>
    public static void Prepare() => _ = s_ahead.Length + s_behind.Length;

    /// <summary>m:ss without a sign, as the records and the report show times.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private static string[] Make(char sign, char arrow)
    {
        var texts = new string[MaxSeconds + 1];
        for (int s = 0; s <= MaxSeconds; s++)
        {
            texts[s] = string.Create(CultureInfo.InvariantCulture, $"{sign}{s / 60}:{s % 60:00} {arrow}");
        }

        return texts;
    }
}
