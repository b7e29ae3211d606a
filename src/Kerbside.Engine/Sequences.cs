using System.Collections;

namespace Kerbside.Engine;

/// <summary>What a timed sequence yields to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume on the next frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Game time: scaled, so it stands still at time scale 0.</summary>
    public static Wait Seconds(float seconds) => Kept(GameWaits, seconds, static s => new GameSecondsWait(s));

    /// <summary>Real time: unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => Kept(RealWaits, seconds, static s => new RealSecondsWait(s));

    // A wait holds nothing but its length, so the few lengths the game uses are made once.
    const int KeptLengths = 256;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> GameWaits = new(), RealWaits = new();

    static Wait Kept(System.Collections.Concurrent.ConcurrentDictionary<float, Wait> kept, float seconds, Func<float, Wait> make)
    {
        if (kept.TryGetValue(seconds, out var wait)) return wait;
        wait = make(seconds);
        if (kept.Count < KeptLengths && !float.IsNaN(seconds)) kept.TryAdd(seconds, wait);
        return wait;
    }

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
    /// <summary>What starting a routine that ended before its first wait gives back.</summary>
    internal static readonly Sequence Ended = new() { IsDone = true };

    internal Component Owner = null!;
    internal string? Name;
    // The routine that was started, and the routines it is inside of now: the innermost runs,
    // the outer ones resume when it ends.
    IEnumerator? _routine;
    Stack<IEnumerator>? _outer;
    long _resumeFrame;
    double _resumeGameTime = double.NegativeInfinity;
    double _resumeRealTime = double.NegativeInfinity;
    Func<bool>? _until;
    Sequence? _awaited;

    /// <summary>Given to whoever started it; a sequence nobody holds is used again once it has ended.</summary>
    internal bool HandedOut;

    internal Sequence() { }

    internal void Begin(Component owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        _routine = routine;
        IsDone = false;
        HandedOut = false;
        _resumeFrame = 0;
        _resumeGameTime = _resumeRealTime = double.NegativeInfinity;
        _until = null;
        _awaited = null;
    }

    /// <summary>Lets go of everything the ended sequence held, handing its routine stack back.</summary>
    internal void Clear(Stack<Stack<IEnumerator>> stacks)
    {
        _routine = null;
        Owner = null!;
        Name = null;
        _until = null;
        _awaited = null;
        if (_outer != null)
        {
            _outer.Clear();
            stacks.Push(_outer);
            _outer = null;
        }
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
    internal bool Advance(GameTime time, Stack<Stack<IEnumerator>> stacks)
    {
        _until = null;
        _awaited = null;
        _resumeGameTime = _resumeRealTime = double.NegativeInfinity;
        while (!IsDone)
        {
            var top = _routine!;
            if (!top.MoveNext())
            {
                if (_outer is not { Count: > 0 }) { IsDone = true; break; }
                _routine = _outer.Pop();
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
                    _outer ??= stacks.Count > 0 ? stacks.Pop() : new Stack<IEnumerator>();
                    _outer.Push(top);
                    _routine = nested;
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
    // Sequences and routine stacks that nobody holds any more, for the next ones to start: the
    // game starts a short check every frame, and starting one should cost nothing.
    readonly Stack<Sequence> _spare = new();
    readonly Stack<Stack<IEnumerator>> _spareStacks = new();

    internal SequenceRunner(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>
    /// Starts a routine and runs it to its first wait. A routine that ends before waiting at all
    /// gives back a sequence that is already done.
    /// </summary>
    internal Sequence? Start(Component owner, IEnumerator routine, string? name)
    {
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            _world.ReportFault($"{owner}: cannot start a sequence while its object is inactive");
            return null;
        }
        var seq = _spare.Count > 0 ? _spare.Pop() : new Sequence();
        seq.Begin(owner, routine, name);
        int at = _running.Count;
        _running.Add(seq);
        Step(seq);
        if (!seq.IsDone)
        {
            seq.HandedOut = true;
            return seq;
        }
        // Over before its first wait: it gives up its place at once, behind it only sequences it started.
        if (at < _running.Count && _running[at] == seq) _running.RemoveAt(at);
        else _running.Remove(seq);
        seq.Clear(_spareStacks);
        _spare.Push(seq);
        return Sequence.Ended;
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
        _snapshot.Clear();
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (!seq.IsDone)
            {
                _running[kept++] = seq;
                continue;
            }
            if (seq.HandedOut) seq.Clear(_spareStacks);   // its holder may still ask whether it is done
            else
            {
                seq.Clear(_spareStacks);
                _spare.Push(seq);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    void Step(Sequence seq)
    {
        using var inRun = _world.EnterRun();
        try
        {
            seq.Advance(_world.Time, _spareStacks);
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
        if (_pending.Count == 0) return;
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
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.DueTime <= now) _due.Add(e);
            else _pending[kept++] = e;
        }
        if (_due.Count == 0) return;
        _pending.RemoveRange(kept, _pending.Count - kept);
        // Earliest first; equal times keep their scheduling order.
        _due.Sort(static (a, b) => a.DueTime != b.DueTime ? a.DueTime.CompareTo(b.DueTime) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) continue;
            _world.Invoke(e.Owner, e.Operation);
        }
    }
}
