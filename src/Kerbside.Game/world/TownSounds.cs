using Kerbside.Engine;

namespace Kerbside.Game.world;

/// <summary>
/// A level's background: the place's own quiet loop (a street, a car park) at the effects
/// volume, faded out while the level is paused and in again after, and the level's music at the
/// music volume. The music's on/off switch stays with the level's controller.
/// </summary>
public sealed class TownSounds : Component
{
    /// <summary>The place's looping ambience.</summary>
    [Required] public SoundSource? Ambience;
    /// <summary>How loud the ambience is at full effects volume: a background, under the car.</summary>
    public float AmbienceLevel = 0.5f;
    /// <summary>The level's music, when it has one.</summary>
    public SoundSource? Music;
    /// <summary>How loud the music is at full music volume: under the car, which the player drives by ear too.</summary>
    public float MusicLevel = 0.6f;

    const float Fade = 4f;   // about a quarter of a second in or out
    float _level;

    protected override void OnFrame()
    {
        float target = SoundMix.Effects(World) * Math.Clamp(AmbienceLevel, 0f, 1f);
        _level = SoundMix.Approach(_level, target, Fade, Time.UnscaledDeltaTime);
        if (target == 0f && _level < 0.005f) _level = 0f;
        var ambience = Ambience!;
        ambience.Volume = _level;
        if (_level > 0f && !ambience.IsPlaying) ambience.Play();
        else if (_level == 0f && ambience.IsPlaying) ambience.Stop();
        if (Music != null) Music.Volume = SoundMix.Music(World) * Math.Clamp(MusicLevel, 0f, 1f);
    }
}
