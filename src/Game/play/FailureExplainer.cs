using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// On the failed panel: when the panel opens it says why, in one short line and one line of advice. A time-out
/// shows neither of the panel's own reasons, so it gets its own reason line too.
/// </summary>
public sealed class FailureExplainer : Component
{
    public UiText time_out_reason = null!;
    public UiText detail = null!;
    public UiText advice = null!;

    /// <summary>The cause the panel explained when it last opened.</summary>
    public FailureCause Shown { get; private set; }

    protected override void OnEnable()
    {
        var controls = Engine.Find("EventHandling")?.GetComponent<VehicleControls>();
        var cause = controls?.failure_cause ?? FailureCause.None;
        if (cause == FailureCause.None)
        {
            // Nothing on the bus failed the level, so the clock did.
            cause = FailureCause.TimeOut;
        }

        Shown = cause;
        time_out_reason.Object.SetActive(cause == FailureCause.TimeOut);
        detail.Text = FailureTexts.Detail(cause);
        advice.Text = FailureTexts.Advice(cause);
    }
}
