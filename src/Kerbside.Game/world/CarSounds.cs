using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.world;

/// <summary>
/// The player's car as heard: the engine note following its revs and throttle, the indicator
/// relay ticking with the lamps, the tyres on a slide or a hard stop, and a thud when it hits
/// something. It follows whichever car is the player's, so the instructor's demonstration
/// drive sounds the same. Everything is at the effects volume and silent while sound is off or
/// the level is paused.
/// </summary>
public sealed class CarSounds : Component
{
    /// <summary>The looping engine note, recorded at idle.</summary>
    [Required] public SoundSource? Engine;
    /// <summary>The same engine under load, looping in step with the note and heard with the throttle.</summary>
    [Required] public SoundSource? EngineLoad;
    /// <summary>The looping tyre squeal.</summary>
    [Required] public SoundSource? Tyres;
    /// <summary>The starter and the engine catching, as the engine is started.</summary>
    [Required] public SoundSource? Start;
    [Required] public SoundSource? Tick;
    [Required] public SoundSource? Thud;

    /// <summary>How loud each part is at full effects volume.</summary>
    public float EngineLevel = 0.7f, StartLevel = 0.8f, TyreLevel = 0.8f, TickLevel = 0.6f, ThudLevel = 1f;
    /// <summary>The relay's tock, as the lamps go dark, plays this much lower than its tick.</summary>
    public float TockPitch = 0.8f;

    const float ThrottleResponse = 8f;        // the note follows the pedal within about a tenth of a second
    const float TyreAttack = 15f, TyreRelease = 5f;

    VehicleController? _car;
    KnockProbe? _probe;
    IndicatorTicks _ticks = new();
    readonly Thuds _thuds = new();
    readonly List<float> _hits = new();
    float _throttle, _tyres, _tyreTarget;
    // The worst of the fixed steps since the last frame, and the last step's speed along the heading.
    float _slide, _deceleration, _speed, _lastAlong;
    bool _sampled;
    int _steps;
    // Whether the engine ran, and whether the car was silenced, at the last frame.
    bool _wasRunning, _wasQuiet;

    /// <summary>How loud the tyres are now, 0 to 1, before the volume settings.</summary>
    public float TyreIntensity => _tyres;

    protected override void OnFixedStep()
    {
        if (_car?.Body is not { IsSimulated: true } body) return;
        float along = Vector3.Dot(body.Velocity, body.Forward);
        float sideways = Vector3.Dot(body.Velocity, body.Right);
        if (_sampled)
        {
            float slowing = (MathF.Abs(_lastAlong) - MathF.Abs(along)) / Time.FixedDeltaTime;
            _deceleration = Math.Max(_deceleration, slowing);
        }
        _slide = Math.Max(_slide, MathF.Abs(sideways));
        _speed = Math.Max(_speed, body.Speed);
        _lastAlong = along;
        _sampled = true;
        _steps++;
    }

    protected override void OnFrame()
    {
        var car = VehicleManager.Of(World).ActivePlayerVehicle;
        if (car != _car) Follow(car);
        float gain = SoundMix.Effects(World);
        float dt = Time.UnscaledDeltaTime;
        bool quiet = car == null || gain <= 0f;
        bool started = car != null && car.EngineRunning && !_wasRunning;
        _wasRunning = car?.EngineRunning == true;
        // A pause stops the engine and its end starts it again: that is no turn of the key.
        bool resumed = _wasQuiet;
        _wasQuiet = quiet;
        if (quiet)
        {
            Silence();
            _probe?.TakeHits(_hits);
            ForgetSamples();
            return;
        }
        if (started && !resumed)
        {
            Start!.Volume = StartLevel * gain;
            Start.Play();
        }
        PlayEngine(car!, gain, dt);
        PlayTyres(gain, dt);
        PlayTicks(car!, gain);
        PlayThuds(gain);
        ForgetSamples();
    }

    void Follow(VehicleController? car)
    {
        _car = car;
        _ticks = new IndicatorTicks();
        _wasRunning = car?.EngineRunning == true;
        _sampled = false;
        _probe = car == null ? null : car.Owner.GetComponent<KnockProbe>() ?? car.Owner.AddComponent<KnockProbe>();
    }

    void PlayEngine(VehicleController car, float gain, float dt)
    {
        float rpm = car.EngineSpeed;
        if (rpm <= 0f)
        {
            Engine!.Stop();
            EngineLoad!.Stop();
            _throttle = 0f;
            return;
        }
        // The instructor's demonstration holds the pedal down rather than pressing it.
        float pedal = !car.EngineRunning ? 0f : car.HeldSteps(VehicleControl.Throttle) > 0 ? 1f : car.Throttle;
        _throttle = SoundMix.Approach(_throttle, pedal, ThrottleResponse, dt);
        Engine!.Pitch = EngineNote.Pitch(rpm, car.IdleRpm, car.RedlineRpm, _throttle);
        Engine.Volume = EngineNote.Volume(rpm, car.IdleRpm, car.RedlineRpm, _throttle) * EngineLevel * gain;
        // Both loops start together and run on together, so their firing stays in step.
        var load = EngineLoad!;
        load.Pitch = Engine.Pitch;
        load.Volume = EngineNote.LoadVolume(rpm, car.IdleRpm, car.RedlineRpm, _throttle) * EngineLevel * gain;
        if (!Engine.IsPlaying || !load.IsPlaying)
        {
            Engine.Play();
            load.Play();
        }
    }

    void PlayTyres(float gain, float dt)
    {
        // A frame without a fixed step keeps what the last step found.
        if (_steps > 0) _tyreTarget = TyreNoise.Intensity(_speed, _slide, _deceleration);
        float target = _tyreTarget;
        _tyres = SoundMix.Approach(_tyres, target, target > _tyres ? TyreAttack : TyreRelease, dt);
        if (_tyres < 0.02f)
        {
            Tyres!.Stop();
            return;
        }
        Tyres!.Volume = _tyres * TyreLevel * gain;
        Tyres.Pitch = 0.9f + 0.2f * _tyres;
        if (!Tyres.IsPlaying) Tyres.Play();
    }

    void PlayTicks(VehicleController car, float gain)
    {
        var tick = _ticks.Update(car.LampsLit);
        if (tick == IndicatorTicks.Tick.None) return;
        Tick!.Pitch = tick == IndicatorTicks.Tick.On ? 1f : TockPitch;
        Tick.Volume = TickLevel * gain;
        // Twice a blink for as long as the lamps go: heard, but not worth a line of the log each time.
        Tick.Routine = true;
        Tick.Play();
    }

    void PlayThuds(float gain)
    {
        if (_probe == null || _probe.TakeHits(_hits) == 0) return;
        float loudest = 0f;
        foreach (var strength in _hits)
            if (_thuds.Hit(Time.Time, strength) is { } volume) loudest = Math.Max(loudest, volume);
        if (loudest <= 0f) return;
        Thud!.Volume = loudest * ThudLevel * gain;
        Thud.Pitch = 1.15f - 0.3f * loudest;           // a harder knock is deeper
        Thud.Play();
    }

    void Silence()
    {
        Engine!.Stop();
        EngineLoad!.Stop();
        Tyres!.Stop();
        _tyres = _tyreTarget = 0f;
        _throttle = 0f;
    }

    void ForgetSamples()
    {
        if (_steps == 0) return;
        _slide = _deceleration = _speed = 0f;
        _steps = 0;
    }
}

/// <summary>
/// Put on the player's car by <see cref="CarSounds"/>: hears the car's collisions and keeps how
/// hard each was, as the change of the car's velocity it made.
/// </summary>
public sealed class KnockProbe : Component
{
    RigidBody? _body;
    Vector3 _before;
    readonly List<float> _hits = new();

    protected override void OnCreate() => _body = Owner.GetComponent<RigidBody>();

    protected override void OnFixedStep()
    {
        if (_body is { IsSimulated: true } body) _before = body.Velocity;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (_body is { IsSimulated: true } body) _hits.Add((body.Velocity - _before).Length());
    }

    /// <summary>Moves the hits heard since the last call into the list (cleared first); how many there were.</summary>
    public int TakeHits(List<float> into)
    {
        into.Clear();
        into.AddRange(_hits);
        _hits.Clear();
        return into.Count;
    }
}
