using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Game.menus;
using Kerbside.Game.modes.parking;
using Kerbside.Vehicles;

namespace Kerbside.Game.level;

/// <summary>The parking level controller: steering wheel only, a gear lever, drag buttons and a failure panel.</summary>
public class gameplay3 : Component
{
    static readonly InstanceSlot<gameplay3> Instance = new();

    public SceneObject[] players = [];
    public SceneObject[] levels = [];
    public SceneObject[] panels = [];
    public SceneObject[] startposition = [];
    public SceneObject[] endingposition = [];
    public SceneObject[] parking = [];
    public SceneObject[] controlls = [];
    public SceneObject[] uicontrools = [];
    public SceneObject? ui;
    public SceneObject? startenginbutton;
    public SceneObject? torkcanves;
    public SceneObject? cube;
    public SceneObject? Pausepannnel;
    public SceneObject? UIpannel;
    public SceneObject? gaer;
    public SceneObject? D;
    public SceneObject? R;
    public SceneObject? cam;
    public int levelindex;

    /// <summary>The most recently created parking controller; empty once its scene is gone.</summary>
    public static gameplay3? instance { get => Instance.Value; set => Instance.Value = value; }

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

    /// <summary>The steering-wheel mode of the on-screen controls; parking always drives with the wheel.</summary>
    const int SteeringWheel = 2;

    protected override void OnCreate()
    {
        World.Profile.SetInt(ProfileKeys.Steering, 1);
        LevelMusic.ApplyStored(World, onM, oFM);
        instance = this;
    }

    protected override void OnFirstFrame()
    {
        VehicleManager.Of(World).SetControlMode(SteeringWheel);
        levels[LevelSelection1.LevelNo].SetActive(true);
        levelindex = LevelSelection1.LevelNo;
        LevelStart.PlaceVehicle(players[VehicleSelectionN._index], startposition[levelindex]);
        StartSequence(Dly());
    }

    protected override void OnFrame()
    {
        if (!LevelHud.TryReadGauge(gbText!, out var v)) return;
        targetFillAmount = LevelHud.GaugeTarget(v);
        LevelHud.EaseGauge(fillImage!, speedtext!, targetFillAmount, fillSpeed, Time.DeltaTime);
        float gear = gaer!.GetComponent<ScrollBar>()!.Value;
        if (gear == 0f) { D!.SetActive(true); R!.SetActive(false); }
        else if (gear == 1f) { D!.SetActive(false); R!.SetActive(true); }
        fillImage2!.FillAmount = fillImage!.FillAmount;
        Leveltext!.Value = LevelHud.LevelLabel(LevelSelection1.LevelNo);
    }

    static readonly LevelStart.Hint[] Hints = [new(3, 2f)];

    IEnumerator Dly() => LevelStart.ShowHint(Hints, () => levelindex, panels);

    public void onM() => LevelMusic.On(World, Click, bg_sound, null, null);
    public void oFM() => LevelMusic.Off(World, Click, bg_sound, null, null);

    public void engine()
    {
        World.Profile.DeleteKey(ProfileKeys.touch);
        VehicleManager.Of(World).SetControlMode(SteeringWheel);
        startenginbutton!.SetActive(false);
        ui!.SetActive(true);
    }

    public void dragOn() => LevelOutcome.SetDrag(players[VehicleSelectionN._index], 4f);
    public void dragOff() => LevelOutcome.SetDrag(players[VehicleSelectionN._index], 0f);

    public void complete()
    {
        World.Profile.SetInt(ProfileKeys.Level1(LevelSelection1.LevelNo), 1);
        LevelOutcome.AddReward(World);
        panels[0].SetActive(true);
        player3.instance?.textimage?.SetActive(false);
    }

    public void fail() => panels[1].SetActive(true);

    public void restart()
    {
        Click!.Play();
        StartSequence(nameof(RestartWait));
    }

    IEnumerator RestartWait() => LevelOutcome.Restart(World, panels[2], panels[0], Pausepannnel);

    public void Home()
    {
        Click!.Play();
        StartSequence(nameof(Homewait));
    }

    IEnumerator Homewait() => LevelOutcome.GoHome(World, panels[2]);

    public void next()
    {
        Click!.Play();
        StartSequence(nDly());
    }

    IEnumerator nDly() =>
        LevelOutcome.NextLevel(World, panels[2], () => LevelSelection1.LevelNo, n => LevelSelection1.LevelNo = n, levels.Length);

    // Parking brakes every car, shown or not.
    public void Pause()
    {
        Click!.Play();
        Pausepannnel!.SetActive(true);
        UIpannel!.SetActive(false);
        LevelOutcome.BrakeAndToggle(World, true, players);
    }

    public void resume()
    {
        Click!.Play();
        Pausepannnel!.SetActive(false);
        UIpannel!.SetActive(true);
        LevelOutcome.BrakeAndToggle(World, false, players);
    }
}
