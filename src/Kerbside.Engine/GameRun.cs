namespace Kerbside.Engine;

/// <summary>
/// One run of the game, from launch to exit: the class-wide selections, the static instances and
/// every other value that outlives a scene and is never stored. The game session owns one; each
/// class-wide value (a <see cref="RunValue{T}"/> or an <see cref="InstanceSlot{T}"/>) is only a
/// name for a place in it, so a fresh run has every one of them at its initial value.
/// </summary>
/// <remarks>
/// A class-wide value means the current run of the code asking for it:
/// <list type="bullet">
/// <item>a world's frames, scene loads, component steps, button presses, sequences and delayed
/// calls run in that world's <see cref="World.Run"/>, whoever drives them;</item>
/// <item>other code is in the run it last entered (<see cref="Enter"/>, <see cref="StartNew"/>);
/// the game session enters its own for the code that started it;</item>
/// <item>code in no run that asks for one starts a fresh run and stays in it.</item>
/// </list>
/// A world created without a run joins the current run of the code creating it, so code that
/// chooses a level and then builds a world plays one run; code in no run gets a fresh one that
/// way. The current run flows with the code as an async-local value: a task or thread started
/// from code in a run is in that run too, and code that starts a fresh run or enters another
/// inside an async method is back in its old one once that method returns. Two threads that
/// each start their own never see each other's values.
/// Like everything of a world, a run is used from one thread at a time.
/// </remarks>
public sealed class GameRun
{
    // The current run flows with the code; each thread keeps a copy of the one it is running now,
    // which the runtime updates whenever that changes, so reading it every frame costs nothing.
    static readonly AsyncLocal<GameRun?> Ambient = new(static change => _onThisThread = change.CurrentValue);
    [ThreadStatic] static GameRun? _onThisThread;
    static int _declared;

    // One cell a class-wide value, made the first time this run asks for it.
    object?[] _cells = [];
    readonly object _gate = new();

    /// <summary>The run of the code asking; a fresh one, entered from then on, when it is in none.</summary>
    public static GameRun Current
    {
        get
        {
            var run = _onThisThread;
            if (run == null) Ambient.Value = run = new GameRun();
            return run;
        }
    }

    /// <summary>Starts a fresh run for the calling code, as a new launch of the game would have it.</summary>
    public static GameRun StartNew()
    {
        var run = new GameRun();
        run.Enter();
        return run;
    }

    /// <summary>Makes this the current run of the calling code from now on.</summary>
    public void Enter() => Ambient.Value = this;

    /// <summary>Makes this the current run until the scope is disposed, then the one before it again.</summary>
    public Scope Use() => new(this);

    /// <summary>The span during which a run is the current one; see <see cref="Use"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly GameRun? _before;
        readonly bool _changed;

        internal Scope(GameRun run)
        {
            var before = _onThisThread;
            if (before == run) return;   // the usual case, a frame of the world in the run: nothing to set back
            _before = before;
            _changed = true;
            Ambient.Value = run;
        }

        public void Dispose()
        {
            if (_changed) Ambient.Value = _before;
        }
    }

    internal static int Declare() => Interlocked.Increment(ref _declared) - 1;

    internal Cell<T> CellOf<T>(int slot, T initial) =>
        Volatile.Read(ref _cells) is var cells && slot < cells.Length && cells[slot] is Cell<T> cell ? cell : Add(slot, initial);

    Cell<T> Add<T>(int slot, T initial)
    {
        lock (_gate)
        {
            var cells = _cells;
            if (slot < cells.Length && cells[slot] is Cell<T> made) return made;
            var grown = new object?[Math.Max(slot + 1, Math.Max(8, cells.Length * 2))];
            Array.Copy(cells, grown, cells.Length);
            var cell = new Cell<T>(initial);
            grown[slot] = cell;
            Volatile.Write(ref _cells, grown);
            return cell;
        }
    }

    internal sealed class Cell<T>(T value)
    {
        public T Value = value;
    }
}

/// <summary>A class-wide value kept for the whole run, such as a selected level; each run has its own.</summary>
public sealed class RunValue<T>
{
    readonly int _slot = GameRun.Declare();
    readonly T _initial;

    public RunValue(T initial) => _initial = initial;

    /// <summary>The value in the current run (see <see cref="GameRun.Current"/>).</summary>
    public T Value
    {
        get => this[GameRun.Current];
        set => this[GameRun.Current] = value;
    }

    /// <summary>The value in a given run.</summary>
    public T this[GameRun run]
    {
        get => run.CellOf(_slot, _initial).Value;
        set => run.CellOf(_slot, _initial).Value = value;
    }
}
