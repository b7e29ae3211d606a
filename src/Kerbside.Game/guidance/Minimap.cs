using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>A piece of the level's ground as the map draws it: its footprint, its colour, and how high its top lies (higher is drawn over lower).</summary>
public readonly record struct MapPatch(PlanBox Footprint, Color Colour, float Top);

/// <summary>
/// The map's view of the plan, heading up: the car in the middle, the way it faces straight up
/// the screen, what lies to its right to the right. Heading up rather than north up, so a turn
/// on the map is the turn the driver makes, left or right, without working it out.
/// </summary>
public readonly record struct MapView(Vector2 Car, Vector2 Heading, Vector2 Middle, float PixelsPerMetre)
{
    Vector2 Right => new(Heading.Y, -Heading.X);

    /// <summary>Where a point of the plan (x, z) lands in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 p)
    {
        var d = p - Car;
        return Middle + new Vector2(Vector2.Dot(d, Right), -Vector2.Dot(d, Heading)) * PixelsPerMetre;
    }

    public Vector2 ToScreen(Vector3 p) => ToScreen(new Vector2(p.X, p.Z));

    /// <summary>How far a direction of the plan is turned on the screen, degrees clockwise from up.</summary>
    public float ScreenAngle(Vector2 along) =>
        MathF.Atan2(Vector2.Dot(along, Right), Vector2.Dot(along, Heading)) * 180f / MathF.PI;

    /// <summary>
    /// A screen point kept inside the rectangle shrunk by <paramref name="margin"/>: one outside
    /// is brought in towards the middle onto the rim, in its own direction (the destination
    /// beyond the map's edge shows on the edge, the way it lies).
    /// </summary>
    public static Vector2 OnRim(Vector2 p, RectF rect, float margin, out bool inside)
    {
        var middle = new Vector2((rect.Left + rect.Right) / 2, (rect.Top + rect.Bottom) / 2);
        float hx = MathF.Max(rect.Width / 2 - margin, 0), hy = MathF.Max(rect.Height / 2 - margin, 0);
        var d = p - middle;
        float k = MathF.Max(MathF.Abs(d.X) / MathF.Max(hx, 1e-3f), MathF.Abs(d.Y) / MathF.Max(hy, 1e-3f));
        inside = k <= 1f;
        return inside ? p : middle + d / k;
    }
}

/// <summary>
/// The minimap in a corner of the HUD, drawn by the window while guidance shows: the level's
/// ground as a plan (roads, pavements, lawns), the way ahead, the car with its heading, the
/// beacons and the destination (on the rim when it lies beyond it). <see cref="Range"/> metres
/// of the town fit across it.
/// </summary>
public sealed class Minimap : Component, ISelfDrawn
{
    public float Range { get; set; } = 160f;

    readonly List<MapPatch> _ground = new();
    bool _read;

    /// <summary>The level's ground, lowest first, read once the scene is built.</summary>
    [Runtime] public IReadOnlyList<MapPatch> Ground
    {
        get
        {
            if (!_read) Read();
            return _ground;
        }
    }

    /// <summary>What the map shows now: the guidance and the car it follows; null while there is none, and then the map is not drawn.</summary>
    [Runtime] public (GuidanceState State, SceneObject Car)? Showing =>
        Guidance.Of(World)?.Current is { } state && VehicleManager.Of(World).ActivePlayerVehicle?.Owner is { } car ? (state, car) : null;

    /// <summary>The view of the plan for a map drawn in <paramref name="rect"/>, around a car at its pose.</summary>
    public MapView ViewFor(SceneObject car, RectF rect)
    {
        var forward = new Vector2(car.Forward.X, car.Forward.Z);
        var heading = forward.LengthSquared() > 1e-8f ? Vector2.Normalize(forward) : Vector2.UnitY;
        var middle = new Vector2((rect.Left + rect.Right) / 2, (rect.Top + rect.Bottom) / 2);
        float across = MathF.Min(rect.Width, rect.Height);
        return new MapView(new Vector2(car.Position.X, car.Position.Z), heading, middle, across / MathF.Max(Range, 1f));
    }

    void Read()
    {
        _read = true;
        var visuals = World.Live<Visual>();
        for (int i = 0; i < visuals.Count; i++)
        {
            var v = visuals[i];
            // The lie of the land only: what a car drives or walks on, not the ground of a deck or roof.
            if (!v.IsActiveAndEnabled || v.Layer != RenderLayer.Ground || v.Mesh is not (MeshKind.Box or MeshKind.Plane)) continue;
            var size = v.Size * v.Owner.LossyScale;
            float top = Vector3.Transform(v.Offset, v.Owner.WorldMatrix).Y + (v.Mesh == MeshKind.Box ? MathF.Abs(size.Y) / 2 : 0);
            if (top > GroundLevels.PavementTop || v.Color.A < 0.99f) continue;
            _ground.Add(new MapPatch(RibbonLayout.Footprint(v), v.Color, top));
        }
        // Level with each other, the later one lies on top, as the window draws them.
        var lowestFirst = _ground.OrderBy(p => p.Top).ToList();
        _ground.Clear();
        _ground.AddRange(lowestFirst);
    }
}
