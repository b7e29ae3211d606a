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
    public static string? Resolve(string? commandLineDir, Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
        if (string.IsNullOrEmpty(home)) return null;
        return Path.Combine(home, ".local", "share", "kerbside");
    }

    /// <summary>The folder for this process, from its environment and home folder.</summary>
    public static string? Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify));
}
