using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The third-person camera behind the active player vehicle (or a given target): set back by
/// <see cref="Distance"/>, raised by <see cref="Height"/>, looking down by <see cref="Pitch"/>
/// degrees. It swings round behind the car smoothly and moves after everything else in the
/// frame, from the car's drawn pose, so the car sits still in view at any frame rate. Where the
/// scene asks, it swings round to look past the car the way it backs while it reverses. The
/// camera key steps through three views, the scene's own, farther and closer, for the whole run.
/// </summary>
public sealed class ChaseCamera : Component, ILateStep
{
    float _heading;
    SceneObject? _following;
    bool _lookingBack;

    // m/s along the car's heading that count as backing and as driving on again; between them the view stays.
    const float BackingBelow = -0.4f, ForwardAbove = 0.4f;

    /// <summary>The object to follow; empty follows the active player vehicle.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>Metres behind the target.</summary>
    public float Distance { get; set; } = 6f;

    /// <summary>Metres above the target.</summary>
    public float Height { get; set; } = 2.5f;

    /// <summary>Degrees the camera looks down.</summary>
    public float Pitch { get; set; } = 12f;

    /// <summary>How quickly the camera swings round behind the target, per second.</summary>
    public float SwingRate { get; set; } = 5f;

    /// <summary>While a followed car backs up, look the way it goes: from in front of it, over it.</summary>
    public bool LookBackWhenReversing { get; set; }

    /// <summary>Whether the view looks back over a reversing car now.</summary>
    public bool IsLookingBack => _lookingBack;

    /// <summary>The views the camera key steps through: the scene's distance and height, scaled.</summary>
    public static readonly (float Distance, float Height)[] Views = [(1f, 1f), (1.6f, 1.45f), (0.65f, 0.75f)];

    static readonly RunValue<int> ViewChosen = new(0);
    static readonly RunValue<long> ViewStepped = new(-1);

    /// <summary>Which of <see cref="Views"/> the player chose, for the rest of the run.</summary>
    public static int View { get => ViewChosen.Value; set => ViewChosen.Value = ((value % Views.Length) + Views.Length) % Views.Length; }

    void ILateStep.OnLateFrame()
    {
        var target = Target ?? VehicleManager.Of(World).ActivePlayerVehicle?.Owner;
        if (target == null || target.IsDestroyed) return;
        World.GetService<PhysicsWorld>()?.Present();

        // One step a press, however many chase cameras there are.
        if (World.GetService<InputState>() is { } input && InputBindings.Of(World).WasPressed(input, DrivingActions.Camera)
            && ViewStepped.Value != Time.FrameCount)
        {
            ViewStepped.Value = Time.FrameCount;
            View++;
        }
        var (distance, height) = Views[View];

        float heading = Heading.Of(target.Rotation);
        UpdateLookBack(target);
        if (_lookingBack) heading = Heading.Wrap(heading + MathF.PI);
        if (target != _following)
        {
            _following = target;
            _heading = heading;
        }
        else
        {
            float follow = 1f - MathF.Exp(-Math.Max(0f, SwingRate) * Time.FrameDeltaTime);
            _heading = Heading.Wrap(_heading + Heading.Wrap(heading - _heading) * follow);
        }
        var back = Heading.Direction(_heading);
        // Positive turns about x tip the view down.
        Owner.SetPose(target.Position - back * (Distance * distance) + Vector3.UnitY * (Height * height),
                      Heading.Rotation(_heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * MathF.PI / 180f));
    }

    void UpdateLookBack(SceneObject target)
    {
        if (!LookBackWhenReversing || target.GetComponent<VehicleController>() is not { } car)
        {
            _lookingBack = false;
            return;
        }
        float along = car.ForwardSpeed;
        if (along < BackingBelow) _lookingBack = true;
        else if (along > ForwardAbove) _lookingBack = false;
    }

    // Switched back on after another camera had the view, it starts straight behind its target.
    protected override void OnEnabled() => _following = null;

    /// <summary>Jumps straight behind the target on the next frame, as after a cut.</summary>
    public void Snap() => _following = null;
}
