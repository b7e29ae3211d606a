using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The player's devices mapped onto a car, in every control mode. Keyboard: arrows or WASD to
/// drive and steer, space for the handbrake, Q and E for the left and right indicators, H for
/// the hazard lights, R to switch between drive and reverse. Gamepad: right trigger gas, left
/// trigger brake, left stick steering, south button handbrake, bumpers indicators, north
/// button hazard lights, west button reverse.
/// </summary>
static class PlayerInput
{
    const float StickDeadZone = 0.15f;

    public static void Apply(VehicleController car, InputState? input, OnScreenInput onScreen)
    {
        float throttle = onScreen.Throttle, brake = onScreen.Brake, steering = onScreen.Steering;
        bool handbrake = onScreen.Handbrake;
        if (input != null)
        {
            if (input.IsDown(Key.Up) || input.IsDown(Key.W)) throttle = 1;
            if (input.IsDown(Key.Down) || input.IsDown(Key.S)) brake = 1;
            if (input.IsDown(Key.Left) || input.IsDown(Key.A)) steering -= 1;
            if (input.IsDown(Key.Right) || input.IsDown(Key.D)) steering += 1;
            handbrake |= input.IsDown(Key.Space);
            if (input.WasPressed(Key.Q)) car.ToggleIndicator(IndicatorState.Left);
            if (input.WasPressed(Key.E)) car.ToggleIndicator(IndicatorState.Right);
            if (input.WasPressed(Key.H)) car.ToggleIndicator(IndicatorState.All);
            if (input.WasPressed(Key.R)) car.ToggleGear();

            if (input.GamepadConnected)
            {
                // Triggers read from 0 let go to 1 fully pressed; a resting -1 counts as let go.
                throttle = MathF.Max(throttle, MathF.Max(0, input.Axis(PadAxis.RightTrigger)));
                brake = MathF.Max(brake, MathF.Max(0, input.Axis(PadAxis.LeftTrigger)));
                float stick = input.Axis(PadAxis.LeftX);
                if (MathF.Abs(stick) > StickDeadZone) steering += (stick - MathF.Sign(stick) * StickDeadZone) / (1 - StickDeadZone);
                handbrake |= input.IsDown(PadButton.South);
                if (input.WasPressed(PadButton.LeftBumper)) car.ToggleIndicator(IndicatorState.Left);
                if (input.WasPressed(PadButton.RightBumper)) car.ToggleIndicator(IndicatorState.Right);
                if (input.WasPressed(PadButton.North)) car.ToggleIndicator(IndicatorState.All);
                if (input.WasPressed(PadButton.West)) car.ToggleGear();
            }
        }
        car.Throttle = throttle;
        car.Brake = brake;
        car.Steering = steering;
        car.Handbrake = handbrake;
    }
}
