using Trestlan.Platform;

namespace QORA;

/// <summary>Runs work handed in from any thread on the main thread, once per frame, in the order it came.</summary>
public sealed class MainThreadWorker : Component
{
    public static MainThreadWorker? wkr;

    private readonly object _jobsLock = new();
    private readonly Queue<Action?> jobs = new();
    private MainThreadWorker? _previous;
    private MainThreadWorker? _forwardTo;

    /// <summary>Jobs waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (_jobsLock)
            {
                return jobs.Count;
            }
        }
    }

    /// <summary>Queues a job for the main thread. Safe from any thread.</summary>
    public void AddJob(Action? newJob)
    {
        lock (_jobsLock)
        {
            if (_forwardTo != null)
            {
                // Removed copy: a caller that read the slot just before the hand-back still reaches the live worker.
                _forwardTo.AddJob(newJob);
                return;
            }

            jobs.Enqueue(newJob);
        }
    }

    protected override void Awake()
    {
        ServiceStatics.Engine = Engine;
        _previous = wkr;
        wkr = this;
    }

    protected override void Update() => Drain();

    protected override void OnDestroy()
    {
        // A copy that arrived with a reloaded scene and is removed again hands the slot back to the live worker,
        // together with the jobs handed to it meanwhile, in their order. Otherwise queued jobs are dropped.
        var live = wkr == this && _previous is { IsDestroyed: false } previous ? previous : null;
        lock (_jobsLock)
        {
            if (live != null)
            {
                while (jobs.Count > 0)
                {
                    live.AddJob(jobs.Dequeue());
                }

                _forwardTo = live;
            }

            jobs.Clear();
        }

        if (wkr == this)
        {
            wkr = live;
        }

        _previous = null;
    }

    /// <summary>Runs every queued job, including those queued while the drain runs. The lock is held only to take a job.</summary>
    internal void Drain()
    {
        while (true)
        {
            Action? job;
            lock (_jobsLock)
            {
                if (jobs.Count == 0)
                {
                    return;
                }

                job = jobs.Dequeue();
            }

            if (job == null)
            {
                continue;
            }

            try
            {
                job();
            }
            catch (Exception e)
            {
                Engine.Log.Error("==> Error on invoke some action on main thread!:" + e + " <==");
            }
        }
    }
}
