using System.Runtime.CompilerServices;
using Kerbside.Engine;

namespace Kerbside.Tests;

/// <summary>
/// Keeps every game the tests start away from the player's own settings and key bindings: unless
/// the run was given a config folder, they go to a fresh one of the test run's.
/// </summary>
static class ConfigFolder
{
    [ModuleInitializer]
    internal static void KeepTestsOutOfTheUsersFolder()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ConfigLocation.EnvironmentVariable))) return;
        var folder = Path.Combine(Path.GetTempPath(), "kerbside-test-config-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(ConfigLocation.EnvironmentVariable, folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
    }
}
