using Kerbside.Engine;

namespace Kerbside.Headless;

/// <summary>A script command: its name, its usage line, and how its arguments become an action.</summary>
public sealed record ScriptCommand(string Name, string Usage, Func<ScriptArgs, ScriptAction> Parse);

/// <summary>
/// The commands a script may use. A command parses its arguments when the script is read,
/// so a bad line is refused before the run, and returns the action to run at its time.
/// To add one, register it in <see cref="Standard"/> (or in a Register method of your own
/// called from there):
/// <code>
/// commands.Add("timescale", "timescale &lt;x&gt;", args =>
/// {
///     args.ExpectWords(1);
///     var x = (float)args.Number(0, "time scale", min: 0);
///     return ctx => ctx.World.Time.TimeScale = x;
/// });
/// </code>
/// Throw <c>args.Problem("...")</c> (or use the ScriptArgs helpers) for a bad argument.
/// </summary>
public sealed class ScriptCommands
{
    readonly Dictionary<string, ScriptCommand> _commands = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _commands.Keys.Order(StringComparer.Ordinal);

    public ScriptCommands Add(string name, string usage, Func<ScriptArgs, ScriptAction> parse)
    {
        if (!_commands.TryAdd(name, new ScriptCommand(name, usage, parse)))
            throw new InvalidOperationException($"script command '{name}' is registered twice");
        return this;
    }

    public bool TryGet(string name, out ScriptCommand command) => _commands.TryGetValue(name, out command!);

    /// <summary>Every command of a headless run.</summary>
    public static ScriptCommands Standard()
    {
        var commands = new ScriptCommands();
        BasicCommands.Register(commands);
        GetCommand.Register(commands);
        DrivingCommands.Register(commands);
        AdCommands.Register(commands);
        KeyCommands.Register(commands);
        return commands;
    }
}

/// <summary>What a running command may use.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(World world, DeterministicHost host, TextWriter output, DumpFields dump)
    {
        World = world;
        Host = host;
        Output = output;
        Dump = dump;
    }

    public World World { get; }
    public DeterministicHost Host { get; }
    /// <summary>Standard output, for lines that are not log lines (the dump).</summary>
    public TextWriter Output { get; private set; }
    public DumpFields Dump { get; }
    public bool QuitRequested { get; private set; }

    string? _complaint;

    /// <summary>Ends the run before the next frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>A script line in the log, so its effect can be read next to the game's own lines.</summary>
    public void Say(string text) => World.Log.Info($"script: {text}");

    public void Complain(string text)
    {
        _complaint ??= text;
        World.Log.Error($"script: {text}");
    }

    /// <summary>
    /// Runs a command and gives back what it wrote to the output and the first thing it
    /// complained of, so a program driving the run gets them as the command's answer.
    /// </summary>
    internal (string Written, string? Complaint) Capture(Action run)
    {
        var outer = Output;
        var written = new StringWriter();
        Output = written;
        _complaint = null;
        try
        {
            run();
        }
        finally
        {
            Output = outer;
        }
        return (written.ToString(), _complaint);
    }
}

/// <summary>click, call, timescale, dump, quit.</summary>
static class BasicCommands
{
    public static void Register(ScriptCommands commands) => commands
        .Add("click", "click <object path>", args =>
        {
            var path = args.Rest("an object path");
            return ctx => Click(ctx, path);
        })
        .Add("call", "call <object path> <Operation>", args =>
        {
            var (path, operation) = args.SplitLast("an object path", "an operation");
            if (!IsName(operation)) throw args.Problem($"'{operation}' is not an operation name");
            return ctx => Call(ctx, path, operation);
        })
        .Add("timescale", "timescale <x>", args =>
        {
            args.ExpectWords(1);
            // Past a float's range the scale would read as infinite, which stands time still.
            var x = (float)args.Number(0, "time scale", min: 0, max: float.MaxValue);
            return ctx =>
            {
                ctx.World.Time.TimeScale = x;
                ctx.Say($"time scale {ctx.World.Time.TimeScale:0.###}");
            };
        })
        .Add("dump", "dump", args =>
        {
            args.ExpectNone();
            return ctx => ctx.Output.WriteLine(ctx.Dump.Write(ctx));
        })
        .Add("quit", "quit", args =>
        {
            args.ExpectNone();
            return ctx =>
            {
                ctx.Say("quit");
                ctx.Quit();
            };
        });

    static bool IsName(string s) => s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>Presses a button as a player would: only while it is active and interactable.</summary>
    static void Click(ScriptContext ctx, string path)
    {
        var obj = ctx.World.Find(path);
        if (obj == null) { ctx.Complain($"click {path}: there is no such object"); return; }
        var button = obj.GetComponent<Button>();
        if (button == null) { ctx.Complain($"click {path}: the object has no button"); return; }
        string? why = !obj.ActiveInHierarchy ? "the object is not active"
            : !button.Enabled ? "the button is switched off"
            : !button.Interactable ? "the button is not interactable"
            : ModalLayer.Blocks(ctx.World, obj) ? $"{ModalLayer.Active(ctx.World)!.Owner.Path} covers the screen and takes the input"
            : Modal.Covers(obj) ? "a modal panel covers it"
            : null;
        if (why != null || !button.Press())
        {
            ctx.Say($"click {path}: not pressed, {why ?? "it cannot be pressed now"}");
            return;
        }
        ctx.Say($"click {path}");
    }

    static void Call(ScriptContext ctx, string path, string operation)
    {
        var obj = ctx.World.Find(path);
        if (obj == null) { ctx.Complain($"call {path} {operation}: there is no such object"); return; }
        var component = obj.Components.FirstOrDefault(c => !c.IsDestroyed && Operations.IsPublicOperation(c.GetType(), operation));
        if (component == null) { ctx.Complain($"call {path} {operation}: no component there has a public operation '{operation}'"); return; }
        ctx.Say($"call {path} {component.GetType().Name}.{operation}");
        ctx.World.Invoke(component, operation);
    }
}
