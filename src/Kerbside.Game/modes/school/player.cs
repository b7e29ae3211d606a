using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Vehicles;

namespace Kerbside.Game.modes.school;

/// <summary>
/// The driving-school rules on a vehicle: each course volume the car meets is judged in a sequence
/// of its own, by the rule its tag stands for, and what was seen is reported to the level, which
/// warns, praises or finishes. Breaking a rule only warns; the finish completes the level.
/// </summary>
public class player : ModeVehicle<player>
{
    public static player? insstance { get => Instance.Value; set => Instance.Value = value; }

    [Required, Carries(typeof(VehicleController))] public SceneObject? players;
    /// <summary>
    /// Set by a slow check inside a stop zone and consumed by StopVerdict on the way out, so it
    /// carries the result of one visit from the stay checks to the exit.
    /// </summary>
    public bool Stop;
    /// <summary>
    /// 1 while the speeding warning is up, 0 otherwise; it keeps the per-frame check from warning
    /// and recording again.
    /// </summary>
    public int counterForSpeed;
    /// <summary>
    /// Slow checks counted in the current stop-zone visit; StopVerdict sets it back to 0.
    /// </summary>
    public int counter;
    /// <summary>
    /// Laid out in groups of four, one group per finish index: finish k uses entries 4k to 4k + 3.
    /// HazardFinish uses group 10, so a level with that finish needs at least 44 entries.
    /// </summary>
    public SceneObject[] PARTICALS = [];
    [Required] public SceneObject? followedrulepanel;
    [Required] public SceneObject? notfollowedrulepanel;
    [Required] public SceneObject? notfollowimage;
    [Required] public SceneObject? greatjobimage;
    [Required] public SceneObject? time1, time2, time3, time4, time5;
    [Required] public SceneObject? GO;
    [Required] public SoundSource? greatjob;
    [Required] public SoundSource? notfollow;
    [Required] public SoundSource? stopehere;
    /// <summary>
    /// Copied into the chase camera once, on the first frame; changing them later does not move the
    /// camera.
    /// </summary>
    public float distace, hight, angle;

    const float StopSpeed = 10f;
    public const float SpeedLimit = 45f;

    protected override void OnFirstFrame() => SetUpCamera(distace, hight, angle);

    // The lesson's definition says whether its speed limit applies; read again only when the lesson changes.
    int _limitOf = -1;
    bool _limited;

    protected override void OnFrame()
    {
        int level = Stage.Level;
        if (level != _limitOf)
        {
            _limitOf = level;
            _limited = GameMode.DrivingSchool.Levels.At(level)?.SpeedLimit == true;
        }
        if (_limited) StartSequence(vvvv());
    }

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));

    // A stay report comes every physics step; only the stop zones have a stay check.
    protected override void OnTriggerStay(Collider other)
    {
        if (Tags.Of(other.Tag) is { } zone && IsStopZone(zone)) StartSequence(StayCheck(zone));
    }

    protected override void OnTriggerExit(Collider other) => StartSequence(ExitCheck(other));

    static bool IsStopZone(CourseTag tag) => tag.Rule is CourseRule.StopZone or CourseRule.StopZoneCrosserWaits or CourseRule.StopZoneTenCounts;

    float Speed => Owner.GetComponent<VehicleController>()!.Speed;

    static IndicatorState ActiveIndicator(World world) => VehicleManager.Of(world).ActivePlayerVehicle!.Indicators;

    // ---- entering a volume -----------------------------------------------------------------

    IEnumerator Entry(Collider volume)
    {
        if (Tags.Of(volume.Tag) is not { } tag) yield break;
        switch (tag.Rule)
        {
            case CourseRule.LeftIndicator:
                // Met once: the volume goes.
                volume.Owner.SetActive(false);
                yield return Report(RuleEvent.Judged(ActiveIndicator(World) == IndicatorState.Left, Rule.Indicators, tag));
                break;
            case CourseRule.RightIndicator:
                yield return Report(RuleEvent.Judged(ActiveIndicator(World) == IndicatorState.Right, Rule.Indicators, tag));
                break;
            case CourseRule.TurnLeftAhead or CourseRule.TurnRightAhead:
                yield return Report(RuleEvent.Announced(Rule.Indicators, tag));
                break;
            case CourseRule.StopZone or CourseRule.StopZoneCrosserWaits or CourseRule.StopZoneTenCounts:
                yield return Report(RuleEvent.Announced(Rule.StopLines, tag));
                break;
            case CourseRule.Finish when GameMode.DrivingSchool.TryFinish(tag.Text, out int k):
                yield return Report(RuleEvent.Finished(tag, k));
                break;
            case CourseRule.HazardFinish when GameMode.DrivingSchool.TryFinish(tag.Text, out int k):
                // Pulled over: the lights are judged as the car stops there.
                bool hazards = ActiveIndicator(World) == IndicatorState.All;
                yield return Report(RuleEvent.Finished(tag, k) with { Rule = Rule.HazardLights, Kept = hazards });
                break;
        }
    }

    // ---- staying in a volume ----------------------------------------------------------------

    IEnumerator StayCheck(CourseTag zone)
    {
        // One kind of zone sends its pedestrian only once the car has stopped; the others at once.
        bool crosserWaits = zone.Rule == CourseRule.StopZoneCrosserWaits;
        if (!crosserWaits) yield return Report(RuleEvent.Of(RuleEventKind.CrosserSetOff, zone));
        yield return null;
        bool slow = zone.Rule == CourseRule.StopZoneTenCounts ? Speed <= StopSpeed : Speed < StopSpeed;
        if (!slow) yield break;
        if (crosserWaits) yield return Report(RuleEvent.Of(RuleEventKind.CrosserSetOff, zone));
        // Only the first slow check of a visit counts down.
        Stop = true;
        if (counter++ == 0) yield return Report(RuleEvent.Of(RuleEventKind.Stopped, zone));
    }

    // ---- leaving a volume -------------------------------------------------------------------

    IEnumerator ExitCheck(Collider volume)
    {
        if (Tags.Of(volume.Tag) is not { } tag) yield break;
        switch (tag.Rule)
        {
            case CourseRule.LaneLine:
                yield return Report(RuleEvent.Broken(Rule.Lanes, tag));
                break;
            case CourseRule.RedLight:
                yield return Report(RuleEvent.Broken(Rule.TrafficLights, tag));
                break;
            case CourseRule.GreenLight:
                yield return Report(RuleEvent.Followed(Rule.TrafficLights, tag));
                break;
            case CourseRule.StopZone:
                // This zone can be met once only.
                volume.Owner.SetActive(false);
                yield return StopVerdict(tag);
                break;
            case CourseRule.StopZoneCrosserWaits or CourseRule.StopZoneTenCounts:
                yield return StopVerdict(tag);
                break;
        }
    }

    /// <summary>Leaving a stop zone: followed if the car was slow in it, else broken.</summary>
    IEnumerator StopVerdict(CourseTag zone)
    {
        counter = 0;
        bool stopped = Stop;
        Stop = false;
        yield return Report(RuleEvent.Judged(stopped, Rule.StopLines, zone));
    }

    // ---- speed limit -------------------------------------------------------------------------

    /// <summary>One speed-limit check: broken when the limit is reached, followed again once back under it.</summary>
    public IEnumerator vvvv()
    {
        float speed = players!.GetComponent<VehicleController>()!.Speed;
        if (speed >= SpeedLimit && counterForSpeed == 0)
        {
            counterForSpeed = 1;
            yield return Report(RuleEvent.Broken(Rule.SpeedLimit));
        }
        else if (speed < SpeedLimit && counterForSpeed >= 1)
        {
            counterForSpeed = 0;
            yield return Report(RuleEvent.Followed(Rule.SpeedLimit));
        }
    }
}
