using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Game.guidance;

/// <summary>One chevron of the way on the road: where it lies, the way it points (x, z, unit) and how strongly it shows (1 near by, towards 0 far off).</summary>
public readonly record struct Chevron(Vector3 Point, Vector2 Heading, float Strength);

/// <summary>
/// Where the chevrons of the way ahead lie along the next stretch of the route: one every
/// <see cref="Spacing"/> metres of the route, counted back from its end so that each keeps its
/// place on the road as the car drives on, none under the car's nose, fading out towards the far
/// end, and none where it would cover paint the rules are read by (a stop line, a zebra, a lane
/// line, an arrow): there the row of chevrons leaves a gap.
/// </summary>
public static class RibbonLayout
{
    public const float Spacing = 3f;
    /// <summary>The first chevron lies at least this far along: the car's own length is left clear.</summary>
    public const float NearGap = 3.5f;
    /// <summary>They show in full up to this far along, then fade out to <see cref="Reach"/>.</summary>
    public const float FadeFrom = 16f;
    public const float Reach = 34f;
    /// <summary>How far a chevron reaches from its middle: it keeps this far off every marking.</summary>
    public const float Clearance = 0.85f;
    /// <summary>Fainter than this, a chevron is left out.</summary>
    const float Faintest = 0.08f;

    /// <summary>
    /// Lays the chevrons along <paramref name="path"/> (its first point where the car is on the
    /// route), <paramref name="distanceLeft"/> being the metres of route left from there, into
    /// <paramref name="into"/>; returns how many. Allocates nothing.
    /// </summary>
    public static int Lay(IReadOnlyList<Vector3> path, float distanceLeft, IReadOnlyList<PlanBox> markings, Span<Chevron> into)
    {
        if (path.Count < 2 || into.Length == 0) return 0;
        // The first place along the path that lies a whole number of spacings from the route's end.
        float first = distanceLeft >= 0 ? distanceLeft % Spacing : 0f;
        while (first < NearGap) first += Spacing;
        int count = 0;
        float walked = 0f, at = first, limit = MathF.Min(Reach, MathF.Max(distanceLeft, 0f));
        for (int i = 0; i + 1 < path.Count && count < into.Length; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var flat = new Vector2(b.X - a.X, b.Z - a.Z);
            float length = flat.Length();
            if (length < 1e-4f) continue;
            var heading = flat / length;
            while (at <= walked + length && at <= limit && count < into.Length)
            {
                var point = Vector3.Lerp(a, b, (at - walked) / length);
                float strength = at <= FadeFrom ? 1f : 1f - (at - FadeFrom) / (Reach - FadeFrom);
                if (strength >= Faintest && !OnMarking(new Vector2(point.X, point.Z), markings))
                    into[count++] = new Chevron(point, heading, strength);
                at += Spacing;
            }
            walked += length;
            if (at > limit) break;
        }
        return count;
    }

    /// <summary>Whether a chevron with its middle at <paramref name="p"/> would touch one of the markings.</summary>
    public static bool OnMarking(Vector2 p, IReadOnlyList<PlanBox> markings)
    {
        for (int i = 0; i < markings.Count; i++)
        {
            var m = markings[i];
            var (ahead, right) = m.Local(p);
            if (MathF.Abs(ahead) <= m.HalfLength + Clearance && MathF.Abs(right) <= m.HalfWidth + Clearance) return true;
        }
        return false;
    }

    /// <summary>The footprint of a marking's paint on the ground plane.</summary>
    public static PlanBox Footprint(Visual marking)
    {
        var owner = marking.Owner;
        var middle = Vector3.Transform(marking.Offset, owner.WorldMatrix);
        var forward = owner.Forward;
        var along = new Vector2(forward.X, forward.Z);
        along = along.LengthSquared() > 1e-8f ? Vector2.Normalize(along) : Vector2.UnitY;
        var size = marking.Size * owner.LossyScale;
        return new PlanBox(new Vector2(middle.X, middle.Z), along, MathF.Abs(size.Z) / 2, MathF.Abs(size.X) / 2);
    }
}

/// <summary>
/// The way ahead drawn on the road while guidance shows and the chase camera draws: a row of chevrons along the lane to the
/// next stop of the route, lying on the asphalt under the road's own paint and leaving a gap
/// wherever they would cross it, fading out a few tens of metres ahead. The chevrons are made
/// once and placed again every frame.
/// </summary>
public sealed class RouteRibbon : Component, IMovesObjects
{
    /// <summary>How many chevrons there are at most.</summary>
    public int Count { get; set; } = 12;
    public Color Colour { get; set; } = new(0.18f, 0.66f, 1f);
    /// <summary>What a chevron fades into: the asphalt's own colour.</summary>
    public Color Road { get; set; } = new(0.231f, 0.243f, 0.267f);

    // The town's asphalt lies this high over the ground plane the route runs on; the chevrons lie
    // just on it, under the height of the road's paint, so where one touches paint the paint wins.
    const float AsphaltTop = 0.04f, Thickness = 0.006f;

    readonly List<PlanBox> _markings = new();
    readonly List<(SceneObject Chevron, Visual Left, Visual Right)> _pool = new();
    Chevron[] _laid = [];
    bool _read;

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    /// <summary>The chevrons laid this frame, for the tests and the window's checks.</summary>
    [Runtime] public ArraySegment<Chevron> Laid => new(_laid, 0, Shown);

    [Runtime] public int Shown { get; private set; }

    protected override void OnCreate()
    {
        _laid = new Chevron[Math.Max(Count, 0)];
        for (int i = 0; i < _laid.Length; i++)
        {
            var chevron = World.CreateObject($"Chevron{i}", Owner);
            _pool.Add((chevron, Arm(chevron, "Left", -1), Arm(chevron, "Right", 1)));
            chevron.SetActive(false);
        }
    }

    // An arm of the V, from the tip ahead back out to one side.
    Visual Arm(SceneObject chevron, string name, int side)
    {
        var arm = World.CreateObject(name, chevron);
        arm.LocalPosition = new Vector3(side * 0.36f, 0, 0.05f);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * MathF.PI / 4);
        var v = arm.AddComponent<Visual>();
        v.Layer = RenderLayer.Marking;
        v.Mesh = MeshKind.Box;
        v.Size = new Vector3(0.34f, Thickness, 1.05f);
        v.Offset = new Vector3(0, AsphaltTop + Thickness / 2, 0);
        v.CastsShadow = false;
        v.Color = Colour;
        return v;
    }

    // Read when the way first shows, once the level's part of the town is in place.
    void ReadMarkings()
    {
        _read = true;
        var visuals = World.Live<Visual>();
        for (int i = 0; i < visuals.Count; i++)
            if (visuals[i] is { IsActiveAndEnabled: true, Layer: RenderLayer.Marking } v && !v.Owner.IsDescendantOf(Owner))
                _markings.Add(RibbonLayout.Footprint(v));
    }

    protected override void OnFrame()
    {
        // The way ahead is the driver's: a cut-scene's camera shows the scene, not the road to take.
        var state = Camera.Main(World)?.Owner.GetComponent<ChaseCamera>() != null ? Guidance.Of(World)?.Current : null;
        if (state != null && !_read) ReadMarkings();
        Shown = state == null ? 0 : RibbonLayout.Lay(state.Path, state.Distance, _markings, _laid);
        for (int i = 0; i < _pool.Count; i++)
        {
            var (chevron, left, right) = _pool[i];
            if (i >= Shown)
            {
                if (chevron.ActiveSelf) chevron.SetActive(false);
                continue;
            }
            var c = _laid[i];
            float yaw = MathF.Atan2(c.Heading.X, c.Heading.Y);
            chevron.SetPose(c.Point, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            // Far off a chevron shrinks and sinks into the asphalt's colour.
            float size = 0.6f + 0.4f * c.Strength;
            chevron.LocalScale = new Vector3(size, 1, size);
            left.Color = right.Color = Color.Lerp(Road, Colour, c.Strength);
            if (!chevron.ActiveSelf) chevron.SetActive(true);
        }
    }
}
