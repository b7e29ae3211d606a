using Kerbside.Engine;
using Kerbside.Game.options;
using Kerbside.Game.profile;

namespace Kerbside.Game.world;

/// <summary>
/// What the settings and the pause make of the level's sounds: the car and the town play at the
/// effects volume (the profile's "Sound"), nothing while sound is off or the level is paused or
/// stopped for an ad; the music plays at the music volume (the profile's "Music").
/// </summary>
public static class SoundMix
{
    /// <summary>The volume a profile without its key plays at, as the settings' sliders start.</summary>
    public const float DefaultVolume = 0.8f;

    public static bool SoundOn(World world) => !ProfileFlags.IsSet(world.Profile, ProfileKeys.SoundOf);

    public static bool Paused(World world) => world.Time.TimeScale == 0 || Pausing.Of(world)?.IsPaused == true;

    /// <summary>The volume of the car's and the town's sounds now: 0 while they must be silent.</summary>
    public static float Effects(World world) =>
        SoundOn(world) && !Paused(world) ? Volume(world.Profile, ProfileKeys.Sound) : 0f;

    public static float Music(World world) => Volume(world.Profile, ProfileKeys.Music);

    static float Volume(PlayerProfile profile, string key)
    {
        float v = profile.HasKey(key) ? profile.GetFloat(key) : DefaultVolume;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    /// <summary>Moves a value toward a target at a rate a second, smoothly: never past it, never a jump.</summary>
    public static float Approach(float value, float target, float rate, float dt) =>
        value + (target - value) * (1f - MathF.Exp(-Math.Max(0f, rate) * Math.Max(0f, dt)));
}
