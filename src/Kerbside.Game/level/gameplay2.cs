using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.modes;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>
/// The pick-and-drop level controller, which also plays each job's pick-up and drop-off as the
/// car's <see cref="palyers2"/> reports them.
/// </summary>
public class gameplay2 : LevelController
{
    static readonly InstanceSlot<gameplay2> Instance = new();

    /// <summary>Pick-up and drop-off markers: two a level.</summary>
    [Slots(10, Why = "each job has a pick-up and a drop-off marker")] public SceneObject[] PARKIN = [];
    [Slots(nameof(levels)), Carries(typeof(PathWalker), typeof(Animator))] public SceneObject[] Charcter = [];
    /// <summary>Cut-scene cameras: two a level.</summary>
    [Slots(10, Why = "each job has a pick-up and a drop-off camera"), Carries(typeof(Camera))] public SceneObject[] camera1 = [];
    /// <summary>
    /// Has a single slot whatever the level, so index it with 0 and not with the level number.
    /// </summary>
    [Slots(1, Why = "slot 0 is the chase camera the cut-scenes hide"), Carries(typeof(Camera))] public SceneObject[] TORK_Camera = [];
    [Slots(nameof(levels))] public SceneObject[] dummy = [];
    [Slots(nameof(levels)), Carries(typeof(Animator))] public SceneObject[] driverFigures = [];
    [Slots(nameof(levels))] public SceneObject[] CONTROLS = [];
    [Slots(nameof(levels))] public SceneObject[] uicontrools = [];
    [Slots(nameof(levels))] public SceneObject[] ENDINGPOSITION = [];
    [Slots(nameof(levels))] public SceneObject[] PICKUPPOSITION = [];
    [Required] public SceneObject? starteniginnutton;
    [Required] public SceneObject? Paue;
    [Required] public SceneObject? muic1;
    [Required] public SceneObject? muic2;
    [Required] public SceneObject? Envir;
    [Required] public SceneObject? loading;
    [Required, Carries(typeof(ChaseCamera))] public SceneObject? TorkCam;
    [Required] public SoundSource? celebratingsounds;

    /// <summary>The live pick-and-drop controller; empty once its scene is gone.</summary>
    public static gameplay2? insstance { get => Instance.Value; set => Instance.Value = value; }

    public override GameMode Mode => GameMode.PickDrop;
    protected override Type VehicleSide => typeof(palyers2);
    protected override string PauseOperation => nameof(Pause);
    protected override string ResumeOperation => nameof(Resumme);
    public override SceneObject? EngineButton => starteniginnutton;
    protected override int PanelSlots => 7;
    protected override SceneObject? PausePanel => Paue;
    protected override SceneObject? HomePanel => loading;
    // A restart shows the boarding bars (the panel of slot 2); the loading panel over them says what comes.
    protected override SceneObject? TipPanel => loading;
    protected override (SceneObject? Off, SceneObject? On) MusicFaces => (muic1, muic2);

    protected override void OnCreate()
    {
        World.Instantiate(Envir!);
        Instance.TryRegister(this);
        TakeRoles(insstance);
        ApplyStoredMusic();
    }

    protected override void OnFirstFrame()
    {
        StartSequence(dly());
        SetUpLevel();
    }

    IEnumerator dly() => ShowHint();

    public void engine()
    {
        // The click is played here, before the HUD changes; the engine methods of the other two
        // modes don't play it themselves.
        Click!.Play();
        ShowDrivingHud(starteniginnutton);
    }

    public void complete() => PayShowAndRecord();

    public void Next()
    {
        Click!.Play();
        // Shown before the sequence starts, which is why NDly passes null where the other modes
        // pass a panel.
        loading!.SetActive(true);
        StartSequence(nameof(NDly));
    }

    // Next has already shown the loading panel.
    IEnumerator NDly() => NextLevel(null);

    public void Pause() => SetPaused(true);
    public void Resumme() => SetPaused(false);

    protected override void ShowPausePanels(bool paused)
    {
        ui!.SetActive(!paused && PlayerDrives);
        Paue!.SetActive(paused);
    }

    // ---- what the rules report -------------------------------------------------------------

    public override ChaseCamera? ChaseCamera => TorkCam!.GetComponent<ChaseCamera>();

    /// <summary>What the report card makes of the rule a car's passenger rules judge: stopping for the pedestrian shows nothing else.</summary>
    static readonly Feedback<gameplay2, palyers2>[] Table =
    [
        new(RuleEventKind.Followed, Rule.ZebraCrossing, null, null, null),
    ];

    const float CutSceneDrag = 15f;
    const float DrivingDrag = 0.0001f;
    const float WalkSeconds = 5f;
    const float BoardingSeconds = 2f;
    const float DropOffSeconds = 7f;

    protected override IEnumerator React(Component from, RuleEvent e)
    {
        if (from is StreetRules street) return StreetFeedback.Play(this, street, e);
        var rules = (palyers2)from;
        return e.Kind switch
        {
            RuleEventKind.PickedUp => PickUp(rules, e.Level),
            RuleEventKind.Finished => DropOff(rules, e.Level),
            RuleEventKind.CrosserSetOff => SetOff(Charcter, e.Tag),
            _ => Feedback<gameplay2, palyers2>.Play(Table, e, this, rules, World, null),
        };
    }

    /// <summary>A job's pick-up: the car parked at the stop while the cut-scene shows the passenger getting in.</summary>
    IEnumerator PickUp(palyers2 rules, int k)
    {
        var job = Mode.Levels.Jobs[k];
        var body = rules.Owner.GetComponent<RigidBody>()!;
        // The player's keys leave the car alone while the passenger gets in, as the hidden controls do.
        BeginCutScene();
        PARKIN[job.PickupMarker].SetActive(false);
        body.Drag = CutSceneDrag;
        Poses.Place(SelectedVehicle, PICKUPPOSITION[k]);
        var camera = camera1[job.PickupCamera];
        camera.SetActive(true);
        TORK_Camera[0].SetActive(false);
        CONTROLS[k].SetActive(false);
        var passenger = Charcter[k];
        passenger.GetComponent<Animator>()!.SetBool("Walk", true);
        passenger.GetComponent<PathWalker>()!.Enabled = true;
        yield return Wait.Seconds(WalkSeconds);
        panels[2].SetActive(true);
        yield return Wait.Seconds(BoardingSeconds);
        // A drop-off reached meanwhile has taken the controls away for good.
        if (!Over) CONTROLS[k].SetActive(true);
        panels[2].SetActive(false);
        dummy[k].SetActive(true);
        camera.SetActive(false);
        TORK_Camera[0].SetActive(true);
        passenger.SetActive(false);
        body.Drag = DrivingDrag;
        EndCutScene();
    }

    /// <summary>A job's drop-off: the car parked at the destination, the welcome and the celebration, then the job complete.</summary>
    IEnumerator DropOff(palyers2 rules, int k)
    {
        if (!BeginFinish()) yield break;
        var job = Mode.Levels.Jobs[k];
        driverFigures[k].GetComponent<Animator>()!.Enabled = true;
        var vehicle = SelectedVehicle;
        vehicle.GetComponent<VehicleController>()!.EngineRunning = false;
        rules.Owner.GetComponent<RigidBody>()!.Drag = CutSceneDrag;
        PARKIN[job.DropMarker].SetActive(false);
        celebratingsounds!.Play();
        uicontrools[k].SetActive(false);
        Poses.Place(vehicle, ENDINGPOSITION[k]);
        for (int i = palyers2.EffectsPerJob * k; i < palyers2.EffectsPerJob * (k + 1); i++) rules.PARTICALS[i].SetActive(true);
        var camera = camera1[job.DropCamera];
        camera.SetActive(true);
        yield return Wait.Seconds(DropOffSeconds);
        camera.SetActive(false);
        complete();
    }

    public override void CheckScene(RequirementCheck check)
    {
        base.CheckScene(check);
        JobCheck.Check(this, check);
    }
}
