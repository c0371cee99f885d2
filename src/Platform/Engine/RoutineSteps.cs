using System.Collections;

namespace Trestlan.Platform;

/// <summary>
/// A routine body used for one run after another: the runner tells it which run it was started for, so it can tell
/// whether that run still goes before it starts over.
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    void StartedAs(RoutineHandle run);
}

/// <summary>
/// A routine body made once and started again and again: each wait in turn, each followed by its action, as an
/// iterator of <c>yield return wait; action();</c> pairs would run. <see cref="Again"/> gives it back from its
/// first step, or a copy of it while a run of it has not ended, so overlapping runs still each get their own.
/// </summary>
public sealed class RoutineSteps : IReusableRoutine
{
    private readonly Wait[] _waits;
    private readonly Action[] _actions;
    private int _next;
    private Action? _pending;

    public RoutineSteps(Wait wait, Action then)
        : this([wait], [then])
    {
    }

    public RoutineSteps(Wait first, Action afterFirst, Wait second, Action afterSecond)
        : this([first, second], [afterFirst, afterSecond])
    {
    }

    private RoutineSteps(Wait[] waits, Action[] actions)
    {
        _waits = waits;
        _actions = actions;
    }

    public object? Current { get; private set; }

    /// <summary>The run this body was last started for.</summary>
    internal RoutineHandle Run { get; private set; }

    void IReusableRoutine.StartedAs(RoutineHandle run) => Run = run;

    /// <summary>This body ready to run from its first step, or a copy when its last run is still going.</summary>
    public RoutineSteps Again()
    {
        if (Run.IsRunning)
        {
            return new RoutineSteps(_waits, _actions);
        }

        Reset();
        return this;
    }

    public bool MoveNext()
    {
        // The action that follows the wait just ended; cleared first, so a failing action ends the run as a
        // failing iterator would.
        var action = _pending;
        _pending = null;
        action?.Invoke();
        if (_next < _waits.Length)
        {
            Current = _waits[_next];
            _pending = _actions[_next];
            _next++;
            return true;
        }

        Current = null;
        return false;
    }

    public void Reset()
    {
        _next = 0;
        _pending = null;
        Current = null;
        Run = default;
    }
}
