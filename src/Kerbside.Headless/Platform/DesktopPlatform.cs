using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Headless.Platform;

/// <summary>
/// The desktop's platform: web pages go to the desktop's opener as one argument, never
/// through a shell; vibration is forwarded to whoever draws (camera shake, rumble).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly EngineLog _log;
    readonly string _opener;

    public DesktopPlatform(EngineLog log, string packageId, string? opener = null)
    {
        _log = log;
        PackageId = packageId;
        _opener = opener ?? (OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open");
    }

    public string PackageId { get; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on every vibration; the window shakes the camera and rumbles a gamepad.</summary>
    public event Action? Vibrated;

    public void Vibrate() => Vibrated?.Invoke();

    public void Quit() => QuitRequested = true;

    public Task<bool> OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url))
        {
            _log.Error($"refused to open '{url}': only http and https addresses are opened");
            return Task.FromResult(false);
        }
        return Launch(url);
    }

    public Task<bool> OpenPage(string file)
    {
        if (!File.Exists(file))
        {
            _log.Error($"no page to open at {file}");
            return Task.FromResult(false);
        }
        return Launch(new Uri(Path.GetFullPath(file)).AbsoluteUri);
    }

    /// <summary>The opener with its one argument; it ends false when it cannot start or says it found no browser (exits other than 0).</summary>
    Task<bool> Launch(string argument)
    {
        Process? opener;
        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(argument);
            opener = Process.Start(start);
        }
        catch (Exception ex)
        {
            _log.Error($"could not open {argument}: {ex.Message}");
            return Task.FromResult(false);
        }
        return opener == null ? Task.FromResult(false) : Outcome(opener);
    }

    static async Task<bool> Outcome(Process opener)
    {
        using (opener)
        {
            await opener.WaitForExitAsync().ConfigureAwait(false);
            return opener.ExitCode == 0;
        }
    }
}
