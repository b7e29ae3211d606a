using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.modes.parking;
using Kerbside.Game.modes.school;
using Kerbside.Game.options;
using Kerbside.Game.pilot;
using Kerbside.Game.profile;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>
/// The guidance of a level scene: follows the car along the level's own route (the drive the
/// instructor takes) and says what the player is shown of the way, for the HUD, the map, the
/// beacons and the dump to read through <see cref="Guidance.Of"/>. On unless the player turned
/// the setting off; nothing from the level's start until the engine first runs, nor once the
/// level is over. It only reads: the car, the rules and the level are never touched.
/// </summary>
public sealed class RouteGuide : Component, IGuidance, ISceneRequirements
{
    /// <summary>The town's limit where a lesson sets none, km/h.</summary>
    public const float TownLimit = 50f;
    /// <summary>The car park's, km/h.</summary>
    public const float CarParkLimit = 15f;

    /// <summary>Folder of the drive files under the content folder: one levelN.json a level.</summary>
    public string Drives { get; set; } = "levels/school";

    LevelController? _controller;
    VehicleController? _car;
    WayAhead? _way;
    int _level = -1;
    bool _started, _failed;
    readonly List<(LightEvent Event, SceneObject? Lamp)> _lamps = new();
    readonly Dictionary<LightEvent, double> _litAt = new();
    SceneObject? _pickupMarker, _dropMarker, _finish;
    long _describedFrame = -1;
    GuidanceState? _current;

    protected override void OnCreate() => World.SetService<IGuidance>(this);

    protected override void OnDestroyed()
    {
        if (World.GetService<IGuidance>() == this) World.SetService<IGuidance>(null!);
    }

    public GuidanceState? Current
    {
        get
        {
            if (IsDestroyed) return null;
            if (_describedFrame != World.Time.FrameCount)
            {
                _describedFrame = World.Time.FrameCount;
                _current = Describe();
            }
            return _current;
        }
    }

    protected override void OnFixedStep()
    {
        if (!Prepared()) return;
        // The lamps are watched from the level's first step: how long a green has been lit counts from when it came on.
        WatchLamps();
        if (Ready()) _way!.Track(View());
    }

    /// <summary>Whether the level's way is known: its drive read, its car there.</summary>
    bool Prepared()
    {
        _controller ??= LevelController.Of(World);
        if (_controller == null || _failed) return false;
        if (_controller.levelindex != _level) SetUp(_controller.levelindex);
        return _way != null && _car is { IsDestroyed: false };
    }

    /// <summary>Whether there is a way to follow this step: the level's way known, and the level under way since the engine first ran.</summary>
    bool Ready()
    {
        if (!Prepared()) return false;
        if (_controller!.PlayerDrives) _started = true;
        return _started;
    }

    void SetUp(int level)
    {
        _level = level;
        _way = null;
        _started = false;
        int vehicle = Selection.Vehicle;
        var controller = _controller!;
        _car = (uint)vehicle < (uint)controller.players.Length ? controller.players[vehicle]?.GetComponent<VehicleController>() : null;
        if (World.Source is not ContentSceneSource content)
        {
            _failed = true;
            return;
        }
        var relative = Path.Combine(Drives, $"level{level}.json");
        var drive = InstructorDrive.Load(Path.Combine(content.ContentDir, relative), out var fault);
        if (drive == null)
        {
            // The scene's check names the faulty drive as it loads; this only says what comes of it.
            Log.Info($"guidance: {controller.Mode.LevelNoun} {GameMode.NumberOf(level)} plays without guidance, having no route to follow ({Printable.Of(relative)}: {fault})");
            _failed = true;
            return;
        }
        var definition = controller.Mode.Levels.At(level);
        var root = (uint)level < (uint)controller.levels.Length ? controller.levels[level] : null;
        _finish = definition?.Finish is { } tag && root != null ? Tagged(root, tag) : null;
        _pickupMarker = _dropMarker = null;
        if (controller is gameplay2 jobs && definition?.Job is { } job)
        {
            _pickupMarker = Slot(jobs.PARKIN, job.PickupMarker);
            _dropMarker = Slot(jobs.PARKIN, job.DropMarker);
        }
        float? carrierAt = null;
        if (definition?.Carrier != null && root?.GetComponentInChildren<movee>() is { } carrier)
            carrierAt = drive.DistanceAlong(carrier.Owner.Position.X, carrier.Owner.Position.Z);
        var end = controller.Mode == GameMode.Parking ? WayEnd.Bay
                  : controller.Mode == GameMode.PickDrop ? WayEnd.DropOff
                  : drive.Events.OfType<IndicatorEvent>().LastOrDefault()?.State == IndicatorState.All ? WayEnd.PullOver : WayEnd.Finish;
        float limit = controller.Mode == GameMode.Parking ? CarParkLimit : definition?.SpeedLimit == true ? player.SpeedLimit : TownLimit;
        _way = new WayAhead(new WayPlan(drive, limit, end, definition?.Passenger, definition?.Carrier, carrierAt));
        _lamps.Clear();
        _litAt.Clear();
        foreach (var light in drive.Events.OfType<LightEvent>())
        {
            var lamps = World.Find(light.Light)?.GetComponent<trafficlights>()?.lights;
            _lamps.Add((light, lamps != null && light.GoLamp < lamps.Length ? lamps[light.GoLamp] : null));
        }
    }

    static SceneObject? Slot(SceneObject[] slots, int k) => (uint)k < (uint)slots.Length ? slots[k] : null;

    static SceneObject? Tagged(SceneObject root, string tag)
    {
        if (root.CompareTag(tag)) return root;
        foreach (var child in root.Children)
            if (Tagged(child, tag) is { } found) return found;
        return null;
    }

    /// <summary>Keeps since when each light's go lamp has been lit.</summary>
    void WatchLamps()
    {
        foreach (var (light, lamp) in _lamps)
        {
            bool lit = lamp is { ActiveSelf: true };
            if (lit) _litAt.TryAdd(light, World.Time.Time);
            else _litAt.Remove(light);
        }
    }

    WayView View()
    {
        var car = _car!;
        return new WayView(car.Owner.Position, car.ForwardSpeed, World.Time.Time, car.Indicators, SpeedUnits.Of(World))
        {
            CutScene = Camera.Main(World) is { } camera && camera.Owner.GetComponent<ChaseCamera>() == null,
            PickedUp = _pickupMarker is { ActiveSelf: false },
        };
    }

    GuidanceState? Describe()
    {
        if (!GameSettings.Of(World).Get(GameOptions.Guidance) || !Ready() || _controller!.Over) return null;
        var view = View();
        var beacons = new List<Beacon>(2);
        Vector3 destination;
        if (_pickupMarker is { ActiveSelf: true } pickup)
        {
            beacons.Add(new Beacon(pickup.Position, BeaconKind.PickUp));
            destination = pickup.Position;
            if (_dropMarker != null) beacons.Add(new Beacon(_dropMarker.Position, BeaconKind.DropOff));
        }
        else
        {
            var end = _dropMarker ?? _finish;
            destination = end?.Position ?? Ground(_way!.Route.At(_way.Route.Length).Point, view.Position.Y);
            var kind = _controller.Mode == GameMode.Parking ? BeaconKind.Bay : _dropMarker != null ? BeaconKind.DropOff : BeaconKind.Finish;
            beacons.Add(new Beacon(destination, kind));
        }
        var shown = _way!.Describe(view, light => _litAt.TryGetValue(light, out var since) ? since : null, destination, beacons);
        // Far off the way (on a lawn, down a wrong street) the next manoeuvre's words would mislead: say how to get back.
        var onRoute = _way.Route.AtInLeg(_way.Route.Progress).Point;
        if (Vector2.Distance(onRoute, new Vector2(view.Position.X, view.Position.Z)) <= OffRouteAt) return shown;
        var keys = InputBindings.Of(World).KeysOf(GameActions.BackOnTheRoad);
        Key? key = keys.Count > 0 ? keys[0] : null;
        // Worded once for each key it names, not each frame the car is off the way.
        if (_offRouteWords == null || _offRouteKey != key)
        {
            _offRouteKey = key;
            _offRouteWords = key is { } k
                ? $"Off the route: head for the chevrons, or press {InputBindings.KeyTitle(k)} to get back on the road"
                : "Off the route: head for the chevrons, or press \u21BA to get back on the road";
        }
        return shown with { Instruction = _offRouteWords };
    }

    Key? _offRouteKey;
    string? _offRouteWords;

    /// <summary>How far from its lane the car is off the route, metres: past a pavement and a verge.</summary>
    public const float OffRouteAt = 8f;

    static Vector3 Ground(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>
    /// Every level of the scene's mode has a route to guide along in <see cref="Drives"/>; drives the
    /// scene's instructor reads too are the instructor's to find fault with.
    /// </summary>
    public void CheckScene(RequirementCheck check)
    {
        if (check.World.AllObjects().Any(o => o.GetComponent<Instructor>() is { } instructor && instructor.Drives == Drives)) return;
        if (DriveFiles.Of(check, Owner, Drives, "route guidance") is not var (controller, files)) return;
        foreach (var (k, relative, path) in files)
        {
            if (!File.Exists(path))
                check.Fault(Owner, nameof(Drives), $"{controller.Mode.LevelNoun} {GameMode.NumberOf(k)} has no route to guide along: {check.Shown(relative)} is missing");
            else if (InstructorDrive.Load(path, out var fault) == null)
                check.FaultInFile(relative, fault!);
        }
    }
}
