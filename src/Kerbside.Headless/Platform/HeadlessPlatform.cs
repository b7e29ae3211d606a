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

    public Task<bool> OpenUrl(string url)
    {
        bool openable = WebAddress.IsOpenable(url);
        if (openable) log.Info($"platform: open {url}");
        else log.Error($"platform: refused to open '{url}': only http and https addresses are opened");
        return Task.FromResult(openable);
    }

    public Task<bool> OpenPage(string file)
    {
        bool there = File.Exists(file);
        if (there) log.Info($"platform: open page {file}");
        else log.Error($"platform: no page to open at {file}");
        return Task.FromResult(there);
    }

    public void Quit()
    {
        log.Info("platform: quit");
        QuitRequested = true;
    }
}
