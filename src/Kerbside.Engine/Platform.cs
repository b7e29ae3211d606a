namespace Kerbside.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IPlatform
{
    /// <summary>A short buzz: camera shake and gamepad rumble on the desktop.</summary>
    void Vibrate();

    /// <summary>
    /// Opens an outside web page in the user's browser. The task ends true once the desktop took
    /// it, false when no browser could be asked to (the address is then the caller's to show).
    /// </summary>
    Task<bool> OpenUrl(string url);

    /// <summary>Opens a page the game ships, a file on this computer, in the user's browser; ends as <see cref="OpenUrl"/> does.</summary>
    Task<bool> OpenPage(string file);

    /// <summary>The app's package identifier, as the store pages know it.</summary>
    string PackageId { get; }

    /// <summary>Asks the game to end after the current frame.</summary>
    void Quit();

    /// <summary>Whether the game asked to end; whoever runs the frames stops after this one.</summary>
    bool QuitRequested { get; }
}

/// <summary>Web addresses the game is allowed to hand to the desktop.</summary>
public static class WebAddress
{
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>A platform that only records what was asked of it.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public string PackageId { get; set; } = "com.kerbside.game";
    public int Vibrations { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public void Vibrate() => Vibrations++;
    public List<string> OpenedPages { get; } = new();
    /// <summary>Whether a browser opens what is asked; false stands for a desktop without one.</summary>
    public bool HasBrowser { get; set; } = true;

    public Task<bool> OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url)) return Task.FromResult(false);
        OpenedUrls.Add(url);
        return Task.FromResult(HasBrowser);
    }

    public Task<bool> OpenPage(string file)
    {
        OpenedPages.Add(file);
        return Task.FromResult(HasBrowser);
    }
    public void Quit() => QuitRequested = true;
}
