using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.modes.parking;

namespace Kerbside.Game.level;

/// <summary>
/// What the parking levels need beyond the declarations of their fields: a bay volume in every
/// level, obstacles a car can touch and that can be knocked, and cars with something to show
/// once parked.
/// </summary>
public static class ParkingCheck
{
    public static void Check(gameplay3 gc, RequirementCheck check)
    {
        gc.CheckFinishVolumes(check);
        if (LevelBook.In(check.ContentFolder).Tags.TextOf(CourseRule.Obstacle) is { } obstacle && obstacle != player3.Hurdle)
            check.FaultInFile(CourseTags.File, $"the obstacles are tagged \"{obstacle}\" here, but the parking rules count knocks of \"{player3.Hurdle}\"");
        CheckCarriers(gc, check);
        foreach (var obj in check.World.AllObjects())
        {
            if (!obj.CompareTag(player3.Hurdle)) continue;
            if (obj.GetComponent<BoxCollider>() is not { IsTrigger: false })
                check.Fault(obj, null, $"an obstacle tagged \"{player3.Hurdle}\" needs a solid BoxCollider on its own object, or no car can hit it");
            if (obj.GetComponentInChildren<Tween>() == null)
                check.Fault(obj, null, $"an obstacle tagged \"{player3.Hurdle}\" needs a Tween on itself or a child: its knock");
        }
        for (int v = 0; v < gc.players.Length; v++)
            if (gc.players[v] is { } car && car.FirstChild == null)
                check.Fault(gc.Owner, nameof(gc.players), $"element {v}: '{car.Path}' has no child; its first child is shown once it is parked");
    }

    /// <summary>A level holds a carrier exactly when its definition gives it one.</summary>
    static void CheckCarriers(gameplay3 gc, RequirementCheck check)
    {
        var defined = gc.Mode.LevelsIn(check.ContentFolder);
        var definitions = check.Shown(gc.Mode.DefinitionFile);
        for (int k = 0; k < Math.Min(gc.levels.Length, defined.Count); k++)
        {
            if (gc.levels[k] is not { } root) continue;
            var carrier = root.GetComponentInChildren<movee>();
            var wanted = defined.All[k].Carrier;
            var level = $"{gc.Mode.LevelNoun} {GameMode.NumberOf(k)}";
            if (wanted != null && carrier == null)
                check.Fault(root, null, $"{level} has no carrier (movee), but {definitions} gives it the {wanted}");
            // One on a level whose ride the carrier does not wait for is named by the carrier's own check.
            else if (wanted == null && carrier != null && movee.RideLevels.Contains(k))
                check.Fault(carrier.Owner, null, $"a carrier stands in {level}, but {definitions} gives that level none");
        }
    }
}
