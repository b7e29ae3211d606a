using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>The pick-and-drop level controller.</summary>
public class gameplay2 : LevelController
{
    static readonly InstanceSlot<gameplay2> Instance = new();

    /// <summary>Pick-up and drop-off markers: two a level.</summary>
    [Slots(10, Why = "each of the five jobs has a pick-up and a drop-off marker")] public SceneObject[] PARKIN = [];
    [Slots(nameof(levels)), Carries(typeof(PathWalker), typeof(Animator))] public SceneObject[] Charcter = [];
    /// <summary>Cut-scene cameras: two a level.</summary>
    [Slots(10, Why = "each of the five jobs has a pick-up and a drop-off camera"), Carries(typeof(Camera))] public SceneObject[] camera1 = [];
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
    protected override (SceneObject? Off, SceneObject? On) MusicFaces => (muic1, muic2);

    protected override void Create()
    {
        World.Instantiate(Envir!);
        Instance.TryRegister(this);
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
        Click!.Play();
        ShowDrivingHud(starteniginnutton);
    }

    public void complete() => PayShowAndRecord();

    public void Next()
    {
        Click!.Play();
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

    public override void CheckScene(RequirementCheck check)
    {
        base.CheckScene(check);
        JobCheck.Check(this, check);
    }
}
