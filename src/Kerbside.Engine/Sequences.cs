using System.Collections;

namespace Kerbside.Engine;

/// <summary>What a timed sequence yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Game time: scaled, so it stands still at time scale 0.</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Real time: unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Resume once the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class GameSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class RealSecondsWait(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class UntilWait(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running timed sequence: an iterator resumed by the engine at its waits.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    internal readonly string? Name;
    // Nested routines: the innermost runs, the outer ones resume when it ends.
    readonly Stack<IEnumerator> _stack = new();
    long _resumeFrame;
    double _resumeGameTime = double.NegativeInfinity;
    double _resumeRealTime = double.NegativeInfinity;
    Func<bool>? _until;
    Sequence? _awaited;

    internal Sequence(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal bool IsDue(GameTime time)
    {
        if (time.FrameCount < _resumeFrame) return false;
        if (time.Time + GameTime.Slack < _resumeGameTime) return false;
        if (time.RealTime + GameTime.Slack < _resumeRealTime) return false;
        if (_awaited != null && !_awaited.IsDone) return false;
        if (_until != null && !_until()) return false;
        return true;
    }

    /// <summary>Runs the routine up to its next wait. Returns false once it has ended.</summary>
    internal bool Advance(GameTime time)
    {
        _until = null;
        _awaited = null;
        _resumeGameTime = _resumeRealTime = double.NegativeInfinity;
        while (!IsDone)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; break; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    _resumeFrame = time.FrameCount + 1;
                    return true;
                case Wait.GameSecondsWait g:
                    _resumeFrame = time.FrameCount + 1;
                    _resumeGameTime = time.Time + g.Duration;
                    return true;
                case Wait.RealSecondsWait r:
                    _resumeFrame = time.FrameCount + 1;
                    _resumeRealTime = time.RealTime + r.Duration;
                    return true;
                case Wait.UntilWait u:
                    _resumeFrame = time.FrameCount;
                    if (u.Condition()) continue;
                    _until = u.Condition;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Sequence other:
                    if (other.IsDone) continue;
                    _awaited = other;
                    _resumeFrame = time.FrameCount + 1;
                    return true;
                default:
                    _resumeFrame = time.FrameCount + 1;
                    return true;
            }
        }
        return false;
    }
}

/// <summary>All running sequences of a world, resumed in the order they were started.</summary>
public sealed class SequenceRunner
{
    readonly World _world;
    readonly List<Sequence> _running = new();
    readonly List<Sequence> _snapshot = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Sequence? Start(Component owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _world.ReportFault($"{owner}: cannot start a sequence while its object is inactive");
            return null;
        }
        var seq = new Sequence(owner, routine, name);
        _running.Add(seq);
        Step(seq);
        return seq;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var s in _running)
            if (s.Owner == owner && s.Name == name) s.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running)
            if (s.Owner.Owner == obj) s.Stop();
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var s in _running)
            if (!s.IsDone && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    /// <summary>Resumes every sequence whose wait is over; sequences started meanwhile wait for the next frame.</summary>
    internal void Update()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var seq in _snapshot)
            if (!seq.IsDone && seq.IsDue(_world.Time)) Step(seq);
        _running.RemoveAll(static s => s.IsDone);
    }

    void Step(Sequence seq)
    {
        try
        {
            seq.Advance(_world.Time);
        }
        catch (Exception ex)
        {
            seq.Stop();
            _world.ReportFault(seq.Owner, $"sequence {seq.Name ?? "(unnamed)"}", ex);
        }
    }
}

/// <summary>Operations scheduled by name after some game seconds.</summary>
public sealed class DelayedCalls
{
    readonly World _world;
    readonly List<Entry> _pending = new();
    readonly List<Entry> _due = new();

    sealed class Entry(Component owner, string operation, double dueTime, long order)
    {
        public readonly Component Owner = owner;
        public readonly string Operation = operation;
        public readonly double DueTime = dueTime;
        public readonly long Order = order;
        public bool Cancelled;
    }

    long _order;

    internal DelayedCalls(World world) => _world = world;

    public int Count => _pending.Count;

    internal void Schedule(Component owner, string operation, float seconds)
    {
        if (!Operations.Has(owner, operation))
        {
            _world.ReportFault($"{owner}: no operation named '{operation}' to schedule");
            return;
        }
        _pending.Add(new Entry(owner, operation, _world.Time.Time + Math.Max(0f, seconds), _order++));
    }

    internal void Cancel(Component owner, string operation)
    {
        foreach (var e in _pending)
            if (e.Owner == owner && e.Operation == operation) e.Cancelled = true;
        _pending.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _pending)
            if (e.Owner == owner) e.Cancelled = true;
        _pending.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsScheduled(Component owner, string operation)
    {
        foreach (var e in _pending)
            if (e.Owner == owner && e.Operation == operation && !e.Cancelled) return true;
        return false;
    }

    internal void Update()
    {
        _due.Clear();
        double now = _world.Time.Time + GameTime.Slack;
        foreach (var e in _pending)
            if (e.DueTime <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _pending.RemoveAll(e => _due.Contains(e));
        // Earliest first; equal times keep their scheduling order.
        _due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            _world.Invoke(e.Owner, e.Operation);
        }
    }
}
