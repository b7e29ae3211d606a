using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>The driving-school level controller: level set-up, HUD, outcomes, pause and navigation.</summary>
public class gameplay : LevelController
{
    static readonly InstanceSlot<gameplay> Instance = new();

    [Required] public SceneObject? env;
    [Slots(nameof(levels))] public SceneObject[] endingposition = [];
    [Slots(nameof(levels))] public SceneObject[] PARKIN = [];
    [Slots(3, Why = "the three stop zones each set their own pedestrian walking"), Carries(typeof(PathWalker), typeof(Animator))]
    public SceneObject[] Charcter = [];
    [Slots(nameof(levels))] public SceneObject[] controlls = [];
    [Required] public SceneObject? startenginbutton;
    [Required] public SceneObject? Paue;
    [Required] public SceneObject? arrowimage, ruleimage, notfollow, younotfollow1, arrowImage1, roleimage1;
    public SceneObject? younotfollow2;
    [Required] public SceneObject? satyline;
    [Required] public SceneObject? stophere;
    public SceneObject? stopere1, stophere2;
    [Required] public SceneObject? spedlimet;
    [Required] public SceneObject? muic1;
    [Required] public SceneObject? muic2;
    [Required] public SceneObject? Warning;
    [Required, Carries(typeof(ChaseCamera))] public SceneObject? TorkCam;

    /// <summary>The live driving-school controller; empty once its scene is gone.</summary>
    public static gameplay? insstance { get => Instance.Value; set => Instance.Value = value; }

    [Required] public SoundSource? trunleft, greatjob, younotfollo, turnright, younotfoll1, gratjob1;
    public SoundSource? greatjob2;
    [Required] public SoundSource? slowdonespeed;
    public SoundSource? turnonindica;
    [Required] public SoundSource? stayinyouline;
    [Required] public SoundSource? celebratingsound;

    public override GameMode Mode => GameMode.DrivingSchool;
    protected override Type VehicleSide => typeof(player);
    protected override string PauseOperation => nameof(Pause);
    protected override string ResumeOperation => nameof(Resumme);
    public override SceneObject? EngineButton => startenginbutton;
    protected override int PanelSlots => 11;
    protected override SceneObject? PausePanel => Paue;
    protected override (SceneObject? Off, SceneObject? On) MusicFaces => (muic1, muic2);

    protected override void Create()
    {
        Instance.TryRegister(this);
        ApplyStoredMusic();
        World.Instantiate(env!);
    }

    protected override void OnFirstFrame()
    {
        StartSequence(Dly());
        SetUpLevel();
    }

    IEnumerator Dly() => ShowHint();

    public void engine() => ShowDrivingHud(startenginbutton);

    public void COMPLETE() => PayShowAndRecord();

    public void Next()
    {
        Click!.Play();
        StartSequence(nameof(NDly));
    }

    IEnumerator NDly() => NextLevel(panels[2]);

    public void Pause() => SetPaused(true);
    public void Resumme() => SetPaused(false);

    protected override void ShowPausePanels(bool paused)
    {
        ui!.SetActive(!paused && PlayerDrives);
        Paue!.SetActive(paused);
    }

    public void privacy()
    {
        panels[6].SetActive(true);
        panels[0].SetActive(false);
    }

    public override void CheckScene(RequirementCheck check)
    {
        base.CheckScene(check);
        CourseCheck.Check(this, check);
    }
}
