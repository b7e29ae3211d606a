using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The player's devices mapped onto a car, in every control mode, through the key bindings
/// (<see cref="InputBindings"/>): throttle, brake, steering, handbrake, the indicators and
/// hazard lights, and drive or reverse. On-screen controls add to what the keys and pad ask.
/// </summary>
static class PlayerInput
{
    public static void Apply(VehicleController car, InputState? input, OnScreenInput onScreen)
    {
        float throttle = onScreen.Throttle, brake = onScreen.Brake, steering = onScreen.Steering;
        bool handbrake = onScreen.Handbrake;
        if (input != null)
        {
            var b = InputBindings.Of(car.World);
            throttle = MathF.Max(throttle, b.Value(input, DrivingActions.Throttle));
            brake = MathF.Max(brake, b.Value(input, DrivingActions.Brake));
            steering += b.Value(input, DrivingActions.SteerRight) - b.Value(input, DrivingActions.SteerLeft);
            handbrake |= b.IsDown(input, DrivingActions.Handbrake);
            if (b.WasPressed(input, DrivingActions.LeftIndicator)) car.ToggleIndicator(IndicatorState.Left);
            if (b.WasPressed(input, DrivingActions.RightIndicator)) car.ToggleIndicator(IndicatorState.Right);
            if (b.WasPressed(input, DrivingActions.Hazards)) car.ToggleIndicator(IndicatorState.All);
            if (b.WasPressed(input, DrivingActions.Gear)) car.ToggleGear();
        }
        car.Throttle = throttle;
        car.Brake = brake;
        car.Steering = steering;
        car.Handbrake = handbrake;
    }
}
