/*
 * Feeds an instructor pilot hand-made views of the car and checks the controls it answers with
 * around a stop at 50 m. The pilot remembers when it began to stand, so the calls on one pilot
 * must go forward in time.
 */
using System.Numerics;
using Kerbside.Game.pilot;

namespace Kerbside.Tests.PickDrop;

/// <summary>The instructor at a stop where a cut-scene plays, on a straight road north.</summary>
public class CutScenePilotTests
{
    static readonly CarLimits Car = new(Wheelbase: 2.5f, MaxSteerAngle: 32, Grip: 1f, Acceleration: 3f, TopSpeed: 120, BrakeDeceleration: 8);

    static InstructorPilot Pilot(float seconds) =>
        new(new InstructorDrive(0, "test", [new(0, 0, 30), new(0, 200, 30)], [new CutSceneEvent(50, seconds)]), Car, (_, _) => null);

    static PilotControls Step(InstructorPilot pilot, float z, double time, bool cutScene = false) =>
        pilot.Step(new PilotView(new Vector2(0, z), Vector2.UnitY, 0, time, EngineRunning: true) { CutScene = cutScene });

    [Fact]
    public void It_stands_at_the_stop_through_the_cut_scene_and_drives_on_once_the_chase_camera_is_back()
    {
        var pilot = Pilot(seconds: 4);
        Assert.True(Step(pilot, 10, 0).Throttle > 0);
        // Standing begins at 10 s, so the stop's 4 seconds are over at 14 s. The loop keeps the
        // cut-scene on until 16.6 s, which shows that it overrides the timer.
        Assert.True(Step(pilot, 50, 10).Handbrake);

        // The cut-scene puts the car a little further on and outlasts the seconds of the stop.
        for (double t = 10.1; t < 17; t += 0.5)
        {
            var held = Step(pilot, 51, t, cutScene: true);
            Assert.True(held.Handbrake && held.Throttle == 0, $"moved at {t} s");
        }

        var after = Step(pilot, 51, 17.1);
        Assert.True(after.Throttle > 0 && !after.Handbrake);
    }

    [Fact]
    public void Without_a_cut_scene_it_goes_on_after_standing_its_seconds()
    {
        var pilot = Pilot(seconds: 4);
        Assert.True(Step(pilot, 50, 10).Handbrake);
        // The wait ends at 10 + 4 = 14 s; these two views lie just either side of it.
        Assert.True(Step(pilot, 50, 13.9).Handbrake);
        Assert.True(Step(pilot, 50, 14.05).Throttle > 0);
    }
}
