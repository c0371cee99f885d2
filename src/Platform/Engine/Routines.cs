using System.Collections;

namespace Trestlan.Platform;

/// <summary>
/// Something a routine can yield to wait on. The target time lives in the routine, not in the wait, so one wait
/// object may be cached and yielded by many routines. Targets are absolute: a timed wait that follows another
/// timed wait counts from the previous target, so no overshoot is lost.
/// </summary>
public abstract class Wait
{
    internal abstract void Begin(Routine routine, GameTime time);

    internal abstract bool Done(Routine routine, GameTime time);
}

/// <summary>Waits scaled seconds: frozen while the time scale is 0.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Routine routine, GameTime time) =>
        routine.Until = (double.IsNaN(routine.ScaledCarry) ? time.Time : routine.ScaledCarry) + Seconds;

    internal override bool Done(Routine routine, GameTime time)
    {
        if (time.Time >= routine.Until - GameTime.WaitSlack)
        {
            routine.ScaledCarry = routine.Until;
            return true;
        }

        return false;
    }
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(Routine routine, GameTime time) =>
        routine.Until = (double.IsNaN(routine.RealCarry) ? time.UnscaledTime : routine.RealCarry) + Seconds;

    internal override bool Done(Routine routine, GameTime time)
    {
        if (time.UnscaledTime >= routine.Until - GameTime.WaitSlack)
        {
            routine.RealCarry = routine.Until;
            return true;
        }

        return false;
    }
}

/// <summary>Resumes on the first frame the condition holds (checked once per frame, from the next frame on).</summary>
public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override void Begin(Routine routine, GameTime time)
    {
    }

    internal override bool Done(Routine routine, GameTime time) => _condition();
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : Wait
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    internal override void Begin(Routine routine, GameTime time)
    {
    }

    internal override bool Done(Routine routine, GameTime time) => !_condition();
}

/// <summary>Runs routines and delayed calls between frames.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new(SpareAtStart);
    private readonly List<Routine> _added = new(SpareAtStart);
    private readonly Stack<Routine> _spare = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _addedCalls = new();

    // Routines made ahead for starts that keep no routine, so the first ones in play cost nothing either.
    private const int SpareAtStart = 16;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        for (int i = 0; i < SpareAtStart; i++)
        {
            _spare.Push(new Routine(pooled: true));
        }
    }

    public int Count => _routines.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(pooled: false);
        Run(r, owner, body);
        return r;
    }

    /// <summary>
    /// Starts a routine whose object goes back to a pool once it has ended, so a start allocates nothing; the handle
    /// it gives is stale from then on.
    /// </summary>
    internal RoutineHandle StartPooled(Component owner, IEnumerator body)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Routine(pooled: true);
        var handle = new RoutineHandle(r);
        Run(r, owner, body);
        if (!r.IsRunning)
        {
            Recycle(r);
        }

        return handle;
    }

    private void Run(Routine r, Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            if (r.Pooled)
            {
                _spare.Push(r);
            }

            throw new InvalidOperationException($"Cannot start a routine on {owner}: its object is inactive or destroyed.");
        }

        owner.HadRoutines = true;
        r.Begin(owner, body);
        if (body is IReusableRoutine reusable)
        {
            reusable.StartedAs(new RoutineHandle(r));
        }

        Advance(r);
        if (r.IsRunning)
        {
            _added.Add(r);
        }
    }

    private void Recycle(Routine r)
    {
        if (r.Pooled)
        {
            r.Clear();
            _spare.Push(r);
        }
    }

    internal void StopAll(Component owner)
    {
        if (!owner.HadRoutines)
        {
            return;
        }

        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        foreach (var r in _added)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>
    /// Makes room for <paramref name="calls"/> delayed calls waiting at once, so a crowd of them does not grow the
    /// lists in play.
    /// </summary>
    public void ReserveCalls(int calls)
    {
        _calls.EnsureCapacity(calls);
        _addedCalls.EnsureCapacity(calls);
    }

    internal void Invoke(Component owner, Action action, float seconds) =>
        _addedCalls.Add(new DelayedCall(owner, action, _engine.Time.Time + seconds));

    internal void CancelInvokes(Component owner)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            if (_calls[i].Owner == owner)
            {
                _calls[i] = _calls[i] with { Cancelled = true };
            }
        }

        int write = 0;
        for (int i = 0; i < _addedCalls.Count; i++)
        {
            if (_addedCalls[i].Owner != owner)
            {
                _addedCalls[write++] = _addedCalls[i];
            }
        }

        _addedCalls.RemoveRange(write, _addedCalls.Count - write);
    }

    /// <summary>Resumes every routine whose wait is over, once per frame.</summary>
    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }

        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && Alive(r))
            {
                if (Ready(r))
                {
                    Advance(r);
                }

                r.ScaledCarry = double.NaN;
                r.RealCarry = double.NaN;
            }
            else
            {
                r.Finish();
            }

            if (r.IsRunning)
            {
                _routines[write++] = r;
            }
            else
            {
                Recycle(r);
            }
        }

        _routines.RemoveRange(write, _routines.Count - write);

        if (_addedCalls.Count > 0)
        {
            _calls.AddRange(_addedCalls);
            _addedCalls.Clear();
        }

        double now = _engine.Time.Time;
        write = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.IsDestroyed)
            {
                continue;
            }

            if (now >= c.At - GameTime.WaitSlack)
            {
                _engine.Guarded(c.Action, c.Owner);
                continue;
            }

            _calls[write++] = c;
        }

        _calls.RemoveRange(write, _calls.Count - write);
    }

    private static bool Alive(Routine r) => !r.Owner.IsDestroyed && r.Owner.Object.ActiveInHierarchy;

    private bool Ready(Routine r)
    {
        var time = _engine.Time;

        // Whatever it waits on, a routine resumes at the earliest on the frame after the one that suspended it.
        if (time.FrameCount < r.ResumeFrame)
        {
            return false;
        }

        switch (r.Waiting)
        {
            case null:
                return true;
            case Wait w:
                try
                {
                    return w.Done(r, time);
                }
                catch (Exception e)
                {
                    _engine.Log.Error($"Routine of {r.Owner} failed: {e}");
                    r.Finish();
                    return false;
                }

            case Routine other:
                return !other.IsRunning;
            case AsyncLoad load:
                return load.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        while (r.Top is { } top)
        {
            if (!r.IsRunning)
            {
                return;
            }

            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Routine of {r.Owner} failed: {e}");
                r.Finish();
                return;
            }

            if (!moved)
            {
                r.Pop();
                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }

            if (current is Wait w)
            {
                w.Begin(r, _engine.Time);
            }

            r.Waiting = current;
            // A routine started between frames resumes on the very next one.
            r.ResumeFrame = _engine.Time.NextFrame;
            return;
        }

        r.Finish();
    }

    private readonly record struct DelayedCall(Component Owner, Action Action, double At, bool Cancelled = false);
}
