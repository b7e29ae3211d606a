using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Headings on the ground: 0 faces +z, positive angles (radians) turn toward +x, the object's right.</summary>
public static class Heading
{
    /// <summary>The heading a rotation faces, whatever its tilt.</summary>
    public static float Of(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return f.X == 0 && f.Z == 0 ? 0 : MathF.Atan2(f.X, f.Z);
    }

    public static Quaternion Rotation(float heading) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);

    public static Vector3 Direction(float heading) => new(MathF.Sin(heading), 0, MathF.Cos(heading));

    /// <summary>An angle brought into -π to π, for turning the short way round.</summary>
    public static float Wrap(float angle) => MathF.IEEERemainder(angle, 2 * MathF.PI);
}
