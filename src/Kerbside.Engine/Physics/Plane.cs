using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kerbside.Engine;

/// <summary>
/// The flat world of the physics: scene x and z are the physics plane's x and y; height stays
/// with the scene object. Yaw (turning about the vertical axis toward the object's right) is
/// the negative of the plane's angle, because the plane's axes are mirrored against the scene's.
/// </summary>
static class Plane
{
    public static AVector2 ToPlane(Vector3 p) => new(p.X, p.Z);

    public static Vector3 ToScene(AVector2 p, float height) => new(p.X, height, p.Y);

    public static AVector2 ToPlaneDirection(Vector3 v) => new(v.X, v.Z);

    public static Vector3 ToSceneDirection(AVector2 v) => new(v.X, 0, v.Y);

    public static float Yaw(Quaternion q) => Heading.Of(q);

    public static Quaternion YawRotation(float yaw) => Heading.Rotation(yaw);

    public static float AngleOf(Quaternion q) => -Heading.Of(q);

    public static AVector2 Rotate(AVector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new AVector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>A setting that cannot be negative: bad numbers read as 0.</summary>
    public static float NonNegative(float v) => float.IsFinite(v) ? Math.Max(0f, v) : 0f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
