/*
 * Tests which buttons act while the school's pause or complete panel is up. The first two tests
 * step a CourseRun in process and press buttons found by their path in the world; the last goes
 * through the headless command line with a script and reads its log. A button's refusal shows as
 * false from Press or Hold, or as a logged reason.
 */
using System.Numerics;
using Kerbside.Desktop;
using Kerbside.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Tests.School;
using Kerbside.Vehicles;
using Kerbside.Game.options;
using Kerbside.Headless;

namespace Kerbside.Tests.Window;

/// <summary>Esc and the pointer on the shipped school's pause and complete panels.</summary>
public class SchoolPanelTests : FreshRunTests
{
    /// <summary>
    /// Only looks up the button Esc would press, null if there is none; the caller presses it.
    /// </summary>
    static Button? Esc(CourseRun run) => PauseHook.Find(run.World);

    static Button ButtonAt(CourseRun run, string path) => run.World.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void Esc_pauses_and_then_presses_the_resume_button_of_the_pause_panel()
    {
        using var run = new CourseRun(0);
        var gc = run.Controller;
        var car = run.Car.GetComponent<VehicleController>()!;
        // The engine is started first, or finding it stopped under the pause panel would prove
        // nothing.
        ButtonAt(run, "Canvas/StartEngine").Press();
        run.Host.Step();

        Assert.Same(ButtonAt(run, "Canvas/Hud/Pause"), Esc(run));
        Esc(run)!.Press();
        run.Host.Step();
        Assert.True(gc.Paue!.ActiveSelf);
        Assert.False(car.EngineRunning);

        Assert.Same(ButtonAt(run, "Canvas/Pause/Resume"), Esc(run));
        Esc(run)!.Press();
        run.Host.Step();
        Assert.False(gc.Paue.ActiveSelf);
        Assert.True(gc.ui!.ActiveSelf);
        Assert.True(car.EngineRunning);
    }

    [Fact]
    public void Behind_the_complete_panel_the_hud_does_not_act_and_the_car_stays_stopped()
    {
        using var run = new CourseRun(0);
        var gc = run.Controller;
        var car = run.Car.GetComponent<VehicleController>()!;
        Assert.True(run.DriveToTheEnd());
        // Taken once the course is over, to show below that three more seconds move the car less
        // than 5 cm.
        var parked = run.Car.Position;

        Assert.Null(Esc(run));
        // The driving HUD is not drawn around the panel, and the music button under it is covered.
        Assert.False(gc.ui!.ActiveInHierarchy);
        Assert.False(ButtonAt(run, "Canvas/Hud/Pause").Press());
        Assert.False(run.World.Find("Canvas/Hud/Controls/Buttons/Gas")!.GetComponent<HoldButton>()!.Hold());
        Assert.False(ButtonAt(run, "Canvas/MusicOn").Press());
        run.Host.RunSeconds(3);
        Assert.False(gc.Paue!.ActiveSelf);
        Assert.False(car.EngineRunning);
        Assert.True(Vector3.Distance(parked, run.Car.Position) < 0.05f);

        // The panel's own buttons work.
        Assert.True(ButtonAt(run, "Canvas/Complete/Restart").CanPress);
        Assert.True(ButtonAt(run, "Canvas/Complete/Next").Press());
        Assert.True(gc.panels[2].ActiveSelf);
    }

    [Fact]
    public void A_script_click_on_a_button_behind_the_complete_panel_is_refused_and_says_why()
    {
        using var folder = new TempFolder();
        var script = folder.File("complete.script");
        // Calling COMPLETE at 0.5 s brings up the panel without driving the course, and the click
        // follows at 0.6 s, inside the one-second run.
        File.WriteAllText(script, """
            at 0.2 click Canvas/StartEngine
            at 0.5 call School COMPLETE
            at 0.6 click Canvas/MusicOn
            """);
        var output = new StringWriter();
        int exit = CommandLine.Run(["--headless", "--scene", "DrivingSchool", "--seconds", "1", "--profile-dir", folder.Path,
                                    "--script", script], output, new StringWriter());

        // A refused click is only logged: the run still exits with 0.
        Assert.Equal(0, exit);
        Assert.Contains("info script: click Canvas/MusicOn: not pressed, a modal panel covers it", output.ToString());
    }
}
