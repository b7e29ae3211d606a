namespace Kerbside.Engine;

/// <summary>Where the player's profile lives.</summary>
public static class ProfileLocation
{
    public const string EnvironmentVariable = "KERBSIDE_PROFILE_DIR";

    /// <summary>
    /// The profile folder: the command line's folder, else <c>KERBSIDE_PROFILE_DIR</c>, else
    /// <c>$XDG_DATA_HOME/kerbside</c>, else <c>~/.local/share/kerbside</c>. Empty values count as
    /// unset, and so does a relative <c>XDG_DATA_HOME</c>, as the XDG rules say. Null when there
    /// is not even a home folder.
    /// </summary>
    public static string? Resolve(string? commandLineDir, Func<string, string?> environment, string? home) =>
        XdgFolder.Resolve(commandLineDir, EnvironmentVariable, "XDG_DATA_HOME", ".local/share", environment, home);

    /// <summary>The folder for this process, from its environment and home folder.</summary>
    public static string? Resolve(string? commandLineDir) => Resolve(commandLineDir, Environment.GetEnvironmentVariable, XdgFolder.Home);
}
