using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// Swings the camera object it sits on round <see cref="vehicleRoot"/> on every physics step:
/// a one-finger drag turns it (and narrows the main camera's view toward 50 degrees), and left
/// alone it drifts slowly round while the view widens back toward 60 degrees.
/// </summary>
public class CameraMovement : Component
{
    /// <summary>Degrees per physics step for each pixel the finger moves sideways.</summary>
    public float cameraRotateSpeed = 5f;
    /// <summary>The pivot of the orbit.</summary>
    public SceneObject? vehicleRoot;
    /// <summary>The turn of each step, degrees; eased toward what the finger asks for.</summary>
    public float x;
    public float y;

    /// <summary>How far one step's finger movement counts, in pixels, either way.</summary>
    const float MaxDrag = 2f;
    /// <summary>What the drift asks for, as if a finger moved this many pixels every step.</summary>
    const float Drift = 0.02f;

    // The finger as the previous step saw it: a finger that has not moved since gives no drag.
    int? _fingerId;
    Vector2 _fingerAt;

    protected override void OnFixedStep()
    {
        float s = Time.DeltaTime;
        float k = Math.Clamp(3f * s, 0f, 1f);
        float m = Math.Clamp(s, 0f, 1f);
        var camera = Camera.Main(World);
        var touches = World.GetService<InputState>()?.Touches ?? [];

        if (touches.Count == 1)
        {
            var finger = touches[0];
            bool moved = _fingerId == finger.Id && finger.Position != _fingerAt;
            if (moved)
            {
                float d = Math.Clamp(finger.Position.X - _fingerAt.X, -MaxDrag, MaxDrag);
                x += (cameraRotateSpeed * d - x) * k;
                if (camera != null)
                {
                    float f = Math.Clamp(camera.FieldOfView, 50f, 60f);
                    camera.FieldOfView = f + (50f - f) * m;
                }
            }
            _fingerId = finger.Id;
            _fingerAt = finger.Position;
        }
        else
        {
            _fingerId = null;
            x += (cameraRotateSpeed * Drift - x) * k;
            if (camera != null)
            {
                float f = camera.FieldOfView;
                camera.FieldOfView = f + (60f - f) * m;
            }
        }

        if (camera == null || vehicleRoot is not { IsDestroyed: false } pivot) return;
        Orientation.RotateAround(Owner, pivot.Position, Vector3.UnitY, x);
    }
}
