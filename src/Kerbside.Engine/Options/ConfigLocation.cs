namespace Kerbside.Engine;

/// <summary>Where the game's own settings and key bindings live: the user's config folder, not the profile's.</summary>
public static class ConfigLocation
{
    public const string EnvironmentVariable = "KERBSIDE_CONFIG_DIR";

    /// <summary>
    /// The config folder: the command line's folder, else <c>KERBSIDE_CONFIG_DIR</c>, else
    /// <c>$XDG_CONFIG_HOME/kerbside</c>, else <c>~/.config/kerbside</c>. Null when there is not even a home folder.
    /// </summary>
    public static string? Resolve(string? commandLineDir, Func<string, string?> environment, string? home) =>
        XdgFolder.Resolve(commandLineDir, EnvironmentVariable, "XDG_CONFIG_HOME", ".config", environment, home);

    /// <summary>The folder for this process, from its environment and home folder.</summary>
    public static string? Resolve(string? commandLineDir) => Resolve(commandLineDir, Environment.GetEnvironmentVariable, XdgFolder.Home);
}

/// <summary>A folder of the game's under the XDG rules, unless the command line or an environment variable of its own names one.</summary>
public static class XdgFolder
{
    /// <summary>
    /// The command line's folder, else the game's own variable, else the XDG variable's folder
    /// with "kerbside" in it, else the same under the home folder. Empty values count as unset,
    /// and so does a relative XDG folder, as the XDG rules say. Null without even a home folder.
    /// </summary>
    public static string? Resolve(string? commandLineDir, string ownVariable, string xdgVariable, string underHome,
                                  Func<string, string?> environment, string? home)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = environment(ownVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = environment(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
        if (string.IsNullOrEmpty(home)) return null;
        return Path.Combine([home, .. underHome.Split('/'), "kerbside"]);
    }

    public static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
}
