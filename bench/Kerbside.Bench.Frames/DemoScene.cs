/*
 * Fills a world with a repeatable street for the frame benchmark to draw: Build adds lighting,
 * ground, houses, poles, trees, a car and a camera, then hands over to BuildHud for the canvas.
 * World shapes go through Solid or Part into Shape, which returns the Visual so the caller can
 * still set its layer, emission or model. HUD pieces start as a Widget, which gives an object its
 * rectangle, and Img or Label then puts a picture or text on it. Once the scene is built, only
 * Orbit here acts per frame, turning the camera as world time passes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Bench.Frames;

/// <summary>
/// A busy street built in code: a ground, roads, a few hundred boxes and poles, lamps, a car of
/// primitives, and a HUD canvas. It stands in for the heaviest level when no content is given.
/// The houses along it make up the number of objects asked for.
/// </summary>
internal sealed class DemoScene(int objects = DemoScene.DefaultObjects) : ISceneSource
{
    /// <summary>
    /// Program compares the chosen scene with this name to pick this source over the content, and
    /// registers and loads the street under it.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>Visuals of the street besides its houses: ground, roads, stripes, poles, lamps, trees, the car, a shelter and a kiosk.</summary>
    const int Fixtures = 155;

    /// <summary>The street as it always was: 300 houses.</summary>
    public const int DefaultObjects = Fixtures + 300;

    /// <summary>
    /// The scene name is not read, so whatever name is loaded gives the same street. Only the
    /// object count passed to the constructor changes the result.
    /// </summary>
    public void Build(World world, string sceneName)
    {
        // The default of 455 gives 455 - 155 = 300 houses. A request below 155, say 100, is
        // clamped to no houses and still builds all the fixtures. Adding or removing a fixture
        // visual means changing Fixtures too, or the total no longer matches the number asked for.
        int houses = Math.Max(0, objects - Fixtures);
        // The fixed seed gives the same houses on each run, so timings compare like with like. A
        // house takes six draws in a set order (x, z, height, then three for colour); an extra
        // draw anywhere in the loop would move or recolour the houses after it.
        var rng = new Random(7);
        var light = world.CreateObject("Lighting").AddComponent<SceneLighting>();
        light.FogStart = 60;
        light.FogEnd = 260;

        Solid(world, "Ground", MeshKind.Plane, new Vector3(0, 0, 0), new Vector3(400, 1, 400), new Color(0.33f, 0.55f, 0.3f)).Layer = RenderLayer.Ground;
        // The flat layers are stacked by small steps so that no two tops share a height: ground at
        // 0, road up to 0.02, crossing road up to 0.025, stripes up to 0.04. Equal heights would
        // flicker where they overlap.
        Solid(world, "Road", MeshKind.Box, new Vector3(0, 0.01f, 60), new Vector3(12, 0.02f, 300), new Color(0.22f, 0.22f, 0.24f)).Layer = RenderLayer.Ground;
        Solid(world, "Cross", MeshKind.Box, new Vector3(0, 0.015f, 40), new Vector3(200, 0.02f, 10), new Color(0.22f, 0.22f, 0.24f)).Layer = RenderLayer.Ground;
        for (int i = 0; i < 30; i++)
            Solid(world, "Stripe", MeshKind.Box, new Vector3(0, 0.03f, -80 + i * 10), new Vector3(0.3f, 0.02f, 3), Color.White).Layer = RenderLayer.Ground;

        for (int i = 0; i < houses; i++)
        {
            float x, z;
            if (i < 300)
            {
                float side = i % 2 == 0 ? -1 : 1;
                // Even houses go left and odd ones right, 14 to 74 from the centre line. At 6 wide
                // their nearest wall is at 11, clear of the road's edge at 6 and the poles at 7.5.
                x = side * (14 + (float)rng.NextDouble() * 60);
                z = -90 + (float)rng.NextDouble() * 300;
            }
            else
            {
                // Houses beyond the usual 300 carry the street on ahead of the camera, out to the
                // far end of its view, so they are drawn.
                float side = i % 2 == 0 ? -1 : 1;
                x = side * (14 + (float)rng.NextDouble() * 60);
                // This branch also takes two draws for the position, so the first 300 houses are
                // the same however many follow.
                z = 10 + (float)rng.NextDouble() * 580;
            }
            float h = 3 + (float)rng.NextDouble() * 14;
            var c = new Color(0.5f + (float)rng.NextDouble() * 0.4f, 0.45f + (float)rng.NextDouble() * 0.3f, 0.4f + (float)rng.NextDouble() * 0.3f);
            // The box is centred on its position, so half the height goes into y to stand it on
            // the ground: a house 10 high sits at y 5 and spans 0 to 10.
            Solid(world, "House", MeshKind.Box, new Vector3(x, h / 2, z), new Vector3(6, h, 6), c);
        }
        for (int i = 0; i < 50; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            // Poles alternate sides every 6 units from z -60 to 234, which leaves 12 between
            // neighbours on one side.
            var pole = Solid(world, "Pole", MeshKind.Cylinder, new Vector3(side * 7.5f, 2.5f, -60 + i * 6), new Vector3(0.25f, 5, 0.25f), new Color(0.4f, 0.4f, 0.42f));
            // Parented to the pole's object, which is reached through the Visual's Owner, so the
            // offset below counts from the pole's middle and not from the ground.
            var lamp = world.CreateObject("Lamp", pole.Owner);
            lamp.LocalPosition = new Vector3(0, 0.55f, 0);
            var v = lamp.AddComponent<Visual>();
            v.Mesh = MeshKind.Sphere;
            v.Size = new Vector3(0.8f, 0.14f, 0.8f) * 1.5f;
            v.Color = new Color(0.9f, 0.8f, 0.3f);
            v.Emission = new Color(0.8f, 0.6f, 0.1f);
        }
        for (int i = 0; i < 12; i++)
        {
            var tree = Solid(world, "Tree", MeshKind.Capsule, new Vector3(-10 - i * 3, 2, 10 + i * 7), new Vector3(2, 4, 2), new Color(0.2f, 0.5f, 0.2f));
            // The lean grows by 0.1 radians a tree, from upright to 1.1 for the twelfth, tipping
            // the tops towards negative x, away from the road.
            tree.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * i);
        }

        var car = world.CreateObject("Car");
        car.LocalPosition = new Vector3(2.5f, 0, 8);
        // The car's parts are its children and are placed in its own space, so this turn of about
        // 14 degrees carries them all along.
        car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
        Part(world, car, MeshKind.Box, new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.8f, 4.2f), new Color(0.85f, 0.12f, 0.1f));
        // The cabin's underside at 1.1 sinks slightly into the body, whose top is at 1.15, so no
        // gap shows between them.
        Part(world, car, MeshKind.Box, new Vector3(0, 1.4f, -0.3f), new Vector3(1.7f, 0.6f, 2.2f), new Color(0.75f, 0.85f, 0.95f));
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var wheel = Part(world, car, MeshKind.Cylinder, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.3f, 0.76f), new Color(0.08f, 0.08f, 0.08f));
            // A cylinder stands along Y, as the poles do, so a quarter turn about Z lays its axle
            // across the car. The centre height of 0.38 is half the 0.76 diameter, which rests the
            // wheel on the ground.
            wheel.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        // The body's front face is at z 2.1 and this box reaches 2.135, so the lamp stands just
        // proud of it instead of being hidden inside.
        Part(world, car, MeshKind.Box, new Vector3(-0.6f, 0.8f, 2.11f), new Vector3(0.4f, 0.2f, 0.05f), Color.White).Emission = Color.White;
        Part(world, car, MeshKind.Box, new Vector3(0.6f, 0.8f, 2.11f), new Vector3(0.4f, 0.2f, 0.05f), Color.White).Emission = Color.White;

        // A see-through shelter and a model that is not shipped (drawn as a box, said once).
        Solid(world, "Shelter", MeshKind.Box, new Vector3(-9, 1.2f, 14), new Vector3(3, 2.4f, 1.2f), new Color(0.6f, 0.8f, 1f, 0.45f));
        var kiosk = Solid(world, "Kiosk", MeshKind.Model, new Vector3(9, 1, 16), new Vector3(2, 2, 2), new Color(0.9f, 0.5f, 0.2f));
        kiosk.Model = "kiosk.glb";

        var cam = world.CreateObject("Camera");
        cam.LocalPosition = new Vector3(-1, 4.5f, -4);
        // Orbit sets this same rotation at time zero, where its sine is 0. Keep the two in step,
        // or the view jumps on the first frame.
        cam.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.15f, 0.28f, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        cam.AddComponent<Orbit>();

        BuildHud(world);
    }

    static Visual Solid(World world, string name, MeshKind mesh, Vector3 at, Vector3 size, Color color) =>
        Shape(world.CreateObject(name), mesh, at, size, color);

    static Visual Part(World world, SceneObject parent, MeshKind mesh, Vector3 at, Vector3 size, Color color) =>
        Shape(world.CreateObject("Part", parent), mesh, at, size, color);

    /// <summary>
    /// Size goes on the Visual and not on the object, and rotation is left alone, so callers that
    /// need a turn set it on Owner afterwards.
    /// </summary>
    static Visual Shape(SceneObject o, MeshKind mesh, Vector3 at, Vector3 size, Color color)
    {
        o.LocalPosition = at;
        var v = o.AddComponent<Visual>();
        v.Mesh = mesh;
        v.Size = size;
        v.Color = color;
        return v;
    }

    static void BuildHud(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        // Anchors are fractions of the parent and offsets are added to them. Anchors 0 to 1 across
        // stretch the bar over the full width, while equal anchors down leave its height to the
        // offsets, 64.
        var top = Widget(world, canvasObj, "TopBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 64));
        Img(top, new Color(0, 0, 0, 0.45f));
        var title = Widget(world, top, "Title", new Vector2(0, 0), new Vector2(1, 1), new Vector2(24, 0), new Vector2(-24, 0));
        Label(title, "Level No: 3   Ünïcödé ÀÉÎÕÜ", 30, TextAlign.Left);
        var coins = Widget(world, top, "Coins", new Vector2(0, 0), new Vector2(1, 1), new Vector2(24, 0), new Vector2(-24, 0));
        Label(coins, "1500", 30, TextAlign.Right).Color = Color.Yellow;

        var gauge = Widget(world, canvasObj, "Gauge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-230, -230), new Vector2(-30, -30));
        // Both anchors are the same corner, so the offsets alone make a 200 by 200 square, and a
        // corner of 100, half the side, rounds it into a disc. The fill is inset by 20 to 160,
        // hence its corner of 80.
        Img(gauge, new Color(0.1f, 0.1f, 0.1f, 0.7f)).Corner = 100;
        var fill = Widget(world, gauge, "Fill", new Vector2(0, 0), new Vector2(1, 1), new Vector2(20, 20), new Vector2(-20, -20));
        var fi = Img(fill, new Color(0.2f, 0.8f, 0.3f));
        fi.Fill = FillMethod.Radial;
        fi.Corner = 80;
        fi.FillAmount = 0.62f;
        var speed = Widget(world, gauge, "Speed", new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
        Label(speed, "42 km/h", 34, TextAlign.Center);

        var pause = Widget(world, canvasObj, "Pause", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-90, 80), new Vector2(90, 140));
        Img(pause, Color.White).Corner = 14;
        pause.AddComponent<Button>();
        Label(Widget(world, pause, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Pause", 28, TextAlign.Center).Color = Color.Black;

        var off = Widget(world, canvasObj, "Locked", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(110, 80), new Vector2(290, 140));
        Img(off, Color.White).Corner = 14;
        // A disabled button beside the enabled one puts both states in the same frame.
        off.AddComponent<Button>().Interactable = false;
        Label(Widget(world, off, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Locked", 28, TextAlign.Center).Color = Color.Black;

        var bar = Widget(world, canvasObj, "Gear", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -260), new Vector2(90, -40));
        var sb = bar.AddComponent<ScrollBar>();
        sb.Vertical = true;
        sb.Value = 1;

        var hint = Widget(world, canvasObj, "Hint", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-300, -140), new Vector2(300, -40));
        Img(hint, new Color(1, 1, 1, 0.85f)).Corner = 12;
        Label(Widget(world, hint, "Text", Vector2.Zero, Vector2.One, new Vector2(16, 8), new Vector2(-16, -8)),
            "Stop at the line and wait for the pedestrians to cross before you drive on.", 24, TextAlign.Center).Color = Color.Black;

        var wheel = Widget(world, canvasObj, "Wheel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -250), new Vector2(320, -50));
        wheel.AddComponent<SteeringWheel>();
        var gas = Widget(world, canvasObj, "Gas", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-230, -380), new Vector2(-130, -260));
        gas.AddComponent<HoldButton>();
        Label(Widget(world, gas, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "Gas", 24, TextAlign.Center).Color = Color.Black;

        var bar2 = Widget(world, canvasObj, "Fuel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 84), new Vector2(324, 108));
        Img(bar2, new Color(0, 0, 0, 0.5f));
        // Inset by 3 on each side, the fill has 294 by 18 of the 300 by 24 bar, and 0.7 of it is
        // shown.
        var fuel = Img(Widget(world, bar2, "Fill", Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3)), new Color(1f, 0.6f, 0.1f));
        fuel.Fill = FillMethod.Horizontal;
        fuel.FillAmount = 0.7f;
    }

    static SceneObject Widget(World world, SceneObject parent, string name, Vector2 amin, Vector2 amax, Vector2 omin, Vector2 omax)
    {
        var o = world.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = amin;
        r.AnchorMax = amax;
        r.OffsetMin = omin;
        r.OffsetMax = omax;
        return o;
    }

    static Image Img(SceneObject o, Color c)
    {
        var i = o.AddComponent<Image>();
        i.Color = c;
        return i;
    }

    static Text Label(SceneObject o, string value, float size, TextAlign align)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Align = align;
        return t;
    }

    /// <summary>Turns the camera slowly so every frame draws a different view.</summary>
    sealed class Orbit : Component
    {
        protected override void OnFrame()
        {
            // The angle comes from absolute world time, not from adding up steps, so it cannot
            // drift with the frame rate. Yaw swings between -0.15 and 0.45 radians, one full swing
            // taking about 21 seconds, while pitch and position stay put.
            var t = (float)Time.Time;
            Owner.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.15f + 0.3f * MathF.Sin(t * 0.3f), 0.28f, 0);
        }
    }
}
