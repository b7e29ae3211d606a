using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>Direction-indicator state, as the game reads it.</summary>
public enum IndicatorState { Off = 0, Right = 1, Left = 2, All = 3 }

/// <summary>The gear lever: drive forward or reverse. The gearbox picks the forward gears itself.</summary>
public enum Gear { Drive = 0, Reverse = 1 }

/// <summary>The controls a driver, a script or the headless runner can hold down.</summary>
public enum VehicleControl { Throttle, Brake, Left, Right, Handbrake }

/// <summary>
/// A drivable car: engine, automatic gearbox, indicators and lamps, and the handling of a small
/// car on the car's rigid body. The active player vehicle takes the player's controls every
/// frame unless the game has locked them (<see cref="PlayerLocked"/>); any car also takes
/// controls held by <see cref="Hold"/>.
/// </summary>
public sealed class VehicleController : Component, IMovesObjects
{
    const float G = 9.81f;
    const float BlinkPeriod = 0.7f;
    static readonly float[] GearTopSpeeds = [32f, 56f, 82f, 108f, 135f];   // km/h at the red line
    const float ReverseGearTopSpeed = 26f;

    // The car and its wheels.
    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];
    const float UpshiftRpm = 6000f, DownshiftRpm = 2800f;

    readonly int[] _holdSteps = new int[Enum.GetValues<VehicleControl>().Length];
    float _steerAngle;
    float _rpm;
    int _forwardGear;
    bool _reversing;
    bool _drivenByPlayer;
    bool _lampsLit;
    bool _brakeLampsOn;
    bool _reverseLampsOn;
    VehicleManager? _manager;

    // The wheels' pivots under the car, by name (see WheelNames), and how far each axle has rolled.
    static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
    readonly SceneObject?[] _wheels = new SceneObject?[4];
    readonly Quaternion[] _wheelRest = new Quaternion[4];
    readonly float[] _wheelRadius = new float[4];
    bool _hasWheels;
    float _frontRoll, _rearRoll;
    float _posedSteer = float.NaN, _posedFront, _posedRear;

    // ---- set in the scene ---------------------------------------------------------------

    /// <summary>Takes the player's controls while it is the active player vehicle.</summary>
    public bool IsPlayer { get; set; } = true;

    /// <summary>Whether the engine runs; a stopped engine gives no drive. Writing false stops it.</summary>
    public bool EngineRunning { get; set; } = true;

    /// <summary>Top speed forward and in reverse, km/h.</summary>
    public float TopSpeed { get; set; } = 120f;
    public float ReverseTopSpeed { get; set; } = 20f;

    /// <summary>Pull away from rest, m/s²: about 3.2 takes a small car to 50 km/h in 5 s.</summary>
    public float Acceleration { get; set; } = 3.2f;
    public float ReverseAcceleration { get; set; } = 2.5f;

    /// <summary>Full-pedal braking, m/s².</summary>
    public float BrakeDeceleration { get; set; } = 6.5f;
    public float HandbrakeDeceleration { get; set; } = 4f;

    /// <summary>Rolling resistance (per second) and air resistance (per metre) as decelerations.</summary>
    public float RollingResistance { get; set; } = 0.015f;
    public float AirResistance { get; set; } = 0.0004f;

    /// <summary>Distance between the axles, metres: sets how tight the car turns.</summary>
    public float Wheelbase { get; set; } = 2.5f;

    /// <summary>Front-wheel lock at walking pace, degrees; less at speed so the tyres keep their grip.</summary>
    public float MaxSteerAngle { get; set; } = 30f;

    /// <summary>How fast the front wheels turn, degrees a second.</summary>
    public float SteerSpeed { get; set; } = 120f;

    /// <summary>Tyre grip as a friction coefficient: the sideways acceleration it can hold, in g.</summary>
    public float Grip { get; set; } = 1.0f;

    /// <summary>Share of the grip left to the sideways slide while the handbrake is on.</summary>
    public float HandbrakeGrip { get; set; } = 0.3f;

    public float IdleRpm { get; set; } = 1000f;
    public float RedlineRpm { get; set; } = 6500f;

    /// <summary>Lamps shown while lit: indicators blink, brake lamps while braking, reverse lamps while backing.</summary>
    public SceneObject[] LeftIndicatorLamps { get; set; } = [];
    public SceneObject[] RightIndicatorLamps { get; set; } = [];
    public SceneObject[] BrakeLamps { get; set; } = [];
    public SceneObject[] ReverseLamps { get; set; } = [];

    // ---- the driver's controls ----------------------------------------------------------------

    float _throttle, _brake, _steering;

    /// <summary>Gas pedal, 0 to 1.</summary>
    [Runtime] public float Throttle { get => _throttle; set => _throttle = Clamp01(value); }

    /// <summary>Brake pedal, 0 to 1. At a standstill it holds the car; only the gear lever backs it up.</summary>
    [Runtime] public float Brake { get => _brake; set => _brake = Clamp01(value); }

    /// <summary>Steering, -1 full left to 1 full right.</summary>
    [Runtime] public float Steering { get => _steering; set => _steering = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    [Runtime] public bool Handbrake { get; set; }

    [Runtime] public IndicatorState Indicators { get; set; }

    [Runtime] public Gear Gear { get; set; }

    /// <summary>
    /// The game has taken the wheel (a cut-scene, the end of a level): the player's keys, pad and
    /// on-screen controls leave the car alone, its pedals and steering let go. Controls set on the
    /// car directly (the instructor, a script's holds) still reach it.
    /// </summary>
    [Runtime] public bool PlayerLocked { get; set; }

    // ---- readouts -----------------------------------------------------------------------------------

    public RigidBody? Body { get; private set; }

    /// <summary>Speed in km/h: the body's speed × 3.6.</summary>
    public float Speed => Body is { IsSimulated: true } b ? b.Speed * 3.6f : 0f;

    /// <summary>Speed along the car's heading in m/s, negative when rolling backward.</summary>
    public float ForwardSpeed => Body is { IsSimulated: true } b ? Vector3.Dot(b.Velocity, b.Forward) : 0f;

    /// <summary>Engine speed in revolutions a minute: about 1000 at idle, up to the red line; 0 when stopped.</summary>
    public float EngineSpeed => _rpm;

    /// <summary>The gearbox's gear: 1 to 5 forward, -1 while backing up.</summary>
    public int GearNumber => _reversing ? -1 : _forwardGear + 1;

    /// <summary>Front-wheel angle now, degrees, positive to the right.</summary>
    public float SteerAngle => _steerAngle * 180f / MathF.PI;

    /// <summary>Whether the blinking lamps are in their lit half.</summary>
    public bool LampsLit => _lampsLit;

    /// <summary>
    /// Whether lamps are lit now: the left or the right ones (by either indicator or the hazards),
    /// or, for <see cref="IndicatorState.All"/>, the hazards. Worked out from the clock the lamps
    /// blink by, so a display of them keeps in step whichever runs first in the frame.
    /// </summary>
    public bool IndicatorLit(IndicatorState state) => InLitHalf() && state switch
    {
        IndicatorState.Left or IndicatorState.Right => Indicators == state || Indicators == IndicatorState.All,
        IndicatorState.All => Indicators == IndicatorState.All,
        _ => false,
    };

    bool InLitHalf() => Time.Time % BlinkPeriod < BlinkPeriod / 2;

    // ---- operations ---------------------------------------------------------------------------------

    /// <summary>Stops a running engine, starts a stopped one.</summary>
    public void ToggleEngine() => EngineRunning = !EngineRunning;

    /// <summary>Holds a control fully down for the given game seconds, on top of the driver's own.</summary>
    public void Hold(VehicleControl control, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        _holdSteps[(int)control] = (int)MathF.Round(seconds / Time.FixedDeltaTime);
    }

    /// <summary>Fixed steps a control stays held by <see cref="Hold"/>.</summary>
    public int HeldSteps(VehicleControl control) => _holdSteps[(int)control];

    /// <summary>Switches one side's indicator on, or off when it is already the one blinking.</summary>
    public void ToggleIndicator(IndicatorState state) => Indicators = Indicators == state ? IndicatorState.Off : state;

    public void ToggleGear() => Gear = Gear == Gear.Drive ? Gear.Reverse : Gear.Drive;

    // ---- engine steps -------------------------------------------------------------------------------

    protected override void OnCreate() => Body = Owner.GetComponent<RigidBody>();

    protected override void OnEnabled()
    {
        _manager = VehicleManager.Of(World);
        _manager.Register(this);
        Body ??= Owner.GetComponent<RigidBody>();
        if (Body == null) World.ReportFault($"{this}: a vehicle needs a rigid body on its object");
        FindWheels();
    }

    /// <summary>
    /// The car's wheels are the objects WheelFL, WheelFR (steered), WheelRL and WheelRR under it
    /// (its look may sit a level down, as a model of its own), each a pivot on its axle at the
    /// wheel's radius above the ground; a car without them has none to turn.
    /// </summary>
    void FindWheels()
    {
        for (int i = 0; i < WheelNames.Length; i++)
        {
            var wheel = Descendant(Owner, WheelNames[i]);
            // A car switched off and on again keeps the rest pose it first found.
            if (wheel == null || wheel == _wheels[i]) continue;
            _wheels[i] = wheel;
            _wheelRest[i] = wheel.LocalRotation;
            // The pivot's height is the wheel's radius; a pivot on the ground still rolls as a small wheel.
            _wheelRadius[i] = MathF.Max(wheel.LocalPosition.Y, 0.1f);
            _hasWheels = true;
        }
    }

    /// <summary>The nearest object of that name under <paramref name="root"/>, looking level by level.</summary>
    static SceneObject? Descendant(SceneObject root, string name)
    {
        var level = new List<SceneObject> { root };
        while (level.Count > 0)
        {
            var next = new List<SceneObject>();
            foreach (var o in level)
                foreach (var child in o.Children)
                {
                    if (child.Name == name) return child;
                    next.Add(child);
                }
            level = next;
        }
        return null;
    }

    protected override void OnDisabled() => _manager?.Unregister(this);

    protected override void OnFrame()
    {
        // Only a world with player devices drives the car; without them its controls are left to scripts.
        var manager = _manager!;
        var input = World.GetService<InputState>();
        bool driven = IsPlayer && !PlayerLocked && input != null && manager.ActivePlayerVehicle == this;
        if (driven)
        {
            DeviceInUse.Of(World).Note(input!, InputBindings.Of(World));
            PlayerInput.Apply(this, input, manager.OnScreen);
        }
        else if (_drivenByPlayer) ReleaseControls();
        _drivenByPlayer = driven;
        UpdateLamps();
        TurnWheels();
    }

    /// <summary>
    /// The front wheels steer with the steering angle; every wheel rolls as far as the car moves
    /// along its heading, the rear ones locked while the handbrake holds them.
    /// </summary>
    void TurnWheels()
    {
        if (!_hasWheels) return;
        float distance = ForwardSpeed * Time.FrameDeltaTime;
        bool locked = Handbrake || Held(VehicleControl.Handbrake);
        _frontRoll = Roll(_frontRoll, distance / FrontRadius());
        if (!locked) _rearRoll = Roll(_rearRoll, distance / RearRadius());
        // A car standing still with its wheels where they were leaves their poses alone.
        if (_steerAngle == _posedSteer && _frontRoll == _posedFront && _rearRoll == _posedRear) return;
        (_posedSteer, _posedFront, _posedRear) = (_steerAngle, _frontRoll, _rearRoll);
        for (int i = 0; i < _wheels.Length; i++)
        {
            var wheel = _wheels[i];
            if (wheel == null || wheel.IsDestroyed) continue;
            bool front = i < 2;
            var pose = Quaternion.CreateFromYawPitchRoll(front ? _steerAngle : 0f, front ? _frontRoll : _rearRoll, 0f);
            wheel.LocalRotation = _wheelRest[i] * pose;
        }
    }

    float FrontRadius() => _wheels[0] != null ? _wheelRadius[0] : _wheels[1] != null ? _wheelRadius[1] : 0.3f;
    float RearRadius() => _wheels[2] != null ? _wheelRadius[2] : _wheels[3] != null ? _wheelRadius[3] : 0.3f;

    static float Roll(float angle, float by)
    {
        if (!float.IsFinite(by)) return angle;
        float turned = (angle + by) % (2 * MathF.PI);
        return turned < 0 ? turned + 2 * MathF.PI : turned;
    }

    void ReleaseControls()
    {
        Throttle = Brake = Steering = 0;
        Handbrake = false;
    }

    protected override void OnFixedStep()
    {
        var body = Body;
        float dt = Time.FixedDeltaTime;
        float throttle = Held(VehicleControl.Throttle) ? 1f : _throttle;
        float brake = Held(VehicleControl.Brake) ? 1f : _brake;
        bool handbrake = Held(VehicleControl.Handbrake) || Handbrake;
        float steering = _steering;
        if (Held(VehicleControl.Left) != Held(VehicleControl.Right)) steering = Held(VehicleControl.Left) ? -1f : 1f;
        for (int i = 0; i < _holdSteps.Length; i++)
            if (_holdSteps[i] > 0) _holdSteps[i]--;

        if (body is not { IsSimulated: true } || body.FreezeAll)
        {
            UpdateEngineSpeed(0, throttle);
            return;
        }
        Drive(body, dt, throttle, brake, steering, handbrake);
    }

    bool Held(VehicleControl control) => _holdSteps[(int)control] > 0;

    /// <summary>
    /// One step of the handling: the front wheels turn toward the steering (less at speed, as
    /// far as the tyres can hold); the car turns as a car with that wheelbase would; drive,
    /// brakes and resistances act along the heading; the tyres cancel sideways sliding up to
    /// their grip, so a normal turn does not slide and a hard one does.
    /// </summary>
    void Drive(RigidBody body, float dt, float throttle, float brake, float steering, bool handbrake)
    {
        var forward = body.Forward;
        var right = body.Right;
        var velocity = body.Velocity;
        float along = Vector3.Dot(velocity, forward);
        float sideways = Vector3.Dot(velocity, right);
        float grip = Math.Max(0f, Grip) * G;

        // Steering: the lock the tyres can hold at this speed, reached at the wheels' turning rate.
        float lockAngle = Deg(MaxSteerAngle);
        float speedSquared = along * along;
        if (speedSquared > 0.01f) lockAngle = MathF.Min(lockAngle, MathF.Atan(Wheelbase * grip * 0.9f / speedSquared));
        _steerAngle = MoveTowards(_steerAngle, steering * lockAngle, Deg(SteerSpeed) * dt);
        float turnRate = Wheelbase > 0 ? along * MathF.Tan(_steerAngle) / Wheelbase : 0f;
        if (handbrake) turnRate *= 1.3f;
        float spin = body.AngularVelocity;
        float maxSpinChange = grip / MathF.Max(1f, Wheelbase) * 4f * dt;
        body.AngularVelocity = spin + Math.Clamp(turnRate - spin, -maxSpinChange, maxSpinChange);

        // Along the heading: drive, then brakes, resistances and resting friction.
        int direction = Gear == Gear.Reverse ? -1 : 1;
        _reversing = Gear == Gear.Reverse;
        float drive = 0f;
        float pedalBrake = brake;
        if (EngineRunning && throttle > 0)
        {
            float top = direction > 0 ? Kmh(TopSpeed) : Kmh(ReverseTopSpeed);
            float launch = direction > 0 ? Acceleration : ReverseAcceleration;
            drive = direction * throttle * DriveAcceleration(direction * along, top, launch);
        }
        float newAlong = along + (drive - Resistance(along)) * dt;
        float braking = pedalBrake * BrakeDeceleration + (handbrake ? HandbrakeDeceleration : 0f);
        if (drive == 0f) braking += 0.3f;                       // tyres and gearbox hold a car that is left alone
        newAlong = MoveTowards(newAlong, 0f, braking * dt);

        // Sideways: the tyres take out what they can of the slide.
        float sideGrip = grip * dt * (handbrake ? HandbrakeGrip : 1f);
        float newSideways = sideways - Math.Clamp(sideways, -sideGrip, sideGrip);

        body.Velocity = velocity + forward * (newAlong - along) + right * (newSideways - sideways);
        _brakeLampsOn = pedalBrake > 0 || handbrake;
        _reverseLampsOn = _reversing && along < 0.1f;
        UpdateEngineSpeed(MathF.Abs(newAlong) * 3.6f, drive != 0 ? throttle : 0f);
    }

    float Resistance(float along) => RollingResistance * along + AirResistance * along * MathF.Abs(along);

    /// <summary>
    /// Acceleration the engine gives at a speed along its direction: the full launch value from
    /// rest, falling off so that drive and resistance balance exactly at the top speed.
    /// </summary>
    float DriveAcceleration(float speedAlong, float top, float launch)
    {
        if (top <= 0) return 0f;
        if (speedAlong <= 0) return launch;
        float x = speedAlong / top;
        float resistance = Resistance(speedAlong);
        return MathF.Max(0f, (launch - resistance) * (1 - x * x) + resistance);
    }

    /// <summary>The automatic gearbox: shifts by engine speed and sets the engine speed from road speed.</summary>
    void UpdateEngineSpeed(float kmh, float pedal)
    {
        float target;
        if (!EngineRunning) target = 0f;
        else if (_reversing) target = Math.Max(IdleRpm + pedal * 1500f, RedlineRpm * kmh / ReverseGearTopSpeed);
        else
        {
            if (_forwardGear < GearTopSpeeds.Length - 1 && RpmInGear(_forwardGear, kmh) > UpshiftRpm) _forwardGear++;
            while (_forwardGear > 0 && RpmInGear(_forwardGear, kmh) < DownshiftRpm) _forwardGear--;
            float launchRev = _forwardGear == 0 ? IdleRpm + pedal * 1500f : IdleRpm;
            target = Math.Max(launchRev, RpmInGear(_forwardGear, kmh));
        }
        target = Math.Min(target, RedlineRpm);
        float rate = (target > _rpm ? 9000f : 6000f) * Time.FixedDeltaTime;
        _rpm = MoveTowards(_rpm, target, rate);
    }

    float RpmInGear(int gear, float kmh) => RedlineRpm * kmh / GearTopSpeeds[gear];

    void UpdateLamps()
    {
        _lampsLit = Indicators != IndicatorState.Off && InLitHalf();
        bool left = _lampsLit && Indicators is IndicatorState.Left or IndicatorState.All;
        bool right = _lampsLit && Indicators is IndicatorState.Right or IndicatorState.All;
        Show(LeftIndicatorLamps, left);
        Show(RightIndicatorLamps, right);
        Show(BrakeLamps, _brakeLampsOn);
        Show(ReverseLamps, _reverseLampsOn);
    }

    /// <summary>Lights a lamp that has a <see cref="Lamp"/> lens; any other lamp object is shown while lit and hidden while dark.</summary>
    static void Show(SceneObject[] lamps, bool on)
    {
        foreach (var lamp in lamps)
        {
            if (lamp == null || lamp.IsDestroyed) continue;
            if (lamp.GetComponent<Lamp>() is { } lens) lens.Lit = on;
            else if (lamp.ActiveSelf != on) lamp.SetActive(on);
        }
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    static float Deg(float degrees) => degrees * MathF.PI / 180f;
    static float Kmh(float kmh) => kmh / 3.6f;

    static float MoveTowards(float value, float target, float maxStep) =>
        MathF.Abs(target - value) <= maxStep ? target : value + MathF.Sign(target - value) * maxStep;
}
