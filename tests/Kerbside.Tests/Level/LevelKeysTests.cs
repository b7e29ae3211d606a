using System.Text.Json.Nodes;
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Level;

/// <summary>The level's own keys in a headless run of each mode: the start-engine key, and the pause key at any moment.</summary>
public class LevelKeysTests : FreshRunTests
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    string Run(string scene, string script)
    {
        var file = _dir.File("run.script");
        File.WriteAllText(file, script);
        var output = new StringWriter();
        int code = CommandLine.Run(["--headless", "--scene", scene, "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"),
                                    "--ad-fill", "never", "--script", file, "--seconds", "20"], output, new StringWriter());
        Assert.Equal(0, code);
        return output.ToString();
    }

    static bool? Got(string log, double time) =>
        log.Split('\n').Where(l => l.StartsWith("{\"get\"") && l.Contains($"\"time\":{time},"))
           .Select(l => (bool?)JsonNode.Parse(l)!["value"]!.GetValue<bool>()).SingleOrDefault();

    static List<bool> EngineRunning(string log) =>
        log.Split('\n').Where(l => l.StartsWith("{\"time\""))
           .Select(l => JsonNode.Parse(l)!["vehicle"]!["engineRunning"]!.GetValue<bool>()).ToList();

    [Theory]
    [InlineData("DrivingSchool")]
    [InlineData("PickDrop")]
    [InlineData("Parking")]
    public void Esc_pauses_before_the_engine_is_started_Enter_starts_it_and_on_the_pause_panel_Enter_resumes(string scene)
    {
        var log = Run(scene, """
            at 1 press W 0.5
            at 1.8 dump
            at 2 press Escape
            at 2.2 get Canvas/Pause UiRect IsActiveAndEnabled
            at 2.4 press Enter
            at 2.6 dump
            at 2.6 get Canvas/Pause UiRect IsActiveAndEnabled
            at 3 press Enter
            at 3.2 dump
            at 3.4 press Escape
            at 3.6 get Canvas/Pause UiRect IsActiveAndEnabled
            at 3.8 press Enter
            at 4 get Canvas/Pause UiRect IsActiveAndEnabled
            at 4 dump
            at 4.5 quit
            """);
        // The throttle never starts the engine; Esc pauses though the pause button is not on screen
        // yet, and Enter on the panel resumes without starting the engine behind it.
        Assert.True(Got(log, 2.2));
        Assert.False(Got(log, 2.6));
        // Enter starts it; paused and resumed from the keyboard, it runs again.
        Assert.True(Got(log, 3.6));
        Assert.False(Got(log, 4));
        Assert.Equal([false, false, true, true], EngineRunning(log));
    }

    [Fact]
    public void Alt_Enter_is_the_windows_fullscreen_and_starts_no_engine()
    {
        var log = Run("DrivingSchool", """
            at 1 press LeftAlt 0.3
            at 1.1 press Enter
            at 1.5 dump
            at 2 press Enter
            at 2.5 dump
            at 3 quit
            """);
        Assert.Equal([false, true], EngineRunning(log));
    }
}
