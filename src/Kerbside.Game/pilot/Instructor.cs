using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Content;
using Kerbside.Game.world;
using Kerbside.Vehicles;
using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.pilot;

/// <summary>
/// The driving instructor: drives the level being played along its drive file, through the
/// car's own controls (throttle, brake, steering, handbrake, indicators) as a careful learner
/// would, so the rules judge it like any driver. It serves every mode: it works the scene's level
/// controller, and each mode's routes and events are its drive files. Players watch it from the
/// pause panel: that drive is a demonstration, which pays nothing and opens no level, and the
/// level starts again with the player at the wheel when it ends. Tests and `--autopilot` let it
/// drive a level from the start as a player would, completion and pay included.
/// </summary>
public sealed class Instructor : Component, ISceneRequirements
{
    VehicleController? _car;
    LevelController? _controller;
    InstructorPilot? _pilot;
    trafficlights[]? _lights;
    readonly Dictionary<SceneObject, double> _litAt = new();
    (SceneObject? Lamp, bool Lit)[]?[]? _seen;   // per light and lamp, what the last step saw
    readonly Dictionary<string, trafficlights?> _lightAt = new(StringComparer.Ordinal);
    bool _over;

    /// <summary>Folder of the drive files under the content folder: one levelN.json a level.</summary>
    public string Drives { get; set; } = "levels/school";

    /// <summary>Game seconds the instructor waits at the start before pressing the start-engine button.</summary>
    public float StartDelay { get; set; } = 1f;

    /// <summary>
    /// The next level to start is driven by the instructor. Class-wide, so it outlives the reload
    /// that restarts the level; taken back as soon as an instructor engages, and by <see cref="Watch"/>
    /// when another scene comes before that reload.
    /// </summary>
    public static bool WatchNextStart { get => Selection.InstructorDrivesNext; set => Selection.InstructorDrivesNext = value; }

    /// <summary>The next level started is only shown: the player asked to watch it. Goes with <see cref="WatchNextStart"/>.</summary>
    public static bool DemonstrateNextStart { get => Demonstrating.Value; set => Demonstrating.Value = value; }

    static readonly RunValue<bool> Demonstrating = new(false);

    bool _demonstration;

    /// <summary>Driving, or about to.</summary>
    [Runtime] public bool Engaged { get; private set; }

    /// <summary>The drive to take; read from the lesson's file when none was given before engaging.</summary>
    [Runtime] public InstructorDrive? Drive { get; set; }

    /// <summary>The pilot at the wheel, once the drive is under way.</summary>
    [Runtime] public InstructorPilot? Pilot => _pilot;

    /// <summary>The watch button: the lesson starts again, with the instructor at the wheel.</summary>
    public void Watch()
    {
        var controller = LevelController.Of(World);
        if (controller == null)
        {
            World.ReportFault("instructor: there is no level to restart here");
            return;
        }
        WatchNextStart = true;
        DemonstrateNextStart = true;
        // The wish is for the reload the restart asks for: if another scene comes first (the way
        // home was already under way), it lapses, and the player's next visit is the player's.
        var world = World;
        var lesson = world.ActiveSceneName;
        void Lapse(string scene)
        {
            world.SceneLoaded -= Lapse;
            if (scene != lesson) WatchNextStart = DemonstrateNextStart = false;
        }
        world.SceneLoaded += Lapse;
        controller.RestartAtOnce();
    }

    /// <summary>Takes the wheel of the lesson being played, from wherever the car is.</summary>
    public void Engage()
    {
        if (Engaged) return;
        Engaged = true;
        StartSequence(TakeTheWheel());
    }

    protected override void OnFirstFrame()
    {
        if (!WatchNextStart) return;
        _demonstration = DemonstrateNextStart;
        WatchNextStart = DemonstrateNextStart = false;
        Engage();
    }

    IEnumerator TakeTheWheel()
    {
        // One frame, so the controller has set the lesson up and the car stands on its start.
        yield return null;
        var controller = LevelController.Of(World);
        int vehicle = VehicleSelectionN._index;
        if (controller == null || vehicle < 0 || vehicle >= controller.players.Length
            || controller.players[vehicle]?.GetComponent<VehicleController>() is not { } car)
        {
            World.ReportFault("instructor: there is no car of a level to drive here");
            Engaged = false;
            yield break;
        }
        Drive ??= Load(controller, controller.levelindex);
        if (Drive == null)
        {
            Engaged = false;
            yield break;
        }
        _car = car;
        _controller = controller;
        controller.Demonstration = _demonstration;
        var shown = _demonstration ? ", a demonstration that pays nothing" : "";
        Log.Info($"instructor: driving {controller.Mode.LevelNoun} {GameMode.NumberOf(controller.levelindex)} ({Drive.Title}){shown}");
        yield return Wait.Seconds(StartDelay);
        if (controller.EngineButton?.GetComponent<Button>() is { CanPress: true } start) start.Press();
        _pilot = new InstructorPilot(Drive, CarLimits.Of(car), LitSince);
    }

    InstructorDrive? Load(LevelController controller, int level)
    {
        if (World.Source is not ContentSceneSource content)
        {
            World.ReportFault("instructor: this world's scenes do not come from a content folder, so there are no drives");
            return null;
        }
        var relative = Path.Combine(Drives, $"level{level}.json");
        var drive = InstructorDrive.Load(Path.Combine(content.ContentDir, relative), out var fault);
        if (fault != null) World.ReportFault($"instructor: no drive for {controller.Mode.LevelNoun} {GameMode.NumberOf(level)}: {Printable.Of(relative)}: {fault}");
        return drive;
    }

    protected override void OnFixedStep()
    {
        // Run before the car's own step, so the car drives on what is set here.
        WatchLamps();
        var car = _car;
        if (_pilot == null || car == null || car.IsDestroyed || !car.IsActiveAndEnabled) return;
        var owner = car.Owner;
        var forward = owner.Forward;
        var view = new PilotView(new Vector2(owner.Position.X, owner.Position.Z),
                                 Vector2.Normalize(new Vector2(forward.X, forward.Z)), car.ForwardSpeed, Time.Time, car.EngineRunning, car.Gear)
        {
            CutScene = CutSceneRunning(),
        };
        var controls = _pilot.Step(view);
        car.Throttle = controls.Throttle;
        car.Brake = controls.Brake;
        car.Steering = controls.Steering;
        car.Handbrake = controls.Handbrake;
        if (controls.Indicator is IndicatorState indicator) car.Indicators = indicator;
        if (controls.Gear is Gear gear && car.Gear != gear) Shift(car, gear);
        if (!_over && (_pilot.Finished || _controller is { panels: [{ ActiveSelf: true }, ..] }))
        {
            _over = true;
            Log.Info($"instructor: {_controller?.Mode.LevelNoun ?? "level"} {GameMode.NumberOf(Drive!.Level)} driven to its end");
        }
    }

    /// <summary>
    /// Moves the gear lever as a player would: the HUD's lever where the level shows one (the HUD
    /// puts the car in that gear), otherwise the car's own gear control.
    /// </summary>
    void Shift(VehicleController car, Gear gear)
    {
        if (_controller?.GearLever is { IsActiveAndEnabled: true, Interactable: true } lever) lever.Value = gear == Gear.Reverse ? 1f : 0f;
        else car.Gear = gear;
    }

    /// <summary>The view is drawn by a camera other than a chase camera: a cut-scene of the level.</summary>
    bool CutSceneRunning() => Camera.Main(World) is { } camera && camera.Owner.GetComponent<ChaseCamera>() == null;

    /// <summary>Keeps, for every lamp of every traffic light, the game time it lit up.</summary>
    void WatchLamps()
    {
        if (_lights == null)
        {
            _lights = World.FindComponents<trafficlights>().ToArray();
            _seen = new (SceneObject?, bool)[_lights.Length][];
        }
        for (int l = 0; l < _lights.Length; l++)
        {
            var light = _lights[l];
            if (light.IsDestroyed) continue;
            var lamps = light.lights;
            if (_seen![l] is not { } seen || seen.Length != lamps.Length) _seen[l] = seen = new (SceneObject?, bool)[lamps.Length];
            for (int k = 0; k < lamps.Length; k++)
            {
                var lamp = lamps[k];
                if (lamp == null) continue;
                // Only a lamp that came on or went off since the last step changes what is kept.
                bool lit = lamp.ActiveSelf;
                if (seen[k].Item1 == lamp && seen[k].Item2 == lit) continue;
                seen[k] = (lamp, lit);
                if (lit) _litAt.TryAdd(lamp, Time.Time);
                else _litAt.Remove(lamp);
            }
        }
    }

    double? LitSince(string path, int lamp)
    {
        if (!_lightAt.TryGetValue(path, out var light))
            _lightAt[path] = light = World.Find(path)?.GetComponent<trafficlights>();
        if (light == null || lamp < 0 || lamp >= light.lights.Length || light.lights[lamp] is not { } obj) return null;
        return _litAt.TryGetValue(obj, out var since) ? since : null;
    }

    /// <summary>
    /// Every level of the scene's mode has a drive file, the lights it waits for are traffic lights
    /// of the scene, and in the driving school the drive keeps to the rules' volumes as a legal
    /// driver does (<see cref="DriveCheck.DriveFaults"/>).
    /// </summary>
    public void CheckScene(RequirementCheck check)
    {
        if (DriveFiles.Of(check, Owner, Drives, "an instructor") is not var (controller, files)) return;
        var school = controller as gameplay;
        var lights = new List<trafficlights>();
        foreach (var root in check.World.Roots) root.GetComponentsInChildren(lights);
        var signals = lights.SelectMany(l => new[] { l.redcubetrigger, l.greencubetrigger }).OfType<SceneObject>().ToList();
        foreach (var (k, relative, path) in files)
        {
            if (!File.Exists(path))
            {
                check.Fault(Owner, nameof(Drives), $"{controller.Mode.LevelNoun} {GameMode.NumberOf(k)} has no drive: {check.Shown(relative)} is missing");
                continue;
            }
            var drive = InstructorDrive.Load(path, out var fault);
            if (drive == null)
            {
                check.FaultInFile(relative, fault!);
                continue;
            }
            foreach (var light in drive.Events.OfType<LightEvent>())
                if (check.World.Find(light.Light)?.GetComponent<trafficlights>() == null)
                    check.FaultInFile(relative, $"the light '{light.Light}' is no traffic light of the scene");
            if (school != null)
                foreach (var problem in DriveCheck.DriveFaults(school, k, drive, signals, LevelBook.Of(check.ContentFolder!).Tags))
                    check.FaultInFile(relative, problem);
        }
    }
}
