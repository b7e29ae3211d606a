using System.Diagnostics;

namespace Kerbside.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>A short buzz: camera shake and gamepad rumble on the desktop.</summary>
    void Vibrate();

    /// <summary>Opens an outside web page in the user's browser.</summary>
    void OpenUrl(string url);

    /// <summary>The app's package identifier, as the store pages know it.</summary>
    string PackageId { get; }

    /// <summary>Asks the game to end after the current frame.</summary>
    void Quit();
}

/// <summary>Web addresses the game is allowed to hand to the desktop.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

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

/// <summary>A platform that only records what was asked of it.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public string PackageId { get; set; } = "com.kerbside.game";
    public int Vibrations { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public void Vibrate() => Vibrations++;
    public void OpenUrl(string url)
    {
        if (WebAddress.IsOpenable(url)) OpenedUrls.Add(url);
    }
    public void Quit() => QuitRequested = true;
}
