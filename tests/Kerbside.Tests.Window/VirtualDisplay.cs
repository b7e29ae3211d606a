using System.Diagnostics;

namespace Kerbside.Tests.Window;

/// <summary>
/// A virtual display of a test's own. The server picks a free display number itself and says
/// which: xvfb-run's -a guesses one from the lock files, so two tests starting at once could pick
/// the same number, and one of them failed at the start or in xvfb-run's clean-up.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>What DISPLAY names it by, ":N".</summary>
    public string Name { get; }

    public static VirtualDisplay Start(string screen = "1280x720x24")
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the number it took, on its standard output, once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            server.Kill();
            server.WaitForExit();
            var said = errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : "";
            server.Dispose();
            throw new InvalidOperationException($"the virtual display did not start\n{said}");
        }
        return new VirtualDisplay(server, ":" + number.Trim());
    }

    /// <summary>Points a process at this display, and at no authority file of another one.</summary>
    public void Use(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("XAUTHORITY");
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server.Dispose();
    }
}
