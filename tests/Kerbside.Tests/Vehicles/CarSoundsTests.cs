/*
 * Drives a simulated car and checks what CarSounds and TownSounds do with their SoundSources.
 * Every test builds a HeardCar, which adds both components and their sources to a CarScene world
 * and logs what AudioSettings reports as played. A test then sets the car's controls, the pause,
 * the time scale or the profile, advances the simulation, and judges the result in one of two
 * ways. Looping sounds are read from the live state of their source; one-shots such as the
 * starter, tick and thud are counted in the log by clip name. Sounds may need time to settle after
 * a change, so readings follow a run of steps or frames.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Ui;
using Kerbside.Game.profile;
using Kerbside.Game.world;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>The player's car and the town as a level plays them, without a sound card.</summary>
public class CarSoundsTests
{
    /// <summary>The car scene with the level's street sounds, as the level scenes carry them.</summary>
    sealed class HeardCar : IDisposable
    {
        public readonly CarScene Scene = new();
        public readonly CarSounds Sounds;
        public readonly TownSounds Town;
        public readonly SoundSource Engine, EngineLoad, Start, Tyres, Tick, Thud, Ambience, Music;
        public readonly List<(string Clip, float Pitch, float Volume)> Played = new();

        /// <summary>
        /// CarScene has already run a frame by now, so the sounds join a car whose engine is on.
        /// The batch stays open until the sources are assigned, so neither component starts with an
        /// empty field.
        /// </summary>
        public HeardCar()
        {
            var world = Scene.World;
            world.BeginBatch();
            var root = world.CreateObject("StreetSounds");
            SoundSource Source(string name, bool loop)
            {
                // The object and the clip share one name, which is the key the tests pass to
                // Plays.
                var s = world.CreateObject(name, root).AddComponent<SoundSource>();
                s.Clip = name;
                s.Loop = loop;
                return s;
            }
            Engine = Source("engine", true);
            EngineLoad = Source("load", true);
            Start = Source("start", false);
            Tyres = Source("tyres", true);
            Tick = Source("tick", false);
            Thud = Source("thud", false);
            Ambience = Source("ambience", true);
            Music = Source("music", true);
            Sounds = root.AddComponent<CarSounds>();
            (Sounds.Engine, Sounds.EngineLoad, Sounds.Start, Sounds.Tyres, Sounds.Tick, Sounds.Thud) = (Engine, EngineLoad, Start, Tyres, Tick, Thud);
            Town = root.AddComponent<TownSounds>();
            (Town.Ambience, Town.Music) = (Ambience, Music);
            world.EndBatch();
            // Clip, pitch and volume are copied when the play happens, because the same source is
            // reused with other values later; the relay's two pitches could not be told apart
            // afterwards. Subscribing before the first frame lets the log catch a starter played
            // in that frame.
            AudioSettings.Of(world).Played += s => Played.Add((s.Clip, s.Pitch, s.Volume));
            Scene.Host.RunFrames(1);
        }

        public World World => Scene.World;
        public VehicleController Car => Scene.Vehicle;
        /// <summary>
        /// Counts from the construction of the car, so a test for silence over a stretch compares
        /// the count before and after it.
        /// </summary>
        public int Plays(string clip) => Played.Count(p => p.Clip == clip);
        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void The_engine_idles_standing_still_and_its_note_rises_with_the_engine_speed()
    {
        using var heard = new HeardCar();
        heard.Scene.Seconds(0.5f);
        Assert.True(heard.Engine.IsPlaying);
        Assert.Equal(EngineNote.IdlePitch, heard.Engine.Pitch, 0.01f);
        // Kept as a number, since the source's volume changes under the throttle and is compared
        // with this one later.
        float idleVolume = heard.Engine.Volume;
        Assert.True(heard.EngineLoad.IsPlaying && heard.EngineLoad.Volume == 0, "no load at idle, but in step");

        // Forty readings 0.2 s apart cover 8 s of full throttle. The loops at the end compare them
        // in pairs: 2000 and 2400 rpm must differ in pitch, while 2000 and 2200 rpm are passed
        // over because they lie within the 300 rpm margin.
        var readings = new List<(float Rpm, float Pitch)>();
        heard.Car.Throttle = 1;
        for (int i = 0; i < 40; i++)
        {
            heard.Scene.Seconds(0.2f);
            readings.Add((heard.Car.EngineSpeed, heard.Engine.Pitch));
        }
        Assert.True(heard.Engine.Volume > idleVolume, "louder on the throttle");
        Assert.True(heard.EngineLoad.Volume > 0.3f * heard.Engine.Volume, "brighter on the throttle");
        // The comparison is exact: two layers of one engine with even slightly different pitches
        // would drift apart.
        Assert.Equal(heard.Engine.Pitch, heard.EngineLoad.Pitch);

        heard.Car.Throttle = 0;   // coasting at the same revs: the load goes
        heard.Scene.Seconds(0.5f);
        // The load layer fades to under a twentieth of the engine's volume but keeps playing, so
        // it is still in step when the throttle returns.
        Assert.True(heard.EngineLoad.Volume < 0.05f * heard.Engine.Volume);
        Assert.True(heard.Engine.IsPlaying && heard.EngineLoad.IsPlaying);
        Assert.True(readings.Max(r => r.Pitch) > 2f, "high revs sound high");
        // Through the gear changes the revs fall and rise again: the note goes with them.
        foreach (var a in readings)
            foreach (var b in readings)
                if (b.Rpm > a.Rpm + 300) Assert.True(b.Pitch > a.Pitch, $"{b.Rpm:0} rpm sounds higher than {a.Rpm:0} rpm");
    }

    [Fact]
    public void The_engine_is_silent_until_it_is_started_and_after_it_is_stopped()
    {
        using var heard = new HeardCar();
        Assert.Equal(0, heard.Plays("start"));   // met running: no turn of the key
        heard.Car.EngineRunning = false;
        // A full second leaves room for the sound to die away before the source must have stopped.
        heard.Scene.Seconds(1f);
        Assert.False(heard.Engine.IsPlaying);

        heard.Car.EngineRunning = true;   // "Start engine"
        heard.Scene.Seconds(0.5f);
        Assert.True(heard.Engine.IsPlaying);
        Assert.True(heard.Engine.Volume > 0);
        Assert.Equal(1, heard.Plays("start"));

        // Stops the engine by the toggle this time, where the first stop set EngineRunning
        // directly; both ways must end in silence.
        heard.Car.ToggleEngine();
        heard.Scene.Seconds(1f);
        Assert.False(heard.Engine.IsPlaying);
    }

    [Fact]
    public void The_end_of_a_pause_starts_the_engine_again_without_the_starter()
    {
        using var heard = new HeardCar();
        var level = heard.World.CreateObject("Level").AddComponent<PauseRole>();
        // The levels' pause stops the engine and its end starts it, in the same step as the panel.
        level.IsPaused = true;
        // Toggled right after the pause is set, with no step between, so the sounds meet both
        // changes together. The end of the pause below keeps the same order: first the flag, then
        // the engine.
        heard.Car.ToggleEngine();
        heard.Scene.Seconds(1f);
        level.IsPaused = false;
        heard.Car.ToggleEngine();
        heard.Scene.Seconds(1f);
        Assert.True(heard.Engine.IsPlaying);
        // The engine went from off to on just as in the test of the starter, which expects one
        // "start"; the pause around it is what makes the difference.
        Assert.Equal(0, heard.Plays("start"));
    }

    [Fact]
    public void The_relay_ticks_with_every_change_of_the_blinking_lamps_and_stops_with_them()
    {
        using var heard = new HeardCar();
        heard.Car.Indicators = IndicatorState.Left;
        int edges = 0;
        // Read before the loop, so that the first change of the lamps counts as an edge too.
        bool lit = heard.Car.LampsLit;
        for (int frame = 0; frame < 180; frame++)
        {
            heard.Scene.Host.Step();
            if (heard.Car.LampsLit != lit) edges++;
            lit = heard.Car.LampsLit;
        }
        var ticks = heard.Played.Where(p => p.Clip == "tick").ToList();
        // Lamps alternate, so four edges hold at least two switchings on and two off, enough for
        // both pitches to be looked for below.
        Assert.True(edges >= 4);
        Assert.Equal(edges, ticks.Count);
        Assert.Contains(ticks, t => t.Pitch == 1f);                          // lamps on
        Assert.Contains(ticks, t => t.Pitch == heard.Sounds.TockPitch);      // lamps off

        heard.Car.Indicators = IndicatorState.Off;
        // Two frames let the switching off take effect, and a tick it may cause falls into the
        // count taken next rather than into the silence being tested.
        heard.Scene.Host.RunFrames(2);
        int after = heard.Plays("tick");
        heard.Scene.Host.RunFrames(120);
        Assert.Equal(after, heard.Plays("tick"));
    }

    // from 60 km/h: the pedal, the handbrake, the steering, and whether the tyres are heard
    public static TheoryData<float, bool, float, bool, string> Stops => new()
    {
        { 0f, false, 0f, false, "rolling on" },
        { 0.3f, false, 0f, false, "a calm stop" },
        { 1f, true, 0f, true, "an emergency stop" },
        { 0f, true, 1f, true, "a handbrake turn" },
    };

    [Theory, MemberData(nameof(Stops))]
    public void The_tyres_are_heard_on_a_hard_stop_or_a_slide_only(float brake, bool handbrake, float steering, bool heardTyres, string what)
    {
        using var heard = new HeardCar();
        heard.Scene.ReachSpeed(60);
        heard.Scene.Seconds(0.5f);
        // Rules out tyres that were already sounding from the run-up, so what is heard later comes
        // from the pedal, handbrake or steering.
        Assert.False(heard.Tyres.IsPlaying, "cruising");
        heard.Car.Brake = brake;
        heard.Car.Handbrake = handbrake;
        heard.Car.Steering = steering;
        float loudest = 0;
        for (int i = 0; i < 60; i++)
        {
            heard.Scene.Host.Step();
            // The volume counts only while the source plays, because a stopped source can still
            // hold the volume it last had.
            if (heard.Tyres.IsPlaying) loudest = Math.Max(loudest, heard.Tyres.Volume);
        }
        // The comparison with zero binds first: this reads as heardTyres == (loudest > 0), so a
        // case fails both when expected tyres are silent and when unexpected ones sound.
        Assert.True(heardTyres == loudest > 0, $"{what}: {loudest}");

        // Whatever the case did, the car is now straightened and braked to a stand, where the
        // tyres must be silent.
        heard.Car.Brake = 1;
        heard.Car.Handbrake = false;
        heard.Car.Steering = 0;
        heard.Scene.SecondsUntil(() => heard.Car.Speed < 1, 10);
        heard.Scene.Seconds(1);
        Assert.False(heard.Tyres.IsPlaying, $"{what}: standing");
    }

    // km/h into a wall, and whether it knocks
    public static TheoryData<float, bool> Walls => new()
    {
        { 3f, false },
        { 25f, true },
        { 50f, true },
    };

    [Theory, MemberData(nameof(Walls))]
    public void Driving_into_a_wall_knocks_once_as_hard_as_it_hit(float kmh, bool knocks)
    {
        using var heard = new HeardCar();
        // The wall's face is a little ahead of the car's nose: the car rolls into it.
        heard.Scene.Scene.Box("wall", new Vector3(0, 0.5f, 2.8f), new Vector3(10, 2, 1));
        // The speed is given to the body directly, without throttle, so nothing pushes the car on
        // after the hit: 25 km/h becomes 6.94 m/s.
        heard.Scene.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        heard.Scene.Seconds(3);
        // The wall is centred at 2.8 m and 1 m thick, so its face is at 2.3 m; the car's nose is 2
        // m ahead of its centre. Touching therefore puts the centre near 0.3 m. Without this check
        // the 3 km/h case could pass by never reaching the wall.
        Assert.InRange(heard.Scene.Body.Position.Z, 0.2f, 0.35f);   // against the wall, even the slowest
        Assert.True(heard.Car.Speed < 0.5f);
        // The car rests against the wall for the remainder of the 3 s, so a thud for lasting
        // contact would raise the count above one.
        Assert.Equal(knocks ? 1 : 0, heard.Plays("thud"));
    }

    [Fact]
    public void A_harder_knock_is_a_louder_thud()
    {
        float Knock(float kmh)
        {
            using var heard = new HeardCar();
            // The face is at 9.5 m, 7.5 m from the nose, which the slower run at 15 km/h (4.2 m/s)
            // covers well within the 3 s.
            heard.Scene.Scene.Box("wall", new Vector3(0, 0.5f, 10), new Vector3(10, 2, 1));
            heard.Scene.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
            heard.Scene.Seconds(3);
            // Single throws when there is no thud or more than one, so the volume belongs to one
            // unmistakable hit.
            return heard.Played.Single(p => p.Clip == "thud").Volume;
        }
        Assert.True(Knock(40) > Knock(15));
    }

    // what silences the car and the town: sound off, the pause panel, an ad stopping time, a zero volume
    public static TheoryData<string> Silencers => new() { "sound off", "paused", "ad", "volume 0" };

    [Theory, MemberData(nameof(Silencers))]
    public void Sound_off_a_pause_or_a_zero_volume_silences_the_car_and_the_town_but_not_the_music(string silencer)
    {
        using var heard = new HeardCar();
        // The indicator keeps the relay ticking, which gives the silencers a one-shot to stop
        // besides the loops.
        heard.Car.Indicators = IndicatorState.Right;
        heard.Scene.Seconds(1);
        Assert.True(heard.Engine.IsPlaying && heard.Ambience.IsPlaying && heard.Ambience.Volume > 0);

        var world = heard.World;
        // Each case leaves behind the action that reverses it, so the checks after the switch are
        // the same for all of them.
        Action undo;
        switch (silencer)
        {
            case "sound off":
                OnOffPair.Sound.Choose(world.Profile, ProfileKeys.SoundOf);
                undo = () => OnOffPair.Sound.Choose(world.Profile, ProfileKeys.SoundOn);
                break;
            case "paused":
                var level = world.CreateObject("Level").AddComponent<PauseRole>();
                level.IsPaused = true;
                undo = () => level.IsPaused = false;
                break;
            case "ad":
                world.Time.TimeScale = 0;
                undo = () => world.Time.TimeScale = 1;
                break;
            default:
                world.Profile.SetFloat(ProfileKeys.Sound, 0);
                undo = () => world.Profile.SetFloat(ProfileKeys.Sound, 0.8f);
                break;
        }
        // The first 60 frames give the loops time to fade and the last ticks time to pass; the
        // count is then taken, and the next 60 frames must not add to it.
        heard.Scene.Host.RunFrames(60);
        int ticks = heard.Plays("tick");
        heard.Scene.Host.RunFrames(60);
        Assert.False(heard.Engine.IsPlaying || heard.EngineLoad.IsPlaying, $"{silencer}: engine");
        Assert.False(heard.Ambience.IsPlaying, $"{silencer}: ambience");
        Assert.Equal(ticks, heard.Plays("tick"));
        Assert.True(heard.Music.Volume > 0, $"{silencer}: the music is the music setting's");

        undo();
        heard.Scene.Host.RunFrames(60);
        Assert.True(heard.Engine.IsPlaying && heard.Ambience.IsPlaying, $"after {silencer}");
        Assert.True(heard.Plays("tick") > ticks, $"after {silencer}: ticks");
    }

    [Fact]
    public void The_volumes_of_the_settings_apply_to_the_car_the_town_and_the_music()
    {
        float[] Levels(float effects, float music)
        {
            using var heard = new HeardCar();
            // Set after the car is already sounding, so the volumes have to follow a change of the
            // profile while the level runs.
            heard.World.Profile.SetFloat(ProfileKeys.Sound, effects);
            heard.World.Profile.SetFloat(ProfileKeys.Music, music);
            heard.Scene.Seconds(2);
            return [heard.Engine.Volume, heard.Ambience.Volume, heard.Music.Volume];
        }
        var full = Levels(1, 1);
        var half = Levels(0.5f, 0.25f);
        // Effects are halved but music is quartered, so a source that follows the wrong setting
        // shows: music tied to the effects would come out at a half.
        Assert.Equal(full[0] / 2, half[0], 0.01f);
        Assert.Equal(full[1] / 2, half[1], 0.01f);
        Assert.Equal(full[2] / 4, half[2], 0.001f);
        // Without this, silent music would pass the line above, as zero is a quarter of zero.
        Assert.True(full[2] > 0);
    }

    [Fact]
    public void Only_the_players_car_is_heard_and_a_level_without_one_is_quiet()
    {
        using var heard = new HeardCar();
        heard.Car.IsPlayer = false;   // a traffic car
        // The car has already been registered as the player's. Switching the controller off and on
        // makes it register anew under the changed IsPlayer, and the manager is then left with no
        // active player car.
        heard.Car.Enabled = false;
        heard.Car.Enabled = true;
        heard.Scene.Seconds(1);
        Assert.Null(heard.Scene.Manager.ActivePlayerVehicle);
        Assert.False(heard.Engine.IsPlaying);
        Assert.True(heard.Ambience.IsPlaying);
    }
}
