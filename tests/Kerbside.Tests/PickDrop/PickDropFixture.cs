/*
 * Builds the pick-and-drop scene in code and offers the moves its tests need. The constructor sets
 * the static job and car choice, loads the scene through the nested Scenes source, which calls
 * Build, and steps once before it picks up the controller, the car and its passenger component.
 * Volume and Teleport then place a trigger and bring the car into it, and EnterVolume joins the
 * two after starting the engine. Build fills slots for five jobs, while the tests take their
 * indices from the shipped definitions, so the two have to agree in number.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;

namespace Kerbside.Tests.PickDrop;

/// <summary>
/// A small pick-and-drop scene built in code: the controller with every slot of the five jobs
/// filled, a pick-up and a drop-off pose per job far apart, cut-scene cameras over the chase
/// camera, passengers with a short walk, and two cars carrying the passenger's component.
/// </summary>
sealed class PickDropFixture
{
    public readonly World World;
    public readonly DeterministicHost Host;
    public readonly RecordingPlatform Platform = new();
    /// <summary>
    /// Holds the name of the object behind each sound, in the order of playing. Sound gives the
    /// object and its clip the same name, so tests can compare with "Click" or "Celebrate".
    /// </summary>
    public readonly List<string> Played = new();
    /// <summary>
    /// These three are null until the constructor has loaded the scene, and are not reassigned
    /// afterwards; a test that loads another scene would hold objects of the old one.
    /// </summary>
    public gameplay2 Controller = null!;
    public SceneObject Car = null!;
    public palyers2 Passenger = null!;

    public PickDropFixture(int level = 0, int vehicle = 0)
    {
        // The order matters: a new run first, then the job and the car, and the scene last,
        // because the scene takes both choices from these statics.
        GameRun.StartNew();
        LevelSelection2.LevelNo = level;
        VehicleSelectionN._index = vehicle;
        World = new World(new SceneRegistry(["Boot", "Splash", "Mainmenu", "PickDrop"]), new Scenes(this), Platform);
        // Subscribed before the scene loads, so sounds that begin with it, such as the music, are
        // in the list too and tests have to filter them.
        AudioSettings.Of(World).Played += s => Played.Add(s.Owner.Name);
        Host = new DeterministicHost(World);
        World.LoadScene("PickDrop");
        Host.Step();
        Controller = gameplay2.insstance!;
        Car = Controller.players[vehicle];
        Passenger = Car.GetComponent<palyers2>()!;
    }

    sealed class Scenes(PickDropFixture f) : ISceneSource
    {
        public void Build(World world, string sceneName)
        {
            // Other scenes get a single marker object, enough for a scene change to succeed and be
            // recognised.
            if (sceneName == "PickDrop") f.Build(world);
            else world.CreateObject(sceneName + "Marker");
        }
    }

    /// <summary>
    /// Objects start inactive unless asked otherwise, so a test can tell what the game switched on.
    /// The heading is in degrees around the vertical axis.
    /// </summary>
    static SceneObject Obj(World w, string name, SceneObject parent, bool active = false, Vector3 at = default, float heading = 0)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(active);
        o.Position = at;
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        return o;
    }

    static SceneObject[] Many(int n, Func<int, SceneObject> make) => Enumerable.Range(0, n).Select(make).ToArray();

    static SoundSource Sound(World w, SceneObject parent, string name) => w.CreateObject(name, parent).AddComponent(new SoundSource { Clip = name });

    /// <summary>Where job k's pick-up and drop-off poses are, far from each other and from every start.</summary>
    public static Vector3 PickupAt(int k) => new(1000 + 100 * k, 0, 300);
    /// <summary>
    /// Job 2's drop-off is at (1200, 0, 600), 300 units from its pick-up and 100 from its
    /// neighbours, so a car at the wrong job's pose is far outside the tests' tolerance of 0.05.
    /// </summary>
    public static Vector3 DropOffAt(int k) => new(1000 + 100 * k, 0, 600);

    /// <summary>
    /// Works on the world it is given and on static helpers, and reads none of the fixture's
    /// fields, since Controller, Car and Passenger are still null while it runs.
    /// </summary>
    void Build(World w)
    {
        PhysicsWorld.Of(w);
        var root = w.CreateObject("Jobs");
        var ui = Obj(w, "UI", root, active: true);
        var gc = root.AddComponent<gameplay2>();
        gc.Envir = Obj(w, "Town", root, active: true);
        gc.levels = Many(5, k => Obj(w, $"Level{k}", root));
        gc.startposition = Many(5, k => Obj(w, $"Start{k}", root, at: new Vector3(100 * k, 0, 0)));
        // Pick-ups face 90 degrees, drop-offs 180 and starts 0, so a rotation taken from the wrong
        // pose is noticed.
        gc.PICKUPPOSITION = Many(5, k => Obj(w, $"Pickup{k}", root, at: PickupAt(k), heading: 90));
        gc.ENDINGPOSITION = Many(5, k => Obj(w, $"DropOff{k}", root, at: DropOffAt(k), heading: 180));
        // Ten markers and ten cut-scene cameras make two for each of the five jobs, one for the
        // pick-up and one for the drop-off; which index serves which is up to the definitions.
        gc.PARKIN = Many(10, i => Obj(w, $"Marker{i}", root, active: true));
        gc.camera1 = Many(10, i =>
        {
            var cam = Obj(w, $"CutCamera{i}", root);
            // Depth 10 puts it above the chase camera, which keeps the default depth, so it draws
            // while both are on.
            cam.AddComponent(new Camera { Depth = 10 });
            return cam;
        });
        var chase = Obj(w, "ChaseCam", root, active: true);
        chase.AddComponent<Camera>();
        chase.AddComponent<ChaseCamera>();
        gc.TORK_Camera = [chase];
        gc.TorkCam = chase;
        gc.Charcter = Many(5, k =>
        {
            var figure = Obj(w, $"Passenger{k}", root, active: true, at: PickupAt(k) + new Vector3(3, 0, 3));
            var door = Obj(w, $"Door{k}", root, at: PickupAt(k) + new Vector3(0, 0, 1.3f));
            // The walker and the animator start disabled, so a test that finds them enabled knows
            // the game did it. The path is a single point beside the stop.
            figure.AddComponent(new PathWalker { Enabled = false, Path = [door] });
            figure.AddComponent(new Animator { Enabled = false });
            return figure;
        });
        gc.dummy = Many(5, k => Obj(w, $"Seated{k}", root));
        gc.driverFigures = Many(5, k =>
        {
            var figure = Obj(w, $"Host{k}", root, active: true);
            figure.AddComponent(new Animator { Enabled = false, Clip = "wave" });
            return figure;
        });
        gc.CONTROLS = Many(5, k => Obj(w, $"Controls{k}", ui, active: true));
        gc.uicontrools = Many(5, k => Obj(w, $"HudControls{k}", ui, active: true));
        gc.panels = Many(7, i => Obj(w, $"Panel{i}", ui));
        gc.ui = Obj(w, "Hud", ui);
        gc.starteniginnutton = Obj(w, "StartEngine", ui, active: true);
        gc.Paue = Obj(w, "Pause", ui);
        gc.muic1 = Obj(w, "MusicOff", ui);
        gc.muic2 = Obj(w, "MusicOn", ui, active: true);
        gc.loading = Obj(w, "Loading", ui);
        var audio = w.CreateObject("Audio", root);
        gc.bg_sound = Sound(w, audio, "Music");
        gc.celebratingsounds = Sound(w, audio, "Celebrate");
        gc.Click = Sound(w, audio, "Click");
        gc.gbText = w.CreateObject("Rpm", ui).AddComponent(new Text { Value = "1000" });
        gc.speedtext = w.CreateObject("Speed", ui).AddComponent<Text>();
        gc.Leveltext = w.CreateObject("LevelLabel", ui).AddComponent<Text>();
        gc.fillImage = w.CreateObject("Gauge", ui).AddComponent(new Image { Fill = FillMethod.Radial });
        gc.fillImage2 = w.CreateObject("Gauge2", ui).AddComponent(new Image { Fill = FillMethod.Radial });
        // The position in this array is the vehicle index given to the constructor: 0 is CarA, 1
        // is CarB.
        gc.players = [MakeCar(w, root, "CarA", 7.2f), MakeCar(w, root, "CarB", 8.4f)];
    }

    static SceneObject MakeCar(World w, SceneObject root, string name, float distance)
    {
        // The car is built inactive and its component's fields are filled before it is first
        // switched on, which is when the component comes to life and uses them.
        var car = Obj(w, name, root);
        car.Tag = "Player";
        car.AddComponent<RigidBody>().Mass = 1100;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4.0f);
        car.AddComponent<VehicleController>();
        var side = car.AddComponent<palyers2>();
        // Twenty effects are four for each of the five jobs, and they are children of their own
        // car, so each car has a separate set.
        side.PARTICALS = Many(20, i => Obj(w, $"{name}-Fx{i}", car));
        side.distace = distance;
        side.hight = 3.1f;
        side.angle = 14f;
        return car;
    }

    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;
    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    /// <summary>The camera the window would draw from now.</summary>
    public SceneObject? Drawing => Camera.Main(World)?.Owner;

    /// <summary>A tagged trigger volume away from everything until a test drives into it.</summary>
    public SceneObject Volume(string tag, Vector3 at, Vector3? size = null) => CourseVolumes.Add(World, World.Find("Jobs"), tag, at, size ?? new Vector3(8, 2, 8));

    /// <summary>Moves the car (object, then body) and steps until the physics has reported it.</summary>
    public void Teleport(Vector3 at) => CourseVolumes.Teleport(Car, Host, at);

    /// <summary>The engine started, then the car driven into a fresh volume of the tag, reported and acted on.</summary>
    public SceneObject EnterVolume(string tag)
    {
        // Started first because a job is driven with the engine running. The volume stays at this
        // spot after the call, so a second call in the same test would lay another volume over it.
        Controller.engine();
        var at = new Vector3(-500, 0, -500);
        var volume = Volume(tag, at);
        Teleport(at);
        return volume;
    }
}
