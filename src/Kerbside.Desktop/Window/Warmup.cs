using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Vehicles;

namespace Kerbside.Desktop.Window;

/// <summary>
/// Work done ahead, so the first frames of a scene do not stop for it. While the window opens
/// and the splash shows, a background thread compiles the game's code and the physics', and
/// rehearses loading the scenes: building them into a world of its own that nothing runs, then
/// dropping it. Before the first frame the window draws one of everything the renderer can
/// draw, so the graphics have made their shaders ready.
/// </summary>
internal static class Warmup
{
    /// <summary>Starts the code's warm-up; it never holds the game up and never fails it.</summary>
    /// <param name="firstScene">The scene about to be loaded, rehearsed first.</param>
    public static Thread StartCode(string contentDir, string? firstScene, SceneRegistry registry)
    {
        var thread = new Thread(() => WarmCode(contentDir, firstScene, registry))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "warm-up",
        };
        thread.Start();
        return thread;
    }

    static void WarmCode(string contentDir, string? firstScene, SceneRegistry registry)
    {
        if (firstScene != null) Rehearse(contentDir, firstScene, registry);
        // The game's own code first, then the physics package's, which has no code made ahead.
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(ContentSceneSource).Assembly,
                                         typeof(Kerbside.Vehicles.VehicleController).Assembly, typeof(Warmup).Assembly,
                                         typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly })
            Compile(assembly);
        foreach (var name in registry.Names)
            if (name != firstScene) Rehearse(contentDir, name, registry);
    }

    static void Compile(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            types = ex.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all).Concat<MethodBase>(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try
                {
                    if (method.GetMethodBody() != null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // A method that cannot be made ahead is made when first called, as always.
                }
            }
        }
    }

    /// <summary>Builds a scene as a load does, into a world that is never run, and drops it.</summary>
    static void Rehearse(string contentDir, string scene, SceneRegistry registry)
    {
        try
        {
            var world = new World(registry, new ContentSceneSource(contentDir), run: new GameRun());
            world.BeginBatch();   // nothing of it is ever created: no game code runs
            SceneFileLoader.Build(world, ContentSceneSource.SceneFile(scene), contentDir, FileKind.Scene);
        }
        catch (Exception)
        {
            // The real load meets and reports whatever is wrong with the scene.
        }
    }

    /// <summary>
    /// A world holding one of each kind of visual and widget, drawn once before the first frame
    /// and then thrown away: the graphics make each shader and state ready on first use, and
    /// on the software renderer that takes long enough to be seen.
    /// </summary>
    public static World DrawingRehearsal()
    {
        var world = new World(new SceneRegistry(["warm-up"]), new NoScenes(), run: new GameRun());
        world.CreateObject("Light").AddComponent<SceneLighting>();
        var eye = world.CreateObject("Eye");
        eye.AddComponent<Camera>();
        int i = 0;
        foreach (var mesh in new[] { MeshKind.Box, MeshKind.Cylinder, MeshKind.Sphere, MeshKind.Plane, MeshKind.Capsule, MeshKind.Box })
        {
            var o = world.CreateObject("Shape");
            o.LocalPosition = new Vector3(-4 + 1.6f * i++, 0, 8);
            var v = o.AddComponent<Visual>();
            v.Mesh = mesh;
            if (i == 6) v.Color = new Color(1, 1, 1, 0.5f);   // one see-through
            if (i == 2) v.Emission = Color.White;
        }
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Widget(world, canvas).AddComponent<Image>().Corner = 8;
        var dial = Widget(world, canvas).AddComponent<Image>();
        dial.Fill = FillMethod.Radial;
        dial.FillAmount = 0.5f;
        dial.Corner = 100;
        var bar = Widget(world, canvas).AddComponent<Image>();
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        var label = Widget(world, canvas);
        label.AddComponent<Text>().Value = "0123456789 km/h";
        label.AddComponent<Button>();
        Widget(world, canvas).AddComponent<ScrollBar>();
        Widget(world, canvas).AddComponent<HoldButton>();
        Widget(world, canvas).AddComponent<SteeringWheel>();
        return world;
    }

    static SceneObject Widget(World world, SceneObject canvas)
    {
        var o = world.CreateObject("Widget", canvas);
        o.AddComponent<UiRect>();
        return o;
    }

    sealed class NoScenes : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }
}
