/*
 * Names the causes of a failed level and turns each into the failed panel's wording.
 * CollisionDetection, for one, passes a cause to VehicleControls.NoteFailure. Detail and Advice
 * look the cause up in separate switches, so a new cause needs an arm in both.
 */
namespace Trestlan.Game;

/// <summary>Why a level failed, more precisely than the failed panel's crash and red-light reasons.</summary>
public enum FailureCause
{
    /// <summary>
    /// The enum's default value; it has no arm in either switch, so both texts come out empty.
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
    /// A cause without an arm yields an empty string instead of throwing, so a forgotten one shows
    /// only as missing text.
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
    /// The speed named for turns is literal text and does not follow the driving rules.
    /// </summary>
    public static string Advice(FailureCause cause) => cause switch
    {
        FailureCause.TimeOut => "Keep moving between stations; slow down near the marker.",
        FailureCause.RedLight => "Stop at the line on red or yellow; go on green.",
        FailureCause.HitAnotherBus => "Wait at the crossing until the other bus has passed.",
        FailureCause.TurnNotConfirmed => "Steer into the turn (A or D) while its arrow flashes.",
        FailureCause.TooFastIntoTurn => "Slow below 170 km/h, then steer into the turn.",
        FailureCause.HitCrashVolume => "Slow down before each bend and keep to the track.",
        _ => "",
    };
}
