using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using System.Reflection;
using System.Runtime.InteropServices;
using Kerbside.Headless;

namespace Kerbside.Desktop.Window;

/// <summary>
/// The windowed game, watched from a second process. When the graphics library's own start
/// fails it carries on and crashes the process from inside, where nothing can catch it; so the
/// game runs itself as a child that reports once its first frame is on screen. A child that
/// crashes before then is started once more; every save of the profile replaces the whole file,
/// so a second start loses nothing. The player never meets a silent crash: the watcher says in
/// one line what happened.
/// </summary>
internal static partial class WindowStart
{
    /// <summary>In the child: the pipe to report the first frame on. Any other value starts the window unwatched.</summary>
    public const string ReportVariable = "KERBSIDE_WINDOW_REPORT";

    static volatile int _child;

    public static int Run(IReadOnlyList<string> args, GameLaunch launch, TextWriter error)
    {
        var report = Environment.GetEnvironmentVariable(ReportVariable);
        if (report != null)
        {
            // Nothing this game starts should take the report for its own.
            Environment.SetEnvironmentVariable(ReportVariable, null);
            return WindowGame.Run(launch, Console.Out, error, () => Report(report));
        }
        // The signal numbers below are Linux's.
        if (!OperatingSystem.IsLinux()) return WindowGame.Run(launch, Console.Out, error);
        var command = StartVerdict.ChildCommand(Environment.ProcessPath, Assembly.GetEntryAssembly()?.Location, args);
        if (command == null) return WindowGame.Run(launch, Console.Out, error);
        return Watch(command.Value.File, command.Value.Args, launch, error);
    }

    static int Watch(string file, IReadOnlyList<string> args, GameLaunch launch, TextWriter error)
    {
        // A stop asked of the watcher is meant for the game.
        var forwards = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT }
            .Select(s => PosixSignalRegistration.Create(s, Forward)).ToList();
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                // Without a child the game runs here, unwatched, as it did before there was a watcher.
                if (RunChild(file, args) is not { } ended) return WindowGame.Run(launch, Console.Out, error);
                var verdict = StartVerdict.Of(ended.Code, ended.Shown, attempt);
                if (verdict.Retry) continue;
                if (verdict.Message != null) error.WriteLine(verdict.Message);
                return verdict.ExitCode;
            }
        }
        finally
        {
            foreach (var f in forwards) f.Dispose();
        }
    }

    /// <summary>The child's exit code and whether it showed its first frame; null when it could not be started.</summary>
    static (int Code, bool Shown)? RunChild(string file, IReadOnlyList<string> args)
    {
        using var report = new AnonymousPipeServerStream(PipeDirection.In, HandleInheritability.Inheritable);
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[ReportVariable] = report.GetClientHandleAsString();
        using var child = TryStart(start);
        if (child == null) return null;
        report.DisposeLocalCopyOfClientHandle();
        _child = child.Id;
        var shown = Task.Run(() => report.ReadByte() >= 0);
        child.WaitForExit();
        _child = 0;
        // The pipe ends with the child, unless something it started holds the other end.
        return (child.ExitCode, shown.Wait(TimeSpan.FromSeconds(1)) && shown.Result);
    }

    static Process? TryStart(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    static void Report(string handle)
    {
        try
        {
            using var pipe = new AnonymousPipeClientStream(PipeDirection.Out, handle);
            pipe.WriteByte(1);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Nobody is watching: the game runs on all the same.
        }
    }

    static void Forward(PosixSignalContext context)
    {
        if (_child == 0) return;
        context.Cancel = true;
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            _ => 15,
        };
        kill(_child, number);
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int kill(int pid, int signal);
}

/// <summary>What the watcher does once the game's process has ended.</summary>
internal readonly record struct StartVerdict(bool Retry, int ExitCode, string? Message)
{
    /// <summary>Starts tried before the watcher gives up.</summary>
    public const int Attempts = 2;

    /// <summary>The exit code when the window could not be opened.</summary>
    public const int CannotOpen = 2;

    // What a process dies of when its own code fails, by signal number.
    static readonly Dictionary<int, string> Crashes = new()
    {
        [4] = "SIGILL", [5] = "SIGTRAP", [6] = "SIGABRT", [7] = "SIGBUS", [8] = "SIGFPE", [11] = "SIGSEGV", [31] = "SIGSYS",
    };

    /// <param name="exitCode">The child's exit code: 128 plus the signal when a signal ended it.</param>
    /// <param name="shown">Whether the child reported its first frame.</param>
    /// <param name="attempt">Which start this was, from 1.</param>
    public static StartVerdict Of(int exitCode, bool shown, int attempt)
    {
        int signal = exitCode - 128;
        // A stop from outside (Ctrl+C, a kill) and every plain exit are the game's answer.
        if (!Crashes.TryGetValue(signal, out var name)) return new(false, exitCode, null);
        if (shown) return new(false, exitCode, $"kerbside: the game crashed ({name})");
        // A bad pointer in the library's start can come from the display's state and pass;
        // an abort is the runtime reporting its own error, and that would only repeat.
        bool passing = name is "SIGSEGV" or "SIGBUS";
        if (passing && attempt < Attempts) return new(true, exitCode, null);
        var times = attempt == 1 ? "" : attempt == 2 ? ", twice" : $", {attempt} times";
        return new(false, CannotOpen, $"kerbside: the game crashed while opening its window ({name}{times}); {DisplayCheck.HeadlessHint}");
    }

    /// <summary>
    /// How to start this program again with the same arguments: the executable itself, or the
    /// dotnet host with the program's assembly. Null when that cannot be told.
    /// </summary>
    public static (string File, IReadOnlyList<string> Args)? ChildCommand(string? processPath, string? entryAssembly, IReadOnlyList<string> args)
    {
        if (string.IsNullOrEmpty(processPath)) return null;
        if (Path.GetFileNameWithoutExtension(processPath) != "dotnet") return (processPath, args);
        if (string.IsNullOrEmpty(entryAssembly) || !entryAssembly.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return null;
        return (processPath, [entryAssembly, .. args]);
    }
}
