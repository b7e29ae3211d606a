using System.Numerics;
using Kerbside.Engine;
using Raylib_cs;
using Camera = Kerbside.Engine.Camera;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// The lettering of the world's signs (<see cref="SignText"/>), drawn over the 3D view where the
/// main camera sees each one: centred on its object, as tall as its height is at that distance,
/// and only from in front of it, near enough to read.
/// </summary>
internal static unsafe class SignTexts
{
    const float SmallestPixels = 5f;

    public static void Draw(World world, Vector2 screen, Font font)
    {
        var camera = Camera.Main(world);
        if (camera == null) return;
        var eye = camera.Owner.Position;
        var (forward, right, up) = (camera.Owner.Forward, camera.Owner.Right, camera.Owner.Up);
        float focal = screen.Y / 2 / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var live = world.LiveComponents;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is not SignText sign || !sign.IsActiveAndEnabled || sign.Text.Length == 0) continue;
            var at = sign.Owner.Position;
            var toSign = at - eye;
            float depth = Vector3.Dot(toSign, forward);
            if (depth < camera.Near || toSign.Length() > sign.MaxDistance) continue;
            // Read from its front only: the camera must be on the side it faces.
            if (Vector3.Dot(sign.Owner.Forward, toSign) >= 0) continue;
            float size = sign.Height * focal / depth;
            if (size < SmallestPixels) continue;
            var centre = new Vector2(screen.X / 2 + Vector3.Dot(toSign, right) / depth * focal,
                                     screen.Y / 2 - Vector3.Dot(toSign, up) / depth * focal);
            var extent = Raylib.MeasureTextEx(font, sign.Text, size, 0);
            Raylib.DrawTextEx(font, sign.Text, centre - extent / 2, size, 0, Rendering.SceneRenderer.ToRay(sign.Color));
        }
    }
}
