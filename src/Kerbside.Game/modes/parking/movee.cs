using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// A carrier that takes the car across a gap it cannot drive: a ferry, a lift. Driving into its
/// volume hides the car and shows its ride copy on the carrier, which starts moving under the
/// ride camera; after the ride the car is put back at the drop-off. One ride per carrier. The
/// level is told as the car boards, as the ride ends and as the car is back on the ground, and
/// switches its own camera and controls.
/// </summary>
public class movee : Component, ISceneRequirements
{
    [Required] public SceneObject? koib;
    [Required, Carries(typeof(Camera))] public SceneObject? cam;
    [Required] public SceneObject? drop;
    [Required] public SceneObject[] player = [];
    public int shoiw;

    /// <summary>The carrier whose ride is chosen by <see cref="shoiw"/>: short the first time while it is 0, long otherwise.</summary>
    public const string Ferry = "ferry";

    const float ShortRide = 5f, LongRide = 10f;
    const float AfterRideDrag = 0.01f;

    /// <summary>The parking levels whose definitions give them a carrier, and so wait for its ride.</summary>
    public static IEnumerable<int> RideLevels(ModeLevels levels) => levels.All.Where(l => l.Carrier != null).Select(l => l.Index);

    protected override void OnTriggerEnter(Collider other) => StartSequence(Ride(other.Owner));

    IEnumerator Ride(SceneObject entering)
    {
        if (RuleStage.Tags.Of(entering.Tag) is not { Rule: CourseRule.CarriedCar } carried) yield break;
        var stage = RuleStage.Of(World)!;
        int v = Selection.Vehicle;
        cam!.SetActive(true);
        yield return stage.Heard(this, RuleEvent.Of(RuleEventKind.Boarded, carried));
        Owner.GetComponent<BoxCollider>()!.Enabled = false;
        var vehicle = stage.SelectedVehicle;
        vehicle.SetActive(false);
        player[v].SetActive(true);
        AnimationOf(Owner)!.Enabled = true;
        vehicle.SetParent(koib);
        // The ride waits for the carrier the level's definition gives it; elsewhere the car is back at once.
        if (RideOfThisLevel() is var (seconds, first))
        {
            yield return Wait.Seconds(seconds);
            vehicle.GetComponent<RigidBody>()!.Drag = AfterRideDrag;
            yield return stage.Heard(this, RuleEvent.Of(RuleEventKind.Arrived, carried));
            if (first) shoiw = 1;
        }
        player[v].SetActive(false);
        vehicle.SetActive(true);
        Poses.Place(vehicle, drop!);
        yield return stage.Heard(this, RuleEvent.Of(RuleEventKind.Disembarked, carried));
        cam.SetActive(false);
    }

    /// <summary>How long the ride of the level being played lasts, and whether it is the ferry's first short one; null on a level without a carrier.</summary>
    (float Seconds, bool First)? RideOfThisLevel()
    {
        var level = GameMode.Parking.Levels.At(GameMode.Parking.Level);
        if (level?.Carrier is not { } carrier) return null;
        if (carrier != Ferry) return (ShortRide, false);
        return shoiw == 0 ? (ShortRide, true) : (LongRide, false);
    }

    /// <summary>The carrier's motion: the animation on this object or its nearest ancestor that has one.</summary>
    public static KeyframeAnimation? AnimationOf(SceneObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj.GetComponent<KeyframeAnimation>() is { } animation) return animation;
        return null;
    }

    /// <summary>
    /// A carrier has its volume and its motion, and a level that lends it the car; the level's own
    /// check holds it to the level's cars, levels and objects.
    /// </summary>
    public void CheckScene(RequirementCheck check)
    {
        if (Owner.GetComponent<BoxCollider>() is not { IsTrigger: true })
            check.Fault(Owner, null, "a carrier needs a trigger volume (BoxCollider with IsTrigger) on its own object");
        if (AnimationOf(Owner) == null)
            check.Fault(Owner, null, "a carrier needs a KeyframeAnimation on its object or an ancestor: its motion");
        if (!check.World.AllObjects().Any(o => o.Components.Any(c => c is ICarrierHost)))
            check.Fault(Owner, null, "a carrier needs the parking controller (gameplay3) in its scene");
    }
}

/// <summary>A level whose controller hears a carrier and lends it the car: the parking controller.</summary>
public interface ICarrierHost : IRuleStage;
