namespace QORA;

/// <summary>
/// The waits for the configuration. Instead of one polling routine per caller (one step of 1000 ms, up to
/// 360 steps), waiters sit in one list: the fetch completion releases those not yet in their last step, and a single timer of the
/// clock times out the oldest ones. Deadlines grow with the call order, so the list is also the time-out order.
/// </summary>
public sealed partial class AnalyticsManager
{
    /// <summary>Waiting steps before a read or an event gives up.</summary>
    public const int WaitSteps = 360;

    /// <summary>Length of one waiting step.</summary>
    public static readonly TimeSpan WaitStep = TimeSpan.FromMilliseconds(1000);

    private readonly object _waitLock = new();
    private List<ConfigWait?> _waiting = new();
    private int _waitingHead;
    private ITimer? _waitTimer;
    private bool _waitTimerArmed;

    /// <summary>Waits not yet released or timed out.</summary>
    public int WaitingCount
    {
        get
        {
            lock (_waitLock)
            {
                return _waiting.Count - _waitingHead;
            }
        }
    }

    private static TimeSpan WaitLimit => WaitStep * WaitSteps;

    /// <summary>Runs <paramref name="wait"/> now if the configuration is there, else parks it. Never blocks.</summary>
    private void Await(ConfigWait wait)
    {
        if (Volatile.Read(ref _isFetchDone))
        {
            if (wait.TryClaim())
            {
                wait.Ready();
            }

            return;
        }

        var clock = _clock;
        lock (_waitLock)
        {
            // Taken under the lock so that the list stays in deadline order across threads.
            wait.Deadline = clock.GetTimestamp() + (long)(WaitLimit.TotalSeconds * clock.TimestampFrequency);

            // The fetch sets the flag before it takes this lock, so a wait parked here is always released.
            if (!Volatile.Read(ref _isFetchDone))
            {
                _waiting.Add(wait);
                if (!_waitTimerArmed)
                {
                    ArmLocked(clock, wait.Deadline);
                }

                return;
            }
        }

        if (wait.TryClaim())
        {
            wait.Ready();
        }
    }

    /// <summary>
    /// Called by the fetch completion after the flag is set: ends every parked wait as ready, except those already
    /// in their last step. A waiting routine last looks at the flag one step before its time-out, so a fetch that
    /// lands after that look is too late for it: it times out when its last step ends.
    /// </summary>
    private void ReleaseWaiters()
    {
        var clock = _clock;
        List<ConfigWait?> batch;
        int from;
        lock (_waitLock)
        {
            batch = _waiting;
            long lastLook = clock.GetTimestamp() + (long)(WaitStep.TotalSeconds * clock.TimestampFrequency);
            int head = _waitingHead;
            from = head;
            while (from < batch.Count && (batch[from] == null || batch[from]!.Deadline < lastLook))
            {
                from++;
            }

            // Deadlines grow along the list, so the late ones are its front; they stay parked on the armed timer.
            var late = new List<ConfigWait?>(from - head);
            for (int i = head; i < from; i++)
            {
                if (batch[i] != null)
                {
                    late.Add(batch[i]);
                }
            }

            _waiting = late;
            _waitingHead = 0;
            if (late.Count == 0)
            {
                _waitTimerArmed = false;
                _waitTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
        }

        for (int i = from; i < batch.Count; i++)
        {
            var w = batch[i];
            if (w != null && w.TryClaim())
            {
                RunGuarded(w, ready: true);
            }
        }
    }

    private void OnWaitTimer(object? state)
    {
        var clock = _clock;
        List<ConfigWait>? expired = null;
        lock (_waitLock)
        {
            _waitTimerArmed = false;
            long now = clock.GetTimestamp();
            while (_waitingHead < _waiting.Count)
            {
                var w = _waiting[_waitingHead];
                if (w != null && w.Deadline > now)
                {
                    break;
                }

                if (w != null)
                {
                    (expired ??= new List<ConfigWait>()).Add(w);
                }

                _waiting[_waitingHead++] = null;
            }

            if (_waitingHead > 1024 && _waitingHead * 2 > _waiting.Count)
            {
                _waiting.RemoveRange(0, _waitingHead);
                _waitingHead = 0;
            }

            if (_waitingHead < _waiting.Count)
            {
                ArmLocked(clock, _waiting[_waitingHead]!.Deadline);
            }
        }

        if (expired == null)
        {
            return;
        }

        foreach (var w in expired)
        {
            if (w.TryClaim())
            {
                RunGuarded(w, ready: false);
            }
        }
    }

    private void ArmLocked(TimeProvider clock, long deadline)
    {
        long now = clock.GetTimestamp();

        // Never zero: a fake clock would fire a zero-due timer at once, inside this lock.
        var due = deadline > now ? clock.GetElapsedTime(now, deadline) : TimeSpan.FromMilliseconds(1);
        _waitTimerArmed = true;
        if (_waitTimer == null)
        {
            _waitTimer = clock.CreateTimer(OnWaitTimer, null, due, Timeout.InfiniteTimeSpan);
        }
        else
        {
            _waitTimer.Change(due, Timeout.InfiniteTimeSpan);
        }
    }

    private void RunGuarded(ConfigWait w, bool ready)
    {
        try
        {
            if (ready)
            {
                w.Ready();
            }
            else
            {
                w.TimedOut();
            }
        }
        catch (Exception e)
        {
            Log.Error(ServiceStatics.Tag + "==> Waiting for remote data error: " + e + " <==");
        }
    }

    protected override void OnDestroy()
    {
        lock (_waitLock)
        {
            _waitTimer?.Dispose();
            _waitTimer = null;
            _waitTimerArmed = false;
        }
    }
}
