using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Beside the clock: how far ahead of or behind the reference the run was at the last station it stopped at, as
/// "+0:07 ↑" in green or "−0:04 ↓" in red (sign and arrow say it without the colour). The reference is the best
/// run, or before there is one the autopilot's par. Hidden until the first stop.
/// </summary>
public sealed class PaceLine : Component
{
    public static readonly Color AheadColour = new(80, 210, 120);
    public static readonly Color BehindColour = new(240, 90, 80);

    public UiText text = null!;
    public SceneObject plate = null!;
    public UiText label = null!;

    /// <summary>The reference's level time at each station, by route index (NaN where it has none).</summary>
    public float[] reference = [];

    /// <summary>The gain at the last station, in seconds (positive ahead); null before the first.</summary>
    public float? Gain { get; private set; }

    private bool _over;

    /// <summary>A result panel ended the run: the plate goes, and no later stop brings it back.</summary>
    public void OnResult()
    {
        _over = true;
        plate.SetActive(false);
    }

    public void OnStopped(StopEntry stop)
    {
        if (_over || stop.Station >= reference.Length || float.IsNaN(reference[stop.Station]))
        {
            return;
        }

        float gain = reference[stop.Station] - stop.At;
        Gain = gain;
        text.Text = PaceTexts.Of(gain);
        text.Color = PaceTexts.IsAhead(gain) ? AheadColour : BehindColour;
        plate.SetActive(true);
    }

    /// <summary>The best run's stop times, or the par's.</summary>
    public static float[] Reference(RunTraceData? best, int global, int stations)
    {
        var times = new float[stations];
        var par = AutopilotPar.Of(global);
        for (int i = 0; i < stations; i++)
        {
            times[i] = best?.StopTime(i) ?? (i < par.Length ? par[i] : float.NaN);
        }

        return times;
    }
}
