using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Vehicles;
using Kerbside.Game.modes;

namespace Kerbside.Game.modes.school;

/// <summary>
/// The driving-school rules on a vehicle: each tagged volume the car meets runs its checkpoint in a
/// sequence of its own. Breaking a rule only warns; the finish completes the level.
/// </summary>
public class player : ModeVehicle<player>
{
    public static player? insstance { get => Instance.Value; set => Instance.Value = value; }

    [Required, Carries(typeof(VehicleController))] public SceneObject? players;
    public bool Stop;
    public int counterForSpeed;
    public int counter;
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
    public float distace, hight, angle;

    const float FeedbackSeconds = 2f;
    const float FinishSeconds = 3f;
    const float StopSpeed = 10f;
    const float SpeedLimit = 45f;
    /// <summary>The lesson that ends by pulling over with the hazard lights on.</summary>
    public const int HazardLevel = 7;
    const int IndicatorRight = 1, IndicatorLeft = 2, IndicatorAll = 3;

    static gameplay Controller => gameplay.insstance!;

    /// <summary>The report card's tally: each rule met is told there as well as to the player.</summary>
    LevelRecord Record => LevelRecord.Of(World);

    protected override void OnFirstFrame()
    {
        var cam = Controller.TorkCam!.GetComponent<ChaseCamera>()!;
        cam.Distance = distace;
        cam.Height = hight;
        cam.Pitch = angle;
    }

    protected override void OnFrame()
    {
        int level = Controller.levelindex;
        if (level == 3 || level == 9) StartSequence(vvvv());
    }

    protected override void OnTriggerEnter(Collider other) => StartSequence(Entry(other));
    // A stay report comes every physics step; only the stop zones have a stay check.
    protected override void OnTriggerStay(Collider other)
    {
        if (other.Tag is "stophere" or "stophere21" or "stophere12") StartSequence(StayCheck(other));
    }
    protected override void OnTriggerExit(Collider other) => StartSequence(ExitCheck(other));

    float Speed => Owner.GetComponent<VehicleController>()!.Speed;

    static int ActiveIndicator(World world) => (int)VehicleManager.Of(world).ActivePlayerVehicle!.Indicators;

    SceneObject SelectedVehicle => Controller.players[VehicleSelectionN._index];

    // ---- entering a volume -----------------------------------------------------------------

    IEnumerator Entry(Collider volume)
    {
        var gc = Controller;
        string tag = volume.Tag;
        switch (tag)
        {
            case "indicator":
                volume.Owner.SetActive(false);
                if (ActiveIndicator(World) == IndicatorLeft)
                {
                    Record.Followed(Rule.Indicators);
                    yield return null;
                    yield return Flash(gc.ruleimage, gc.greatjob, speakFirst: true);
                }
                else
                {
                    Record.Broken(Rule.Indicators);
                    yield return Warn(gc.notfollow, gc.younotfollo);
                }
                break;
            case "indicator1":
                if (ActiveIndicator(World) == IndicatorRight)
                {
                    Record.Followed(Rule.Indicators);
                    yield return null;
                    yield return Flash(gc.roleimage1, gc.gratjob1, speakFirst: true);
                }
                else
                {
                    Record.Broken(Rule.Indicators);
                    yield return Warn(gc.younotfollow1, gc.younotfoll1);
                }
                break;
            case "arrow":
                yield return Flash(gc.arrowimage, gc.trunleft);
                break;
            case "arrow1":
                yield return Flash(gc.arrowImage1, gc.turnright);
                break;
            case "stophere" or "stophere21" or "stophere12":
                stopehere!.Play();
                gc.stophere!.SetActive(true);
                yield return Wait.Seconds(FeedbackSeconds);
                gc.stophere.SetActive(false);
                break;
            case "indicator12":
                yield return HazardFinish();
                break;
            default:
                if (gc.Mode.TryFinish(tag, out int k)) yield return Finish(k);
                break;
        }
    }

    /// <summary>Shows a message with its voice line for the feedback time; some checkpoints speak first.</summary>
    static IEnumerator Flash(SceneObject? message, SoundSource? voice, bool speakFirst = false)
    {
        if (speakFirst) voice!.Play();
        message!.SetActive(true);
        if (!speakFirst) voice!.Play();
        yield return Wait.Seconds(FeedbackSeconds);
        message.SetActive(false);
    }

    /// <summary>A rule broken: buzz, the shared warning overlay, a voice line and a message.</summary>
    IEnumerator Warn(SceneObject? message, SoundSource? voice, bool speakFirst = true)
    {
        var warning = Controller.Warning;
        World.Platform.Vibrate();
        warning!.SetActive(true);
        if (speakFirst) voice!.Play();
        message!.SetActive(true);
        if (!speakFirst) voice!.Play();
        yield return Wait.Seconds(FeedbackSeconds);
        message.SetActive(false);
        warning.SetActive(false);
    }

    IEnumerator Finish(int k)
    {
        var gc = Controller;
        if (!gc.BeginFinish()) yield break;
        var vehicle = SelectedVehicle;
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        Owner.GetComponent<RigidBody>()!.Drag = 15f;
        gc.controlls[k].SetActive(false);
        gc.PARKIN[k].SetActive(false);
        gc.celebratingsound!.Play();
        Poses.Place(vehicle, gc.endingposition[k]);
        for (int i = 4 * k; i < 4 * k + 4; i++) PARTICALS[i].SetActive(true);
        yield return Wait.Seconds(FinishSeconds);
        gc.COMPLETE();
    }

    IEnumerator HazardFinish()
    {
        var gc = Controller;
        if (!gc.BeginFinish()) yield break;
        Log.Info("LLL");
        for (int i = 4 * 10; i < 4 * 10 + 4; i++) PARTICALS[i].SetActive(true);
        gc.PARKIN[HazardLevel].SetActive(false);
        gc.controlls[HazardLevel].SetActive(false);
        var vehicle = SelectedVehicle;
        Poses.Place(vehicle, gc.endingposition[HazardLevel]);
        vehicle.GetComponent<RigidBody>()!.FreezeAll = true;
        int indicator = ActiveIndicator(World);
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        if (indicator == IndicatorAll)
        {
            Record.Followed(Rule.HazardLights);
            yield return Flash(followedrulepanel, greatjob, speakFirst: true);
        }
        else
        {
            Record.Broken(Rule.HazardLights);
            yield return Flash(notfollowedrulepanel, notfollow, speakFirst: true);
        }
        yield return Wait.Seconds(FinishSeconds);
        gc.COMPLETE();
    }

    // ---- staying in a volume ----------------------------------------------------------------

    IEnumerator StayCheck(Collider volume)
    {
        var gc = Controller;
        switch (volume.Tag)
        {
            case "stophere":
                StartWalking(gc.Charcter[0]);
                yield return null;
                if (Speed < StopSpeed) yield return CountSlowCheck();
                break;
            case "stophere21":
                yield return null;
                if (Speed < StopSpeed)
                {
                    StartWalking(gc.Charcter[2]);
                    yield return CountSlowCheck();
                }
                break;
            case "stophere12":
                StartWalking(gc.Charcter[1]);
                yield return null;
                if (Speed <= StopSpeed) yield return CountSlowCheck();
                break;
        }
    }

    static void StartWalking(SceneObject figure)
    {
        figure.GetComponent<PathWalker>()!.Enabled = true;
        figure.GetComponent<Animator>()!.Enabled = true;
    }

    /// <summary>The car is slow in a stop zone; only the first such check of a visit counts down.</summary>
    IEnumerator CountSlowCheck()
    {
        Stop = true;
        if (counter++ == 0) yield return Countdown();
    }

    IEnumerator Countdown()
    {
        SceneObject?[] digits = [time5, time4, time3, time2, time1, GO];
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0) digits[i - 1]!.SetActive(false);
            digits[i]!.SetActive(true);
            yield return Wait.Seconds(1f);
        }
        GO!.SetActive(false);
        greatjob!.Play();
        greatjobimage!.SetActive(true);
        yield return Wait.Seconds(FeedbackSeconds);
        greatjobimage.SetActive(false);
    }

    // ---- leaving a volume -------------------------------------------------------------------

    IEnumerator ExitCheck(Collider volume)
    {
        var gc = Controller;
        switch (volume.Tag)
        {
            case "line":
                Record.Broken(Rule.Lanes);
                yield return Warn(gc.satyline, gc.stayinyouline);
                break;
            case "redlighttrigger":
                Record.Broken(Rule.TrafficLights);
                yield return Warn(notfollowedrulepanel, notfollow, speakFirst: false);
                break;
            case "greenlighttrigger":
                Record.Followed(Rule.TrafficLights);
                yield return Flash(followedrulepanel, greatjob);
                break;
            case "stophere":
                volume.Owner.SetActive(false);
                yield return StopVerdict();
                break;
            case "stophere21" or "stophere12":
                yield return StopVerdict();
                break;
        }
    }

    IEnumerator StopVerdict()
    {
        counter = 0;
        if (Stop)
        {
            Stop = false;
            Record.Followed(Rule.StopLines);
            yield break;
        }
        Record.Broken(Rule.StopLines);
        yield return Warn(notfollowimage, notfollow);
    }

    // ---- speed limit -------------------------------------------------------------------------

    /// <summary>One speed-limit check: a warning when the limit is reached, praise when back under it.</summary>
    public IEnumerator vvvv()
    {
        var gc = Controller;
        float speed = players!.GetComponent<VehicleController>()!.Speed;
        if (speed >= SpeedLimit && counterForSpeed == 0)
        {
            counterForSpeed = 1;
            Record.Broken(Rule.SpeedLimit);
            World.Platform.Vibrate();
            gc.Warning!.SetActive(true);
            gc.spedlimet!.SetActive(true);
            gc.slowdonespeed!.Play();
        }
        else if (speed < SpeedLimit && counterForSpeed >= 1)
        {
            counterForSpeed = 0;
            gc.Warning!.SetActive(false);
            gc.spedlimet!.SetActive(false);
            yield return Flash(gc.ruleimage, gc.gratjob1);
        }
    }
}
