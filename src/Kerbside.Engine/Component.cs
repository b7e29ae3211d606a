using System.Collections;

namespace Kerbside.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual steps; see
/// <see cref="World.Frame"/> for the order within one frame.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public World World => Owner.World;
    public GameTime Time => Owner.World.Time;
    public EngineLog Log => Owner.World.Log;

    /// <summary>True once the creation step has run.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>True once the first-frame step has run.</summary>
    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the enabled step ran last (and the disabled step has not since).</summary>
    internal bool IsLiveEnabled { get; set; }

    /// <summary>Set when the first-frame step is queued, so it is queued once.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>The component's own switch; it only takes part while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            // Not attached yet: the flag is all there is to set.
            if (Owner != null) World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Owner.ActiveInHierarchy;

    // ---- engine-driven steps -----------------------------------------------------------

    /// <summary>Creation: once, when the object is first active (at once for an active object).</summary>
    protected virtual void OnCreate() { }
    /// <summary>Every time the component becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the first every-frame step in which the component is active.</summary>
    protected virtual void OnFirstFrame() { }
    /// <summary>Every frame while active.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Every fixed physics step while active.</summary>
    protected virtual void OnFixedStep() { }
    /// <summary>Every time the component stops being active and enabled.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>When destroyed, directly or with its object or scene; only after creation ran.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>A trigger volume began to overlap this object (or this volume).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every fixed step while an overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>An overlap ended by movement (not by deactivation).</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>Two solid bodies first touched.</summary>
    protected virtual void OnCollisionBegin(Collision collision) { }

    // The engine reaches the protected steps through these, so game classes override them as plain protected members.
    internal void RunCreate() => OnCreate();
    internal void RunEnabled() => OnEnabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunCollisionBegin(Collision collision) => OnCollisionBegin(collision);

    // ---- timed sequences and delayed calls ----------------------------------------------

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence? StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine, null);

    /// <summary>
    /// Starts a routine that takes arguments under a name, which the log uses when it faults and
    /// <see cref="StopSequence(string)"/> stops it by.
    /// </summary>
    public Sequence? StartSequence(IEnumerator routine, string name) => World.Sequences.Start(this, routine, name);

    /// <summary>
    /// Starts a timed sequence by the name of a method of this component that takes no
    /// arguments and returns an <see cref="IEnumerator"/>. Only sequences started by name can
    /// be stopped by name.
    /// </summary>
    public Sequence? StartSequence(string methodName)
    {
        var routine = Operations.InvokeRoutine(this, methodName);
        if (routine == null)
        {
            World.ReportFault($"{GetType().Name} on {Owner.Path}: no sequence named '{methodName}'");
            return null;
        }
        return World.Sequences.Start(this, routine, methodName);
    }

    public void StopSequence(string methodName) => World.Sequences.StopByName(this, methodName);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>Runs the named operation (no arguments) after the given game seconds.</summary>
    public void Schedule(string operation, float seconds) => World.Delayed.Schedule(this, operation, seconds);
    public void CancelScheduled(string operation) => World.Delayed.Cancel(this, operation);
    public void CancelAllScheduled() => World.Delayed.CancelAll(this);
    public bool IsScheduled(string operation) => World.Delayed.IsScheduled(this, operation);

    // ---- lifetime -----------------------------------------------------------------------

    public void Destroy() => World.Destroy(this);

    public override string ToString() => Owner == null ? GetType().Name : $"{GetType().Name} on {Owner.Path}";
}
