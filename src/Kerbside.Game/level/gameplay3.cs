using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.modes;
using Kerbside.Game.modes.parking;
using Kerbside.Game.profile;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>
/// The parking level controller: steering wheel only, a gear lever, drag buttons and a failure
/// panel; it shows the hits the car's <see cref="player3"/> counts, parks the car in its bay, and
/// switches its camera and controls round a carrier's ride.
/// </summary>
public class gameplay3 : LevelController, ICarrierHost
{
    static readonly InstanceSlot<gameplay3> Instance = new();

    [Slots(nameof(levels))] public SceneObject[] endingposition = [];
    [Slots(nameof(levels))] public SceneObject[] parking = [];
    [Slots(1, Why = "slot 0 is hidden during a carrier ride")] public SceneObject[] controlls = [];
    [Slots(nameof(levels))] public SceneObject[] uicontrools = [];
    [Required] public SceneObject? startenginbutton;
    public SceneObject? cube;
    [Required] public SceneObject? Pausepannnel;
    [Required] public SceneObject? UIpannel;
    [Required, Carries(typeof(ScrollBar))] public SceneObject? gaer;
    [Required] public SceneObject? D;
    [Required] public SceneObject? R;
    public SceneObject? cam;

    /// <summary>The most recently created parking controller; empty once its scene is gone.</summary>
    public static gameplay3? instance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SoundSource? celebratingsound;

    /// <summary>The steering-wheel mode of the on-screen controls; parking always drives with the wheel.</summary>
    const int SteeringWheel = 2;

    public override GameMode Mode => GameMode.Parking;
    protected override Type VehicleSide => typeof(player3);
    protected override string PauseOperation => nameof(Pause);
    protected override string ResumeOperation => nameof(resume);
    public override SceneObject? EngineButton => startenginbutton;
    protected override int PanelSlots => 4;
    protected override SceneObject? PausePanel => Pausepannnel;

    protected override void OnCreate()
    {
        World.Profile.SetInt(ProfileKeys.Steering, 1);
        ApplyStoredMusic();
        instance = this;
        TakeRoles(instance);
    }

    protected override void OnFirstFrame()
    {
        // The control mode is set before SetUpLevel, so the level is set up with the wheel already
        // chosen.
        VehicleManager.Of(World).SetControlMode(SteeringWheel);
        SetUpLevel();
        StartSequence(Dly());
    }

    IEnumerator Dly() => ShowHint();

    public override ScrollBar? GearLever => gaer?.GetComponent<ScrollBar>();

    protected override void ShowGear()
    {
        float gear = GearLever!.Value;
        // Compares exactly: 0 lights D and 1 lights R. At any value between, such as 0.5 while the
        // lever is moving, both keep their last state.
        if (gear == 0f) { D!.SetActive(true); R!.SetActive(false); }
        else if (gear == 1f) { D!.SetActive(false); R!.SetActive(true); }
    }

    public void engine()
    {
        // Removes the stored touch key and sets the wheel mode again before the HUD appears, so a
        // control choice made since the first frame doesn't carry into the drive.
        World.Profile.DeleteKey(ProfileKeys.touch);
        VehicleManager.Of(World).SetControlMode(SteeringWheel);
        ShowDrivingHud(startenginbutton);
    }

    public void dragOn() => SetDrag(SelectedVehicle, 4f);
    public void dragOff() => SetDrag(SelectedVehicle, 0f);

    public void complete()
    {
        if (!Decide(LevelOutcome.Completed)) return;
        if (!EndOfDemonstration())
        {
            RecordLevel();
            PayReward();
            panels[0].SetActive(true);
            player3.instance?.textimage?.SetActive(false);
        }
        StopForGood();
    }

    /// <summary>The failure panel; a failed level ends there, its car stopped, and a completed one cannot fail.</summary>
    public void fail()
    {
        if (!Decide(LevelOutcome.Failed)) return;
        panels[1].SetActive(true);
        StopForGood();
    }

    public void next()
    {
        Click!.Play();
        StartSequence(nDly());
    }

    IEnumerator nDly() => NextLevel(panels[2]);

    public void Pause() => SetPaused(true);
    public void resume() => SetPaused(false);

    protected override void ShowPausePanels(bool paused)
    {
        Pausepannnel!.SetActive(paused);
        UIpannel!.SetActive(!paused);
    }

    // Parking brakes every car, shown or not.
    protected override IEnumerable<SceneObject> PauseBrakes() => players;

    // ---- what the rules report -------------------------------------------------------------

    /// <summary>The hit count is always shown out of five, whatever the scene's limit.</summary>
    const string CountShownOutOf = "/5";
    const float FinishSeconds = 4f;

    protected override IEnumerator React(Component from, RuleEvent e)
    {
        switch (e.Kind)
        {
            case RuleEventKind.Hit:
                var rules = (player3)from;
                rules.Countertext!.Value = "Hit: " + rules.counter.ToString(CultureInfo.InvariantCulture) + CountShownOutOf;
                return RuleStage.Done;
            case RuleEventKind.Failed:
                ((player3)from).textimage!.SetActive(false);
                fail();
                return RuleStage.Done;
            case RuleEventKind.Finished:
                return Park((player3)from, e.Level);
            case RuleEventKind.Boarded:
                // The carrier's ride camera takes over; the driving controls wait for the ride.
                cam!.SetActive(false);
                controlls[0].SetActive(false);
                return RuleStage.Done;
            case RuleEventKind.Arrived:
                controlls[0].SetActive(true);
                return RuleStage.Done;
            case RuleEventKind.Disembarked:
                cam!.SetActive(true);
                cube!.SetActive(false);
                return RuleStage.Done;
            default:
                return RuleStage.Done;
        }
    }

    /// <summary>The car in its level's bay: stopped, held and placed on the parked pose, then the level complete.</summary>
    IEnumerator Park(player3 rules, int k)
    {
        if (!BeginFinish()) yield break;
        var vehicle = SelectedVehicle;
        vehicle.FirstChild!.SetActive(true);
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        rules.Owner.GetComponent<RigidBody>()!.Drag = Mode.Levels.At(k)?.ParkedDrag ?? LevelDefinition.BayDrag;
        uicontrools[k].SetActive(false);
        parking[k].SetActive(false);
        Poses.Place(vehicle, endingposition[k]);
        celebratingsound!.Play();
        yield return Wait.Seconds(FinishSeconds);
        complete();
    }

    public override void CheckScene(RequirementCheck check)
    {
        base.CheckScene(check);
        ParkingCheck.Check(this, check);
    }
}
