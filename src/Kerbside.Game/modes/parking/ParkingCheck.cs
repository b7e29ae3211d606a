using Kerbside.Engine;
using Kerbside.Game.level;

namespace Kerbside.Game.modes.parking;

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
}
