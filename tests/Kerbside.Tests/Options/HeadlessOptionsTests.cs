/*
 * Plays short scripts through CommandLine.Run and reads the outcome from the exit code and the
 * captured output. Settings or bindings are written to the config folder before Run, because the
 * command reads them from there; the scripts then query the pause panel at set times.
 */
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Options;

/// <summary>The options as a headless run plays them, through the command line.</summary>
public class HeadlessOptionsTests : FreshRunTests
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    (int Code, string Log) Run(string script, params string[] more)
    {
        var file = _dir.File("run.script");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        // Profile and config both lie in the temporary folder, so a run neither reads nor changes
        // those of the person running the tests.
        int code = CommandLine.Run(["--headless", "--scene", "DrivingSchool", "--profile-dir", _dir.File("profile"),
                                    "--config-dir", _dir.File("config"), "--script", file, "--seconds", "20", .. more], output, new StringWriter());
        return (code, output.ToString());
    }

    /// <summary>
    /// With null no settings file is written, so that case tests the default, which is to pause.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("""{ "version": 1, "pauseOnFocusLoss": false }""", false)]
    public void Leaving_the_window_pauses_a_level_unless_the_settings_say_not_to(string? settings, bool pauses)
    {
        if (settings != null)
        {
            Directory.CreateDirectory(_dir.File("config"));
            File.WriteAllText(Path.Combine(_dir.File("config"), "settings.json"), settings);
        }
        var (code, log) = Run("""
            at 1 click Canvas/StartEngine
            at 3 focus lost
            at 4 get Canvas/Pause UiRect IsActiveAndEnabled
            at 4 quit
            """);
        Assert.Equal(0, code);
        Assert.Equal(pauses, log.Contains("the level is paused"));
        // Spelled out in lower case because C# would format the bool as "True", while the log
        // holds JSON.
        Assert.Contains($"\"get\":\"Canvas/Pause UiRect IsActiveAndEnabled\",\"time\":4,\"value\":{(pauses ? "true" : "false")}", log);
    }

    [Fact]
    public void A_remapped_pause_key_pauses_the_level_and_the_old_one_no_longer_does()
    {
        Directory.CreateDirectory(_dir.File("config"));
        File.WriteAllText(Path.Combine(_dir.File("config"), "bindings.json"),
            """{ "version": 1, "bindings": { "pause": { "keys": ["P"], "gamepad": [] } } }""");
        // The panel is queried at 2.5, before P is pressed at 3; a single query at the end could
        // not tell which key had paused the level.
        var (code, log) = Run("""
            at 1 click Canvas/StartEngine
            at 2 press Escape
            at 2.5 get Canvas/Pause UiRect IsActiveAndEnabled
            at 3 press P
            at 3.5 get Canvas/Pause UiRect IsActiveAndEnabled
            at 4 quit
            """);
        Assert.Equal(0, code);
        Assert.Contains("\"get\":\"Canvas/Pause UiRect IsActiveAndEnabled\",\"time\":2.5,\"value\":false", log);
        Assert.Contains("\"get\":\"Canvas/Pause UiRect IsActiveAndEnabled\",\"time\":3.5,\"value\":true", log);
    }
}
