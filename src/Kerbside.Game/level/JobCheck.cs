using System.Reflection;
using Kerbside.Engine;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>
/// What the pick-and-drop jobs need beyond the declarations of the controller's fields: both
/// volumes of every job, each in the lane it is for, cut-scene cameras that can take the view
/// from the chase camera, and a seat in every car for the figures that ride in it.
/// </summary>
public static class JobCheck
{
    public static void Check(gameplay2 gc, RequirementCheck check)
    {
        var mode = gc.Mode;
        var defined = mode.LevelsIn(check.ContentFolder);
        var tags = LevelBook.In(check.ContentFolder).Tags;
        int jobs = Math.Min(gc.levels.Length, defined.Count);
        var judged = new List<BoxCollider>();
        for (int k = 0; k < jobs; k++)
        {
            if (gc.levels[k] is not { } root) continue;
            var volumes = new List<BoxCollider>();
            root.GetComponentsInChildren(volumes);
            judged.AddRange(volumes.Where(v => v.IsTrigger && tags.Of(v.Tag)?.Rule is CourseRule.PickUp or CourseRule.DropOff or CourseRule.Crossing));
            if (defined.Jobs[k] is not { PickupTag.Length: > 0 } job) continue;
            if (!volumes.Any(c => c.IsTrigger && c.CompareTag(job.PickupTag)))
                check.Fault(root, null, $"{mode.LevelNoun} {GameMode.NumberOf(k)} has no trigger volume tagged \"{job.PickupTag}\", so its passenger is never picked up");
            CheckStop(gc, check, k, root, nameof(gc.PARKIN), gc.PARKIN, job.PickupMarker, "pick-up marker");
            CheckStop(gc, check, k, root, nameof(gc.PARKIN), gc.PARKIN, job.DropMarker, "drop-off marker");
            CheckStop(gc, check, k, root, nameof(gc.camera1), gc.camera1, job.PickupCamera, "pick-up camera");
            CheckStop(gc, check, k, root, nameof(gc.camera1), gc.camera1, job.DropCamera, "drop-off camera");
        }
        gc.CheckFinishVolumes(check);
        // Every job's drop-off celebrates with its own effects on whichever car drives it; as many as
        // the field's declaration asks for are named by it already.
        int needEffects = palyers2.EffectsPerJob * defined.Count;
        int declared = typeof(palyers2).GetField(nameof(palyers2.PARTICALS))!.GetCustomAttribute<SlotsAttribute>()?.Count ?? 0;
        foreach (var car in gc.players)
            if (car?.GetComponent<palyers2>() is { } passenger && passenger.PARTICALS.Length < needEffects && needEffects > declared)
                check.Slots(car, nameof(palyers2.PARTICALS), passenger.PARTICALS, needEffects,
                            $"the drop-offs of {defined.Count} jobs use slots up to {needEffects - 1}");

        // Each judges the cars of its own lane only.
        CourseCheck.CheckLaneVolumes(gc.Envir, gc.players, judged, check);

        if (gc.TORK_Camera is [{ } chase, ..] && chase.GetComponent<Camera>() is { } chaseCamera)
            for (int i = 0; i < gc.camera1.Length; i++)
                if (gc.camera1[i]?.GetComponent<Camera>() is { } cut && cut.Depth <= chaseCamera.Depth)
                    check.Fault(gc.Owner, nameof(gc.camera1),
                        $"element {i}: '{gc.camera1[i].Path}' has depth {Number(cut.Depth)}, not above the chase camera's {Number(chaseCamera.Depth)}, so it never takes the view");

        var seats = new HashSet<string>(StringComparer.Ordinal);
        foreach (var figure in gc.dummy.Concat(gc.driverFigures))
            if (figure?.GetComponent<Rider>() is { } rider && seats.Add(rider.Seat))
                foreach (var car in gc.players)
                    if (car != null && car.Find(rider.Seat) == null)
                        check.Fault(car, null, $"has no seat '{rider.Seat}' for the figures that ride in the car, such as '{figure.Path}'");
    }

    /// <summary>The slot a job's definition names holds one of the job's own objects, under its level's root.</summary>
    static void CheckStop(gameplay2 gc, RequirementCheck check, int k, SceneObject root, string field, SceneObject[] slots, int slot, string what)
    {
        var job = $"{gc.Mode.LevelNoun} {GameMode.NumberOf(k)}";
        var definitions = check.Shown(gc.Mode.DefinitionFile);
        // An empty slot is named by the field's declaration already.
        if (slot >= slots.Length)
            check.Fault(gc.Owner, field, $"has no slot {slot}, where {definitions} puts the {what} of {job}");
        else if (slots[slot] is { } found && !found.IsDescendantOf(root))
            check.Fault(gc.Owner, field, $"element {slot}: '{found.Path}' lies outside '{root.Path}', but {definitions} makes it the {what} of {job}");
    }

    static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
