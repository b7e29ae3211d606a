using Kerbside.Engine;
using Kerbside.Game.profile;
using Kerbside.Vehicles;

namespace Kerbside.Game.menus;

/// <summary>
/// The settings: sound on or off (the listener's volume, so music too), music on or off (the
/// menu's music source), and the on-screen steering of the levels, touch-screen buttons or a
/// steering wheel. Each choice is kept in the profile as an on/off pair, applied at once and shown
/// by a pair of indicators; the first frame applies the stored choices again.
/// </summary>
public class Setting : Component
{
    [Required] public SceneObject? SOn, Sof;
    [Required] public SceneObject? Mon, Mof;
    /// <summary>Shown while the steering wheel is chosen.</summary>
    [Required] public SceneObject? Steer;
    /// <summary>Shown while the touch-screen buttons are chosen.</summary>
    [Required] public SceneObject? touc;
    /// <summary>The music the music choice switches on and off.</summary>
    [Required] public SoundSource? Music;

    protected override void OnFirstFrame()
    {
        var profile = World.Profile;
        if (ProfileFlags.IsSet(profile, ProfileKeys.SoundOn)) SoundOn();
        else if (ProfileFlags.IsSet(profile, ProfileKeys.SoundOf)) SoundOf();
        else SoundOn();

        if (ProfileFlags.IsSet(profile, ProfileKeys.MusicOn)) MusicOn();
        else if (ProfileFlags.IsSet(profile, ProfileKeys.MusicOf)) MusicOf();
        else MusicOn();

        if (ProfileFlags.IsSet(profile, ProfileKeys.touch)) touch();
        else Steering();
    }

    public void SoundOn()
    {
        SOn!.SetActive(true);
        Sof!.SetActive(false);
        World.Profile.SetInt(ProfileKeys.SoundOn, 1);
        World.Profile.DeleteKey(ProfileKeys.SoundOf);
        AudioSettings.Of(World).ListenerVolume = 1f;
    }

    public void SoundOf()
    {
        SOn!.SetActive(false);
        Sof!.SetActive(true);
        World.Profile.SetInt(ProfileKeys.SoundOf, 1);
        World.Profile.DeleteKey(ProfileKeys.SoundOn);
        AudioSettings.Of(World).ListenerVolume = 0f;
    }

    public void MusicOn()
    {
        Mon!.SetActive(true);
        Mof!.SetActive(false);
        World.Profile.SetInt(ProfileKeys.MusicOn, 1);
        Music!.Enabled = true;
        World.Profile.DeleteKey(ProfileKeys.MusicOf);
    }

    public void MusicOf()
    {
        Mon!.SetActive(false);
        Mof!.SetActive(true);
        World.Profile.SetInt(ProfileKeys.MusicOf, 1);
        World.Profile.DeleteKey(ProfileKeys.MusicOn);
        Music!.Enabled = false;
    }

    public void touch()
    {
        touc!.SetActive(true);
        Steer!.SetActive(false);
        World.Profile.SetInt(ProfileKeys.touch, 1);
        World.Profile.DeleteKey(ProfileKeys.Steering);
        VehicleManager.Of(World).SetControlMode(ControlMode.TouchButtons);
    }

    public void Steering()
    {
        touc!.SetActive(false);
        Steer!.SetActive(true);
        World.Profile.SetInt(ProfileKeys.Steering, 1);
        World.Profile.DeleteKey(ProfileKeys.touch);
        VehicleManager.Of(World).SetControlMode(ControlMode.SteeringWheel);
    }
}
