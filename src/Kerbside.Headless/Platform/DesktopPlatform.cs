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

    public void OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url))
        {
            _log.Error($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var _ = Process.Start(start);
        }
        catch (Exception ex)
        {
            _log.Error($"could not open {url}: {ex.Message}");
        }
    }
}
