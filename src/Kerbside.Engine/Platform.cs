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
    public void OpenUrl(string url)
    {
        if (WebAddress.IsOpenable(url)) OpenedUrls.Add(url);
    }
    public void Quit() => QuitRequested = true;
}
