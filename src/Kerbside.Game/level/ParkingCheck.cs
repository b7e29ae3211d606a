using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.modes.parking;

namespace Kerbside.Game.level;

/// <summary>
/// What the parking levels need beyond the declarations of their fields: a bay volume in every
/// level, obstacles a car can touch and that can be knocked, cars with something to show once
/// parked, and carriers where the levels' definitions put them, each able to take every car.
/// </summary>
public static class ParkingCheck
{
    public static void Check(gameplay3 gc, RequirementCheck check)
    {
        gc.CheckFinishVolumes(check);
        var tags = LevelBook.In(check.ContentFolder).Tags;
        CheckCarriers(gc, check, tags);
        foreach (var obj in check.World.AllObjects())
        {
            if (tags.Of(obj.Tag)?.Rule != CourseRule.Obstacle) continue;
            if (obj.GetComponent<BoxCollider>() is not { IsTrigger: false })
                check.Fault(obj, null, $"an obstacle tagged \"{obj.Tag}\" needs a solid BoxCollider on its own object, or no car can hit it");
            if (obj.GetComponentInChildren<Tween>() == null)
                check.Fault(obj, null, $"an obstacle tagged \"{obj.Tag}\" needs a Tween on itself or a child: its knock");
        }
        for (int v = 0; v < gc.players.Length; v++)
            if (gc.players[v] is { } car && car.FirstChild == null)
                check.Fault(gc.Owner, nameof(gc.players), $"element {v}: '{car.Path}' has no child; its first child is shown once it is parked");
    }

    /// <summary>
    /// A level holds a carrier exactly when its definition gives it one; every carrier has a ride
    /// copy of every car and takes cars tagged as the course tags say, and the ride's camera and
    /// gate are there to switch.
    /// </summary>
    static void CheckCarriers(gameplay3 gc, RequirementCheck check, CourseTags tags)
    {
        var defined = gc.Mode.LevelsIn(check.ContentFolder);
        var definitions = check.Shown(gc.Mode.DefinitionFile);
        var rides = movee.RideLevels(defined).ToList();
        for (int k = 0; k < Math.Min(gc.levels.Length, defined.Count); k++)
        {
            if (gc.levels[k] is not { } root || defined.All[k].Carrier is not { } wanted || root.GetComponentInChildren<movee>() != null) continue;
            check.Fault(root, null, $"{gc.Mode.LevelNoun} {GameMode.NumberOf(k)} has no carrier (movee), but {definitions} gives it the {wanted}");
        }

        var carriers = check.World.AllObjects().Select(o => o.GetComponent<movee>()).OfType<movee>().ToList();
        if (carriers.Count == 0) return;
        foreach (var carrier in carriers)
        {
            check.Slots(carrier.Owner, nameof(carrier.player), carrier.player, gc.players.Length, $"one ride copy for each of the {gc.players.Length} cars of 'players'");
            int level = Array.FindIndex(gc.levels, root => root != null && carrier.Owner.IsDescendantOf(root));
            if (level < 0)
                check.Fault(carrier.Owner, null, "stands outside every level root, so it would carry the car on any level");
            else if (!rides.Contains(level))
                check.Fault(carrier.Owner, null, $"stands in level {level}, whose ride does not wait for the carrier; carriers go in levels {string.Join(" and ", rides)}");
        }
        var carried = tags.OfRule(CourseRule.CarriedCar).Select(t => t.Text).ToList();
        for (int v = 0; v < gc.players.Length; v++)
            if (gc.players[v] is { } car && !carried.Contains(car.Tag))
                check.Fault(gc.Owner, nameof(gc.players), $"element {v}: '{car.Path}' is not tagged {string.Join(" or ", carried.Select(t => $"\"{t}\""))}, so no carrier takes it");
        if (gc.cube == null)
            check.Fault(gc.Owner, nameof(gameplay3.cube), "is empty; a carrier ride hides it at its end");
        if (gc.cam == null)
            check.Fault(gc.Owner, nameof(gameplay3.cam), "is empty; a carrier ride switches the level camera off and on");
    }
}
