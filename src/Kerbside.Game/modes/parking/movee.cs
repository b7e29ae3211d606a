using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// A carrier that takes the car across a gap it cannot drive: a ferry, a lift. Driving into its
/// volume hides the car and shows its ride copy on the carrier, which starts moving under the
/// ride camera; after the ride the car is put back at the drop-off. One ride per carrier.
/// </summary>
public class movee : Component, ISceneRequirements
{
    [Required] public SceneObject? koib;
    [Required, Carries(typeof(Camera))] public SceneObject? cam;
    [Required] public SceneObject? drop;
    [Required] public SceneObject[] player = [];
    public int shoiw;

    /// <summary>The parking levels that have a carrier, and so wait for its ride.</summary>
    public static readonly IReadOnlyList<int> RideLevels = [2, 4];

    const float ShortRide = 5f, LongRide = 10f;
    const float AfterRideDrag = 0.01f;

    protected override void OnTriggerEnter(Collider other) => StartSequence(Ride(other.Owner));

    IEnumerator Ride(SceneObject entering)
    {
        if (!entering.CompareTag("Player")) yield break;
        var gc = gameplay3.instance!;
        int v = VehicleSelectionN._index;
        cam!.SetActive(true);
        gc.cam!.SetActive(false);
        Owner.GetComponent<BoxCollider>()!.Enabled = false;
        var vehicle = gc.players[v];
        vehicle.SetActive(false);
        player[v].SetActive(true);
        gc.controlls[0].SetActive(false);
        AnimationOf(Owner)!.Enabled = true;
        vehicle.SetParent(koib);
        switch (LevelSelection1.LevelNo)
        {
            case 4:
                yield return Wait.Seconds(ShortRide);
                AfterRide(vehicle, gc);
                break;
            case 2 when shoiw == 0:
                yield return Wait.Seconds(ShortRide);
                AfterRide(vehicle, gc);
                shoiw = 1;
                break;
            case 2:
                yield return Wait.Seconds(LongRide);
                AfterRide(vehicle, gc);
                break;
        }
        player[v].SetActive(false);
        vehicle.SetActive(true);
        Poses.Place(vehicle, drop!);
        gc.cam.SetActive(true);
        gc.cube!.SetActive(false);
        cam.SetActive(false);
    }

    static void AfterRide(SceneObject vehicle, gameplay3 gc)
    {
        vehicle.GetComponent<RigidBody>()!.Drag = AfterRideDrag;
        gc.controlls[0].SetActive(true);
    }

    /// <summary>The carrier's motion: the animation on this object or its nearest ancestor that has one.</summary>
    static KeyframeAnimation? AnimationOf(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj.GetComponent<KeyframeAnimation>() is { } animation) return animation;
        return null;
    }

    /// <summary>
    /// A carrier has its volume and its motion, a ride copy for every car of the garage, and stands
    /// in a level whose ride waits for it: elsewhere it would hand the car back at once with the
    /// driving controls still hidden.
    /// </summary>
    public void CheckScene(RequirementCheck check)
    {
        if (Owner.GetComponent<BoxCollider>() is not { IsTrigger: true })
            check.Fault(Owner, null, "a carrier needs a trigger volume (BoxCollider with IsTrigger) on its own object");
        if (AnimationOf(Owner) == null)
            check.Fault(Owner, null, "a carrier needs a KeyframeAnimation on its object or an ancestor: its motion");
        var gc = check.World.AllObjects().Select(o => o.GetComponent<gameplay3>()).FirstOrDefault(c => c != null);
        if (gc == null)
        {
            check.Fault(Owner, null, "a carrier needs the parking controller (gameplay3) in its scene");
            return;
        }
        check.Slots(Owner, nameof(player), player, gc.players.Length, $"one ride copy for each of the {gc.players.Length} cars of 'players'");
        for (int v = 0; v < gc.players.Length; v++)
            if (gc.players[v] is { } car && !car.CompareTag("Player"))
                check.Fault(gc.Owner, nameof(gc.players), $"element {v}: '{car.Path}' is not tagged \"Player\", so no carrier takes it");
        for (int k = 0; k < gc.levels.Length; k++)
            if (gc.levels[k] is { } root && Owner.IsDescendantOf(root) && !RideLevels.Contains(k))
                check.Fault(Owner, null, $"stands in level {k}, whose ride does not wait for the carrier; carriers go in levels {string.Join(" and ", RideLevels)}");
        if (!gc.levels.Any(root => root != null && Owner.IsDescendantOf(root)))
            check.Fault(Owner, null, "stands outside every level root, so it would carry the car on any level");
        if (gc.cube == null)
            check.Fault(gc.Owner, nameof(gameplay3.cube), "is empty; a carrier ride hides it at its end");
        if (gc.cam == null)
            check.Fault(gc.Owner, nameof(gameplay3.cam), "is empty; a carrier ride switches the level camera off and on");
    }
}
