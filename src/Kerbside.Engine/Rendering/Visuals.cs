using System.Numerics;

namespace Kerbside.Engine;

public enum MeshKind { Box, Cylinder, Sphere, Plane, Capsule, Cone, Model }

/// <summary>
/// What a visual is to the picture, which decides how it is drawn: the ground and its markings
/// take the sun's shadows, throw none and are drawn after what stands on them; what stands
/// throws shadows and is left out where it would cover too few pixels to see.
/// </summary>
public enum RenderLayer
{
    /// <summary>Stands and never moves: houses, trunks, posts, signs.</summary>
    Static,
    /// <summary>Stands and moves: cars, people, a swaying crown, a knocked cone, whatever rides on them.</summary>
    Moving,
    /// <summary>What others stand on: roads, pavements, kerbs, lawns, decks, water, also where it rides on something.</summary>
    Ground,
    /// <summary>Paint on the ground: kept a line far off, where it would fall between the pixels.</summary>
    Marking,
}

/// <summary>The heights the ground is drawn by, metres: which of the sun's shadow planes a piece of ground lies on.</summary>
public static class GroundLevels
{
    /// <summary>What reaches no higher than this is the road's level: the road, its markings, the lawns.</summary>
    public const float RoadTop = 0.1f;

    /// <summary>What reaches no higher than this, and higher than <see cref="RoadTop"/>, is a pavement or a kerb.</summary>
    public const float PavementTop = 0.3f;

    /// <summary>The thickest paint is: a marking is a thin coat lying flat.</summary>
    public const float PaintThickness = 0.015f;

    /// <summary>Whether a layer lies on the ground rather than standing on it.</summary>
    public static bool IsGround(RenderLayer layer) => layer is RenderLayer.Ground or RenderLayer.Marking;
}

/// <summary>What an object looks like: a primitive mesh or a loaded model, coloured, scaled by the object.</summary>
public sealed class Visual : Component
{
    /// <summary>What it is to the picture; a scene file that does not say gets a thing that stands still.</summary>
    public RenderLayer Layer { get; set; } = RenderLayer.Static;
    public MeshKind Mesh { get; set; } = MeshKind.Box;
    /// <summary>File under content/models when <see cref="Mesh"/> is Model.</summary>
    public string Model { get; set; } = "";
    /// <summary>Size of the mesh before the object's scale (box edges; cylinder and cone: diameter, height, diameter).</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Offset of the mesh from the object's origin.</summary>
    public Vector3 Offset { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off by itself, for lamps and signs.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Whether it throws a shadow in the sun; small parts whose shadow would not show are spared the cost.</summary>
    public bool CastsShadow { get; set; } = true;
}

/// <summary>A camera; the active one with the highest depth draws the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Of the active cameras, the deepest draws: a cut-scene camera switched on takes over from the chase camera.</summary>
    public float Depth { get; set; }
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;

    /// <summary>The scene's main camera, the one that draws: the active one with the highest depth (the first of equals).</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        var cameras = world.Live<Camera>();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { IsActiveAndEnabled: true } c && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}

/// <summary>The sun and the sky of a scene.</summary>
public sealed class SceneLighting : Component
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);
    public Color Sky { get; set; } = new(0.53f, 0.74f, 0.92f);
    public Color Fog { get; set; } = new(0.75f, 0.83f, 0.9f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 400f;
}

/// <summary>
/// A soft halo of light round a lit lamp, always turned to the camera and added to what lies
/// behind it, so a lit lamp reads from far off: it never shrinks below <see cref="MinPixels"/>
/// across on the screen. It shines towards the object's front (+Z) and fades out towards its
/// sides, as a lamp behind its visor does; it goes with the object, so switching the lamp off
/// switches its halo off.
/// </summary>
public sealed class Glow : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Diameter of the halo near by, metres.</summary>
    public float Size { get; set; } = 0.8f;
    /// <summary>The least it measures across on the screen, in pixels, however far it is.</summary>
    public float MinPixels { get; set; } = 9f;
    /// <summary>How bright it is at its middle, 0 to 1.</summary>
    public float Intensity { get; set; } = 0.8f;
    /// <summary>Offset of the halo from the object's origin.</summary>
    public Vector3 Offset { get; set; }
}
