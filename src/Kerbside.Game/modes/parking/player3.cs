using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// The parking rules on a vehicle: every new touch of an obstacle knocks it and counts as a hit,
/// and the hit limit fails the level (again at every further hit); driving into the level's bay
/// parks the car. Each is reported to the level, which shows the count and the outcome.
/// </summary>
public class player3 : ModeVehicle<player3>
{
    public static player3? instance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SceneObject? textimage;
    public int counter;
    public int maxcolis = 5;
    [Required] public Text? Countertext;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (Tags.Of(collision.Other.Tag) is not { Rule: CourseRule.Obstacle } obstacle) return;
        // The obstacle's own knock; a hit is counted once it has started.
        collision.Other.GetComponentInChildren<Tween>()!.Enabled = true;
        counter++;
        ReportNow(RuleEvent.Of(RuleEventKind.Hit, obstacle));
        if (counter >= maxcolis) ReportNow(RuleEvent.Of(RuleEventKind.Failed, obstacle));
    }

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));

    IEnumerator Entry(Collider volume)
    {
        yield return null;
        // The bay stays: a failed level, or one already parked, is not parked again.
        if (!GameMode.Parking.TryFinish(volume.Tag, out int k)) yield break;
        yield return Report(RuleEvent.Finished(Tags.Of(volume.Tag), k));
    }
}
