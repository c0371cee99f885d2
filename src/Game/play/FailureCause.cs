/*
 * Turns the cause of a failed level into the wording of the failed panel. When the panel opens,
 * FailureExplainer reads the cause from VehicleControls and passes one value to both Detail and
 * Advice, so the two switches need matching arms.
 */
namespace Trestlan.Game;

/// <summary>Why a level failed, more precisely than the failed panel's crash and red-light reasons.</summary>
public enum FailureCause
{
    /// <summary>
    /// Zero, so an unassigned cause reads as this; FailureExplainer then shows TimeOut instead.
    /// </summary>
    None,
    TimeOut,
    RedLight,
    HitAnotherBus,
    TurnNotConfirmed,
    TooFastIntoTurn,
    HitCrashVolume,
}

/// <summary>The failed panel's explanation of each cause: one short line and one line of advice.</summary>
public static class FailureTexts
{
    public const string TimeOutReason = "Time ran out!";

    /// <summary>
    /// A cause without an arm gives an empty string instead of throwing, so a forgotten new member
    /// shows up only as a blank line.
    /// </summary>
    public static string Detail(FailureCause cause) => cause switch
    {
        FailureCause.TimeOut => "The clock reached zero before the last stop.",
        FailureCause.RedLight => "You drove over a stop line on red.",
        FailureCause.HitAnotherBus => "You hit a bus crossing your track.",
        FailureCause.TurnNotConfirmed => "You did not confirm the turn.",
        FailureCause.TooFastIntoTurn => "You were too fast to confirm the turn.",
        FailureCause.HitCrashVolume => "Your bus left the track and crashed.",
        _ => "",
    };

    /// <summary>
    /// The 170 km/h repeats the limit in GameManager.KeepSpeedForTurn; change both texts together.
    /// </summary>
    public static string Advice(FailureCause cause) => cause switch
    {
        FailureCause.TimeOut => "Keep the throttle up between stations; slow down only near the stop marker.",
        FailureCause.RedLight => "Stop before the line while the lamp is red or yellow; go on green.",
        FailureCause.HitAnotherBus => "Wait at the crossing until the crossing bus has passed.",
        FailureCause.TurnNotConfirmed => "When the turn arrow flashes, steer that way (A or D) before the bend.",
        FailureCause.TooFastIntoTurn => "Slow below 170 km/h in the turn zone, then steer into the turn.",
        FailureCause.HitCrashVolume => "Slow down before each bend and stay on the track.",
        _ => "",
    };
}
