using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.world;

namespace Kerbside.Game.pilot;

/// <summary>
/// The instructor's drives held to the school's course: a drive keeps to its lane as the rule
/// volumes expect of a driver who follows the rules (<see cref="CourseCheck"/>).
/// </summary>
public static class DriveCheck
{
    /// <summary>Metres between the points of a drive the check looks at.</summary>
    const float DriveStep = 0.25f;

    /// <summary>
    /// The drive of a lesson as the instructor takes it, with the longest and widest car of the
    /// garage: it never touches a lane line, and leaves every light and stop volume of its lesson
    /// (and of the scene's lights) through the volume's far end only.
    /// </summary>
    public static IEnumerable<string> DriveFaults(gameplay gc, int level, InstructorDrive drive, IEnumerable<SceneObject> signals, CourseTags tags)
    {
        if (level < 0 || level >= gc.levels.Length || gc.levels[level] is not { } root) yield break;
        var volumes = CourseCheck.RuleVolumes([root, .. signals], tags).Where(v => CourseCheck.JudgedBy(tags, v.Tag) is CourseCheck.Judged.Line or CourseCheck.Judged.OnExit)
            .Select(v => (Volume: v, Box: PlanBox.Of(v), Line: CourseCheck.JudgedBy(tags, v.Tag) == CourseCheck.Judged.Line)).ToList();
        var bodies = gc.players.Where(p => p != null).Select(p => p.GetComponents<BoxCollider>().FirstOrDefault(b => !b.IsTrigger))
            .Where(b => b != null).Select(b => PlanBox.Of(b!)).ToList();
        if (bodies.Count == 0) yield break;
        float length = bodies.Max(b => b.HalfLength) * 2, width = bodies.Max(b => b.HalfWidth) * 2;

        var inside = new bool[volumes.Count];
        var last = new (Vector2 Middle, float S)[volumes.Count];
        var reported = new HashSet<BoxCollider>();
        foreach (var (s, middle, heading) in Poses(drive))
        {
            var body = PlanBox.Body(middle, heading, length, width);
            for (int i = 0; i < volumes.Count; i++)
            {
                var (volume, box, line) = volumes[i];
                bool now = box.Overlaps(body);
                if (now && line && reported.Add(volume))
                    yield return $"the drive touches the lane line '{volume.Owner.Path}' {CourseCheck.M(s)} m along its route";
                if (inside[i] && !now && box.Local(last[i].Middle).Ahead < box.HalfLength && !line && reported.Add(volume))
                    yield return $"the drive leaves the \"{volume.Tag}\" volume '{volume.Owner.Path}' by its side or its back " +
                                 $"{CourseCheck.M(last[i].S)} m along its route, which judges it as if it had driven out";
                inside[i] = now;
                if (now) last[i] = (middle, s);
            }
        }
    }

    /// <summary>Where the car's middle goes along a drive, and its heading: the route with its sideways offsets eased in.</summary>
    static IEnumerable<(float S, Vector2 Middle, Vector2 Heading)> Poses(InstructorDrive drive)
    {
        var offsets = drive.Events.OfType<OffsetEvent>().OrderBy(e => e.At).ToList();
        float offset = 0, target = 0, s = 0;
        int next = 0;
        var route = drive.Route;
        for (int i = 0; i + 1 < route.Count; i++)
        {
            var a = new Vector2(route[i].X, route[i].Z);
            var b = new Vector2(route[i + 1].X, route[i + 1].Z);
            float segment = Vector2.Distance(a, b);
            if (segment <= 0) continue;
            var heading = (b - a) / segment;
            var right = new Vector2(heading.Y, -heading.X);
            for (float t = 0; t < segment; t += DriveStep)
            {
                while (next < offsets.Count && offsets[next].At <= s + t) target = offsets[next++].Metres;
                offset += Math.Clamp(target - offset, -InstructorPilot.OffsetRate * DriveStep, InstructorPilot.OffsetRate * DriveStep);
                yield return (s + t, a + heading * t + right * offset, heading);
            }
            s += segment;
        }
    }
}
