using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.pickdrop;

/// <summary>
/// The passenger's side of a pick-and-drop car: it tells its level when the car reaches a job's
/// pick-up (the volume goes: a passenger gets in once) and its drop-off, and when the car stops in
/// the crossing, the first time only, whose pedestrian then sets off. The level plays the
/// cut-scenes and completes the job.
/// </summary>
public class palyers2 : ModeVehicle<palyers2>
{
    public static palyers2? insstance { get => Instance.Value; set => Instance.Value = value; }

    /// <summary>Slow checks in a crossing so far; never reset, so its pedestrian sets off once.</summary>
    public int counter;
    public float distace, hight, angle;
    [Slots(20, Why = "each job celebrates with four effects")] public SceneObject[] PARTICALS = [];

    /// <summary>The jobs, by level, as content/levels/pickdrop.json defines them.</summary>
    public static IReadOnlyList<PassengerJob> Jobs => GameMode.PickDrop.Levels.Jobs;

    /// <summary>Celebration effects of each job's drop-off, in <see cref="PARTICALS"/> from 4 k.</summary>
    public const int EffectsPerJob = 4;

    const float StoppedBelow = 1f;   // km/h

    protected override void OnFirstFrame() => SetUpCamera(distace, hight, angle);

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));

    // A stay report comes every physics step; only the crossing has a stay check.
    protected override void OnTriggerStay(Collider other)
    {
        if (Tags.Of(other.Tag) is { Rule: CourseRule.Crossing } crossing) StartSequence(Crossing(crossing));
    }

    IEnumerator Entry(Collider volume)
    {
        yield return null;
        string tag = volume.Tag;
        if (GameMode.PickDrop.TryFinish(tag, out int dropped))
        {
            // The drop-off volume stays: driving back into it after the job is done does nothing.
            yield return Report(RuleEvent.Finished(Tags.Of(tag), dropped));
            yield break;
        }
        var jobs = Jobs;
        for (int k = 0; k < jobs.Count; k++)
            if (jobs[k].PickupTag == tag)
            {
                volume.Owner.SetActive(false);
                yield return Report(RuleEvent.Of(RuleEventKind.PickedUp, Tags.Of(tag), k));
                yield break;
            }
    }

    IEnumerator Crossing(CourseTag crossing)
    {
        yield return null;
        if (Owner.GetComponent<VehicleController>()!.Speed >= StoppedBelow) yield break;
        if (counter++ != 0) yield break;
        yield return Report(RuleEvent.Followed(Rule.ZebraCrossing, crossing));
        yield return Report(RuleEvent.Of(RuleEventKind.CrosserSetOff, crossing));
    }
}
