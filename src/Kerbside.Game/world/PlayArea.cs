using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Where a level's car may ever be: a rectangle on the ground round its object, <see cref="Size"/>
/// metres along x and z. Every scene a car drives has one, and nothing runs for it: the content
/// check holds the scene to it. From every start and every carrier's drop, no way a car of the
/// garage fits through reaches its edge (the town's edges are held by houses, hedges and walls
/// that collide and are seen), and the ground reaches far enough past it that no edge of the
/// world shows from inside it.
/// </summary>
public sealed class PlayArea : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle on the ground plane (x, z): its lowest and highest corners.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var middle = new Vector2(Owner.Position.X, Owner.Position.Z);
            var half = Vector2.Abs(Size) / 2;
            return (middle - half, middle + half);
        }
    }

    /// <summary>Whether a point of the world stands over the rectangle.</summary>
    public bool Contains(Vector3 p)
    {
        var (min, max) = Bounds;
        return p.X >= min.X && p.X <= max.X && p.Z >= min.Y && p.Z <= max.Y;
    }

    /// <summary>The play area of a world's scene; null where no car drives.</summary>
    public static PlayArea? Of(World world)
    {
        foreach (var obj in world.AllObjects())
            if (obj.GetComponent<PlayArea>() is { } area) return area;
        return null;
    }
}

/// <summary>
/// Seen but not solid: a sign of where to go that the car drives through, such as the beam of
/// light over a job's stop or a lesson's finish gate. The content check asks no collider of what
/// stands under it.
/// </summary>
public sealed class Passable : Component { }
