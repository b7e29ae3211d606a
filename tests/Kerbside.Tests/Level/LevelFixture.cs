/*
 * Builds a driving-school level entirely in code, so tests can run the school's controller and
 * rules without content files. The constructor sets the static level and vehicle choice, creates a
 * world whose scene source calls back into the fixture, loads "DrivingSchool" and steps one frame.
 * While the scene builds, the controller's arrays and fields are filled with named placeholder
 * objects and two cars are added. Started() must come next: Car, Rules and Controller are null
 * until then, and Vehicle, Body and Teleport go through Car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.school;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>
/// A small driving-school scene built in code: a controller with every slot filled, a course of
/// ten level roots, two cars carrying the rules, and the messages the rules show.
/// </summary>
sealed class SchoolFixture
{
    public readonly int Levels;
    public readonly World World;
    public readonly DeterministicHost Host;
    public readonly RecordingPlatform Platform = new();
    public gameplay Controller = null!;
    public player Rules = null!;
    public SceneObject Car = null!;

    public SchoolFixture(int level = 0, int vehicle = 0, Action<PlayerProfile>? seedProfile = null, Action<World>? extra = null, int levels = 10)
    {
        // Comes first because BuildSchool reads it to size the per-level arrays when the scene is
        // built further down; left unset it would give zero-length arrays.
        Levels = levels;
        GameRun.StartNew();
        // These choices are static and outlive a fixture, so they are written anew here, before
        // the scene that is to be played loads. The level counts from 0, and the vehicle is an
        // index into the two cars: 0 is CarA, 1 is CarB.
        LevelSelection.LevelNo = level;
        VehicleSelectionN._index = vehicle;
        var scenes = new Scenes(this, extra);
        World = new World(new SceneRegistry(["Boot", "Splash", "Mainmenu", "DrivingSchool"]), scenes, Platform);
        // Seeding sits between creating the world, which owns the profile, and loading the scene,
        // so the scene's components start with the seeded values already in place.
        seedProfile?.Invoke(World.Profile);
        Host = new DeterministicHost(World);
        World.LoadScene("DrivingSchool");
        Host.Step();
    }

    sealed class Scenes(SchoolFixture f, Action<World>? extra) : ISceneSource
    {
        public void Build(World world, string sceneName)
        {
            // The extra hook runs after the school is built, so it can find and change the
            // finished objects, and it runs again whenever this scene is rebuilt. Any other scene
            // gets a single marker, such as "MainmenuMarker", enough for a test to see that it was
            // loaded.
            if (sceneName == "DrivingSchool") { f.BuildSchool(world); extra?.Invoke(world); }
            else world.CreateObject(sceneName + "Marker");
        }
    }

    /// <summary>
    /// Objects start inactive unless asked otherwise, so a panel or image that shows later was
    /// switched on by the code under test.
    /// </summary>
    static SceneObject Obj(World w, string name, SceneObject? parent = null, bool active = false)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The clip carries the same name as its object, so a sound can be recognised by the name of
    /// the field it fills.
    /// </summary>
    static SoundSource Sound(World w, SceneObject parent, string name) =>
        w.CreateObject(name, parent).AddComponent(new SoundSource { Clip = name });

    void BuildSchool(World w)
    {
        PhysicsWorld.Of(w);
        var level = w.CreateObject("Level");
        var ui = Obj(w, "UI", level, active: true);
        var audio = w.CreateObject("Audio", level);
        var gc = level.AddComponent<gameplay>();
        gc.env = Obj(w, "EnvTemplate", level, active: true);
        gc.levels = Enumerable.Range(0, Levels).Select(i => Obj(w, $"Level{i}", level)).ToArray();
        // Levels lie 100 units apart along x, with each end 50 units along z from its start: level
        // 3 starts at (300, 0, 0) and ends at (300, 0, 50).
        gc.startposition = Enumerable.Range(0, Levels).Select(i =>
        {
            var m = w.CreateObject($"Start{i}", level);
            m.Position = new Vector3(i * 100, 0, 0);
            return m;
        }).ToArray();
        gc.endingposition = Enumerable.Range(0, Levels).Select(i =>
        {
            var m = w.CreateObject($"End{i}", level);
            m.Position = new Vector3(i * 100, 0, 50);
            return m;
        }).ToArray();
        gc.PARKIN = Enumerable.Range(0, Levels).Select(i => Obj(w, $"Parkin{i}", level, active: true)).ToArray();
        gc.controlls = Enumerable.Range(0, Levels).Select(i => Obj(w, $"Controls{i}", level, active: true)).ToArray();
        gc.panels = Enumerable.Range(0, 11).Select(i => Obj(w, $"Panel{i}", ui)).ToArray();
        // The walkers' components start disabled, so a figure stands still until something enables
        // them.
        gc.Charcter = Enumerable.Range(0, 3).Select(i =>
        {
            var figure = w.CreateObject($"Walker{i}", level);
            figure.AddComponent(new PathWalker { Enabled = false });
            figure.AddComponent(new Animator { Enabled = false });
            return figure;
        }).ToArray();
        gc.startenginbutton = Obj(w, "StartEngine", ui, active: true);
        gc.ui = Obj(w, "Hud", ui);
        gc.Paue = Obj(w, "Pause", ui);
        // Fields are set by reflection, with each object named after its field. GetField finds
        // public fields only, so renaming one of them or making it non-public breaks the scene
        // build at run time, not at compile time.
        foreach (var name in new[] { "arrowimage", "ruleimage", "notfollow", "younotfollow1", "arrowImage1", "roleimage1",
                     "satyline", "stophere", "spedlimet", "muic1", "muic2", "Warning" })
            typeof(gameplay).GetField(name)!.SetValue(gc, Obj(w, name, ui));
        foreach (var name in new[] { "trunleft", "greatjob", "younotfollo", "turnright", "younotfoll1", "gratjob1",
                     "greatjob2", "slowdonespeed", "turnonindica", "stayinyouline", "celebratingsound", "Click" })
            typeof(gameplay).GetField(name)!.SetValue(gc, Sound(w, audio, name));
        gc.bg_sound = Sound(w, audio, "bg_sound");
        gc.gbText = w.CreateObject("Rpm", ui).AddComponent(new Text { Value = "1000" });
        gc.speedtext = w.CreateObject("Speed", ui).AddComponent<Text>();
        gc.Leveltext = w.CreateObject("LevelLabel", ui).AddComponent<Text>();
        gc.fillImage = w.CreateObject("Gauge", ui).AddComponent(new Image { Fill = FillMethod.Radial, FillAmount = 0 });
        gc.fillImage2 = w.CreateObject("Gauge2", ui).AddComponent(new Image { Fill = FillMethod.Radial, FillAmount = 0 });

        var camObj = w.CreateObject("ChaseCam", level);
        camObj.AddComponent<Camera>();
        camObj.AddComponent<ChaseCamera>();
        gc.TorkCam = camObj;

        // The cars come after gc.ui is set, because MakeCar hangs their panels from that object's
        // parent.
        gc.players = [MakeCar(w, level, "CarA", gc), MakeCar(w, level, "CarB", gc)];
    }

    SceneObject MakeCar(World w, SceneObject level, string name, gameplay gc)
    {
        var car = Obj(w, name, level);
        car.Tag = "Player";
        car.AddComponent<RigidBody>().Mass = 1100;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4.0f);
        car.AddComponent<VehicleController>();
        var rules = car.AddComponent<player>();
        rules.players = car;
        rules.PARTICALS = Enumerable.Range(0, 44).Select(i => Obj(w, $"Fx{i}", car)).ToArray();
        // The panels hang under the UI object, not under the car, so the car being inactive does
        // not hide them. The car's name goes in front, as in "CarA-GO", to keep the two cars'
        // panels apart in one parent.
        foreach (var n in new[] { "followedrulepanel", "notfollowedrulepanel", "notfollowimage", "greatjobimage",
                     "time1", "time2", "time3", "time4", "time5", "GO" })
            typeof(player).GetField(n)!.SetValue(rules, Obj(w, $"{name}-{n}", gc.ui!.Parent));
        // The "own-" prefix tells the car's sounds from the controller's, which also has a clip
        // called "greatjob".
        rules.greatjob = Sound(w, car, "own-greatjob");
        rules.notfollow = Sound(w, car, "own-notfollow");
        rules.stopehere = Sound(w, car, "own-stopehere");
        rules.distace = 6.5f;
        rules.hight = 2.2f;
        rules.angle = 12f;
        return car;
    }

    /// <summary>Call once the level has started, to reach the selected car and its rules.</summary>
    public SchoolFixture Started()
    {
        // The controller is taken from its static instance and the car by the chosen index, both
        // as they stand at this call; after the scene is loaded again, call it again to refresh
        // them.
        Controller = gameplay.insstance!;
        Car = Controller.players[VehicleSelectionN._index];
        Rules = Car.GetComponent<player>()!;
        return this;
    }

    /// <summary>
    /// A path that finds nothing counts as not shown, so a misspelt path also gives false. An
    /// active object under an inactive parent is not shown either.
    /// </summary>
    public bool Shown(string path) => World.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Looked up through Car on each use, so these work only after Started().
    /// </summary>
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;
    public RigidBody Body => Car.GetComponent<RigidBody>()!;

    /// <summary>A tagged trigger volume away from everything until a test drives into it.</summary>
    public SceneObject Volume(string tag, Vector3 at, Vector3? size = null) => CourseVolumes.Add(World, World.Find("Level"), tag, at, size ?? new Vector3(8, 2, 8));

    /// <summary>Moves the car (object, then body) and steps until the physics has reported it.</summary>
    public void Teleport(Vector3 at) => CourseVolumes.Teleport(Car, Host, at);
}
