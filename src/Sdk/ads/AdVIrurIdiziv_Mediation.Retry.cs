using System.Collections;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The app-open retry after a failed load or display, made once per ad unit: the job that starts it on the main
/// thread and the routine body that waits the back-off and loads again, so a retry allocates nothing.
/// </summary>
public sealed partial class AdVIrurIdiziv_Mediation
{
    // The back-off waits, 2^0 to 2^6 seconds, shared by every unit.
    private static readonly WaitSeconds[] s_backoffWaits =
        [new(1f), new(2f), new(4f), new(8f), new(16f), new(32f), new(64f)];

    private readonly object _retryLock = new();
    private OpenRetry?[] _openRetries = [];

    private static WaitSeconds BackoffWait(float seconds)
    {
        foreach (var w in s_backoffWaits)
        {
            if (w.Seconds == seconds)
            {
                return w;
            }
        }

        return new WaitSeconds(seconds);
    }

    /// <summary>The retry of unit <paramref name="index"/>; made on first use, on whichever thread reports the failure.</summary>
    private OpenRetry OpenRetryOf(int index)
    {
        lock (_retryLock)
        {
            if (index >= _openRetries.Length)
            {
                Array.Resize(ref _openRetries, index + 1);
            }

            return _openRetries[index] ??= new OpenRetry(this, index);
        }
    }

    // The routine waitLoadAdOpen was before a body was kept per unit: a retry that comes while the unit's body still
    // waits runs on one of these.
    private IEnumerator LoadAfter(float time, int ID)
    {
        yield return BackoffWait(time);
        LoadAdOpen(ID);
    }

    private sealed class OpenRetry : IReusableRoutine
    {
        private readonly AdVIrurIdiziv_Mediation _owner;
        private readonly int _index;
        private RoutineHandle _run;
        private WaitSeconds? _wait;
        private int _step;

        public OpenRetry(AdVIrurIdiziv_Mediation owner, int index)
        {
            _owner = owner;
            _index = index;
            Start = StartAfter;

            // Made on the thread that reports the failure: the shared waits are made there too, not on the main thread.
            _wait = BackoffWait(1f);
        }

        /// <summary>The job queued from the network's thread, with the back-off delay.</summary>
        public Action<float> Start { get; }

        public bool Busy => _run.IsRunning;

        public object? Current { get; private set; }

        public OpenRetry From(float time)
        {
            _wait = BackoffWait(time);
            _step = 0;
            _run = default;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    _owner.LoadAdOpen(_index);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        public void StartedAs(RoutineHandle run) => _run = run;

        private void StartAfter(float delay)
        {
            if (!_owner.IsDestroyed && _owner.Object.ActiveInHierarchy)
            {
                _owner.StartPooledRoutine(_owner.waitLoadAdOpen(delay, _index));
            }
        }
    }
}
