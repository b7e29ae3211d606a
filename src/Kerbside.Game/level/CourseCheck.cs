using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.modes.school;
using Kerbside.Game.world;

namespace Kerbside.Game.level;

/// <summary>
/// What the driving school needs beyond the declarations of its fields: a finish volume in
/// every lesson, the celebration effects every lesson's finish switches on on every car, and
/// rule volumes that judge only the drivers they are meant for.
/// </summary>
/// <remarks>
/// The last is plain geometry on the town's plan (its <see cref="Road"/>s and
/// <see cref="Junction"/>s). A legal driver may take either lane of any road and any turn at any
/// junction, keeping to the lane: off the centre line by <see cref="LineClear"/>, straying over
/// it by up to <see cref="Stray"/>. Such a driver must never touch a lane-line volume, and never
/// come near a light, stop or indicator volume of another lane or stand in one inside a junction;
/// a light or stop volume, judged when the car drives out of it, must span its own lane so that
/// its own traffic leaves it only through its ends. The instructor's drives are checked as driven.
/// </remarks>
public static class CourseCheck
{
    /// <summary>How near the centre line the body of a car keeping to its lane comes: the painted line and a little.</summary>
    public const float LineClear = 0.2f;
    /// <summary>How far a car may stray over its lane's edge without a volume of another lane judging it.</summary>
    public const float Stray = 0.5f;
    /// <summary>How far past a junction a car that turned may still be straightening up.</summary>
    public const float JunctionClear = 3f;
    /// <summary>Clearance a lane line keeps from the lanes: more than the physics' contact margin.</summary>
    const float TouchGap = 0.03f;

    /// <summary>How a rule judges a car in a volume of its tag: not at all, by its touching a lane line, on entering, or on leaving.</summary>
    public enum Judged { None, Line, OnEntry, OnExit }

    public static Judged JudgedBy(CourseTags tags, string tag) => tags.Of(tag)?.Rule switch
    {
        CourseRule.LaneLine => Judged.Line,
        CourseRule.RedLight or CourseRule.GreenLight or CourseRule.StopZone or CourseRule.StopZoneCrosserWaits or CourseRule.StopZoneTenCounts => Judged.OnExit,
        CourseRule.LeftIndicator or CourseRule.RightIndicator or CourseRule.TurnLeftAhead or CourseRule.TurnRightAhead => Judged.OnEntry,
        _ => Judged.None,
    };

    public static void Check(gameplay gc, RequirementCheck check)
    {
        var defined = gc.Mode.LevelsIn(check.ContentFolder);
        var tags = LevelBook.In(check.ContentFolder).Tags;
        int lessons = Math.Min(gc.levels.Length, defined.Count);
        // The lesson that ends pulled over celebrates in the slots kept for it, whichever lesson it is.
        var slots = Enumerable.Range(0, lessons)
            .SelectMany(k => gameplay.EffectSlots(k, pulledOver: defined.FinishTagOf(k) is { } finish && tags.Of(finish)?.Rule == CourseRule.HazardFinish))
            .ToList();
        int needEffects = slots.DefaultIfEmpty(-1).Max() + 1;
        foreach (var car in gc.players)
        {
            if (car?.GetComponent<player>() is not { } rules) continue;
            check.Slots(car, nameof(player.PARTICALS), rules.PARTICALS, needEffects,
                        $"the finishes of {lessons} lessons use slots up to {needEffects - 1}");
        }

        gc.CheckFinishVolumes(check);

        if (Plan.Of(gc.env, gc.players) is { } plan)
            foreach (var volume in RuleVolumes(check.World.Roots, tags))
                CheckVolume(plan, volume, check, tags);
    }

    /// <summary>
    /// Another mode's volumes for the cars of one lane, held to what the school's are: each stands
    /// in a lane of the town facing its traffic, clear of every other lane and of the junctions.
    /// </summary>
    public static void CheckLaneVolumes(SceneObject? town, IReadOnlyList<SceneObject> players, IEnumerable<BoxCollider> volumes,
                                        RequirementCheck check)
    {
        if (Plan.Of(town, players) is not { } plan) return;
        var tags = LevelBook.In(check.ContentFolder).Tags;
        foreach (var volume in volumes) CheckVolume(plan, volume, check, tags);
    }

    /// <summary>Every trigger volume of the scene that a rule reads.</summary>
    public static IEnumerable<BoxCollider> RuleVolumes(IEnumerable<SceneObject> roots, CourseTags tags)
    {
        var all = new List<BoxCollider>();
        foreach (var root in roots) root.GetComponentsInChildren(all);
        return all.Where(b => b.IsTrigger && JudgedBy(tags, b.Tag) != Judged.None);
    }

    // ---- the town's plan ----------------------------------------------------------------

    /// <summary>One direction of a road: the whole lane from the centre line to the kerb, and the part a car keeping to it uses.</summary>
    sealed record Lane(Road Road, Vector2 Heading, Vector2 LineMiddle, PlanBox Whole, PlanBox Kept, float Width)
    {
        public override string ToString() => $"the lane heading {PlanBox.Compass(Heading)} on '{Road.Owner.Path}'";

        /// <summary>How far right of the centre line a point lies, for a driver of this lane.</summary>
        public float Across(Vector2 p) => Vector2.Dot(p - LineMiddle, new Vector2(Heading.Y, -Heading.X));
    }

    sealed record Plan(List<Lane> Lanes, List<(Junction Junction, PlanBox Box)> Junctions, float NarrowestCar)
    {
        /// <summary>The plan of a town and the cars that drive it; null for a scene without one (a test's small course).</summary>
        public static Plan? Of(SceneObject? town, IReadOnlyList<SceneObject> players)
        {
            if (town == null) return null;
            var roads = new List<Road>();
            town.GetComponentsInChildren(roads);
            if (roads.Count == 0) return null;
            var lanes = new List<Lane>();
            foreach (var road in roads)
            {
                var (middle, along, length) = road.CentreLine();
                float w = road.LaneWidth;
                foreach (var heading in new[] { along, -along })
                {
                    var right = new Vector2(heading.Y, -heading.X);
                    lanes.Add(new Lane(road, heading, middle,
                                       new PlanBox(middle + right * (w / 2), heading, length / 2, w / 2),
                                       new PlanBox(middle + right * ((LineClear + w) / 2), heading, length / 2, (w - LineClear) / 2), w));
                }
            }
            var junctions = new List<Junction>();
            town.GetComponentsInChildren(junctions);
            var boxes = junctions.Select(j =>
            {
                var f = j.Owner.Forward;
                return (j, new PlanBox(new Vector2(j.Owner.Position.X, j.Owner.Position.Z), Vector2.Normalize(new Vector2(f.X, f.Z)), j.Size / 2, j.Size / 2));
            }).ToList();
            float narrowest = players.Where(p => p != null)
                .Select(p => p.GetComponents<BoxCollider>().FirstOrDefault(b => !b.IsTrigger))
                .Where(b => b != null).Select(b => PlanBox.Of(b!).HalfWidth * 2).DefaultIfEmpty(1.5f).Min();
            return new Plan(lanes, boxes, narrowest);
        }

        /// <summary>The lane a volume stands in, facing its traffic; null when there is none.</summary>
        public Lane? LaneOf(PlanBox volume) =>
            Lanes.FirstOrDefault(l => Vector2.Dot(l.Heading, volume.Along) > MathF.Cos(5 * MathF.PI / 180) && l.Whole.Contains(volume.Middle));
    }

    internal static string M(float metres) => metres.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    static void CheckVolume(Plan plan, BoxCollider volume, RequirementCheck check, CourseTags tags)
    {
        var box = PlanBox.Of(volume);
        var at = volume.Owner;
        string tag = volume.Tag;
        var judged = JudgedBy(tags, tag);
        if (judged == Judged.Line)
        {
            if (plan.Lanes.Select(l => (Lane: l, D: box.DistanceTo(l.Kept))).FirstOrDefault(x => x.D < TouchGap) is { Lane: { } touched })
                check.Fault(at, null, $"this lane line is touched by a car keeping to {touched}; a lane line reaches no more than " +
                                      $"{M(LineClear - TouchGap)} m either side of the centre line");
            if (plan.Junctions.Select(j => (j.Junction, D: box.DistanceTo(j.Box))).FirstOrDefault(x => x.D < JunctionClear) is { Junction: { } near, D: var d })
                check.Fault(at, null, $"this lane line comes within {M(d)} m of '{near.Owner.Path}', where a car that has just turned " +
                                      $"may still cross it; end it {M(JunctionClear)} m before the junction");
            return;
        }

        var own = plan.LaneOf(box);
        if (own == null)
        {
            check.Fault(at, null, $"this \"{tag}\" volume is for the cars of one lane, but it stands in no lane of the town facing its way");
            return;
        }
        foreach (var lane in plan.Lanes)
        {
            if (lane == own) continue;
            float d = box.DistanceTo(lane.Kept);
            if (d >= Stray) continue;
            check.Fault(at, null, $"this \"{tag}\" volume is for {own}, but comes within {M(d)} m of a car keeping to {lane}; " +
                                  $"keep it {M(Stray)} m clear of every other lane");
            break;
        }
        foreach (var (junction, square) in plan.Junctions)
        {
            float d = box.DistanceTo(square);
            if (d >= Stray) continue;
            check.Fault(at, null, $"this \"{tag}\" volume is for {own}, but comes within {M(d)} m of the cars turning in " +
                                  $"'{junction.Owner.Path}'; keep it {M(Stray)} m clear of junctions");
            break;
        }
        if (judged != Judged.OnExit) return;
        // A car of its own lane, however it keeps to the lane, must overlap it all along: else
        // it can slip out sideways, which the rule takes for driving out of it.
        var across = box.Corners().Select(own.Across).ToList();
        float nearLine = LineClear - Stray + plan.NarrowestCar, nearKerb = own.Width - plan.NarrowestCar;
        if (across.Min() >= nearLine || across.Max() <= nearKerb)
            check.Fault(at, null, $"a car keeping to {own} can leave this \"{tag}\" volume sideways, which judges it as if it had " +
                                  $"driven out; let the volume reach from nearer than {M(nearLine)} m to further than {M(nearKerb)} m right of the centre line");
    }
}
