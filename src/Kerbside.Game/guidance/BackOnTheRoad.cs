using System.Numerics;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.options;
using Kerbside.Game.pilot;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>Why a car was put back on the road.</summary>
public enum ResetReason { Asked, Stuck, OutOfBounds, UpsideDown }

/// <summary>
/// Puts the car back on the road: at the last checkpoint it passed on its level's route (where
/// the player was given the wheel, a place where the gear changes, or just past a course volume
/// the route runs through), standing in its lane, facing the way, at rest, engine running, in
/// drive. The player asks for it (the bound action or the HUD's button), and it happens by itself
/// when the car has been stuck with the throttle held, has left the play area or its ground, or
/// lies on its side or roof. Nothing of a put back counts as driving: the car goes there quietly
/// (what it leaves and where it lands report nothing), onto a place clear of every course volume
/// and solid, so no rule is met, kept or broken by it; the level goes on, and its record counts
/// each one. While the player does not have the wheel (before the engine first starts, in a
/// cut-scene, a carrier's ride, a pause, while the instructor drives, after the end) it does
/// nothing. Where the game put the car down and gave the wheel back (the start, a pick-up's pose,
/// a carrier's drop) the way behind is closed: the car is never put back behind it.
/// </summary>
public sealed class BackOnTheRoad : Component
{
    /// <summary>Folder of the level drives under the content folder: one levelN.json a level.</summary>
    public string Drives { get; set; } = "levels/school";

    /// <summary>The note that says what happened, shown for a few seconds; its text says why.</summary>
    [Required] public SceneObject? Notice;
    [Required] public Text? NoticeText;

    /// <summary>Game seconds of throttle held without moving before the car is put back.</summary>
    public float StuckSeconds { get; set; } = 5f;

    public const float NoticeSeconds = 3f;

    /// <summary>How near the end of a leg a car in the next leg's gear is taken to drive that leg, metres.</summary>
    const float LegEndReach = 5f;

    /// <summary>How far off the route's line a car still counts as on it, metres.</summary>
    public const float OnRouteReach = 4f;

    /// <summary>The steps a checkpoint's place is looked for in, along the route, metres.</summary>
    const float SearchStep = 0.5f;
    const float SearchBack = 20f;
    /// <summary>Below this speed (km/h), with the throttle held, the car is not moving.</summary>
    const float StandingKmh = 1f;
    /// <summary>How far above or below the car's wheels its ground may lie: a kerb, a deck's lip.</summary>
    const float GroundReach = 0.35f;
    /// <summary>The fixed steps between two looks at where the car stands.</summary>
    const int BoundsEvery = 5;
    /// <summary>A car whose roof points less up than this (the cosine of its tilt, about 70°) is on its side or over.</summary>
    const float UprightEnough = 0.35f;

    /// <summary>A place the car may be put back at: along the route, or a pose the game gave it.</summary>
    readonly record struct Checkpoint(float S, float Height, Vector3? Position = null, Quaternion? Rotation = null);

    LevelController? _controller;
    VehicleController? _car;
    RouteTracker? _tracker;
    bool _noDrive;
    readonly List<float> _marks = new();           // the route's checkpoints, metres along it, in order
    readonly List<BoxCollider> _volumes = new();   // every course volume of the level and the town
    List<Shapes.GroundPiece>? _ground;
    Checkpoint _checkpoint;
    Checkpoint? _given;                            // where the game last gave the wheel back: nothing behind it
    float _furthest;
    bool _hadWheel, _wasHidden, _everDriven;
    float _stuck;
    int _steps;
    double _noticeUntil = -1;

    /// <summary>How often the car was put back in this level.</summary>
    [Runtime] public int Count { get; private set; }

    /// <summary>Why the car was last put back; null before the first time.</summary>
    [Runtime] public ResetReason? LastReason { get; private set; }

    /// <summary>The car was put back: where along the route (metres), for anything that follows the car along it.</summary>
    public event Action<float>? PutBack;

    /// <summary>The world's back-on-the-road, where a level scene has one.</summary>
    public static BackOnTheRoad? Of(World world)
    {
        foreach (var c in world.FindComponents<BackOnTheRoad>()) return c;
        return null;
    }

    /// <summary>What the notice says for each reason.</summary>
    public static string Words(ResetReason reason) => reason switch
    {
        ResetReason.Stuck => "Stuck: back on the road",
        ResetReason.OutOfBounds => "Off the road: back on the road",
        ResetReason.UpsideDown => "Upside down: back on the road",
        _ => "Back on the road",
    };

    /// <summary>A reason as the log and the dump name it.</summary>
    public static string Name(ResetReason reason) => reason switch
    {
        ResetReason.Stuck => "stuck",
        ResetReason.OutOfBounds => "out of bounds",
        ResetReason.UpsideDown => "upside down",
        _ => "asked",
    };

    /// <summary>The HUD's button.</summary>
    public void Press() => TryPutBack(ResetReason.Asked);

    /// <summary>Whether the player has the wheel of a car standing in the level: the only time a put back does anything.</summary>
    public bool CanPutBack => Ready() && PlayerHasTheWheel();

    /// <summary>The engine started, nothing holding the wheel (a cut-scene, a pause, the end, the instructor), the car not hidden on a ride.</summary>
    bool PlayerHasTheWheel() =>
        _controller!.PlayerDrives && !_controller.IsPaused && _car!.Owner.ActiveInHierarchy && !InstructorDrives();

    Instructor[]? _instructors;

    /// <summary>The instructor drives its own way along its own route: what it meets is its own to deal with.</summary>
    bool InstructorDrives()
    {
        _instructors ??= World.FindComponents<Instructor>().ToArray();
        foreach (var instructor in _instructors)
            if (!instructor.IsDestroyed && instructor.Engaged && instructor.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Puts the car back when the player has the wheel; false (and nothing done) otherwise.</summary>
    public bool TryPutBack(ResetReason reason)
    {
        if (!CanPutBack || _tracker == null) return false;
        var (position, rotation, s) = PlaceOf(_checkpoint);
        var car = _car!;
        var body = car.Body!;
        PhysicsWorld.Of(World).MoveQuietly(body);
        body.Position = position;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = 0;
        car.Throttle = car.Brake = car.Steering = 0;
        car.Handbrake = false;
        car.Gear = Gear.Drive;
        car.EngineRunning = true;
        _tracker.PutBack(s);
        _furthest = Math.Max(_furthest, s);
        _stuck = 0;
        Count++;
        LastReason = reason;
        LevelRecord.Of(World).PutBackOnTheRoad();
        Show(Words(reason));
        Log.Info($"back on the road ({Name(reason)}): " +
                 $"{_controller!.Mode.LevelNoun} {GameMode.NumberOf(_controller.levelindex)}, {s:0.#} m along the route");
        PutBack?.Invoke(s);
        return true;
    }

    protected override void OnEnabled()
    {
        Notice?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (World.GetService<InputState>() is { } input && InputBindings.Of(World).WasPressed(input, GameActions.BackOnTheRoad))
            TryPutBack(ResetReason.Asked);
        if (_noticeUntil >= 0 && Time.Time >= _noticeUntil)
        {
            _noticeUntil = -1;
            Notice?.SetActive(false);
        }
    }

    protected override void OnFixedStep()
    {
        if (!Ready()) return;
        var car = _car!;
        // A pause holds the car where the player left it: it gives no place back.
        if (_controller!.IsPaused)
        {
            _stuck = 0;
            return;
        }
        bool hidden = !car.Owner.ActiveInHierarchy;
        bool wheel = PlayerHasTheWheel();
        if (hidden) _wasHidden = true;
        if (!wheel)
        {
            _hadWheel = false;
            _stuck = 0;
            return;
        }
        if (_tracker == null) return;
        if (!_hadWheel)
        {
            // The wheel comes to the player where the game put the car: the start, or after a
            // cut-scene, a carrier's ride or the instructor, where those left it: that place is the checkpoint.
            TakeThePoseHere(anew: _wasHidden || !_everDriven);
            _hadWheel = _everDriven = true;
            _wasHidden = false;
        }
        Follow(car);
        // Where the car stands changes slowly next to the checks' cost: a look every few steps is soon enough.
        // The physics is flat and keeps a car upright; only a pose given from outside turns it over.
        if (car.Owner.Up.Y < UprightEnough) TryPutBack(ResetReason.UpsideDown);
        else if (++_steps % BoundsEvery == 0 && OutOfBounds(car)) TryPutBack(ResetReason.OutOfBounds);
        else if (Stuck(car)) TryPutBack(ResetReason.Stuck);
    }

    /// <summary>Finds the level, its car and its drive, once the level is set up; false while there is none.</summary>
    bool Ready()
    {
        if (_controller == null)
        {
            _controller = LevelController.Of(World);
            if (_controller == null) return false;
        }
        if (_car == null || _car.IsDestroyed)
        {
            int v = VehicleSelectionN._index;
            if ((uint)v >= (uint)_controller.players.Length || _controller.players[v]?.GetComponent<VehicleController>() is not { Body: not null } car)
                return false;
            _car = car;
        }
        if (_tracker == null && !_noDrive && _controller.PlayerDrives) Learn();
        return true;
    }

    /// <summary>The level's route and its checkpoints, read once the player first has the wheel.</summary>
    void Learn()
    {
        var controller = _controller!;
        int level = controller.levelindex;
        if (World.Source is not ContentSceneSource content)
        {
            _noDrive = true;
            return;
        }
        var relative = Path.Combine(Drives, $"level{level}.json");
        var drive = InstructorDrive.Load(Path.Combine(content.ContentDir, relative), out var fault);
        if (drive == null || drive.Route.Count < 2)
        {
            _noDrive = true;
            // The scene's check has named the drive's fault as an error already; here only what comes of it.
            Log.Info($"back on the road: {controller.Mode.LevelNoun} {GameMode.NumberOf(level)} has no route to put the car back on ({Printable.Of(relative)}: {fault ?? "it has fewer than two points"})");
            return;
        }
        _tracker = new RouteTracker(drive);
        _tracker.PutBack(0);
        CollectVolumes(controller, level);
        _marks.Clear();
        _marks.Add(0);
        for (int leg = 1; leg < _tracker.Legs; leg++) _marks.Add(_tracker.StartOf(leg));
        foreach (var volume in _volumes)
            if (FarSideOf(volume) is float s) _marks.Add(s);
        _marks.Sort();
        var start = controller.startposition[level];
        _checkpoint = new Checkpoint(0, start.Position.Y);
        _given = null;
        _furthest = 0;
        _ground = null;
    }

    /// <summary>The trigger volumes of the level being played and of the town every level shares, switched on or not (a light's volumes take turns).</summary>
    void CollectVolumes(LevelController controller, int level)
    {
        _volumes.Clear();
        var cars = new HashSet<SceneObject>(controller.players.Where(p => p != null));
        foreach (var obj in World.AllObjects())
        {
            if (Under(obj, cars) || LevelOf(controller, obj) is int k && k != level) continue;
            foreach (var box in obj.GetComponents<BoxCollider>())
                if (box.IsTrigger) _volumes.Add(box);
        }
    }

    static bool Under(SceneObject obj, HashSet<SceneObject> roots)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (roots.Contains(o)) return true;
        return false;
    }

    static int? LevelOf(LevelController controller, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            int i = Array.IndexOf(controller.levels, o);
            if (i >= 0) return i;
        }
        return null;
    }

    /// <summary>Where the route is past a volume it runs through: the first place beyond it the car stands clear of it.</summary>
    float? FarSideOf(BoxCollider volume)
    {
        var tracker = _tracker!;
        var plan = PlanBox.Of(volume);
        float? inside = null;
        for (float s = 0; s <= tracker.Length; s += SearchStep)
        {
            var (p, dir) = tracker.At(s);
            bool meets = Footprint(p, dir).Overlaps(plan);
            if (inside == null)
            {
                if (meets && plan.Contains(p)) inside = s;
            }
            else if (!meets) return s;
        }
        return null;
    }

    /// <summary>Keeps how far along its route the car has come while on it, and the last checkpoint it passed.</summary>
    void Follow(VehicleController car)
    {
        var tracker = _tracker!;
        var here = new Vector2(car.Owner.Position.X, car.Owner.Position.Z);
        // A car at the end of a leg in the next leg's gear drives that leg.
        if (tracker.LegEndsInAChange && tracker.LegEnd - tracker.Progress < LegEndReach && car.Gear == tracker.GearOf(tracker.Leg + 1)) tracker.NextLeg();
        float s = tracker.Locate(here);
        if (Vector2.Distance(tracker.At(s).Point, here) > OnRouteReach || s <= _furthest) return;
        _furthest = s;
        float passed = _checkpoint.S;
        foreach (var mark in _marks)
            if (mark <= s && mark > passed) passed = mark;
        if (passed > _checkpoint.S) _checkpoint = new Checkpoint(passed, car.Owner.Position.Y);
    }

    /// <summary>The car stands where the game put it and hands the wheel back: from here, this is where it comes back to.</summary>
    void TakeThePoseHere(bool anew)
    {
        var car = _car!;
        var tracker = _tracker!;
        var here = new Vector2(car.Owner.Position.X, car.Owner.Position.Z);
        // After a ride, and the first time, the car is looked for along the whole route: it was not driven there.
        if (anew) tracker.PutBack(tracker.Drive.DistanceAlong(here.X, here.Y));
        float s = tracker.Locate(here);
        _furthest = Math.Max(_furthest, s);
        _checkpoint = new Checkpoint(Math.Max(s, _checkpoint.S), car.Owner.Position.Y, car.Owner.Position, car.Owner.Rotation);
        _given = _checkpoint;
        _ground = null;
    }

    /// <summary>
    /// Where a checkpoint puts the car: its pose where that is clear, else the first clear place of
    /// the route from it, forward as far as the car got, else back, never behind where the game
    /// last gave the wheel back; with nowhere clear, that last place (or the checkpoint's own).
    /// </summary>
    (Vector3 Position, Quaternion Rotation, float S) PlaceOf(Checkpoint checkpoint)
    {
        var solids = Solids();
        if (checkpoint.Position is { } pose)
        {
            var facing = Vector3.Transform(Vector3.UnitZ, checkpoint.Rotation!.Value);
            if (Clear(new Vector2(pose.X, pose.Z), new Vector2(facing.X, facing.Z), checkpoint.Height, solids))
                return (pose, checkpoint.Rotation.Value, checkpoint.S);
        }
        var tracker = _tracker!;
        tracker.PutBack(checkpoint.S);
        int leg = tracker.Leg;
        float back = Math.Max(tracker.StartOf(leg), checkpoint.S - SearchBack);
        if (_given is { } given) back = Math.Max(back, given.S);
        float? found = null;
        for (float s = checkpoint.S; s <= Math.Min(_furthest, tracker.EndOf(leg)) && found == null; s += SearchStep)
            if (Clear(s, leg, checkpoint.Height, solids)) found = s;
        for (float s = checkpoint.S - SearchStep; s >= back && found == null; s -= SearchStep)
            if (Clear(s, leg, checkpoint.Height, solids)) found = s;
        if (found == null && (checkpoint.Position != null ? checkpoint : _given) is { Position: { } last } fallback)
            return (last, fallback.Rotation!.Value, fallback.S);
        float at = found ?? checkpoint.S;
        var (point, way) = Stand(at, leg);
        return (new Vector3(point.X, checkpoint.Height, point.Y), Heading.Rotation(MathF.Atan2(way.X, way.Y)), at);
    }

    /// <summary>The car's middle and the way it faces at a point of a leg: along the route, or against it in a leg driven in reverse.</summary>
    (Vector2 Point, Vector2 Facing) Stand(float s, int leg)
    {
        var tracker = _tracker!;
        var (point, dir) = tracker.At(s);
        float offset = 0;
        foreach (var shift in tracker.Drive.Events.OfType<OffsetEvent>())
            if (shift.At <= s) offset = shift.Metres;
        point += new Vector2(dir.Y, -dir.X) * offset;
        return (point, tracker.GearOf(leg) == Gear.Reverse ? -dir : dir);
    }

    /// <summary>Whether the car could stand here: clear of every course volume and every solid, with ground under its middle.</summary>
    bool Clear(float s, int leg, float height, List<PlanBox> solids)
    {
        var (point, facing) = Stand(s, leg);
        return Clear(point, facing, height, solids);
    }

    bool Clear(Vector2 point, Vector2 facing, float height, List<PlanBox> solids)
    {
        var body = Footprint(point, facing);
        foreach (var volume in _volumes)
            if (!volume.IsDestroyed && PlanBox.Of(volume).Overlaps(body)) return false;
        foreach (var solid in solids)
            if (solid.Overlaps(body)) return false;
        return OnGround(body, WheelsAt(height), whole: false);
    }

    /// <summary>Every solid switched on but the car's own.</summary>
    List<PlanBox> Solids()
    {
        var car = _car!.Owner;
        var solids = new List<PlanBox>();
        foreach (var obj in World.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj == car || obj.IsDescendantOf(car)) continue;
            foreach (var box in obj.GetComponents<BoxCollider>())
                if (box.IsActiveAndEnabled && !box.IsTrigger) solids.Add(PlanBox.Of(box));
        }
        return solids;
    }

    /// <summary>The car's body at a point, facing a way.</summary>
    PlanBox Footprint(Vector2 middle, Vector2 facing)
    {
        var box = SolidBox.Of(_car!.Owner.GetComponent<BoxCollider>()!);
        return PlanBox.Body(middle, facing, 2 * box.HalfLength, 2 * box.HalfWidth);
    }

    /// <summary>The height of the car's wheels with the car's object at a height.</summary>
    float WheelsAt(float height) => SolidBox.Of(_car!.Owner.GetComponent<BoxCollider>()!).Bottom - _car.Owner.Position.Y + height;

    /// <summary>Whether ground (or a deck) lies at the wheels' height under the body: under any of it, or under its middle.</summary>
    bool OnGround(PlanBox body, float wheels, bool whole)
    {
        _ground ??= Shapes.Ground(World.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Visual>()).Where(v => v.Enabled));
        foreach (var g in _ground)
            if (MathF.Abs(g.Top - wheels) <= GroundReach && (whole ? g.Footprint.Overlaps(body) : g.Footprint.Contains(body.Middle))) return true;
        return false;
    }

    PlayArea? _area;
    bool _areaLooked;

    /// <summary>Off the play area, or standing on nothing (or under the ground).</summary>
    bool OutOfBounds(VehicleController car)
    {
        if (!_areaLooked)
        {
            _area = PlayArea.Of(World);
            _areaLooked = true;
        }
        if (_area != null && !_area.Contains(car.Owner.Position)) return true;
        var box = SolidBox.Of(car.Owner.GetComponent<BoxCollider>()!);
        return !OnGround(new PlanBox(new Vector2(box.Middle.X, box.Middle.Z), box.Along, box.HalfLength, box.HalfWidth), box.Bottom, whole: true);
    }

    /// <summary>The throttle held with no brake, the engine running, and the car not moving, for long enough.</summary>
    bool Stuck(VehicleController car)
    {
        bool braking = car.Brake > 0.1f || car.Handbrake || car.HeldSteps(VehicleControl.Brake) > 0 || car.HeldSteps(VehicleControl.Handbrake) > 0;
        bool pushing = car.EngineRunning && !braking && (car.Throttle > 0.5f || car.HeldSteps(VehicleControl.Throttle) > 0) && car.Speed < StandingKmh;
        _stuck = pushing ? _stuck + Time.FixedDeltaTime : 0;
        return _stuck >= StuckSeconds;
    }

    void Show(string words)
    {
        if (NoticeText != null) NoticeText.Value = words;
        Notice?.SetActive(true);
        _noticeUntil = Time.Time + NoticeSeconds;
    }
}
