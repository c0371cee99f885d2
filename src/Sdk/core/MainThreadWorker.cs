using Trestlan.Platform;

namespace QORA;

/// <summary>Runs work handed in from any thread on the main thread, once per frame, in the order it came.</summary>
public sealed class MainThreadWorker : Component
{
    public static MainThreadWorker? wkr;

    // Every worker of one engine that is alive at the same time shares one queue: a copy that arrives with a
    // reloaded scene, and later leaves, never holds jobs of its own, so a thread's jobs keep their order across the
    // hand-over whichever worker it reached and whichever worker drains.
    private JobQueue jobs = new();

    /// <summary>Jobs waiting for the next drain.</summary>
    public int PendingCount => jobs.Count;

    /// <summary>Queues a job for the main thread. Safe from any thread.</summary>
    public void AddJob(Action? newJob) => jobs.Add(new Job(newJob, null, 0));

    /// <summary>Queues a job that takes a number: one delegate made once serves every call, whatever the number.</summary>
    public void AddJob(Action<float> newJob, float value) => jobs.Add(new Job(null, newJob, value));

    protected override void Awake()
    {
        ServiceStatics.Engine = Engine;
        if (wkr is { IsDestroyed: false } live && live.Engine == Engine)
        {
            jobs = live.jobs;
        }

        jobs.Join(this);
        wkr = this;
    }

    protected override void Update() => Drain();

    protected override void OnDestroy()
    {
        // The slot goes back to a worker still alive on the same queue, with the jobs in their order. When this was
        // the last one, the queued jobs are dropped; a caller holding this worker after that reaches nothing.
        var heir = jobs.Leave(this);
        if (wkr == this)
        {
            wkr = heir;
        }
    }

    /// <summary>Runs every queued job, including those queued while the drain runs. The lock is held only to take a job.</summary>
    internal void Drain()
    {
        while (jobs.TryTake(out var job))
        {
            if (job.Plain == null && job.WithValue == null)
            {
                continue;
            }

            try
            {
                if (job.WithValue != null)
                {
                    job.WithValue(job.Value);
                }
                else
                {
                    job.Plain!();
                }
            }
            // A job's failure is logged with its full text and the drain goes on.
            catch (Exception e)
            {
                Engine.Log.Error("==> Error on invoke some action on main thread!:" + e + " <==");
            }
        }
    }

    private readonly record struct Job(Action? Plain, Action<float>? WithValue, float Value);

    /// <summary>The first-in-first-out queue behind one lock, and the live workers that share it.</summary>
    private sealed class JobQueue
    {
        private readonly object _lock = new();
        private readonly Queue<Job> _jobs = new();
        private readonly List<MainThreadWorker> _workers = new(2);

        public int Count
        {
            get
            {
                lock (_lock)
                {
                    return _jobs.Count;
                }
            }
        }

        public void Add(Job job)
        {
            lock (_lock)
            {
                if (_workers.Count > 0)
                {
                    _jobs.Enqueue(job);
                }
            }
        }

        public bool TryTake(out Job job)
        {
            lock (_lock)
            {
                return _jobs.TryDequeue(out job);
            }
        }

        public void Join(MainThreadWorker worker)
        {
            lock (_lock)
            {
                _workers.Add(worker);
            }
        }

        /// <summary>Removes the worker; returns the one that now holds the queue, or null when none is left.</summary>
        public MainThreadWorker? Leave(MainThreadWorker worker)
        {
            lock (_lock)
            {
                _workers.Remove(worker);
                if (_workers.Count == 0)
                {
                    _jobs.Clear();
                    return null;
                }

                return _workers[0];
            }
        }
    }
}
