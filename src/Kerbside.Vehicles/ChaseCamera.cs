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
/// A wall, post or house between the car and the camera brings the camera in along its line, and
/// up over the car, until the way is clear.
/// </summary>
public sealed class ChaseCamera : Component, ILateStep
{
    float _heading;
    SceneObject? _following;
    bool _lookingBack;
    // Metres short of the wanted distance the camera stands, because something stands in the way.
    float _shortfall;
    SceneObject? _pulledFor;

    /// <summary>Height above the car of the point the camera's line to the car starts from: over its roof, so a camera pulled in still sees it from above.</summary>
    const float PivotHeight = 2.2f;

    /// <summary>How far up the camera goes as it comes all the way in, metres.</summary>
    const float RiseWhenPulledIn = 2.5f;

    /// <summary>Height above the car's foot of what a pulled-in camera looks at: its middle.</summary>
    const float LookHeight = 0.7f;

    /// <summary>What the camera keeps between its eye and a solid: more than its near plane reaches out.</summary>
    const float Clearance = 0.3f;

    /// <summary>How quickly the camera goes back out once nothing stands in the way, per second.</summary>
    const float EaseOutRate = 3f;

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
        var wanted = target.Position - back * (Distance * distance) + Vector3.UnitY * (Height * height);
        var at = Unblocked(target.Position, wanted, snap: target != _pulledFor, out float pulled);
        // Pulled in close, it looks down at the car rather than over it.
        float pitch = Pitch * MathF.PI / 180f;
        if (pulled > 0f)
        {
            var toCar = target.Position + Vector3.UnitY * LookHeight - at;
            float down = MathF.Atan2(-toCar.Y, MathF.Max(new Vector2(toCar.X, toCar.Z).Length(), 0.01f));
            pitch += (MathF.Max(down, pitch) - pitch) * pulled;
        }
        // Positive turns about x tip the view down.
        Owner.SetPose(at, Heading.Rotation(_heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch));
        _pulledFor = target;
    }

    /// <summary>
    /// Where the camera may stand on its line from the car to where it wants to be: short of the
    /// first wall, post or house in the way, so it never looks from inside one or through one. It
    /// comes in at once, before a frame could show the wall from inside, and eases out again when
    /// the way clears, so a corner it grazes does not make it jump back and forth.
    /// </summary>
    Vector3 Unblocked(Vector3 car, Vector3 wanted, bool snap, out float pulled)
    {
        var pivot = car + Vector3.UnitY * MathF.Min(PivotHeight, wanted.Y - car.Y);
        var line = wanted - pivot;
        float length = line.Length();
        float shortfall = 0f;
        if (length > 1e-4f && World.GetService<PhysicsWorld>() is { } physics && physics.CastStanding(pivot, wanted, Clearance) is { } hit)
            shortfall = length - MathF.Max(0f, hit * length);
        if (snap || shortfall >= _shortfall) _shortfall = shortfall;
        else _shortfall += (shortfall - _shortfall) * (1f - MathF.Exp(-EaseOutRate * Time.FrameDeltaTime));
        pulled = length > 1e-4f ? Math.Clamp(_shortfall / length, 0f, 1f) : 0f;
        if (_shortfall <= 0f || length <= 1e-4f) return wanted;
        // Come in, and up as it comes in, to look down on the car over what stands behind it; never
        // so far up that a solid comes between again.
        var near = pivot + line * ((length - _shortfall) / length);
        var raised = near + Vector3.UnitY * (RiseWhenPulledIn * pulled);
        if (World.GetService<PhysicsWorld>()?.CastStanding(pivot, raised, Clearance) is { } over)
            raised = pivot + (raised - pivot) * MathF.Max(0f, over);
        return raised;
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
    protected override void OnEnabled() => _following = _pulledFor = null;

    /// <summary>Jumps straight behind the target on the next frame, as after a cut.</summary>
    public void Snap() => _following = _pulledFor = null;
}
