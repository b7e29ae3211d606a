using Kerbside.Engine;

namespace Kerbside.Headless.Platform;

/// <summary>
/// The platform of a headless run: it writes what the game asked for into the log instead
/// of opening a browser or shaking a camera, so a run on a build machine touches nothing else.
/// </summary>
public sealed class HeadlessPlatform(EngineLog log, string packageId) : IPlatform
{
    public string PackageId { get; } = packageId;
    public bool QuitRequested { get; private set; }

    public void Vibrate() => log.Info("platform: vibrate");

    public void OpenUrl(string url)
    {
        if (WebAddress.IsOpenable(url)) log.Info($"platform: open {url}");
        else log.Error($"platform: refused to open '{url}': only http and https addresses are opened");
    }

    public void Quit()
    {
        log.Info("platform: quit");
        QuitRequested = true;
    }
}
