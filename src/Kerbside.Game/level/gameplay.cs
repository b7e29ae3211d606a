using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Game.menus;

namespace Kerbside.Game.level;

/// <summary>The driving-school level controller: level set-up, HUD, outcomes, pause and navigation.</summary>
public class gameplay : Component
{
    static readonly InstanceSlot<gameplay> Instance = new();

    public SceneObject? env;
    public SceneObject[] levels = [];
    public SceneObject[] players = [];
    public SceneObject[] startposition = [];
    public SceneObject[] endingposition = [];
    public SceneObject[] PARKIN = [];
    public SceneObject[] panels = [];
    public SceneObject[] Charcter = [];
    public SceneObject[] controlls = [];
    public SceneObject? startenginbutton;
    public SceneObject? ui;
    public SceneObject? Paue;
    public SceneObject? torkcanves;
    public SceneObject? arrowimage, ruleimage, notfollow, younotfollow1, arrowImage1, roleimage1;
    public SceneObject? younotfollow2;
    public SceneObject? satyline;
    public SceneObject? stophere;
    public SceneObject? stopere1, stophere2;
    public SceneObject? spedlimet;
    public SceneObject? muic1;
    public SceneObject? muic2;
    public SceneObject? Warning;
    public SceneObject? TorkCam;

    /// <summary>The live driving-school controller; empty once its scene is gone.</summary>
    public static gameplay? insstance { get => Instance.Value; set => Instance.Value = value; }

    public SoundSource? trunleft, greatjob, younotfollo, turnright, younotfoll1, gratjob1, greatjob2, slowdonespeed, turnonindica, stayinyouline;
    public int levelindex;
    public SoundSource? bg_sound;
    public SoundSource? celebratingsound;
    public SoundSource? Click;
    public Text? gbText;
    public Text? speedtext;
    public Text? Leveltext;
    public Image? fillImage;
    public Image? fillImage2;
    public float fillSpeed = 100f;
    [SceneField] float targetFillAmount;

    protected override void OnCreate()
    {
        Instance.TryRegister(this);
        LevelMusic.ApplyStored(World, onM, oFM);
        World.Instantiate(env!);
    }

    protected override void OnFirstFrame()
    {
        StartSequence(Dly());
        int level = LevelSelection.LevelNo;
        levels[level].SetActive(true);
        levelindex = LevelSelection.LevelNo;
        LevelStart.PlaceVehicle(players[VehicleSelectionN._index], startposition[levelindex]);
    }

    protected override void OnFrame()
    {
        if (!LevelHud.TryReadGauge(gbText!, out var v)) return;
        targetFillAmount = LevelHud.GaugeTarget(v);
        LevelHud.EaseGauge(fillImage!, speedtext!, targetFillAmount, fillSpeed, Time.DeltaTime);
        fillImage2!.FillAmount = fillImage!.FillAmount;
        Leveltext!.Value = LevelHud.LevelLabel(LevelSelection.LevelNo);
    }

    static readonly LevelStart.Hint[] Hints =
    [
        new(1, 4f), new(1, 4f), new(3, 4f), new(4, 4f), new(5, 4f),
        new(6, 3f), new(7, 3f), new(8, 3f), new(9, 3f), new(10, 3f),
    ];

    IEnumerator Dly() => LevelStart.ShowHint(Hints, () => levelindex, panels);

    public void onM() => LevelMusic.On(World, Click, bg_sound, muic1, muic2);
    public void oFM() => LevelMusic.Off(World, Click, bg_sound, muic1, muic2);

    public void engine()
    {
        startenginbutton!.SetActive(false);
        ui!.SetActive(true);
    }

    // ---- outcomes and navigation ----------------------------------------------------------

    public void COMPLETE()
    {
        LevelOutcome.AddReward(World);
        panels[0].SetActive(true);
        World.Profile.SetInt(ProfileKeys.Level(LevelSelection.LevelNo), 1);
    }

    public void restart()
    {
        Click!.Play();
        StartSequence(nameof(RestartWait));
    }

    IEnumerator RestartWait() => LevelOutcome.Restart(World, panels[2], panels[0], Paue);

    public void Home()
    {
        Click!.Play();
        StartSequence(nameof(Homewait));
    }

    IEnumerator Homewait() => LevelOutcome.GoHome(World, panels[2]);

    public void Next()
    {
        Click!.Play();
        StartSequence(nameof(NDly));
    }

    IEnumerator NDly() =>
        LevelOutcome.NextLevel(World, panels[2], () => LevelSelection.LevelNo, n => LevelSelection.LevelNo = n, levels.Length);

    public void Pause()
    {
        Click!.Play();
        ui!.SetActive(false);
        Paue!.SetActive(true);
        LevelOutcome.BrakeAndToggle(World, true, players[VehicleSelectionN._index]);
    }

    public void Resumme()
    {
        Click!.Play();
        ui!.SetActive(true);
        Paue!.SetActive(false);
        LevelOutcome.BrakeAndToggle(World, false, players[VehicleSelectionN._index]);
    }

    public void privacy()
    {
        panels[6].SetActive(true);
        panels[0].SetActive(false);
    }
}
