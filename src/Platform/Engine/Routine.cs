using System.Collections;

namespace Trestlan.Platform;

/// <summary>A running resumable routine; yield null for the next frame, a <see cref="Wait"/>,
/// another routine, an async scene load, or a nested iterator.</summary>
public sealed class Routine
{
    // The running iterator, and the ones it is nested in; most routines never nest, so that stack comes late.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(bool pooled)
    {
        Pooled = pooled;
        Owner = null!;
    }

    public Component Owner { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Goes back to the runner's pool once it has ended; such a routine is reached only through a handle.</summary>
    internal bool Pooled { get; }

    /// <summary>Counts the runs of a pooled routine: a handle of an earlier run no longer reaches it.</summary>
    internal int Generation { get; private set; }

    internal object? Waiting { get; set; }

    internal long ResumeFrame { get; set; }

    // Target of the current timed wait, and the target of the wait just finished (NaN when none).
    internal double Until;
    internal double ScaledCarry = double.NaN;
    internal double RealCarry = double.NaN;

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;

    internal IEnumerator? Top => _top;

    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        IsRunning = true;
    }

    /// <summary>Forgets the run that has ended, for the next one.</summary>
    internal void Clear()
    {
        Generation++;
        IsRunning = false;
        _top = null;
        _outer?.Clear();
        Owner = null!;
        Waiting = null;
        ResumeFrame = 0;
        Until = 0;
        ScaledCarry = double.NaN;
        RealCarry = double.NaN;
    }

    internal void Push(IEnumerator nested)
    {
        if (_top != null)
        {
            (_outer ??= new Stack<IEnumerator>()).Push(_top);
        }

        _top = nested;
    }

    internal void Pop() => _top = _outer != null && _outer.Count > 0 ? _outer.Pop() : null;
}

/// <summary>
/// Reaches one run of a routine. The routine of a pooled start is used again once that run has ended; the handle
/// then reads as not running, and stopping it stops nothing.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine)
    {
        _routine = routine;
        _generation = routine.Generation;
    }

    public bool IsRunning => _routine != null && _routine.Generation == _generation && _routine.IsRunning;

    public void Stop()
    {
        if (_routine != null && _routine.Generation == _generation)
        {
            _routine.Stop();
        }
    }

    public bool Equals(RoutineHandle other) => _routine == other._routine && _generation == other._generation;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_routine, _generation);

    public static bool operator ==(RoutineHandle left, RoutineHandle right) => left.Equals(right);

    public static bool operator !=(RoutineHandle left, RoutineHandle right) => !left.Equals(right);
}
