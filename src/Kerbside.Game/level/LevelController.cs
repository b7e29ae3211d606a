using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Vehicles;
using Kerbside.Game.boot;
using Kerbside.Game.modes;
using Kerbside.Game.options;

namespace Kerbside.Game.level;

/// <summary>What a level came to: nothing yet, completed or failed.</summary>
public enum LevelOutcome { None, Completed, Failed }

/// <summary>
/// What the three level controllers share: the level roots, cars, start markers, panels and HUD
/// of a mode's scene; the level set-up, the HUD's every-frame step, the music switch, and the
/// outcome, navigation and pause steps. Each mode's controller keeps its own fields, names and
/// the order of its steps where its mode differs. Its cars' rules report to it
/// (<see cref="IRuleStage"/>), and it turns what they saw into what the player sees and hears;
/// it also plays the level's pause role (<see cref="IPauseRole"/>).
/// </summary>
public abstract class LevelController : Component, ISceneRequirements, IPauseRole, IStartRole, IRuleStage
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

    /// <summary>The HUD's pause button: the pause key presses it, and so does a lost focus.</summary>
    [Required] public Button? PauseButton { get; set; }
    /// <summary>The pause panel's resume button, which the pause key presses while the panel is up.</summary>
    [Required] public Button? ResumeButton { get; set; }

    /// <summary>The mode this controller plays.</summary>
    public abstract GameMode Mode { get; }

    /// <summary>The component every car of <see cref="players"/> carries for the mode's rules.</summary>
    protected abstract Type VehicleSide { get; }

    /// <summary>How many slots of <see cref="panels"/> the mode's steps use.</summary>
    protected abstract int PanelSlots { get; }

    /// <summary>The button that starts the engine and shows the driving HUD.</summary>
    public abstract SceneObject? EngineButton { get; }

    /// <summary>The operations the pause and resume buttons run: the mode's names for them.</summary>
    protected abstract string PauseOperation { get; }
    protected abstract string ResumeOperation { get; }

    /// <summary>The HUD's gear lever (0 drive, 1 reverse), where the mode has one.</summary>
    public virtual ScrollBar? GearLever => null;

    /// <summary>The level controller of the world's scene; null outside a mode's scene.</summary>
    public static LevelController? Of(World world)
    {
        LevelController? found = null;
        foreach (var c in world.FindComponents<LevelController>()) found = c;
        return found;
    }

    /// <summary>
    /// The controller the class registered as its static instance becomes the level the rules
    /// report to and the pause role: the rules reach the registered controller, as they always have.
    /// </summary>
    protected void TakeRoles(LevelController? registered)
    {
        WorldRole<IRuleStage>.Give(World, registered);
        WorldRole<IPauseRole>.Give(World, registered);
        WorldRole<IStartRole>.Give(World, registered);
    }

    // ---- what the rules report -------------------------------------------------------------

    int IRuleStage.Level => levelindex;

    public virtual ChaseCamera? ChaseCamera => null;

    SceneObject IRuleStage.SelectedVehicle => SelectedVehicle;

    public IEnumerator Heard(Component from, RuleEvent e) => React(from, e);

    /// <summary>The mode's reaction to what a car's rules (or a carrier) saw: done at once, or given back to be played out.</summary>
    protected abstract IEnumerator React(Component from, RuleEvent e);

    /// <summary>A stop zone's or a crossing's pedestrian sets off: the figure its course tag names.</summary>
    protected static IEnumerator SetOff(SceneObject[] figures, CourseTag? tag)
    {
        if (tag?.Crosser is int slot)
        {
            var figure = figures[slot];
            figure.GetComponent<PathWalker>()!.Enabled = true;
            figure.GetComponent<Animator>()!.Enabled = true;
        }
        return RuleStage.Done;
    }

    /// <summary>The car chosen in the garage.</summary>
    protected SceneObject SelectedVehicle => players[VehicleSelectionN._index];

    /// <summary>The controller of the car chosen in the garage; null where the scene has no such car.</summary>
    VehicleController? SelectedCar =>
        (uint)VehicleSelectionN._index < (uint)players.Length ? players[VehicleSelectionN._index]?.GetComponent<VehicleController>() : null;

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

    /// <summary>The level's speed limit in km/h, null where it has none: the school's limited lessons.</summary>
    public float? SpeedLimit => Mode == GameMode.DrivingSchool && Mode.Levels.At(levelindex)?.SpeedLimit == true ? modes.school.player.SpeedLimit : null;

    // The speed figure's own colour, under the limit.
    Color? _speedColour;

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
        // The revs keep the gauge's colours; the speed figure warns by the limit, never by the revs.
        LevelHud.EaseGauge(fillImage!, gbText, targetFillAmount, fillSpeed, Time.DeltaTime);
        _speedColour ??= speedtext!.Color;
        speedtext!.Color = LevelHud.LimitColour(SelectedCar?.Speed ?? 0f, SpeedLimit, _speedColour.Value);
        ShowGear();
        fillImage2!.FillAmount = fillImage!.FillAmount;
        Leveltext!.Value = LevelHud.LevelLabel(Mode.Level);
    }

    /// <summary>The HUD's gear indicator, between the gauge and its mirror; only parking has one.</summary>
    protected virtual void ShowGear() { }

    /// <summary>The start-engine button goes, the driving HUD comes (not once the level is over).</summary>
    protected void ShowDrivingHud(SceneObject? startButton)
    {
        LevelRecord.Of(World).StartDriving(Time.Time);
        _started = true;
        startButton!.SetActive(false);
        ui!.SetActive(!Over);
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
    /// What the level came to. It comes to one outcome only: a level completed pays once and
    /// cannot fail, a level failed cannot be completed.
    /// </summary>
    [Runtime] public LevelOutcome Outcome { get; private set; }

    /// <summary>The car has reached the level's end and celebrates there, on its way to the outcome.</summary>
    [Runtime] public bool Finishing { get; private set; }

    /// <summary>The level is over for the player: its finish is under way or it has its outcome.</summary>
    public bool Over => Finishing || Outcome != LevelOutcome.None;

    /// <summary>Whether the player has the wheel: the engine was started and nothing (a cut-scene, the end) holds it.</summary>
    public bool PlayerDrives => _started && !Over && _cutScenes == 0;

    bool _started;
    int _cutScenes;

    /// <summary>
    /// A rule component reached the level's end: from here the car stays where it is parked and
    /// the driving HUD goes, while the end plays out. False when the level is already over; then
    /// the caller does nothing more, so an end is met once.
    /// </summary>
    public bool BeginFinish()
    {
        if (Over) return false;
        Finishing = true;
        ui?.SetActive(false);
        UpdateWheel();
        return true;
    }

    /// <summary>A cut-scene takes the wheel from the player until it ends.</summary>
    public void BeginCutScene()
    {
        _cutScenes++;
        UpdateWheel();
    }

    public void EndCutScene()
    {
        if (_cutScenes > 0) _cutScenes--;
        UpdateWheel();
    }

    /// <summary>Locks the player's controls out of the selected car while the game holds the wheel.</summary>
    void UpdateWheel()
    {
        if (SelectedCar is { } car) car.PlayerLocked = Over || _cutScenes > 0;
    }

    /// <summary>Records the level's outcome; false when it already has one, and then nothing of the new one happens.</summary>
    protected bool Decide(LevelOutcome outcome)
    {
        if (Outcome != LevelOutcome.None) return false;
        Outcome = outcome;
        Finishing = false;
        return true;
    }

    /// <summary>After an outcome's own steps: the car stops for good and the driving HUD goes from under its panel.</summary>
    protected void StopForGood()
    {
        _engineAtPause = false;
        ui?.SetActive(false);
        if (SelectedCar is { } car) car.EngineRunning = false;
        UpdateWheel();
    }

    /// <summary>
    /// The level is being shown by the instructor (the player asked to watch it): its end pays
    /// nothing and records nothing, and the level starts again with the player at the wheel.
    /// </summary>
    [Runtime] public bool Demonstration { get; set; }

    /// <summary>
    /// At a completion: when the drive was a demonstration, starts the level again for the
    /// player and says it took the completion's place; otherwise false, and the completion goes on.
    /// </summary>
    protected bool EndOfDemonstration()
    {
        if (!Demonstration) return false;
        Log.Info($"{Mode.LevelNoun} {GameMode.NumberOf(Mode.Level)}: the demonstration is over and pays nothing; it starts again with the player at the wheel");
        RestartAtOnce();
        return true;
    }

    protected void PayReward() => Coins.Add(World.Profile, Reward);

    /// <summary>The completion of the school and of pick and drop: coins, the complete panel, then the level's key.</summary>
    protected void PayShowAndRecord()
    {
        if (!Decide(LevelOutcome.Completed)) return;
        if (!EndOfDemonstration())
        {
            PayReward();
            panels[0].SetActive(true);
            RecordLevel();
        }
        StopForGood();
    }

    protected void RecordLevel() => World.Profile.SetInt(Mode.LevelKey(Mode.Level), 1);

    // ---- restart, home, next --------------------------------------------------------------

    /// <summary>The mode's pause panel, hidden by a restart.</summary>
    protected abstract SceneObject? PausePanel { get; }

    /// <summary>The panel shown while the way home waits.</summary>
    protected virtual SceneObject? HomePanel => panels[2];

    /// <summary>The panel that says, through a wait, what comes next (a <see cref="LoadingPanel"/>).</summary>
    protected virtual SceneObject? TipPanel => panels[2];

    /// <summary>Tells the player what the wait leads to: a level of this mode, or (no mode) the menu.</summary>
    void Announce(GameMode? mode, int level)
    {
        _leaving = true;
        TipPanel?.GetComponent<LoadingPanel>()?.Show(mode, level);
    }

    // A way out of the level is under way: its scene loads when its wait ends.
    bool _leaving;

    public void restart()
    {
        Click!.Play();
        StartSequence(nameof(RestartWait));
    }

    /// <summary>
    /// The instructor's demonstration starts, or gives the wheel back, without the loading wait. A
    /// way out already under way keeps its place: the restart then waits behind it as a press would.
    /// </summary>
    public void RestartAtOnce()
    {
        if (_leaving)
        {
            restart();
            return;
        }
        Click!.Play();
        _leaving = true;
        panels[0].SetActive(false);
        PausePanel!.SetActive(false);
        World.LoadScene(World.ActiveSceneIndex);
    }

    IEnumerator RestartWait() => Restart(panels[2], panels[0], PausePanel);

    IEnumerator Restart(SceneObject? loadingPanel, SceneObject? completePanel, SceneObject? pausePanel)
    {
        loadingPanel!.SetActive(true);
        Announce(Mode, Mode.Level);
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
        Announce(null, 0);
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
        bool last = Mode.Level >= levels.Length - 1;
        Announce(last ? null : Mode, Mode.Level + 1);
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

    bool _paused, _engineAtPause;

    public bool IsPaused => _paused;

    public bool WaitsForStart => !_started && !Over;

    Button? IStartRole.StartButton => EngineButton?.GetComponent<Button>();

    /// <summary>
    /// Click, the mode's pause panels, then brake (drag 10) or release its cars. Pausing stops a
    /// running engine, and resuming starts again only the engine the pause stopped, and only while
    /// the player still has the level to drive: a car parked at the end stays stopped.
    /// </summary>
    protected void SetPaused(bool paused)
    {
        LevelRecord.Of(World).Paused(paused, Time.Time);
        Click!.Play();
        ShowPausePanels(paused);
        foreach (var vehicle in PauseBrakes()) SetDrag(vehicle, paused ? 10f : 0f);
        bool wasPaused = _paused;
        _paused = paused;
        if (VehicleManager.Of(World).ActivePlayerVehicle is not { } car) return;
        if (paused)
        {
            if (!wasPaused) _engineAtPause = car.EngineRunning;
            car.EngineRunning = false;
        }
        else
        {
            if (_engineAtPause && !Over) car.EngineRunning = true;
            _engineAtPause = false;
        }
    }

    /// <summary>
    /// Shows or hides the pause panel and the HUD, in the mode's order; a resume brings the
    /// driving HUD back only while the player drives (<see cref="PlayerDrives"/>).
    /// </summary>
    protected abstract void ShowPausePanels(bool paused);

    /// <summary>The cars a pause brakes: the selected one.</summary>
    protected virtual IEnumerable<SceneObject> PauseBrakes()
    {
        yield return SelectedVehicle;
    }

    protected static void SetDrag(SceneObject vehicle, float drag) => vehicle.GetComponent<RigidBody>()!.Drag = drag;

    // ---- content --------------------------------------------------------------------------

    /// <summary>The mode's levels as the checked content folder defines them.</summary>
    protected ModeLevels DefinedLevels(RequirementCheck check) => Mode.LevelsIn(check.ContentFolder);

    /// <summary>Every level the list offers has a trigger volume with its finish tag under its root.</summary>
    public void CheckFinishVolumes(RequirementCheck check)
    {
        var defined = DefinedLevels(check);
        var volumes = new List<BoxCollider>();
        for (int k = 0; k < Math.Min(levels.Length, defined.Count); k++)
        {
            if (levels[k] is not { } root || defined.FinishTagOf(k) is not { } tag) continue;
            volumes.Clear();
            root.GetComponentsInChildren(volumes);
            if (!volumes.Any(c => c.IsTrigger && c.CompareTag(tag)))
                check.Fault(root, null, $"{Mode.LevelNoun} {GameMode.NumberOf(k)} has no trigger volume tagged \"{tag}\", so it can never be completed");
        }
    }

    /// <summary>
    /// The scene holds exactly the levels the mode's definitions give, each car carries the mode's
    /// rules, and each hint panel shows its level's words; a fault of the definitions themselves
    /// is named by file, level and key.
    /// </summary>
    public virtual void CheckScene(RequirementCheck check)
    {
        check.Slots(Owner, nameof(panels), panels, PanelSlots, $"the {Mode.Name} panels are slots 0 to {PanelSlots - 1}");
        var defined = DefinedLevels(check);
        if (check.ContentFolder != null)
            foreach (var (file, message) in LevelBook.Of(check.ContentFolder).Faults)
                if (file == Mode.DefinitionFile || file == CourseTags.File) check.FaultInFile(file, message);
        var definitions = check.Shown(Mode.DefinitionFile);
        if (levels.Length != defined.Count)
            check.Fault(Owner, nameof(levels), $"has {levels.Length} level roots; the {Mode.Name} list offers {defined.Count}, as {definitions} defines them");
        foreach (var level in defined.All)
            if (level is { Hint: { } hint, Words: { } words })
                CheckHintPanel(check, level.Index, hint.Slot, words, definitions);
        for (int v = 0; v < players.Length; v++)
            if (players[v] is { } car && car.GetComponent(VehicleSide) == null)
                check.Fault(Owner, nameof(players), $"element {v}: '{car.Path}' has no {VehicleSide.Name}");
        GarageCars.Check(check, Owner, nameof(players), players, drives: true);
        CheckRunsOperation(check, nameof(PauseButton), PauseButton, PauseOperation, "pause");
        CheckRunsOperation(check, nameof(ResumeButton), ResumeButton, ResumeOperation, "resume");
    }

    /// <summary>The pause key presses the button of a role: a press of it must run the controller's own operation.</summary>
    void CheckRunsOperation(RequirementCheck check, string field, Button? button, string operation, string what)
    {
        if (button != null && !button.OnClick.Any(b => b.Operation == operation && b.Resolve() == this))
            check.Fault(Owner, field, $"'{button.Owner.Path}' does not {what} the level: a press of it runs no {operation} of this {GetType().Name}");
    }

    /// <summary>A level's hint panel is there and shows the words its definition gives: its title and its text.</summary>
    void CheckHintPanel(RequirementCheck check, int level, int slot, HintWords words, string definitions)
    {
        string whose = $"{Mode.LevelNoun} {GameMode.NumberOf(level)}'s hint";
        if (slot >= panels.Length || panels[slot] is not { } panel)
        {
            // A slot the mode's own panels need is named by their declaration already.
            if (slot >= PanelSlots) check.Fault(Owner, nameof(panels), $"has no slot {slot}, where {definitions} shows {whose}");
            return;
        }
        var texts = new List<Text>();
        panel.GetComponentsInChildren(texts);
        foreach (var said in new[] { words.Title, words.Text })
            if (!texts.Any(t => t.Value == said))
                check.Fault(Owner, nameof(panels), $"element {slot}: '{panel.Path}' does not show {whose} as {definitions} words it: \"{said}\"");
    }
}
