using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Turning objects in the world: facing a direction, the turn about the vertical, orbiting a point.</summary>
public static class Orientation
{
    const float ToRadians = MathF.PI / 180f;
    const float ToDegrees = 180f / MathF.PI;

    /// <summary>
    /// The rotation whose forward axis points along <paramref name="forward"/> and whose up axis
    /// leans toward <paramref name="up"/>; null when there is no direction to face.
    /// </summary>
    public static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        if (!(forward.LengthSquared() > 1e-12f) || !float.IsFinite(forward.LengthSquared())) return null;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        // Looking straight up or down: any turn about the view is as good, keep the world's forward in view.
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, f) is var r && r.LengthSquared() > 1e-10f ? r : Vector3.UnitX;
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The turn about the vertical axis of a rotation, in degrees from 0 to 360, as its Euler
    /// angles (roll, then pitch, then yaw) give it. Pointing straight up or down, the whole turn
    /// counts as yaw.
    /// </summary>
    public static float YawDegrees(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float yaw;
        if (f.X * f.X + f.Z * f.Z > 1e-10f) yaw = MathF.Atan2(f.X, f.Z);
        else
        {
            var r = Vector3.Transform(Vector3.UnitX, rotation);
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        float degrees = yaw * ToDegrees % 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Only a turn about the vertical axis, in degrees: no pitch, no roll.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * ToRadians);

    /// <summary>Swings an object about an axis through a point: it moves on a circle round the point and turns by the same angle.</summary>
    public static void RotateAround(SceneObject obj, Vector3 point, Vector3 axis, float degrees)
    {
        if (!float.IsFinite(degrees) || degrees == 0 || !(axis.LengthSquared() > 0)) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * ToRadians);
        obj.SetPose(point + Vector3.Transform(obj.Position - point, turn), turn * obj.Rotation);
    }
}
