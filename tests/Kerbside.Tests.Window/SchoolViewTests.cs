using System.Numerics;
using Kerbside.Desktop.Rendering;
using Kerbside.Engine;
using Kerbside.Tests.School;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Window;

/// <summary>
/// The school's countdown, messages and warning sign are laid out where they leave the road ahead
/// in view: what the chase camera shows of it is projected to the screen, at several window shapes.
/// </summary>
public class SchoolViewTests : FreshRunTests
{
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 800, 800 }, { 1920, 800 }, { 1024, 768 } };

    /// <summary>Every rectangle of the feedback the rules show, switched on or not.</summary>
    static List<(string Path, RectF Rect)> FeedbackRects(CourseRun run, Vector2 screen)
    {
        var rects = new List<(string, RectF)>();
        foreach (var group in new[] { "Canvas/Messages", "Canvas/Rules", "Canvas/Countdown" })
            foreach (var shown in run.World.Find(group)!.Children)
                rects.Add((shown.Path, UiLayout.ScreenRect(shown, screen)!.Value));
        var sign = run.World.Find("Canvas/Warning/Sign")!;
        rects.Add((sign.Path, UiLayout.ScreenRect(sign, screen)!.Value));
        return rects;
    }

    /// <summary>Where world points land on the screen through the scene's chase camera, those in view only.</summary>
    static IEnumerable<(string What, Vector2 At)> InView(CourseRun run, Vector2 screen, IEnumerable<(string, Vector3)> points)
    {
        var camera = run.World.Find("TorkCam")!;
        var lens = camera.GetComponent<Camera>()!;
        var vp = SceneRenderer.ViewProjection(camera.Position, camera.Forward, camera.Up, lens.FieldOfView, screen, lens.Near, lens.Far);
        foreach (var (what, p) in points)
            if (SceneRenderer.ToScreen(vp, p, screen) is { } at && at.X >= 0 && at.Y >= 0 && at.X < screen.X && at.Y < screen.Y)
                yield return (what, at);
    }

    /// <summary>The lane ahead of the car, from its bonnet to 60 m on, at the height of a car.</summary>
    static IEnumerable<(string, Vector3)> LaneAhead(CourseRun run)
    {
        var car = run.Car;
        for (float ahead = 4; ahead <= 60; ahead += 2)
            for (float side = -1.5f; side <= 1.5f; side += 1.5f)
                foreach (float up in new[] { 0.2f, 1.2f })
                    yield return ($"the lane {ahead} m ahead", car.Position + car.Forward * ahead + car.Right * side + Vector3.UnitY * up);
    }

    /// <summary>What the feedback would cover of the points in view, as "rectangle covers point".</summary>
    static IEnumerable<string> Covered(CourseRun run, Vector2 screen, IEnumerable<(string, Vector3)> points)
    {
        var seen = InView(run, screen, points).ToList();
        Assert.NotEmpty(seen);
        return from r in FeedbackRects(run, screen)
               from p in seen
               where r.Rect.Contains(p.At)
               select $"{r.Path} covers {p.What}";
    }

    static void AssertNothingCovered(IEnumerable<string> covered, Vector2 screen)
    {
        var list = covered.Distinct().ToList();
        Assert.True(list.Count == 0, $"on a {screen.X}x{screen.Y} screen: " + string.Join("; ", list));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Waiting_at_the_zebra_the_countdown_leaves_the_crossing_pedestrian_and_the_lane_in_view(int width, int height)
    {
        using var run = new CourseRun(2);
        run.Instructor.Engage();
        Assert.True(run.RunUntil(() => run.Rules.time3!.ActiveSelf, 60), "no countdown");
        var walker = run.Controller.Charcter[0];
        var pedestrian = Enumerable.Range(0, 10).Select(i => ("the pedestrian", walker.Position + Vector3.UnitY * (0.2f * i)));
        var screen = new Vector2(width, height);
        AssertNothingCovered(Covered(run, screen, pedestrian.Concat(LaneAhead(run))), screen);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Driving_up_to_the_crossroads_the_messages_leave_its_traffic_lights_in_view(int width, int height)
    {
        using var run = new CourseRun(5);
        var lamps = new List<(string, Vector3)>();
        foreach (var phase in new[] { "Signals/Crossroads/Lamp0", "Signals/Crossroads/Lamp1" })
            foreach (var lamp in run.World.Find(phase)!.Children)
                lamps.Add((lamp.Path, lamp.Position));
        run.Instructor.Engage();
        // From 60 m away up to the stop line, 11 m before the middle of the crossroads.
        Assert.True(run.RunUntil(() => run.Car.Position.Z < 170, 30));
        var screen = new Vector2(width, height);
        var covered = new List<string>();
        while (run.Car.Position.Z > 112 && run.World.Time.Time < 60)
        {
            covered.AddRange(Covered(run, screen, lamps.Concat(LaneAhead(run))));
            run.Host.RunSeconds(0.5);
        }
        AssertNothingCovered(covered, screen);
    }
}
