using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Game.menus;

namespace Kerbside.Game.level;

/// <summary>The pick-and-drop level controller.</summary>
public class gameplay2 : Component
{
    static readonly InstanceSlot<gameplay2> Instance = new();

    public SceneObject[] levels = [];
    public SceneObject[] players = [];
    public SceneObject[] startposition = [];
    public SceneObject[] PARKIN = [];
    public SceneObject[] panels = [];
    public SceneObject[] Charcter = [];
    public SceneObject[] camera1 = [];
    public SceneObject[] TORK_Camera = [];
    public SceneObject[] dummy = [];
    public SceneObject[] driverFigures = [];
    public SceneObject[] CONTROLS = [];
    public SceneObject[] uicontrools = [];
    public SceneObject[] ENDINGPOSITION = [];
    public SceneObject[] PICKUPPOSITION = [];
    public SceneObject? ui;
    public SceneObject? starteniginnutton;
    public SceneObject? torkcanves;
    public SceneObject? Paue;
    public SceneObject? muic1;
    public SceneObject? muic2;
    public SceneObject? Envir;
    public SceneObject? loading;
    public SceneObject? TorkCam;
    public int levelindex;
    public SoundSource? bg_sound;
    public SoundSource? celebratingsounds;
    public SoundSource? Click;

    /// <summary>The live pick-and-drop controller; empty once its scene is gone.</summary>
    public static gameplay2? insstance { get => Instance.Value; set => Instance.Value = value; }

    public Text? gbText;
    public Text? speedtext;
    public Text? Leveltext;
    public Image? fillImage;
    public Image? fillImage2;
    public float fillSpeed = 100f;
    [SceneField] float targetFillAmount;

    protected override void OnCreate()
    {
        World.Instantiate(Envir!);
        Instance.TryRegister(this);
        LevelMusic.ApplyStored(World, onM, oFM);
    }

    protected override void OnFirstFrame()
    {
        StartSequence(dly());
        levels[LevelSelection2.LevelNo].SetActive(true);
        levelindex = LevelSelection2.LevelNo;
        LevelStart.PlaceVehicle(players[VehicleSelectionN._index], startposition[levelindex]);
    }

    protected override void OnFrame()
    {
        if (!LevelHud.TryReadGauge(gbText!, out var v)) return;
        targetFillAmount = LevelHud.GaugeTarget(v);
        LevelHud.EaseGauge(fillImage!, speedtext!, targetFillAmount, fillSpeed, Time.DeltaTime);
        fillImage2!.FillAmount = fillImage!.FillAmount;
        Leveltext!.Value = LevelHud.LevelLabel(LevelSelection2.LevelNo);
    }

    static readonly LevelStart.Hint[] Hints = [new(1, 4f), new(3, 4f), new(4, 4f), new(5, 4f), new(6, 4f)];

    IEnumerator dly() => LevelStart.ShowHint(Hints, () => levelindex, panels);

    public void onM() => LevelMusic.On(World, Click, bg_sound, muic1, muic2);
    public void oFM() => LevelMusic.Off(World, Click, bg_sound, muic1, muic2);

    public void engine()
    {
        Click!.Play();
        starteniginnutton!.SetActive(false);
        ui!.SetActive(true);
    }

    public void complete()
    {
        LevelOutcome.AddReward(World);
        panels[0].SetActive(true);
        World.Profile.SetInt(ProfileKeys.Level2(LevelSelection2.LevelNo), 1);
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

    IEnumerator Homewait() => LevelOutcome.GoHome(World, loading);

    public void Next()
    {
        Click!.Play();
        loading!.SetActive(true);
        StartSequence(nameof(NDly));
    }

    // Next has already shown the loading panel.
    IEnumerator NDly() =>
        LevelOutcome.NextLevel(World, null, () => LevelSelection2.LevelNo, n => LevelSelection2.LevelNo = n, levels.Length);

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
}
