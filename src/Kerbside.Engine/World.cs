namespace Kerbside.Engine;

/// <summary>Builds the objects of a named scene into a world.</summary>
public interface ISceneSource
{
    /// <summary>Creates the scene's objects and components; their steps run once it returns.</summary>
    void Build(World world, string sceneName);
}

/// <summary>The game's scenes in build order: the position in the list is the build index.</summary>
public sealed class SceneRegistry
{
    readonly List<string> _names;

    public SceneRegistry(IEnumerable<string> names)
    {
        _names = names.ToList();
        if (_names.Count != _names.Distinct(StringComparer.Ordinal).Count())
            throw new ArgumentException("scene names must be unique");
    }

    public IReadOnlyList<string> Names => _names;
    public int Count => _names.Count;
    public int IndexOf(string name) => _names.IndexOf(name);
    public string NameAt(int index) => _names[index];
    public bool Contains(int index) => index >= 0 && index < _names.Count;
}

/// <summary>
/// The headless engine: one live scene of objects and components, driven frame by frame.
/// </summary>
public sealed class World : IDisposable
{
    readonly List<SceneObject> _roots = new();
    // Created, not destroyed, in creation order; and the same for each repeated step, so a pass
    // visits only the components that have that step.
    readonly ComponentList _live = new();
    readonly ComponentList _frameSteps = new();
    readonly ComponentList _fixedSteps = new();
    readonly ComponentList _lateSteps = new();
    // Live components of one exact class, kept once someone asks for that class.
    readonly Dictionary<Type, ComponentList> _byClass = new();
    readonly Stack<List<Component>> _componentBuffers = new();
    readonly Stack<List<SceneObject>> _objectBuffers = new();
    readonly List<Component> _pendingStarts = new();
    readonly List<Component> _startBatch = new();
    readonly List<IFixedStepSystem> _fixedSystems = new();
    // Services by a number each service class gets once per run: steps ask for them every frame.
    object?[] _services = new object?[8];
    readonly HashSet<(Component, string, Type)> _reportedFaults = new();
    readonly List<SceneObject> _endOfFrameDestroys = new();
    int _batchDepth;
    int? _pendingLoad;

    /// <param name="run">The run this world plays; without one, the current run of the code creating it (see <see cref="GameRun"/>).</param>
    public World(SceneRegistry registry, ISceneSource source, IPlatform? platform = null, GameRun? run = null)
        : this(registry, source, _ => platform ?? new RecordingPlatform(), run) { }

    /// <summary>For platforms that write to this world's log.</summary>
    public World(SceneRegistry registry, ISceneSource source, Func<EngineLog, IPlatform> platform, GameRun? run = null)
    {
        Run = run ?? GameRun.Current;
        Registry = registry;
        Source = source;
        Time = new GameTime();
        Log = new EngineLog(() => Time.RealTime);
        Platform = platform(Log);
        Sequences = new SequenceRunner(this);
        Delayed = new DelayedCalls(this);
    }

    /// <summary>
    /// The run this world plays: its selections, static instances and whatever else outlives a
    /// scene. Everything the world runs (frames, steps, presses, sequences, delayed calls) is in it.
    /// </summary>
    public GameRun Run { get; }

    public SceneRegistry Registry { get; }
    public ISceneSource Source { get; }
    public GameTime Time { get; }
    public EngineLog Log { get; }
    public IPlatform Platform { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls Delayed { get; }

    /// <summary>The player profile; an empty, unsaved one until the game opens the player's own.</summary>
    public PlayerProfile Profile { get; set; } = PlayerProfile.Unsaved();

    /// <summary>Raised at the very end of every frame, after every step of it.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// When set, each frame records the wall time and allocation of its phases here, indexed by
    /// <see cref="WorldPhase"/> (for the frame log and the frame-rate display).
    /// </summary>
    public PhaseClock? Phases { get; set; }

    /// <summary>Wall-clock time the last scene load took: the old scene's end, the build and the creation steps.</summary>
    public TimeSpan LastLoadDuration { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Build index of the active scene; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? Registry.NameAt(ActiveSceneIndex) : "";

    /// <summary>Raised after a scene was built and its components created.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Every live (created, not destroyed) component, in creation order.</summary>
    public IReadOnlyList<Component> LiveComponents
    {
        get
        {
            _live.Compact();
            return _live;
        }
    }

    /// <summary>
    /// Every live component of exactly the class <typeparamref name="T"/>, in creation order,
    /// kept up to date as components are created and destroyed: the renderer's visuals and
    /// cameras, the sound player's sources. Read it afresh each frame; destroyed components
    /// leave it the next time it is asked for.
    /// </summary>
    public LiveList<T> Live<T>() where T : Component
    {
        if (!_byClass.TryGetValue(typeof(T), out var list))
        {
            list = new ComponentList();
            for (int i = 0; i < _live.Count; i++)
                if (_live[i].GetType() == typeof(T) && !_live[i].IsDestroyed) list.Add(_live[i]);
            _byClass[typeof(T)] = list;
        }
        list.Compact();
        return new LiveList<T>(list);
    }

    // ---- services: engine-wide systems such as physics, input and audio ----------------

    public void SetService<T>(T service) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot >= _services.Length) Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        _services[slot] = service;
    }

    public T? GetService<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        return slot < _services.Length ? (T?)_services[slot] : null;
    }

    static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _serviceClasses) - 1;
    }

    static int _serviceClasses;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    // ---- scenes -------------------------------------------------------------------------

    /// <summary>Requests a load by name; it takes effect after the current frame.</summary>
    public void LoadScene(string name)
    {
        int index = Registry.IndexOf(name);
        if (index < 0)
        {
            ReportFault($"no scene named '{name}' in the registry");
            return;
        }
        _pendingLoad = index;
    }

    /// <summary>Requests a load by build index; it takes effect after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!Registry.Contains(buildIndex))
        {
            ReportFault($"no scene with build index {buildIndex}");
            return;
        }
        _pendingLoad = buildIndex;
    }

    public bool IsLoadPending => _pendingLoad.HasValue;

    /// <summary>Keeps a root object, with everything under it, across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent != null) obj.SetParent(null);
        obj.SurvivesLoads = true;
    }

    void CarryOutLoad(int index)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesLoads) DestroyObject(root);
        ActiveSceneIndex = index;
        var name = Registry.NameAt(index);
        BeginBatch();
        try
        {
            Source.Build(this, name);
        }
        catch (Exception ex)
        {
            ReportFault($"scene \"{name}\" could not be built: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            EndBatch();
        }
        LastLoadDuration = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        SceneLoaded?.Invoke(name);
    }

    // ---- objects ------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent != null) parent.AttachChildRaw(obj);
        else _roots.Add(obj);
        return obj;
    }

    /// <summary>Finds an object by its path from a scene root, for example "Canvas/HUD/Speed".</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Find(trimmed[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every object of the world, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var c in _live)
            if (c is T t) yield return t;
    }

    /// <summary>Copies an object with its children and components; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        // Only the copy wakes here: a copy made during a scene's creation steps must not wake the
        // rest of that scene out of order.
        _batchDepth++;
        SceneObject copy;
        try
        {
            copy = Cloner.Clone(this, original, parent);
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth == 0 && copy.ActiveInHierarchy) WakeTree(copy);
        return copy;
    }

    public void Destroy(SceneObject obj) => DestroyObject(obj);

    /// <summary>Destroys the object once the current frame's steps are over (the next frame's, between frames).</summary>
    public void DestroyAtEndOfFrame(SceneObject obj)
    {
        if (!_endOfFrameDestroys.Contains(obj)) _endOfFrameDestroys.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        DestroyComponent(component);
        component.Owner._components.Remove(component);
    }

    void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, so nothing sees a half-dead parent.
        for (int i = obj.ChildCount - 1; i >= 0; i--) DestroyObject(obj.GetChild(i));
        var components = CopyOf(obj._components);
        foreach (var c in components) DestroyComponent(c);
        Return(components);
        obj.IsDestroyed = true;
        if (obj.Parent != null) obj.DetachFromParentRaw();
        else _roots.Remove(obj);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Sequences.StopAll(c);
        Delayed.CancelAll(c);
        if (c.IsLiveEnabled)
        {
            c.IsLiveEnabled = false;
            Call(c, static x => x.RunDisabled(), "disabled step");
        }
        c.IsDestroyed = true;
        if (c.IsCreated)
        {
            _live.Died();
            var steps = StepTable.Of(c.GetType());
            if ((steps & StepKinds.Frame) != 0) _frameSteps.Died();
            if ((steps & StepKinds.FixedStep) != 0) _fixedSteps.Died();
            if ((steps & StepKinds.Late) != 0) _lateSteps.Died();
            if (_byClass.TryGetValue(c.GetType(), out var ofClass)) ofClass.Died();
            Call(c, static x => x.RunDestroyed(), "destroyed step");
        }
    }

    // Copies of component and child lists to walk while steps change the originals, reused so walking allocates nothing.
    List<Component> CopyOf(List<Component> source)
    {
        var copy = _componentBuffers.Count > 0 ? _componentBuffers.Pop() : new List<Component>();
        copy.AddRange(source);
        return copy;
    }

    void Return(List<Component> copy)
    {
        copy.Clear();
        _componentBuffers.Push(copy);
    }

    List<SceneObject> CopyOf(IReadOnlyList<SceneObject> source)
    {
        var copy = _objectBuffers.Count > 0 ? _objectBuffers.Pop() : new List<SceneObject>();
        for (int i = 0; i < source.Count; i++) copy.Add(source[i]);
        return copy;
    }

    void Return(List<SceneObject> copy)
    {
        copy.Clear();
        _objectBuffers.Push(copy);
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    // ---- component lifecycle -------------------------------------------------------------

    /// <summary>While a batch is open, new components wait; closing it creates them in hierarchy order.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        foreach (var obj in AllObjects().ToList())
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = CopyOf(obj._components);
            foreach (var c in components) Wake(c);
            Return(components);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_batchDepth > 0) return;
        if (c.Owner.ActiveInHierarchy) Wake(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_batchDepth > 0 || !c.Owner.ActiveInHierarchy) return;
        if (c.Enabled) Wake(c);
        else Sleep(c);
    }

    internal void OnHierarchyActivationChanged(SceneObject obj, bool active)
    {
        if (_batchDepth > 0) return;
        if (active) WakeTree(obj);
        else SleepTree(obj);
    }

    void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = CopyOf(obj._components);
        foreach (var c in components) Wake(c);
        Return(components);
        var children = CopyOf(obj.Children);
        foreach (var child in children) WakeTree(child);
        Return(children);
    }

    void SleepTree(SceneObject obj)
    {
        // A deactivated object's sequences end with it.
        var components = CopyOf(obj._components);
        foreach (var c in components)
        {
            Sequences.StopAll(c);
            Sleep(c);
        }
        Return(components);
        var children = CopyOf(obj.Children);
        foreach (var child in children)
            if (child.ActiveSelf) SleepTree(child);
        Return(children);
    }

    /// <summary>Creation (once), then enabling, then queueing the first-frame step.</summary>
    void Wake(Component c)
    {
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            _live.Add(c);
            var steps = StepTable.Of(c.GetType());
            if ((steps & StepKinds.Frame) != 0) _frameSteps.Add(c);
            if ((steps & StepKinds.FixedStep) != 0) _fixedSteps.Add(c);
            if ((steps & StepKinds.Late) != 0) _lateSteps.Add(c);
            if (_byClass.TryGetValue(c.GetType(), out var ofClass)) ofClass.Add(c);
            Call(c, static x => x.RunCreate(), "creation step");
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.IsLiveEnabled)
        {
            c.IsLiveEnabled = true;
            Call(c, static x => x.RunEnabled(), "enabled step");
        }
        if (c.IsLiveEnabled && !c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    void Sleep(Component c)
    {
        if (!c.IsLiveEnabled) return;
        c.IsLiveEnabled = false;
        Call(c, static x => x.RunDisabled(), "disabled step");
    }

    // ---- one frame --------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame covering <paramref name="realDelta"/> seconds of real time. The order:
    /// <list type="number">
    /// <item>carry out a scene load requested during the previous frame;</item>
    /// <item>first-frame steps of components that became active (their creation and enabled
    /// steps ran when they were added or activated);</item>
    /// <item>fixed steps, 50 per second of game time: components' fixed steps, then the physics
    /// systems, which deliver their trigger and collision reports after stepping;</item>
    /// <item>every-frame steps;</item>
    /// <item>timed sequences whose wait is over, then delayed calls that are due;</item>
    /// <item>late steps (cameras follow what moved this frame);</item>
    /// <item>objects marked for destruction at the end of the frame are destroyed.</item>
    /// </list>
    /// A component created during a frame gets its first-frame step at the start of the next.
    /// </summary>
    public void Frame(float realDelta)
    {
        using var inRun = EnterRun();
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realDelta;
        t.RealTime += realDelta;
        t.FrameDeltaTime = ScaledFrameTime(t, realDelta);
        t.Time += t.FrameDeltaTime;

        var clock = Phases;
        clock?.Start();
        if (_pendingLoad is int load)
        {
            _pendingLoad = null;
            CarryOutLoad(load);
        }
        clock?.Lap((int)WorldPhase.Load);

        RunStarts();
        clock?.Lap((int)WorldPhase.FirstFrameSteps);

        t.FixedAccumulator += t.FrameDeltaTime;
        while (t.FixedAccumulator >= t.FixedDeltaTime - GameTime.Slack)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            FixedStep(clock);
        }

        ForEachLive(_frameSteps, static c => c.RunFrame(), "every-frame step");
        clock?.Lap((int)WorldPhase.FrameSteps);
        Sequences.Update();
        clock?.Lap((int)WorldPhase.Sequences);
        Delayed.Update();
        clock?.Lap((int)WorldPhase.DelayedCalls);
        ForEachLive(_lateSteps, static c => ((ILateStep)c).OnLateFrame(), "late step");
        DestroyEndOfFrame();
        clock?.Lap((int)WorldPhase.LateSteps);
        FrameEnded?.Invoke();
        clock?.Lap((int)WorldPhase.FrameEnd);
    }

    /// <summary>
    /// The frame's game time: its real time, capped against a stall, times the time scale, and
    /// then capped at the physics steps a frame may run. Game time, sequences and physics all
    /// fall behind together, so they never disagree about what time it is.
    /// </summary>
    float ScaledFrameTime(GameTime t, float realDelta)
    {
        float asked = Math.Min(realDelta, t.MaxDeltaTime) * t.TimeScale;
        float most = t.MaxFrameGameTime;
        if (asked <= most) return asked;
        if (!_toldRunningBehind)
        {
            _toldRunningBehind = true;
            Log.Info(FormattableString.Invariant(
                $"time: running behind: at time scale {t.TimeScale:G6} a frame asks for {asked:G6} s of game time, more than the {t.MaxStepsPerFrame} physics steps ({most:G6} s) a frame may run; game time now runs slower than the time scale"));
        }
        return most;
    }

    bool _toldRunningBehind;

    void DestroyEndOfFrame()
    {
        if (_endOfFrameDestroys.Count == 0) return;
        var doomed = _endOfFrameDestroys.ToArray();
        _endOfFrameDestroys.Clear();
        foreach (var obj in doomed) DestroyObject(obj);
    }

    void RunStarts()
    {
        // Starts may activate further objects; those start in this same pass.
        while (_pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                Call(c, static x => x.RunFirstFrame(), "first-frame step");
            }
        }
    }

    void FixedStep(PhaseClock? clock)
    {
        Time.InFixedStep = true;
        try
        {
            ForEachLive(_fixedSteps, static c => c.RunFixedStep(), "fixed step");
            clock?.Lap((int)WorldPhase.FixedSteps);
            foreach (var system in _fixedSystems) system.Step(Time.FixedDeltaTime);
            clock?.Lap((int)WorldPhase.Physics);
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    /// <summary>
    /// Runs a step of every started, active component that has it, in creation order. The pass
    /// covers the components there were when it began: ones created during it wait for the next
    /// frame, and one switched off or destroyed before its turn is skipped.
    /// </summary>
    void ForEachLive(ComponentList list, Action<Component> step, string what)
    {
        int count = list.BeginPass();
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c.IsStarted && c.IsActiveAndEnabled) Call(c, step, what);
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    // ---- running game code safely --------------------------------------------------------------

    // Whether this world's run is the current one because the world made it so (a frame, or a step
    // run from outside one): the steps of a frame then cost no look at the current run each.
    bool _inRun;

    /// <summary>Makes the world's run the current one until disposed; nothing to do inside a frame.</summary>
    internal RunEntry EnterRun() => _inRun ? default : new RunEntry(this);

    internal readonly struct RunEntry : IDisposable
    {
        readonly World? _world;
        readonly GameRun.Scope _scope;

        internal RunEntry(World world)
        {
            _world = world;
            _scope = world.Run.Use();
            world._inRun = true;
        }

        public void Dispose()
        {
            if (_world == null) return;
            _world._inRun = false;
            _scope.Dispose();
        }
    }

    /// <summary>Runs one of a component's steps; a fault ends that step only, as the game expects.</summary>
    internal void Call(Component c, Action<Component> step, string what)
    {
        using var inRun = EnterRun();
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            ReportFault(c, what, ex);
        }
    }

    /// <summary>Runs a named operation of a component (a button press, a delayed call, a script).</summary>
    public void Invoke(Component c, string operation) => Invoke(c, operation, null);

    /// <summary>The same for an operation that takes one argument, such as a level button's index; null for none.</summary>
    public void Invoke(Component c, string operation, object? argument)
    {
        if (c.IsDestroyed) return;
        using var inRun = EnterRun();
        try
        {
            Operations.Invoke(c, operation, argument);
        }
        catch (Exception ex)
        {
            ReportFault(c, operation, ex);
        }
    }

    internal void ReportFault(Component c, string what, Exception ex)
    {
        // A broken scene fails the same step every frame; once is enough to find it.
        if (!_reportedFaults.Add((c, what, ex.GetType()))) return;
        var where = c.IsDestroyed ? c.GetType().Name : c.ToString();
        ReportFault($"{where}: {what} stopped: {ex.GetType().Name}: {ex.Message}");
    }

    /// <summary>
    /// Errors of game code or content logged so far: a step that threw, a fault in a scene
    /// file, a call to a scene, sequence or operation that is not there. The game plays on
    /// after one; a headless run that met one exits with an error.
    /// </summary>
    public int FaultCount { get; private set; }

    /// <summary>Logs an error of game code or content as one error line and counts it.</summary>
    public void ReportFault(string text)
    {
        FaultCount++;
        Log.Error(text);
    }

    /// <summary>Destroys every object, survivors included, so class-wide references read empty.</summary>
    public void Dispose()
    {
        foreach (var root in _roots.ToArray()) DestroyObject(root);
        _pendingStarts.Clear();
    }
}

/// <summary>Opt-in late step: runs after every-frame steps and sequences, for cameras.</summary>
public interface ILateStep
{
    void OnLateFrame();
}

/// <summary>The live components of one class, in creation order; see <see cref="World.Live{T}"/>.</summary>
public readonly struct LiveList<T> where T : Component
{
    readonly ComponentList _list;

    internal LiveList(ComponentList list) => _list = list;

    public int Count => _list.Count;

    /// <summary>A component of the list; one destroyed since the list was asked for reads as destroyed.</summary>
    public T this[int index] => (T)_list[index];
}
