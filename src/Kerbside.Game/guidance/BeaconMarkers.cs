using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.world;

namespace Kerbside.Game.guidance;

/// <summary>
/// The beacons of the places the level leads to, while guidance shows: over each a tall
/// see-through column of light with a lamp on top whose halo faces the camera and never shrinks
/// below a few pixels, so it reads from anywhere in the town. A scene whose stops are already
/// marked by beams of their own (pick and drop) leaves the stops to them: <see cref="Stops"/> off.
/// </summary>
public sealed class BeaconMarkers : Component, IMovesObjects
{
    /// <summary>Whether the pick-up and the drop-off get a beacon here.</summary>
    public bool Stops { get; set; } = true;
    /// <summary>How many beacons there are at most.</summary>
    public int Count { get; set; } = 4;
    public float Height { get; set; } = 30f;

    sealed record Parts(SceneObject Beacon, Visual Column, Visual Lamp, Glow Halo)
    {
        public BeaconKind Kind;
    }
    readonly List<Parts> _pool = new();

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    /// <summary>The colour of a beacon, as the level's other marks of that place are coloured.</summary>
    public static Color ColourOf(BeaconKind kind) => kind switch
    {
        BeaconKind.PickUp => new Color(1f, 0.784f, 0.235f),
        _ => new Color(0.235f, 0.812f, 0.416f),
    };

    /// <summary>Whether this scene marks a beacon of the kind.</summary>
    public bool Marks(BeaconKind kind) => Stops || kind is not (BeaconKind.PickUp or BeaconKind.DropOff);

    /// <summary>Where the beacons stand this frame, each with its kind; for the tests and the window's checks.</summary>
    [Runtime] public IEnumerable<(Vector3 Point, BeaconKind Kind)> Standing =>
        _pool.Where(p => p.Beacon.ActiveSelf).Select(p => (p.Beacon.Position, p.Kind));

    protected override void OnCreate()
    {
        for (int i = 0; i < Count; i++)
        {
            var beacon = World.CreateObject($"Beacon{i}", Owner);
            var column = beacon.AddComponent<Visual>();
            column.Layer = RenderLayer.Moving;
            column.Mesh = MeshKind.Cylinder;
            column.Size = new Vector3(1.4f, Height, 1.4f);
            column.Offset = new Vector3(0, Height / 2, 0);
            column.CastsShadow = false;
            var top = World.CreateObject("Lamp", beacon);
            top.LocalPosition = new Vector3(0, Height + 0.8f, 0);
            var lamp = top.AddComponent<Visual>();
            lamp.Layer = RenderLayer.Moving;
            lamp.Mesh = MeshKind.Sphere;
            lamp.Size = new Vector3(1.3f, 1.3f, 1.3f);
            lamp.CastsShadow = false;
            top.AddComponent<LookTowardsCam>();
            var halo = top.AddComponent<Glow>();
            halo.Size = 4f;
            halo.MinPixels = 16f;
            halo.Intensity = 0.9f;
            _pool.Add(new Parts(beacon, column, lamp, halo));
            beacon.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        var beacons = Guidance.Of(World)?.Current?.Beacons;
        int shown = 0;
        if (beacons != null)
            for (int i = 0; i < beacons.Count && shown < _pool.Count; i++)
            {
                var b = beacons[i];
                if (!Marks(b.Kind)) continue;
                var p = _pool[shown++];
                p.Kind = b.Kind;
                var colour = ColourOf(b.Kind);
                p.Column.Color = colour with { A = 0.3f };
                p.Column.Emission = colour;
                p.Lamp.Color = p.Lamp.Emission = colour;
                p.Halo.Color = colour;
                if (p.Beacon.Position != b.Point) p.Beacon.Position = b.Point;
                if (!p.Beacon.ActiveSelf) p.Beacon.SetActive(true);
            }
        for (int i = shown; i < _pool.Count; i++)
            if (_pool[i].Beacon.ActiveSelf) _pool[i].Beacon.SetActive(false);
    }
}
