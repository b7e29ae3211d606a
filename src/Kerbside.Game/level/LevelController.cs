using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Vehicles;

namespace Kerbside.Game.level;

/// <summary>
/// What the three level controllers share: the level roots, cars, start markers, panels and HUD
/// of a mode's scene; the level set-up, the HUD's every-frame step, the music switch, and the
/// outcome, navigation and pause steps. Each mode's controller keeps its own fields, names and
/// the order of its steps where its mode differs.
/// </summary>
public abstract class LevelController : Component, ISceneRequirements
{
    [Required] public SceneObject[] levels = [];
    [Required, Carries(typeof(RigidBody), typeof(VehicleController))] public SceneObject[] players = [];
    [Slots(nameof(levels))] public SceneObject[] startposition = [];
    public SceneObject[] panels = [];
    [Required] public SceneObject? ui;
    /// <summary>The vehicle package's on-screen canvas; no step uses it.</summary>
    public SceneObject? torkcanves;
    public int levelindex;
    [Required] public SoundSource? bg_sound;
    [Required] public SoundSource? Click;
    [Required] public Text? gbText;
    [Required] public Text? speedtext;
    [Required] public Text? Leveltext;
    [Required] public Image? fillImage;
    [Required] public Image? fillImage2;
    public float fillSpeed = 100f;
    [SceneField] float targetFillAmount;

    /// <summary>The mode this controller plays.</summary>
    public abstract GameMode Mode { get; }

    /// <summary>The component every car of <see cref="players"/> carries for the mode's rules.</summary>
    protected abstract Type VehicleSide { get; }

    /// <summary>How many slots of <see cref="panels"/> the mode's steps use.</summary>
    protected abstract int PanelSlots { get; }

    /// <summary>The button that starts the engine and shows the driving HUD.</summary>
    public abstract SceneObject? EngineButton { get; }

    /// <summary>The HUD's gear lever (0 drive, 1 reverse), where the mode has one.</summary>
    public virtual ScrollBar? GearLever => null;

    /// <summary>The level controller of the world's scene; null outside a mode's scene.</summary>
    public static LevelController? Of(World world)
    {
        LevelController? found = null;
        foreach (var c in world.FindComponents<LevelController>()) found = c;
        return found;
    }

    /// <summary>The car chosen in the garage.</summary>
    protected SceneObject SelectedVehicle => players[VehicleSelectionN._index];

    // ---- set-up and HUD -------------------------------------------------------------------

    /// <summary>Activates the selected level's root and puts the selected car on its start pose.</summary>
    protected void SetUpLevel()
    {
        levels[Mode.Level].SetActive(true);
        levelindex = Mode.Level;
        var vehicle = SelectedVehicle;
        Poses.Place(vehicle, startposition[levelindex]);
        vehicle.SetActive(true);
    }

    /// <summary>The hint sequence: one frame after the level index was set, its hint panel for its time.</summary>
    protected IEnumerator ShowHint()
    {
        yield return null;
        if (Mode.HintOf(levelindex) is not { } hint) yield break;
        panels[hint.Slot].SetActive(true);
        yield return Wait.Seconds(hint.Seconds);
        panels[hint.Slot].SetActive(false);
    }

    protected void ApplyStoredMusic()
    {
        if (World.Profile.GetInt(ProfileKeys.MusicOn) == 1) onM();
        if (World.Profile.GetInt(ProfileKeys.MusicOf) == 1) oFM();
    }

    // The gauge's text as last read: the dashboard keeps the same text while the number holds.
    string? _gaugeText;
    bool _gaugeRead;
    float _gaugeValue;

    protected override void OnFrame()
    {
        var text = gbText!.Value;
        if (!ReferenceEquals(text, _gaugeText))
        {
            _gaugeText = text;
            _gaugeRead = LevelHud.TryReadGauge(gbText, out _gaugeValue);
        }
        if (!_gaugeRead) return;
        float v = _gaugeValue;
        targetFillAmount = LevelHud.GaugeTarget(v);
        LevelHud.EaseGauge(fillImage!, speedtext!, targetFillAmount, fillSpeed, Time.DeltaTime);
        ShowGear();
        fillImage2!.FillAmount = fillImage!.FillAmount;
        Leveltext!.Value = LevelHud.LevelLabel(Mode.Level);
    }

    /// <summary>The HUD's gear indicator, between the gauge and its mirror; only parking has one.</summary>
    protected virtual void ShowGear() { }

    /// <summary>The start-engine button goes, the driving HUD comes.</summary>
    protected void ShowDrivingHud(SceneObject? startButton)
    {
        LevelRecord.Of(World).StartDriving(Time.Time);
        startButton!.SetActive(false);
        ui!.SetActive(true);
    }

    // ---- music ----------------------------------------------------------------------------

    /// <summary>The music button's faces, shown while music is off and on; null where the mode has none.</summary>
    protected virtual (SceneObject? Off, SceneObject? On) MusicFaces => (null, null);

    public void onM() => SwitchMusic(on: true);
    public void oFM() => SwitchMusic(on: false);

    void SwitchMusic(bool on)
    {
        Click!.Play();
        var (faceOff, faceOn) = MusicFaces;
        if (faceOff != null || faceOn != null)
        {
            faceOff!.SetActive(!on);
            faceOn!.SetActive(on);
        }
        bg_sound!.Enabled = on;
        OnOffPair.Music.Choose(World.Profile, on ? ProfileKeys.MusicOn : ProfileKeys.MusicOf);
    }

    // ---- outcomes -------------------------------------------------------------------------

    /// <summary>Every completion pays this many coins.</summary>
    public const int Reward = 500;
    /// <summary>Every way out of a level waits this long behind a loading panel.</summary>
    public const float LoadingWait = 5f;

    /// <summary>
    /// The level is being shown by the instructor (the player asked to watch it): its end pays
    /// nothing and records nothing, and the level starts again with the player at the wheel.
    /// </summary>
    [Runtime] public bool Demonstration { get; set; }

    bool _demonstrationOver;

    /// <summary>
    /// At a completion: when the drive was a demonstration, starts the level again for the
    /// player and says it took the completion's place; otherwise false, and the completion goes on.
    /// </summary>
    protected bool EndOfDemonstration()
    {
        if (!Demonstration) return false;
        if (_demonstrationOver) return true;
        _demonstrationOver = true;
        Log.Info($"{Mode.LevelNoun} {GameMode.NumberOf(Mode.Level)}: the demonstration is over and pays nothing; it starts again with the player at the wheel");
        restart();
        return true;
    }

    protected void PayReward() => Coins.Add(World.Profile, Reward);

    /// <summary>The completion of the school and of pick and drop: coins, the complete panel, then the level's key.</summary>
    protected void PayShowAndRecord()
    {
        if (EndOfDemonstration()) return;
        PayReward();
        panels[0].SetActive(true);
        RecordLevel();
    }

    protected void RecordLevel() => World.Profile.SetInt(Mode.LevelKey(Mode.Level), 1);

    // ---- restart, home, next --------------------------------------------------------------

    /// <summary>The mode's pause panel, hidden by a restart.</summary>
    protected abstract SceneObject? PausePanel { get; }

    /// <summary>The panel shown while the way home waits.</summary>
    protected virtual SceneObject? HomePanel => panels[2];

    public void restart()
    {
        Click!.Play();
        StartSequence(nameof(RestartWait));
    }

    IEnumerator RestartWait() => Restart(panels[2], panels[0], PausePanel);

    IEnumerator Restart(SceneObject? loadingPanel, SceneObject? completePanel, SceneObject? pausePanel)
    {
        loadingPanel!.SetActive(true);
        completePanel!.SetActive(false);
        pausePanel!.SetActive(false);
        yield return Wait.Seconds(LoadingWait);
        World.LoadScene(World.ActiveSceneIndex);
    }

    public void Home()
    {
        Click!.Play();
        StartSequence(nameof(Homewait));
    }

    IEnumerator Homewait() => GoHome(HomePanel);

    IEnumerator GoHome(SceneObject? loadingPanel)
    {
        loadingPanel!.SetActive(true);
        yield return Wait.Seconds(LoadingWait);
        World.LoadScene(GameScenes.Mainmenu);
    }

    /// <summary>
    /// After the wait, reloads the scene with the next level selected, or goes back to the menu
    /// after the last one and leaves the selection alone. A null panel shows nothing (the
    /// caller already did).
    /// </summary>
    protected IEnumerator NextLevel(SceneObject? loadingPanel)
    {
        loadingPanel?.SetActive(true);
        yield return Wait.Seconds(LoadingWait);
        int level = Mode.Level;
        if (level < levels.Length - 1)
        {
            Mode.Level = level + 1;
            World.LoadScene(World.ActiveSceneIndex);
        }
        else World.LoadScene(GameScenes.Mainmenu);
    }

    // ---- pause ----------------------------------------------------------------------------

    /// <summary>Click, the mode's pause panels, then brake (drag 10) or release its cars and toggle the engine.</summary>
    protected void SetPaused(bool paused)
    {
        LevelRecord.Of(World).Paused(paused, Time.Time);
        Click!.Play();
        ShowPausePanels(paused);
        foreach (var vehicle in PauseBrakes()) SetDrag(vehicle, paused ? 10f : 0f);
        VehicleManager.Of(World).ToggleEngine();
    }

    /// <summary>Shows or hides the pause panel and the HUD, in the mode's order.</summary>
    protected abstract void ShowPausePanels(bool paused);

    /// <summary>The cars a pause brakes: the selected one.</summary>
    protected virtual IEnumerable<SceneObject> PauseBrakes()
    {
        yield return SelectedVehicle;
    }

    protected static void SetDrag(SceneObject vehicle, float drag) => vehicle.GetComponent<RigidBody>()!.Drag = drag;

    // ---- content --------------------------------------------------------------------------

    /// <summary>Every level the list offers has a trigger volume with its finish tag under its root.</summary>
    public void CheckFinishVolumes(RequirementCheck check)
    {
        var volumes = new List<BoxCollider>();
        for (int k = 0; k < Math.Min(levels.Length, Mode.LevelCount); k++)
        {
            if (levels[k] is not { } root || Mode.FinishTagOf(k) is not { } tag) continue;
            volumes.Clear();
            root.GetComponentsInChildren(volumes);
            if (!volumes.Any(c => c.IsTrigger && c.CompareTag(tag)))
                check.Fault(root, null, $"{Mode.LevelNoun} {GameMode.NumberOf(k)} has no trigger volume tagged \"{tag}\", so it can never be completed");
        }
    }

    /// <summary>The scene holds exactly the levels the mode's list offers, each car carries the mode's rules.</summary>
    public virtual void CheckScene(RequirementCheck check)
    {
        check.Slots(Owner, nameof(panels), panels, PanelSlots, $"the {Mode.Name} panels are slots 0 to {PanelSlots - 1}");
        if (levels.Length != Mode.LevelCount)
            check.Fault(Owner, nameof(levels), $"has {levels.Length} level roots; the {Mode.Name} list offers {Mode.LevelCount}");
        for (int v = 0; v < players.Length; v++)
            if (players[v] is { } car && car.GetComponent(VehicleSide) == null)
                check.Fault(Owner, nameof(players), $"element {v}: '{car.Path}' has no {VehicleSide.Name}");
        GarageCars.Check(check, Owner, nameof(players), players, drives: true);
    }
}
