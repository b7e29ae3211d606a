/*
 * Runs small physics scenes step by step and checks which enter, stay and exit reports a trigger
 * volume and a body passing or standing in it receive. ReportLog components write each report down
 * as a line naming the other side's tag, and the tests compare those lines and their order.
 * Several tests start from Slide, which sets a car moving toward a volume, and then step the scene
 * until the car is inside. An exit is reported when the body leaves by moving; switching off or
 * destroying either side drops the overlap silently.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

public class TriggerReportTests
{
    /// <summary>A 2 m body sliding along +x at 5 m/s toward a 4 m volume centred at x = 10.</summary>
    static (PhysicsScene scene, SceneObject mover, SceneObject volume, ReportLog moverLog, ReportLog volumeLog) Slide()
    {
        // The half lengths are 1 m and 2 m, so the two overlap from x = 7 to x = 13, which at 0.1
        // m a step is roughly step 70 to step 130. No step has run when this returns, so callers
        // choose the moment by counting steps.
        var scene = new PhysicsScene();
        var volume = scene.Box("volume", new Vector3(10, 0, 0), new Vector3(4, 2, 4), "stophere", trigger: true);
        var mover = scene.Mover("car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var moverLog = mover.AddComponent<ReportLog>();
        var volumeLog = volume.AddComponent<ReportLog>();
        mover.GetComponent<RigidBody>()!.Velocity = new Vector3(5, 0, 0);
        return (scene, mover, volume, moverLog, volumeLog);
    }

    [Fact]
    public void Passing_through_a_volume_reports_enter_once_stay_every_step_and_exit_once_to_both_sides()
    {
        var (scene, mover, _, moverLog, volumeLog) = Slide();
        using var _ = scene;
        int stepsInside = 0;
        for (int step = 0; step < 250; step++)
        {
            // The count is compared before and after each single step, so stepsInside grows by one
            // however many stays that step brought. Its later equality with the total number of
            // stays shows that no step reported two.
            int before = moverLog.Count("stay stophere");
            scene.Steps(1);
            if (moverLog.Count("stay stophere") > before) stepsInside++;
        }

        // 250 steps of 0.1 m make 25 m if nothing slows the body, so x > 20 leaves room for small
        // losses but not for a collision with the volume.
        Assert.True(mover.Position.X > 20, "the volume stops nothing");
        Assert.Equal(1, moverLog.Count("enter stophere"));
        Assert.Equal(1, moverLog.Count("exit stophere"));
        // Overlap lasts while |x - 10| < 3 at 0.1 m a step: about 60 steps, each with one stay.
        Assert.InRange(moverLog.Count("stay stophere"), 55, 65);
        Assert.Equal(stepsInside, moverLog.Count("stay stophere"));
        Assert.Equal(["enter stophere"], moverLog.Lines.Take(1));
        Assert.Equal("exit stophere", moverLog.Lines[^1]);
        // The volume's log must match line for line once the tag is swapped, because each side
        // names the other: the volume hears of "Player" where the car hears of "stophere".
        Assert.Equal(moverLog.Lines.Select(l => l.Replace("stophere", "Player")), volumeLog.Lines);
    }

    [Fact]
    public void A_volume_switched_off_under_a_body_ends_the_overlap_without_an_exit()
    {
        var (scene, mover, volume, moverLog, volumeLog) = Slide();
        using var _ = scene;
        var body = mover.GetComponent<RigidBody>()!;
        scene.Steps(90);                                   // x = 9: inside
        Assert.Equal(1, moverLog.Count("enter stophere"));
        // The body must stand still at x = 9, within the 3 m reach of the centre at 10, or it
        // would drift out and the later switching on would find nothing to enter.
        body.Velocity = Vector3.Zero;
        volume.SetActive(false);
        int stays = moverLog.Count("stay stophere");
        scene.Steps(20);
        Assert.Equal(0, moverLog.Count("exit stophere"));
        Assert.Equal(stays, moverLog.Count("stay stophere"));
        Assert.Equal(0, volumeLog.Count("exit Player"));
        // The count shows that the pair itself was dropped. Missing reports alone could also come
        // from a pair that is still held but kept quiet.
        Assert.Equal(0, scene.Physics.OverlapCount);

        // Switched on again around the standing body, it reports a fresh enter.
        volume.SetActive(true);
        scene.Steps(3);
        Assert.Equal(2, moverLog.Count("enter stophere"));
        Assert.Equal(2, volumeLog.Count("enter Player"));
        Assert.True(moverLog.Count("stay stophere") > stays);

        // Off and on again between two steps still counts as a fresh overlap.
        volume.SetActive(false);
        // No step runs between the two calls, so comparing the state from step to step would show
        // no change. The third enter therefore depends on the switching off itself ending the
        // overlap.
        volume.SetActive(true);
        scene.Steps(3);
        Assert.Equal(3, moverLog.Count("enter stophere"));
        Assert.Equal(0, moverLog.Count("exit stophere"));
    }

    [Fact]
    public void Swapping_two_volumes_under_a_waiting_body_reports_the_new_enter_and_no_exit()
    {
        using var scene = new PhysicsScene();
        var red = scene.Box("red", new Vector3(0, 0, 0), new Vector3(6, 2, 6), "redlighttrigger", trigger: true);
        var green = scene.Box("green", new Vector3(0, 0, 0), new Vector3(6, 2, 6), "greenlighttrigger", trigger: true);
        // Green goes off before the first step, so the body standing in both boxes enters red
        // alone.
        green.SetActive(false);
        var car = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 4));
        var log = car.AddComponent<ReportLog>();
        scene.Steps(10);
        red.SetActive(false);
        green.SetActive(true);
        scene.Steps(10);

        // With the stays left out, the whole remaining log is compared, so an exit from red or a
        // second enter would fail here.
        Assert.Equal(["enter redlighttrigger", "enter greenlighttrigger"], log.Without("stay"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    [InlineData("deactivate body")]
    [InlineData("destroy body")]
    public void Ending_an_overlap_by_switching_either_side_off_reports_no_exit(string how)
    {
        var (scene, mover, volume, moverLog, volumeLog) = Slide();
        using var _ = scene;
        // After 90 steps the body is at x = 9. Where it keeps moving, the 80 steps after the
        // switch carry it to x = 17, past the edge of the overlap at 13, so an overlap still held
        // by mistake would show up as an exit.
        scene.Steps(90);
        switch (how)
        {
            case "destroy": scene.World.Destroy(volume); break;
            case "disable collider": volume.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate body": mover.SetActive(false); break;
            case "destroy body": scene.World.Destroy(mover); break;
        }
        scene.Steps(80);
        Assert.DoesNotContain("exit stophere", moverLog.Lines);
        Assert.DoesNotContain("exit Player", volumeLog.Lines);
        Assert.Equal(0, scene.Physics.OverlapCount);
    }

    [Fact]
    public void A_handler_that_switches_its_volume_off_on_enter_gets_no_stay_and_no_exit()
    {
        var (scene, _, volume, moverLog, _) = Slide();
        using var __ = scene;
        // Its handler ends the overlap while the step is still handing out reports. The 200 steps
        // are enough for 20 m, beyond the far edge at x = 13, so both a late stay and a late exit
        // would have had time to appear.
        volume.AddComponent<SwitchOffOnEnter>();
        scene.Steps(200);
        Assert.Equal(["enter stophere"], moverLog.Lines);
        Assert.False(volume.ActiveSelf);
    }

    sealed class SwitchOffOnEnter : Component
    {
        protected override void OnTriggerEnter(Collider other) => Owner.SetActive(false);
    }

    /// <summary>
    /// Unturned, the strip reaches x = 0.5 and the probe begins at x = 3.8; at 90 degrees it
    /// reaches x = 5 and they meet. The 45 degree row tells the true footprint from its bounding
    /// box: the box reaches (0.5 + 5) × 0.707 = 3.89 and would touch the probe, while the strip's
    /// centre line passes 2.83 m from the probe's centre.
    /// </summary>
    [Theory]
    // A 1 × 10 m volume, turned about the vertical axis, against a small body at (4, 0, 0).
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    [InlineData(45f, false)]
    [InlineData(180f, false)]
    public void A_turned_volume_overlaps_where_its_turned_footprint_lies(float yaw, bool overlaps)
    {
        using var scene = new PhysicsScene();
        scene.Box("strip", Vector3.Zero, new Vector3(1, 1, 10), "line", trigger: true, yawDegrees: yaw);
        var probe = scene.Mover("probe", new Vector3(4, 0, 0), new Vector3(0.4f, 1, 0.4f));
        var log = probe.AddComponent<ReportLog>();
        scene.Steps(3);
        Assert.Equal(overlaps, log.Lines.Contains("enter line"));
    }

    [Fact]
    public void Reports_of_one_step_come_in_the_order_the_volumes_were_switched_on()
    {
        using var scene = new PhysicsScene();
        // Built in reverse spatial order; all three are entered in the same step.
        foreach (var tag in new[] { "c", "a", "b" })
            scene.Box(tag, new Vector3(0, 0, 0), new Vector3(3, 1, 3), tag, trigger: true);
        // The three volumes share one centre and one size, so neither place nor alphabetical order
        // can give c, a, b; that is the order in which they were made.
        var car = scene.Mover("car", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var log = car.AddComponent<ReportLog>();
        scene.Steps(2);
        Assert.Equal(["enter c", "enter a", "enter b", "stay c", "stay a", "stay b"], log.Lines.Take(6));
    }

    [Fact]
    public void The_same_drive_gives_the_same_reports_and_poses_every_time()
    {
        static (string, Vector3) Run()
        {
            var (scene, mover, _, log, _) = Slide();
            using var _ = scene;
            // The wall's near face is at x = 24.5 and its centre lies 0.8 m to the side, so the
            // spinning body strikes it off centre within the 300 steps. The comparison thus covers
            // a collision as well as free sliding.
            scene.Box("wall", new Vector3(25, 0, 0.8f), new Vector3(1, 2, 3), "hurdle");
            mover.GetComponent<RigidBody>()!.AngularVelocity = 0.3f;
            scene.Steps(300);
            return (string.Join(",", log.Lines), mover.Position);
        }
        // The positions are compared exactly, without a tolerance, so the smallest difference in
        // rounding or order between the two runs fails.
        Assert.Equal(Run(), Run());
    }
}
