namespace QORA;

/// <summary>
/// The waits for the configuration. Instead of one polling routine per caller (one step of 1000 ms, up to
/// 360 steps), waiters sit in one list: the fetch completion releases those not yet in their last step, and a single timer of the
/// clock times out the oldest ones. Deadlines grow with the call order, so the list is also the time-out order.
/// Ready events go through one outbox with one sender at a time, so they are sent in the order they were logged,
/// the held ones before any logged after the fetch.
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
    private readonly object _outboxLock = new();
    private readonly Queue<ConfigWait> _outbox = new(16);
    private ITimer? _waitTimer;
    private bool _waitTimerArmed;
    private bool _released;
    private bool _sending;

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
        var clock = _clock;
        bool send;
        lock (_waitLock)
        {
            // Taken under the lock, so that the order of logging is the order of the list and of the outbox.
            wait.LoggedTime = clock.GetUtcNow();
            if (!_released)
            {
                // Until the fetch has released the parked waits, a new one parks behind them (even if the flag is
                // already set), so that nothing logged later is sent before them.
                wait.Deadline = clock.GetTimestamp() + (long)(WaitLimit.TotalSeconds * clock.TimestampFrequency);
                _waiting.Add(wait);
                if (!_waitTimerArmed)
                {
                    ArmLocked(clock, wait.Deadline);
                }

                return;
            }

            send = Enqueue(wait);
        }

        if (send)
        {
            DrainOutbox();
        }
        else if (wait.TryClaim())
        {
            RunGuarded(wait, ready: true);
        }
    }

    /// <summary>
    /// Events go to the outbox, which sends them one at a time in the order they were logged; reads are answered at
    /// once.
    /// </summary>
    private bool Enqueue(ConfigWait wait)
    {
        if (wait is not PendingEvent)
        {
            return false;
        }

        lock (_outboxLock)
        {
            _outbox.Enqueue(wait);
        }

        return true;
    }

    /// <summary>Sends what the outbox holds, unless another thread already does: one sender keeps the order.</summary>
    private void DrainOutbox()
    {
        lock (_outboxLock)
        {
            if (_sending)
            {
                return;
            }

            _sending = true;
        }

        while (true)
        {
            ConfigWait? w;
            lock (_outboxLock)
            {
                if (!_outbox.TryDequeue(out w))
                {
                    _sending = false;
                    return;
                }
            }

            if (w.TryClaim())
            {
                RunGuarded(w, ready: true);
            }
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
        List<ConfigWait>? reads = null;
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

            // Under the lock that orders the logging: the released events enter the outbox before any logged later.
            _released = true;
            for (int i = from; i < batch.Count; i++)
            {
                if (batch[i] is { } w && !Enqueue(w))
                {
                    (reads ??= new List<ConfigWait>()).Add(w);
                }
            }
        }

        DrainOutbox();
        if (reads != null)
        {
            foreach (var w in reads)
            {
                if (w.TryClaim())
                {
                    RunGuarded(w, ready: true);
                }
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
