using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.modes.pickdrop;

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
        int jobs = Math.Min(Math.Min(gc.levels.Length, mode.LevelCount), palyers2.Jobs.Count);
        var judged = new List<BoxCollider>();
        for (int k = 0; k < jobs; k++)
        {
            if (gc.levels[k] is not { } root) continue;
            var volumes = new List<BoxCollider>();
            root.GetComponentsInChildren(volumes);
            judged.AddRange(volumes.Where(v => v.IsTrigger && (palyers2.Jobs.Any(j => v.CompareTag(j.PickupTag))
                                                                || mode.TryFinish(v.Tag, out _) || v.CompareTag(palyers2.CrossingTag))));
            var pickup = palyers2.Jobs[k].PickupTag;
            if (!volumes.Any(c => c.IsTrigger && c.CompareTag(pickup)))
                check.Fault(root, null, $"{mode.LevelNoun} {GameMode.NumberOf(k)} has no trigger volume tagged \"{pickup}\", so its passenger is never picked up");
        }
        gc.CheckFinishVolumes(check);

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

    static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
