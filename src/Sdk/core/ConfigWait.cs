namespace QORA;

/// <summary>
/// Something waiting for the remote configuration: an event to send or a read to answer. It ends exactly once,
/// either when the fetch completes or when its time-out passes, whichever claims it first.
/// </summary>
internal abstract class ConfigWait
{
    private int _claimed;

    /// <summary>Timestamp (of the manager's clock) at which the wait times out.</summary>
    internal long Deadline;

    /// <summary>When it was logged (the manager's clock), taken in logging order.</summary>
    internal DateTimeOffset LoggedTime;

    internal bool TryClaim() => Interlocked.Exchange(ref _claimed, 1) == 0;

    /// <summary>Makes a wait that has ended ready to be used again, before it is handed to anyone.</summary>
    internal void Rearm()
    {
        Volatile.Write(ref _claimed, 0);
        Deadline = 0;
        LoggedTime = default;
    }

    /// <summary>The configuration is there.</summary>
    internal abstract void Ready();

    /// <summary>The configuration did not come in time.</summary>
    internal abstract void TimedOut();
}
